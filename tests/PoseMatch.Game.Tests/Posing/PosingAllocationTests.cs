/*
 * Checks that posing and dragging cause no allocations once they are running. Each test first runs
 * 60 frames outside the measurement, so that one-off start-up allocations don't count.
 */
namespace PoseMatch.Game.Tests.Posing;

public class PosingAllocationTests
{
    [Fact]
    public void Posing_frames_allocate_nothing_while_the_pips_follow_and_the_check_runs()
    {
        using var scene = PosingScene.Create();
        scene.StartPosing();
        scene.Host.RunFrames(60);
        bool matched = false;

        Allocations.AssertNone(240, () =>
        {
            // The |= operator doesn't short-circuit, so the distance check runs on every call, and
            // the later assertion shows that it kept reporting no match.
            matched |= scene.Player.CheckDistances(scene.Pose, 0.01f, 0.01f);
            scene.Host.RunFrames(1);
        });
        Assert.False(matched);
    }

    [Fact]
    public void Dragging_the_root_pip_allocates_nothing()
    {
        using var scene = PosingScene.Create();
        scene.StartPosing();
        Game.Posing.IKControlPip rootPip = scene.PipOf(scene.Player.Node.FindChild("RootController")!);
        Vec2 at = PosingScene.ScreenOf(rootPip);
        scene.Host.Pointer.Down(at);
        for (int i = 0; i < 60; i++)
        {
            scene.Host.Pointer.MoveTo(at + new Vec2(i % 7, -(i % 5)));
            scene.Host.RunFrames(1);
        }

        int step = 0;
        Allocations.AssertNone(240, () =>
        {
            scene.Host.Pointer.MoveTo(at + new Vec2(step % 7, -(step % 5)));
            step++;
            scene.Host.RunFrames(1);
        });
        // Shows that the drag was still held, so the measured frames really moved the pip.
        Assert.True(rootPip.IsControlling);
    }
}
