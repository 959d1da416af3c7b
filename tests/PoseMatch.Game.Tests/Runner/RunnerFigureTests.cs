/*
 * Checks the runner's figure in the shipped scene against the player node that carries it. The
 * node decides the lane, while LaneSlide and LaneSightFade alter only how the figure is drawn, so
 * the tests compare the two. Start loads the scene without beginning a run; tests that need
 * movement press Space first.
 */
using PoseMatch.Content;
using PoseMatch.Content.Runner;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Tests.Runner;

/// <summary>The shipped runner's figure: how it slides, fades and takes clicks.</summary>
public class RunnerFigureTests
{
    [Fact]
    public void The_lane_changes_at_once_while_the_drawn_figure_slides_there_over_the_cool_down()
    {
        using HeadlessHost host = Start(frame: 0.01f);
        PlayerEntity player = host.Loop.Scenes.FindFirst<PlayerEntity>()!;
        LaneSlide slide = player.Node.Get<LaneSlide>()!;
        host.PressKey(Key.Space);

        host.KeyDown(Key.Right);
        host.RunFrames(1);
        // After one frame the node is already on the new lane while the figure has yet to leave
        // the old one.
        float drawn = slide.figure.WorldPosition.X;
        Assert.Equal(1f, player.Node.WorldPosition.X);
        Assert.Equal(0f, drawn, 0.001f);

        var path = new List<float>();
        // Fifteen frames of 10 ms cover the 150 ms in which the slide must finish.
        for (int i = 0; i < 15; i++)
        {
            host.RunFrames(1);
            path.Add(slide.figure.WorldPosition.X);
        }

        // Always forward, fastest at the start, and there when the cool-down ends.
        Assert.Equal(path.Order(), path);
        // Index 3 is the fourth frame, 40 ms in. A slide at constant speed would be at 40/150,
        // about 0.27, so passing 0.4 requires a fast start.
        Assert.True(path[3] > 0.4f, $"after 40 ms at {path[3]:0.00}");
        Assert.Equal(1f, path[^1], 0.001f);
    }

    /// <summary>
    /// The rows bracket the rule: on the same lane 6.5 units ahead fades and 8 does not, a barrier
    /// on the next lane is ignored, and so is one behind the runner at z = 1.5.
    /// </summary>
    [Theory]
    [InlineData(0f, -3f, true)]
    [InlineData(0f, -6.5f, true)]
    [InlineData(0f, -8f, false)]
    [InlineData(1f, -3f, false)]
    [InlineData(0f, 1.5f, false)]
    public void The_figure_turns_see_through_only_while_a_barrier_is_close_in_front_on_its_lane(float x, float z, bool faded)
    {
        using HeadlessHost host = Start();
        PlayerEntity player = host.Loop.Scenes.FindFirst<PlayerEntity>()!;
        LaneSightFade fade = player.Node.Get<LaneSightFade>()!;
        ShapeRenderer shape = fade.figure.FindAllInSubtree<ShapeRenderer>()[0];

        LaneRig.Probe(RunnerTemplates.EnemyTag, new Vec3(x, 0f, z));
        // Leaves time for the fade to finish, because the alpha is compared with its end value
        // exactly.
        host.RunSeconds(0.3f);

        Assert.Equal(faded ? fade.fadedAlpha : 1f, fade.Alpha);
        Assert.Equal(fade.Alpha, shape.Color.A);
    }

    [Fact]
    public void A_click_on_the_menu_button_does_not_step_the_runner_but_a_touch_on_the_track_does()
    {
        using HeadlessHost host = Start();
        PlayerEntity player = host.Loop.Scenes.FindFirst<PlayerEntity>()!;
        host.PressKey(Key.Space);
        Assert.True(App.Instance.isGameRunning);

        // Pressed on the button, which lies left of the runner, held for longer than a lane step, then dragged
        // over the left lane and let go there (so the button is not clicked).
        Rect r = host.Loop.Scenes.FindNode("MenuButton")!.Get<UIRect>()!.ScreenRect;
        // The lane's screen point is worked out through the camera, so the test does not depend on
        // where the view places it.
        Vec3 leftLane = Camera.Main!.WorldToScreen(new Vec3(-1f, 0f, 0f));
        var onLane = new Vec2(leftLane.X, leftLane.Y);
        host.Pointer.Down(r.Center);
        host.RunSeconds(0.3f);
        host.Pointer.MoveTo(onLane);
        host.RunSeconds(0.3f);
        host.Pointer.Up();
        host.RunFrames(1);
        // The pointer was down over the lane for 0.3 s without a step: a press that began on the
        // button stays with the button until it is let go.
        Assert.Equal(0f, player.Node.WorldPosition.X);
        Assert.Equal(RunnerScene.Name, host.Loop.Scenes.ActiveSceneName);

        // The same point, pressed afresh, does move the runner, which shows that the earlier
        // refusal came from where the press began.
        host.Pointer.Down(onLane);
        host.RunSeconds(0.3f);
        Assert.Equal(-1f, player.Node.WorldPosition.X);
    }

    private static HeadlessHost Start(float frame = 1f / 60f)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = 3, FrameTime = frame });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(RunnerScene.Name);
        host.RunFrames(2);
        return host;
    }
}
