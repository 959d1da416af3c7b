/*
 * Checks when a UI rectangle tells the components on its node that its size has changed. A
 * SizeRecorder on each watched node stores the size it reads during every OnRectSizeChanged call,
 * so a test can compare both the number of reports and their values. One test resizes the headless
 * screen and runs a frame, the other writes layout properties directly and expects the report
 * without one.
 */
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

public class RectSizeChangedTests
{
    private sealed class SizeRecorder : Component
    {
        public List<Vec2> Sizes { get; } = [];

        protected internal override void OnRectSizeChanged() => Sizes.Add(Node.Get<UIRect>()!.Size);
    }

    [Fact]
    public void A_screen_resize_reaches_the_canvas_and_stretched_children_but_not_fixed_ones()
    {
        using var host = UITestScene.Host(1000, 500);
        Canvas canvas = UITestScene.Canvas();
        UIRect stretched = UITestScene.Rect(canvas.Node, "Stretched", Vec2.Zero, Vec2.One, new(.5f), Vec2.Zero, new(-10, -10));
        UIRect nested = UITestScene.Rect(stretched.Node, "Nested", Vec2.Zero, new(1f, 0f), Vec2.Zero, Vec2.Zero, new(0, 30));
        UIRect corner = UITestScene.Rect(canvas.Node, "Corner", Vec2.One, Vec2.One, Vec2.One, Vec2.Zero, new(50, 50));
        SizeRecorder onCanvas = canvas.Node.Add<SizeRecorder>();
        SizeRecorder onStretched = stretched.Node.Add<SizeRecorder>();
        SizeRecorder onNested = nested.Node.Add<SizeRecorder>();
        SizeRecorder onCorner = corner.Node.Add<SizeRecorder>();
        // Lets layout settle before the resize; the canvas must have reported nothing by then, or
        // the exact lists below would hold extra entries.
        host.RunFrames(2);
        Assert.Empty(onCanvas.Sizes);

        host.SetScreen(800, 600);
        host.RunFrames(1);

        Assert.Equal([new Vec2(800, 600)], onCanvas.Sizes);
        Assert.Equal([new Vec2(790, 590)], onStretched.Sizes);
        // Nested follows at second hand: its x anchors span Stretched, so it gets 790 wide, while
        // its height stays at its own 30.
        Assert.Equal([new Vec2(790, 30)], onNested.Sizes);
        Assert.Empty(onCorner.Sizes);
        // Corner moves without reporting: its top right stays at (800, 600), so its origin becomes
        // 800 - 50 = 750 and 600 - 50 = 550.
        UIRectLayoutTests.AssertRect(new Rect(750, 550, 50, 50), corner.ScreenRect);

        host.RunFrames(3);
        Assert.Single(onCanvas.Sizes);
    }

    [Fact]
    public void A_size_change_from_code_is_reported_at_once_and_a_move_is_not()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIRect r = UITestScene.Rect(canvas.Node, "R", new(.5f), new(.5f), new(.5f), Vec2.Zero, new(10, 10));
        SizeRecorder rec = r.Node.Add<SizeRecorder>();

        r.AnchoredPosition = new Vec2(30, 30);
        r.Node.WorldPosition = new Vec3(5, 5, 0);
        r.Pivot = Vec2.Zero;
        Assert.Empty(rec.Sizes);

        r.SizeDelta = new Vec2(20, 10);
        // Spreading the x anchors over a quarter of the 1000 pixel canvas adds 250 to the width
        // delta of 20, giving 270.
        r.AnchorMax = new Vec2(0.75f, 0.5f);
        Assert.Equal([new Vec2(20, 10), new Vec2(270, 10)], rec.Sizes);
    }
}
