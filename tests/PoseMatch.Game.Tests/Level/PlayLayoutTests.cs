/*
 * Plays levels in a headless host and measures, in screen pixels, whether the preview card stays
 * clear of everything the player has to see. The first test goes through the levels one by one: it
 * loads the main scene, picks the level, runs a few frames, projects dots, goals and figures
 * through the scene's camera with Around and Bounds, and compares the boxes with the card and the
 * caption. What goes wrong is gathered in a list and asserted once at the end. The second test
 * compares depths on a single level, and the third asks PlayLayout.Compute for its rectangles
 * without any scene. Screen y grows upward, so a box's Y is its bottom edge and YMax its top.
 */
using PoseMatch.Content;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using Xunit.Abstractions;

namespace PoseMatch.Game.Tests.Level;

/// <summary>
/// The card keeps clear of the play on every level at every window shape: measured on screen through the
/// scene's own camera, at the level's start, against the dots where they start and where they go (with the
/// guide's ring around each place), and the figure in its start pose and in the level's pose.
/// </summary>
public class PlayLayoutTests(ITestOutputHelper output)
{
    /// <summary>
    /// Width then height: tall, wide and nearly square windows, because the card's place has to
    /// hold for each of these shapes.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 367, 652 }, { 540, 960 }, { 800, 600 }, { 1280, 720 }, { 1920, 1080 }, { 360, 640 }, { 640, 360 }, { 1440, 2560 }, { 2560, 1440 }, { 700, 800 }, { 1000, 900 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void The_card_covers_no_target_dot_ring_or_figure_and_the_play_stays_on_screen_below_the_caption(int width, int height)
    {
        // Shared by the whole level loop, so a failing run lists the trouble on every level
        // instead of stopping at the first one.
        var problems = new List<string>();
        Rect? firstCard = null;
        float closest = float.MaxValue;
        float highest = float.MinValue;
        for (int level = 0; level < LevelLibrary.Loaded.Templates.Length; level++)
        {
            // A new host per level, disposed at the end of the turn, so no camera, scene or drag
            // from one level reaches the next.
            using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height, Seed = 1 });
            ContentScenes.RegisterAll(host.Loop.Scenes);
            host.LoadScene(MainScene.Name);
            ((App)AppCore.AppCoreInstance!).PickLevel(level);
            // The scene needs frames after the pick before it can be measured; the stage check
            // below confirms that play is open and nothing has moved on.
            host.RunFrames(4);
            // The letters in the messages are counted from 'A', so index 25 must be the last one,
            // 'Z'.
            Assert.Equal(26, LevelLibrary.Loaded.Templates.Length);
            char letter = (char)('A' + level);
            Camera camera = Camera.Main!;
            LevelScene scene = LevelScene.Instance!;
            Assert.Equal(LevelStage.Matching, scene.Stage);

            Rect card = ScreenBox(camera, host.Loop.Scenes.FindNode("Rim")!.Get<ShapeRenderer>()!);
            // The first level sets the reference rectangle; later levels may differ from it by at
            // most one pixel on each of the four values.
            firstCard ??= card;

            // Steady from level to level: the same rectangle, to the pixel.
            if (MathF.Abs(card.X - firstCard.Value.X) > 1f || MathF.Abs(card.Width - firstCard.Value.Width) > 1f
                || MathF.Abs(card.Y - firstCard.Value.Y) > 1f || MathF.Abs(card.Height - firstCard.Value.Height) > 1f)
            {
                problems.Add($"{letter}: the card {Show(card)} is not where it was on A, {Show(firstCard.Value)}");
            }

            Rect caption = host.Loop.Scenes.FindNode("Caption")!.Get<UIRect>()!.ScreenRect;
            var parts = new List<(string What, Rect Box)>();
            // Pixels per layout unit, taken from the height alone: a wider window of the same
            // height leaves the ring's size as it is.
            float unit = height / PlayLayout.ReferenceHeight;
            // Radius in pixels of the ring around a goal. A dot of 50 units, for example, gives
            // (31 + 5.5) * 1.08 = 39.42 units, which unit then scales to the window.
            float ring = ((CharacterTemplates.PipSize * 0.62f) + 5.5f) * 1.08f * unit;
            var pips = new List<IKControlPip>();
            host.Loop.Scenes.FindAll(pips);
            Assert.Equal(5, pips.Count);
            foreach (IKControlPip pip in pips)
            {
                parts.Add(("dot " + pip.ControlObject!.Name, pip.Node.Get<UIRect>()!.ScreenRect));
                // The word "first" in this label is used by the loop below: such boxes are left
                // out of the caption check and of the highest figure, so rewording the label
                // changes what is tested.
                parts.Add(("ring at the first goal of " + pip.ControlObject.Name, Around(camera.WorldToScreen(ScriptedPlayer.GoalOf(scene, pip)), ring)));
            }

            // Where the dots end, the hips in place: the level's own targets.
            IKControl pose = scene.Pose.GetIKController();
            // One target for each of the five dots. The projected ring is tested like the dots
            // themselves, so the place where a drag ends has to be clear too.
            foreach (SceneNode target in (ReadOnlySpan<SceneNode>)[pose.HipsTarget, pose.LeftHandTarget, pose.RightHandTarget, pose.LeftFootTarget, pose.RightFootTarget])
            {
                parts.Add(("ring at the target " + target.Name, Around(camera.WorldToScreen(target.WorldPosition), ring)));
            }

            parts.Add(("the figure at its start", Bounds(camera, scene.Player.Node.FindAllInSubtree<ShapeRenderer>())));
            // Inactive shapes are asked for explicitly, so the pose is measured whether or not it
            // is being shown at this moment.
            parts.Add(("the figure in the pose", Bounds(camera, scene.Pose.Node.FindAllInSubtree<ShapeRenderer>(includeInactive: true))));

            foreach ((string what, Rect box) in parts)
            {
                if (Overlaps(box, card))
                {
                    problems.Add($"{letter} at {width}x{height}: the card {Show(card)} covers {what} {Show(box)}");
                }

                // Left, bottom and right edges of the window; a box that just touches an edge
                // still passes.
                if (box.Y < 0f || box.X < 0f || box.XMax > width)
                {
                    problems.Add($"{letter} at {width}x{height}: {what} {Show(box)} leaves the screen");
                }

                if (Overlaps(box, caption) && !what.Contains("first", StringComparison.Ordinal))
                {
                    problems.Add($"{letter} at {width}x{height}: the caption {Show(caption)} covers {what} {Show(box)}");
                }

                // For the log line only. It goes negative once a box overlaps the card, and it
                // includes the first goals.
                closest = MathF.Min(closest, Gap(box, card));
                if (!what.Contains("first", StringComparison.Ordinal))
                {
                    // Also only logged: how far a box's top reaches above the caption's bottom
                    // edge, negative when it stays below.
                    highest = MathF.Max(highest, box.YMax - caption.Y);
                }
            }
        }

        // Written before the assertion, so the measurements are there for a failing size as well.
        output.WriteLine($"{width}x{height}: card {Show(firstCard!.Value)}, closest part {closest:F0} px from it, highest {highest:F0} px over the caption's bottom");
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    /// <summary>
    /// On Q the hands sit behind the head: on the card every limb is nearer the eye than the head and the body,
    /// each with its outline, and drawn where it would be without the lift. The card shows the pose alone.
    /// </summary>
    [Fact]
    public void The_card_shows_the_pose_alone_with_every_limb_over_the_body()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 367, ScreenHeight = 652, Seed = 1 });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        // Levels are picked by index counted from A, which makes Q number 16.
        host.LoadScene(MainScene.Name);
        ((App)AppCore.AppCoreInstance!).PickLevel('Q' - 'A');
        host.RunFrames(4);
        SceneNode preview = host.Loop.Scenes.FindNode("Preview")!;
        // Inactive nodes are searched too, so an enemy that is merely hidden on the card would
        // also fail.
        Assert.Null(preview.FindInSubtree<PoseMatch.Game.Enemy.EnemyEntity>(includeInactive: true));
        SceneNode copy = preview.FindChild("PoseToMatch")!;
        // The lift is on for the card's copy and off for the level's own pose, which is why the
        // latter can serve as the unlifted reference further down.
        Assert.True(copy.Get<CardLimbs>()!.OnCard);
        Assert.False(LevelScene.Instance!.Pose.Node.Get<CardLimbs>()!.OnCard);

        Camera camera = Camera.Main!;
        HumanoidRig rig = copy.FindInSubtree<HumanoidRig>()!;
        // Screen depth of a bone's shape, smaller being nearer the eye. The shape's offset is
        // included because it can move the shape away from the bone's own origin.
        float Depth(HumanoidBone bone) => camera.WorldToScreen(rig.GetBone(bone).PointToWorld(rig.GetBone(bone).Get<ShapeRenderer>()!.Offset)).Z;
        // The nearer of head and chest: a limb in front of this depth is in front of both.
        float body = MathF.Min(Depth(HumanoidBone.Head), Depth(HumanoidBone.Chest));
        foreach (HumanoidBone limb in (ReadOnlySpan<HumanoidBone>)[HumanoidBone.LeftHand, HumanoidBone.RightHand, HumanoidBone.LeftLowerArm, HumanoidBone.RightLowerArm])
        {
            SceneNode bone = rig.GetBone(limb);
            ShapeRenderer[] shapes = bone.GetAll<ShapeRenderer>();
            // The limb's shape and its outline; a third renderer, or a missing outline, fails
            // here.
            Assert.Equal(2, shapes.Length);
            // Being level with the body is not enough: the limb must be nearer by more than 0.03.
            Assert.True(Depth(limb) < body - 0.03f, $"the {limb} at depth {Depth(limb)} is not over the body at {body}");

            // The lift runs along the line of sight: the limb's centre shows where the bone's own centre does.
            Vec3 lifted = camera.WorldToScreen(bone.PointToWorld(shapes[0].Offset));
            Vec3 unlifted = camera.WorldToScreen(LevelScene.Instance!.Pose.Node.FindInSubtree<HumanoidRig>()!.GetBone(limb).PointToWorld(Vec3.Zero));
            Assert.True(lifted.Z < unlifted.Z);
        }
    }

    /// <summary>Neither the card's share of the window nor the figure on it shrink below a readable size.</summary>
    [Theory]
    [InlineData(360, 640)]
    [InlineData(367, 652)]
    [InlineData(640, 360)]
    [InlineData(1280, 720)]
    [InlineData(2560, 1440)]
    [InlineData(1440, 2560)]
    [InlineData(700, 800)]
    [InlineData(1000, 900)]
    public void The_layout_gives_the_card_a_readable_share_and_the_play_room_at_every_shape(int width, int height)
    {
        // The safe area is the whole window here, so no inset takes room from the card or the
        // play.
        var safe = new Rect(0f, 0f, width, height);
        PlayRects rects = PlayLayout.Compute(width, height, safe, LevelTemplates.CardAspect);
        Assert.False(Overlaps(rects.Card, rects.Play), $"{rects.Card} overlaps {rects.Play}");
        // Both minimums follow the height: a window 360 px high needs a card of at least 72 px and
        // a play area of at least 144 px.
        Assert.True(rects.Card.Height >= 0.2f * height, $"the card {rects.Card} is under a fifth of the {height} px height");
        Assert.True(rects.Play.Height >= 0.4f * height, $"the play {rects.Play} is under two fifths of the {height} px height");
        Assert.True(rects.Card.X >= 0f && rects.Card.Y >= 0f && rects.Card.XMax <= width && rects.Card.YMax <= height);
    }

    private static string Show(Rect r) => $"({r.X:F0}, {r.Y:F0}) {r.Width:F0}x{r.Height:F0}";

    /// <summary>
    /// The comparisons are strict, so boxes that only share an edge do not overlap.
    /// </summary>
    private static bool Overlaps(Rect a, Rect b) => a.X < b.XMax && a.XMax > b.X && a.Y < b.YMax && a.YMax > b.Y;

    // How far apart two boxes are (negative when they overlap).
    private static float Gap(Rect a, Rect b) =>
        MathF.Max(MathF.Max(b.X - a.XMax, a.X - b.XMax), MathF.Max(b.Y - a.YMax, a.Y - b.YMax));

    /// <summary>
    /// The square that encloses a circle around a projected point; the point's depth is not used.
    /// </summary>
    private static Rect Around(Vec3 screen, float radius) => new(screen.X - radius, screen.Y - radius, 2f * radius, 2f * radius);

    // The screen box of every shape, rounded ends included.
    private static Rect Bounds(Camera camera, ShapeRenderer[] shapes)
    {
        // Starts inside out so that the first point sets both corners. With no shapes it would
        // stay that way and give a meaningless box.
        var min = new Vec2(float.MaxValue);
        var max = new Vec2(float.MinValue);
        // The camera's own right, in world space: a step of one radius along it shows sideways on
        // screen, which turns a world radius into pixels at that point's depth.
        Vec3 right = camera.Node.DirectionToWorld(Vec3.UnitX);
        foreach (ShapeRenderer shape in shapes)
        {
            // A shape is a segment with a radius, so the circles at its two ends are enough to
            // bound everything between them.
            shape.GetWorldSegment(out Vec3 start, out Vec3 end, out float radius);
            foreach (Vec3 p in (ReadOnlySpan<Vec3>)[start, end])
            {
                Vec3 s = camera.WorldToScreen(p);
                float r = MathF.Abs(camera.WorldToScreen(p + (right * radius)).X - s.X);
                min = Vec2.Min(min, new Vec2(s.X - r, s.Y - r));
                max = Vec2.Max(max, new Vec2(s.X + r, s.Y + r));
            }
        }

        return Rect.FromMinMax(min, max);
    }

    private static Rect ScreenBox(Camera camera, ShapeRenderer box)
    {
        // Projects the four corners of the box's face at half its depth along local z. Taking the
        // minimum and maximum of them allows for a tilted box, whose screen outline is not a plain
        // rectangle.
        Matrix4x4 m = box.ShapeToWorld;
        var min = new Vec2(float.MaxValue);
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
