/*
 * Loads whole content scenes at several screen sizes and safe areas and checks that the labels and
 * buttons under their root canvases lie within the safe area. The rectangles are gathered by
 * walking the scene roots after a few frames, then compared in screen coordinates.
 */
using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Runner;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Game.Tests.ScreenUtilities;

public class SafeAreaSceneTests
{
    /// <summary>
    /// The last four numbers are x, y, width and height. For 0, 68, 1080, 2208 the area ends at y =
    /// 2276, which leaves 64 of the 2340 pixels free at the far end.
    /// </summary>
    [Theory]
    [InlineData(MenuScene.Name, 1080, 2340, 0, 68, 1080, 2208)]
    [InlineData(RunnerScene.Name, 1080, 2340, 0, 68, 1080, 2208)]
    [InlineData(RunnerScene.Name, 2340, 1080, 90, 0, 2160, 1080)]
    [InlineData(MainScene.Name, 1080, 2340, 0, 68, 1080, 2208)]
    [InlineData(MainScene.Name, 2340, 1080, 90, 0, 2160, 1080)]
    [InlineData(MainScene.Name, 360, 640, 0, 0, 360, 640)]
    [InlineData(RunnerScene.Name, 360, 640, 0, 0, 360, 640)]
    [InlineData(MenuScene.Name, 360, 640, 0, 0, 360, 640)]
    [InlineData(MainScene.Name, 800, 600, 0, 0, 800, 600)]
    [InlineData(MainScene.Name, 1280, 720, 0, 0, 1280, 720)]
    public void Every_control_and_label_of_the_scene_stays_inside_the_safe_area(string scene, int w, int h, float x, float y, float sw, float sh)
    {
        var safe = new Rect(x, y, sw, sh);
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = w, ScreenHeight = h, SafeArea = safe });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(scene);
        host.RunFrames(3);

        var shown = new List<UIRect>();
        foreach (SceneNode root in host.Loop.Scenes.Roots)
        {
            if (root.Get<Canvas>() != null)
            {
                foreach (UIRect r in root.FindAllInSubtree<UIRect>())
                {
                    // Canvas is itself a UIRect and would turn up in its own subtree, so it is
                    // left out.
                    if (r is not Canvas && (r.Node.Get<UIText>() != null || r.Node.Get<UIButton>() != null))
                    {
                        shown.Add(r);
                    }
                }
            }
        }

        // Assert.All passes on an empty list, so without this line a scene that showed nothing
        // would pass.
        Assert.NotEmpty(shown);
        Assert.All(shown, r =>
        {
            Rect s = r.ScreenRect;
            // Half a pixel of slack on each side allows for rounding in the layout.
            Assert.True(s.X >= safe.X - 0.5f && s.Y >= safe.Y - 0.5f && s.XMax <= safe.XMax + 0.5f && s.YMax <= safe.YMax + 0.5f,
                $"{r.Node.Path} at {s} is outside the safe area {safe}");
        });
    }
}
