/*
 * Loads each shipped level at several window sizes and checks the preview card as it stands at the
 * start. The card's face is projected to a screen rectangle by ScreenBox; that rectangle is then
 * compared with the window, with the five dots and with each shape of the pose copy under the same
 * "Preview" node. Findings from all levels go into one list, asserted after the last level.
 */
using PoseMatch.Content;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Level;

public class PreviewCardTests
{
    /// <summary>
    /// Width then height: two tall windows and two wide ones.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 540, 960 }, { 360, 640 }, { 800, 600 }, { 1280, 720 } };

    /// <summary>
    /// At the start of every shipped level: the card lies on screen, no handle overlaps it, and every part of
    /// the target copy lies inside it.
    /// </summary>
    [Theory]
    [MemberData(nameof(Sizes))]
    public void No_handle_covers_the_card_and_the_card_holds_the_whole_target_at_every_level_start(int width, int height)
    {
        // Taken from the loaded library, so the loop follows the number of levels without a change
        // here.
        int count = LevelLibrary.Loaded.Templates.Length;
        var problems = new List<string>();
        for (int level = 0; level < count; level++)
        {
            using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
            ContentScenes.RegisterAll(host.Loop.Scenes);
            host.LoadScene(MainScene.Name);
            ((App)AppCore.AppCoreInstance!).PickLevel(level);
            // The card, the dots and the copy are read only after these frames, once the picked
            // level has been set up.
            host.RunFrames(4);
            char letter = (char)('A' + level);

            Camera camera = Camera.Main!;
            SceneNode preview = host.Loop.Scenes.FindNode("Preview")!;
            ShapeRenderer card = preview.FindChild("Card")!.Get<ShapeRenderer>()!;
            Rect cardRect = ScreenBox(camera, card);
            // The card may touch the window's edge but not pass it.
            if (cardRect.X < 0f || cardRect.Y < 0f || cardRect.XMax > width || cardRect.YMax > height)
            {
                problems.Add($"{letter}: card {cardRect} leaves the {width}x{height} screen");
            }

            var pips = new List<IKControlPip>();
            host.Loop.Scenes.FindAll(pips);
            // Guards the loop below: with no dots found it would pass without testing anything.
            Assert.Equal(5, pips.Count);
            foreach (IKControlPip pip in pips)
            {
                Rect r = pip.Node.Get<UIRect>()!.ScreenRect;
                // Strict comparisons on both axes, so a dot that only touches the card's edge is
                // accepted.
                if (r.X < cardRect.XMax && r.XMax > cardRect.X && r.Y < cardRect.YMax && r.YMax > cardRect.Y)
                {
                    problems.Add($"{letter}: handle {pip.Node.Name} at {r} covers the card {cardRect}");
                }
            }

            // Every shape of the target copy, its rounded ends included, lies on the card.
            Vec3 right = camera.Node.DirectionToWorld(Vec3.UnitX);
            foreach (ShapeRenderer shape in preview.FindChild("PoseToMatch")!.FindAllInSubtree<ShapeRenderer>())
            {
                shape.GetWorldSegment(out Vec3 start, out Vec3 end, out float radius);
                foreach (Vec3 p in (ReadOnlySpan<Vec3>)[start, end])
                {
                    Vec3 s = camera.WorldToScreen(p);
                    // The radius in pixels at this end's own depth, found by projecting a point
                    // one radius to the camera's right.
                    float r = MathF.Abs(camera.WorldToScreen(p + (right * radius)).X - s.X);
                    if (s.X - r < cardRect.X || s.X + r > cardRect.XMax || s.Y - r < cardRect.Y || s.Y + r > cardRect.YMax)
                    {
                        // One report per shape is enough: the second end is skipped once the first
                        // is off the card.
                        problems.Add($"{letter}: the target's {shape.Node.Name} reaches ({s.X:F0}, {s.Y:F0}) r {r:F0}, off the card {cardRect}");
                        break;
                    }
                }
            }
        }

        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    private static Rect ScreenBox(Camera camera, ShapeRenderer box)
    {
        Matrix4x4 m = box.ShapeToWorld;
        var min = new Vec2(float.MaxValue);
        // With both corners starting inside out, the first projected corner replaces them and the
        // other three widen the box.
        var max = new Vec2(float.MinValue);
        foreach (float x in (ReadOnlySpan<float>)[-0.5f, 0.5f])
        {
            foreach (float y in (ReadOnlySpan<float>)[-0.5f, 0.5f])
            {
                Vec3 s = camera.WorldToScreen(Vec3.Transform(new Vec3(x * box.Size.X, y * box.Size.Y, 0.5f * box.Size.Z), m));
                min = Vec2.Min(min, new Vec2(s.X, s.Y));
                max = Vec2.Max(max, new Vec2(s.X, s.Y));
            }
        }

        return Rect.FromMinMax(min, max);
    }
}
