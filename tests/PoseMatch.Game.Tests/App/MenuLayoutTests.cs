/*
 * Loads the main menu in a headless host at six window sizes and checks in screen coordinates that
 * its interface stays off its picture. The visible shapes are projected through the main camera
 * into one box, and the rectangles of the buttons and the two titles are tested against it.
 * Findings gather in a list, so a failure shows every overlap at that window size and not just the
 * first.
 */
using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.UI;
using Xunit.Abstractions;

namespace PoseMatch.Game.Tests.Application;

/// <summary>The main menu's figure and props stand clear of its title and buttons at every window shape.</summary>
public class MenuLayoutTests(ITestOutputHelper output)
{
    [Theory]
    [InlineData(367, 652)]
    [InlineData(540, 960)]
    [InlineData(360, 800)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void No_button_or_title_covers_the_figure_or_the_props(int width, int height)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 1, ScreenWidth = width, ScreenHeight = height });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(MenuScene.Name);
        host.RunFrames(3);
        Camera camera = Camera.Main!;

        var problems = new List<string>();
        var shapes = new List<ShapeRenderer>();
        host.Loop.Scenes.FindAll(shapes);
        Rect scene = Bounds(camera, shapes);
        output.WriteLine($"{width}x{height}: the figure and props span ({scene.X:F0}, {scene.Y:F0}) to ({scene.XMax:F0}, {scene.YMax:F0})");
        var covers = new List<UIRect>();
        var buttons = new List<UIButton>();
        host.Loop.Scenes.FindAll(buttons);
        foreach (UIButton button in buttons)
        {
            covers.Add(button.Node.Get<UIRect>()!);
        }

        covers.Add(host.Loop.Scenes.FindNode("Title")!.Get<UIRect>()!);
        covers.Add(host.Loop.Scenes.FindNode("Subtitle")!.Get<UIRect>()!);
        foreach (UIRect cover in covers)
        {
            Rect r = cover.ScreenRect;
            // The comparisons are strict, so a rectangle that merely touches the edge of the box
            // passes.
            if (cover.Node.IsActiveInHierarchy && r.X < scene.XMax && r.XMax > scene.X && r.Y < scene.YMax && r.YMax > scene.Y)
            {
                problems.Add($"{cover.Node.Name} ({r.X:F0}, {r.Y:F0}) {r.Width:F0}x{r.Height:F0} covers the scene");
            }
        }

        // Clearing the buttons does not keep the props inside the window, so the left and right
        // edges are checked on their own.
        if (scene.X < 0f || scene.XMax > width)
        {
            problems.Add("the props leave the screen");
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static Rect Bounds(Camera camera, List<ShapeRenderer> shapes)
    {
        // Starting from inverted extremes lets the first projected point set both corners.
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        Vec3 right = camera.Node.DirectionToWorld(Vec3.UnitX);
        foreach (ShapeRenderer shape in shapes)
        {
            // Shapes with an alpha of 0.2 or less are left out, so faint ones do not widen the
            // box.
            if (!shape.IsShown || shape.Color.A <= 0.2f)
            {
                continue;
            }

            shape.GetWorldSegment(out Vec3 start, out Vec3 end, out float radius);
            // For a box, 0.71 is about half the square root of two, so a longest side of 2 at
            // scale 1 reaches 1.42, half the diagonal of that square. For other kinds the factor
            // is 0 and the radius decides.
            float reach = MathF.Max(radius, MathF.Max(shape.Size.X, MathF.Max(shape.Size.Y, shape.Size.Z)) * (shape.Kind == ShapeKind.Box ? 0.71f : 0f) * shape.Node.LossyScale.X);
            foreach (Vec3 p in (ReadOnlySpan<Vec3>)[start, end])
            {
                Vec3 s = camera.WorldToScreen(p);
                // Projecting a second point, offset along the camera's right, turns the reach into
                // pixels at that point's own depth. The same pixel reach is then used vertically.
                float r = MathF.Abs(camera.WorldToScreen(p + (right * reach)).X - s.X);
                min = Vec2.Min(min, new Vec2(s.X - r, s.Y - r));
                max = Vec2.Max(max, new Vec2(s.X + r, s.Y + r));
            }
        }

        return Rect.FromMinMax(min, max);
    }
}
