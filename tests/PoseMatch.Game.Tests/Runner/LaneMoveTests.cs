/*
 * Checks how the player steps sideways between the lanes of a miniature runner, by keys, by direct
 * calls and by a held touch. A step passes two gates: the bound, which needs the player's nexus
 * and a running game, and the cool-down, which locks further steps for a short time. The rig
 * supplies the player and the headless host, whose simulated time the tests advance between steps.
 * Results are read as the player's world x, where one step is one unit.
 */
using PoseMatch.Engine.Input;

namespace PoseMatch.Game.Tests.Runner;

public class LaneMoveTests
{
    /// <summary>
    /// At -1 and 1 a step outwards is refused, and without a run every step is. A step is always a
    /// whole unit and does not snap to a lane: 0.5 goes to -0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, true, Key.Left, -1f)]
    [InlineData(1f, true, Key.Right, 1f)]
    [InlineData(0f, true, Key.Left, -1f)]
    [InlineData(0f, true, Key.Right, 1f)]
    [InlineData(0f, false, Key.Left, 0f)]
    [InlineData(0f, false, Key.Right, 0f)]
    [InlineData(-1f, false, Key.Right, -1f)]
    [InlineData(0.5f, true, Key.Left, -0.5f)]
    public void A_step_from_the_input_keys_keeps_to_the_lanes_and_needs_a_run(float start, bool run, Key key, float expected)
    {
        using var rig = LaneRig.Start(start);
        if (run)
        {
            rig.App.StartGame();
        }

        rig.Host.PressKey(key);

        Assert.Equal(expected, rig.X);
        // A refused step must not start the cool-down.
        Assert.Equal(expected != start, rig.Player.moveCooldown);
    }

    [Fact]
    public void The_bound_is_asked_with_the_position_before_the_step()
    {
        using var rig = LaneRig.Start(0.5f);
        rig.App.StartGame();

        // The path is 0.5, -0.5, -1.5. At -0.5 the player is still inside the bound, so the third
        // step is allowed although it ends outside; each wait of 0.2 seconds outlasts the
        // cool-down.
        rig.Player.MoveLeft();
        rig.Host.RunSeconds(0.2f);
        rig.Player.MoveLeft();
        rig.Host.RunSeconds(0.2f);
        rig.Player.MoveLeft();

        Assert.Equal(-1.5f, rig.X);
    }

    /// <summary>
    /// In frames of 0.05 seconds, two frames leave the lock on and three release it.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 1f)]
    [InlineData(0.15f, 2f)]
    [InlineData(0.3f, 2f)]
    public void A_second_step_waits_for_moveUnlock_after_the_cool_down(float wait, float expected)
    {
        // Without the nexus no bound is asked: only the cool-down limits the steps.
        using var rig = LaneRig.Start(playerNexus: false);

        rig.Player.MoveRight();
        Assert.True(rig.Player.moveCooldown);
        rig.Host.RunSeconds(wait);
        rig.Player.MoveRight();

        Assert.Equal(expected, rig.X);
    }

    [Theory]
    [InlineData(false, 0f)]
    [InlineData(true, 1f)]
    public void With_buffering_a_step_pressed_during_the_cool_down_is_taken_when_it_ends_and_a_third_is_dropped(bool buffer, float expected)
    {
        using var rig = LaneRig.Start(-1f, frame: 0.01f);
        rig.Player.bufferStepDuringCooldown = buffer;
        rig.App.StartGame();

        // Right, right 40 ms later, left 30 ms after that (a press takes two 10 ms frames): the second waits
        // for the lock, the third is lost.
        rig.Host.PressKey(Key.Right);
        rig.Host.RunSeconds(0.02f);
        rig.Host.PressKey(Key.Right);
        rig.Host.RunSeconds(0.01f);
        rig.Host.PressKey(Key.Left);
        rig.Host.RunSeconds(0.03f);
        Assert.Equal(0f, rig.X);

        // Now 170 ms after the first press began, the lock is over and the kept step takes the
        // player from 0 to 1.
        rig.Host.RunSeconds(0.05f);
        Assert.Equal(expected, rig.X);
        // A third step kept by mistake would move the player back to 0 in this time.
        rig.Host.RunSeconds(0.5f);
        Assert.Equal(expected, rig.X);
    }

    [Fact]
    public void A_kept_step_still_asks_the_bound_when_it_is_taken()
    {
        using var rig = LaneRig.Start(0f, frame: 0.01f);
        rig.Player.bufferStepDuringCooldown = true;
        rig.App.StartGame();

        rig.Player.MoveLeft();
        rig.Player.MoveRight();
        // The run ends while the step to the right is still waiting. When its turn comes the bound
        // refuses it, so the player stays at -1 and no new cool-down starts.
        rig.App.StopGame();
        rig.Host.RunSeconds(0.3f);

        Assert.Equal(-1f, rig.X);
        Assert.False(rig.Player.moveCooldown);
    }

    /// <summary>
    /// An offset of exactly 0.5 still counts as inside the dead zone; just beyond it the player
    /// moves a whole lane, not just the offset.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(-0.5f, 0f)]
    [InlineData(0.51f, 1f)]
    [InlineData(-0.51f, -1f)]
    public void MoveToTouch_steps_only_beyond_the_dead_zone(float touchOffset, float expected)
    {
        using var rig = LaneRig.Start();
        rig.App.StartGame();

        rig.Player.MoveToTouch(rig.X + touchOffset);

        Assert.Equal(expected, rig.X);
    }

    [Fact]
    public void A_held_touch_walks_the_player_one_lane_per_cool_down_until_it_is_under_the_pointer()
    {
        using var rig = LaneRig.Start(1f);
        rig.App.StartGame();

        // The camera at z = 10 looks down -z, so screen x maps straight onto world x at the player's depth.
        Vec2 leftLane = LeftLaneOnScreen();
        rig.Host.Pointer.Down(leftLane);
        rig.Host.RunFrames(1);
        Assert.Equal(0f, rig.X);
        rig.Host.RunSeconds(0.1f);
        Assert.Equal(0f, rig.X);
        rig.Host.RunSeconds(0.2f);
        Assert.Equal(-1f, rig.X);
        // The touch is now right over the player, inside the dead zone, so holding it for another
        // second moves nothing.
        rig.Host.RunSeconds(1f);
        Assert.Equal(-1f, rig.X);
        rig.Host.Pointer.Up();
    }

    /// <summary>
    /// Needs a started rig, because it projects the lane at x = -1 through that rig's main camera.
    /// </summary>
    private static Vec2 LeftLaneOnScreen()
    {
        Vec3 p = Engine.Rendering.Camera.Main!.WorldToScreen(new Vec3(-1f, 0f, 0f));
        return new Vec2(p.X, p.Y);
    }
}
