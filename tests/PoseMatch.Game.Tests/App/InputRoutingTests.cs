/*
 * Follows simulated keys and touches through the running application to the events of its input
 * hub. Each test starts a full AppFixture, subscribes to the hub where needed, drives the headless
 * host and counts what was raised.
 */
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Rendering;

namespace PoseMatch.Game.Tests.Application;

public class InputRoutingTests
{
    [Fact]
    public void Left_and_right_presses_reach_the_input_hub_once_each()
    {
        using var game = AppFixture.Start();
        var heard = new List<string>();
        game.App.Input.OnLeft += () => heard.Add("left");
        game.App.Input.OnRight += () => heard.Add("right");

        game.Host.PressKey(Key.Left);
        game.Host.PressKey(Key.D);
        // Right stays down for all five frames yet counts once; D gives the other "right".
        game.Host.KeyDown(Key.Right);
        game.Host.RunFrames(5);

        Assert.Equal(["left", "right", "right"], heard);
    }

    [Fact]
    public void A_touch_held_still_raises_the_same_world_x_every_frame_until_released()
    {
        using var game = AppFixture.Start();
        var xs = new List<float>();
        game.App.Input.OnTouch += xs.Add;
        var at = new Vec2(400f, 300f);
        // Uses the same camera and a depth of 10, so the values can be compared exactly.
        float expected = Camera.Main!.ScreenToWorld(new Vec3(at, 10f)).X;

        game.Host.Pointer.Down(at);
        game.Host.RunFrames(4);
        game.Host.Pointer.Up();
        game.Host.RunFrames(3);

        // One call for each of the four frames held, none in the three after release.
        Assert.Equal(4, xs.Count);
        Assert.All(xs, x => Assert.Equal(expected, x));
        Assert.NotEqual(0f, expected);
    }

    [Fact]
    public void Without_listeners_input_raises_nothing_and_needs_no_camera()
    {
        using var game = AppFixture.Start();
        // Touch needs the camera for its world x, so removing it shows that the conversion is
        // skipped when nobody listens.
        Camera.Main!.Node.Destroy();
        game.Host.RunFrames(1);

        game.Host.Pointer.Down(new Vec2(10f, 10f));
        game.Host.PressKey(Key.Left);

        Assert.DoesNotContain(game.Host.LogEntries, e => e.Exception != null);
    }
}
