/*
 * Pins down how anchors, pivot, anchored position and size delta turn into a pixel rectangle with
 * its origin at the bottom left. Each test builds a small tree on a headless screen, 1000 by 500
 * unless stated, and compares ScreenRect with numbers worked out by hand. Beyond the basic table
 * it covers nesting, canvas scaling, safe areas, world position writes and cloning. Rectangles are
 * read straight after a property is written, with no frame run in between, so layout has to be
 * current on read.
 */
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

public class UIRectLayoutTests
{
    /// <summary>
    /// Size is the anchor span times the parent size plus sizeDelta; the pivot point then sits at
    /// the anchor reference plus anchoredPosition. For the offset centre row the pivot lands on
    /// (505, 245), and as it is the top left of a 100 high box, y is 245 - 100 = 145.
    /// </summary>
    public static TheoryData<string, float[], float[]> Layouts => new()
    {
        // name, (anchorMin, anchorMax, pivot, anchoredPosition, sizeDelta), expected screen rect (x, y, w, h) on 1000x500
        { "stretch", [0, 0, 1, 1, .5f, .5f, 0, 0, 0, 0], [0, 0, 1000, 500] },
        { "stretch with inset", [0, 0, 1, 1, .5f, .5f, 0, 0, -20, -40], [10, 20, 980, 460] },
        { "bottom-left corner", [0, 0, 0, 0, 0, 0, 10, 20, 100, 50], [10, 20, 100, 50] },
        { "top-right corner", [1, 1, 1, 1, 1, 1, -10, -10, 100, 50], [890, 440, 100, 50] },
        { "centre", [.5f, .5f, .5f, .5f, .5f, .5f, 0, 0, 200, 100], [400, 200, 200, 100] },
        { "centre, top-left pivot, offset", [.5f, .5f, .5f, .5f, 0, 1, 5, -5, 100, 100], [505, 145, 100, 100] },
        { "top bar", [0, 1, 1, 1, .5f, 1, 0, 0, 0, 80], [0, 420, 1000, 80] },
        { "left half, right pivot", [0, 0, .5f, 1, 1, .5f, 0, 0, 0, 0], [0, 0, 500, 500] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void Anchors_pivot_and_offsets_give_the_expected_rectangle(string name, float[] l, float[] expected)
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        // The ten numbers are read in pairs, in the order given above the table, so a new row must
        // supply all ten.
        UIRect r = UITestScene.Rect(canvas.Node, name, new(l[0], l[1]), new(l[2], l[3]), new(l[4], l[5]), new(l[6], l[7]), new(l[8], l[9]));
        AssertRect(new Rect(expected[0], expected[1], expected[2], expected[3]), r.ScreenRect);
        Assert.Equal(new Vec2(expected[2], expected[3]), r.Size);
    }

    [Fact]
    public void Nested_rectangles_lay_out_inside_their_parent()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIRect panel = UITestScene.Rect(canvas.Node, "Panel", new(.5f), new(.5f), new(.5f), Vec2.Zero, new(200, 100));
        UIRect fill = UITestScene.Rect(panel.Node, "Fill", Vec2.Zero, Vec2.One, new(.5f), Vec2.Zero, new(-20, -20));
        UIRect corner = UITestScene.Rect(panel.Node, "Corner", Vec2.One, Vec2.One, Vec2.One, Vec2.Zero, new(50, 50));
        UIRect inner = UITestScene.Rect(fill.Node, "Inner", Vec2.Zero, new(.5f, 1f), Vec2.Zero, Vec2.Zero, Vec2.Zero);

        // The panel covers (400, 200) to (600, 300). Fill loses 10 on each side, Corner ends at
        // the panel's top right, and Inner takes the left half of Fill, 180 / 2 = 90.
        AssertRect(new Rect(410, 210, 180, 80), fill.ScreenRect);
        AssertRect(new Rect(550, 250, 50, 50), corner.ScreenRect);
        AssertRect(new Rect(410, 210, 90, 80), inner.ScreenRect);

        // Moving and growing the parent carries the children along.
        panel.AnchoredPosition = new Vec2(100, 0);
        panel.SizeDelta = new Vec2(300, 100);
        // The panel's centre is now (600, 250) and its width 300, so it spans x 450 to 750; Fill
        // starts at 460, Corner at 750 - 50 = 700, and Inner is 280 / 2 = 140 wide.
        AssertRect(new Rect(460, 210, 280, 80), fill.ScreenRect);
        AssertRect(new Rect(700, 250, 50, 50), corner.ScreenRect);
        AssertRect(new Rect(460, 210, 140, 80), inner.ScreenRect);
    }

    [Fact]
    public void A_scaled_canvas_keeps_world_positions_in_pixels()
    {
        using var host = UITestScene.Host(1080, 2340);
        Canvas canvas = UITestScene.Canvas();
        canvas.Scaling = CanvasScaling.ScaleWithScreenSize;
        canvas.ReferenceSize = new Vec2(540, 1170);
        UIRect fill = UITestScene.Rect(canvas.Node, "Fill", Vec2.Zero, Vec2.One, new(.5f), Vec2.Zero, Vec2.Zero);
        UIImage box = UITestScene.Box(canvas.Node, "Box", new(100, 100), new(20, 20));

        // 1080 / 540 and 2340 / 1170 both give 2, so width and height agree on the factor.
        Assert.Equal(2f, canvas.ScaleFactor, 4);
        Assert.Equal(new Vec2(540, 1170), canvas.Size);
        Assert.Equal(new Vec2(540, 1170), fill.Size);
        AssertRect(new Rect(0, 0, 1080, 2340), fill.ScreenRect);
        // Centre (100, 100) and size 20 are canvas units; doubled they give a 40 pixel box around
        // (200, 200), hence the origin of 180.
        AssertRect(new Rect(180, 180, 40, 40), box.Node.Get<UIRect>()!.ScreenRect);
        Assert.Equal(new Vec3(200, 200, 0), box.Node.WorldPosition);
    }

    [Fact]
    public void A_rectangle_fitted_to_a_notched_phone_safe_area_covers_it_in_pixels()
    {
        var safe = new Rect(0, 68, 1080, 2208);
        using var host = UITestScene.Host(1080, 2340, safe);
        Canvas canvas = UITestScene.Canvas();
        canvas.Scaling = CanvasScaling.ScaleWithScreenSize;
        canvas.ReferenceSize = new Vec2(540, 1170);
        UIRect r = UITestScene.Rect(canvas.Node, "Safe", new(.5f), new(.5f), new(.5f), Vec2.Zero, new(10, 10));

        // What a safe-area fit does: hang from the parent's corner and scale the safe area into its units.
        Vec2 parent = r.ParentRect!.Size;
        var screen = new Vec2(Screen.Width, Screen.Height);
        // With both anchors and the pivot at the corner, AnchoredPosition is the offset from that
        // corner and SizeDelta is the whole size, which the next two assignments rely on.
        r.AnchorMin = r.AnchorMax = r.Pivot = Vec2.Zero;
        r.AnchoredPosition = parent * (Screen.SafeArea.Min / screen);
        r.SizeDelta = parent * (Screen.SafeArea.Size / screen);

        // 68 / 2340 of 1170 units is 34, and the height is 2208 / 2340 * 1170 = 1104.
        Assert.Equal(new Vec2(0, 34), r.AnchoredPosition);
        Assert.Equal(new Vec2(540, 1104), r.Size);
        AssertRect(safe, r.ScreenRect);
    }

    [Fact]
    public void Writing_a_world_position_moves_the_rectangle_there_and_reads_back_as_anchored_position()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIRect r = UITestScene.Rect(canvas.Node, "Pip", new(.5f), new(.5f), new(.5f), Vec2.Zero, new(40, 40));

        r.Node.WorldPosition = new Vec3(300, 200, 7.5f);

        AssertRect(new Rect(280, 180, 40, 40), r.ScreenRect);
        // Measured from the centre anchor at (500, 250): 300 - 500 = -200 and 200 - 250 = -50. The
        // z value has no anchored counterpart and must survive on the node.
        Assert.Equal(new Vec2(-200, -50), r.AnchoredPosition);
        Assert.Equal(7.5f, r.Node.WorldPosition.Z);

        // A later layout change keeps the moved offset instead of snapping back.
        r.SizeDelta = new Vec2(60, 60);
        Assert.Equal(new Vec3(300, 200, 7.5f), r.Node.WorldPosition);
    }

    [Fact]
    public void A_clone_under_another_parent_keeps_its_anchored_position_there()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIRect panel = UITestScene.Rect(canvas.Node, "Panel", Vec2.Zero, Vec2.Zero, Vec2.Zero, new(100, 100), new(200, 200));
        // The template has no parent rectangle when its offset is set, so only the stored offset
        // can be right for the clone, not a position computed earlier.
        SceneNode template = SceneNode.CreateTemplate("Pip");
        UIRect t = template.Add<UIRect>();
        t.AnchorMin = t.AnchorMax = Vec2.One;
        t.SizeDelta = new Vec2(20, 20);
        t.AnchoredPosition = new Vec2(-10, -10);
        template.Add<UIImage>();

        SceneNode pip = SceneNode.Clone(template, panel.Node);

        // The panel's top right is (300, 300), so the clone's centre lies at (290, 290). The pivot
        // is never set, so the result also relies on its default being the centre.
        AssertRect(new Rect(280, 280, 20, 20), pip.Get<UIRect>()!.ScreenRect);
    }

    /// <summary>
    /// Compares to three decimals because anchor fractions and scaling can leave float rounding.
    /// Other test classes call it too, so a looser tolerance would weaken them as well.
    /// </summary>
    internal static void AssertRect(Rect expected, Rect actual)
    {
        const int digits = 3;
        Assert.Equal(expected.X, actual.X, digits);
        Assert.Equal(expected.Y, actual.Y, digits);
        Assert.Equal(expected.Width, actual.Width, digits);
        Assert.Equal(expected.Height, actual.Height, digits);
    }
}
