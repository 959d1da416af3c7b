/*
 * Checks that FovByOrientation writes its angle and axis to TrueFOV when the orientation changes
 * and not in each frame, so that a manual edit lasts until then. The one test walks through
 * portrait, an edit, landscape and a square screen in that order, each step relying on the state
 * the last one left.
 */
using PoseMatch.Content.Menu;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Game.Tests.ScreenUtilities;

public class FovByOrientationTests
{
    [Fact]
    public void An_edit_to_the_view_angle_holds_until_the_screen_turns_and_a_square_screen_keeps_the_width()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, FrameTime = 0.02f });
        var node = new SceneNode("Camera");
        TrueFOV fov = node.Add<TrueFOV>();
        FovByOrientation pick = node.Add<FovByOrientation>();
        pick.portraitHorizontal = 36f;
        pick.landscapeVertical = 45f;
        host.RunFrames(2);
        Assert.Equal((FOVAxis.Horizontal, 36f), (fov.FOVAxis, fov.FOV));

        // A designer's edit in the overlay.
        fov.FOVAxis = FOVAxis.Vertical;
        fov.FOV = 50f;
        host.RunFrames(3);
        Assert.Equal((FOVAxis.Vertical, 50f), (fov.FOVAxis, fov.FOV));

        host.SetScreen(1280, 720);
        host.RunFrames(1);
        Assert.Equal((FOVAxis.Vertical, 45f), (fov.FOVAxis, fov.FOV));

        host.SetScreen(800, 800);
        // Equal sides count as portrait: the axis goes back to horizontal with 36, not 45 on the
        // vertical.
        host.RunFrames(1);
        Assert.Equal((FOVAxis.Horizontal, 36f), (fov.FOVAxis, fov.FOV));
    }
}
