/*
 * Checks that the UI scale turns layout units into screen pixels for box sizes, hit areas and the
 * drag threshold. The tests set the scale on a headless screen, run a frame so that the layout
 * takes it up, then compare screen rectangles in pixels. One test goes on to probe hits and a drag
 * just either side of their limits; the other changes the scale and tries invalid ones.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

public sealed class UIScaleTests
{
    private sealed class Handle : Component, IDragReceiver
    {
        public bool Began { get; private set; }

        public void DragBegan(DragEvent e) => Began = true;

        public void DragMoved(DragEvent e)
        {
        }

        public void DragEnded(DragEvent e)
        {
        }
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(2f)]
    public void A_constant_size_canvas_counts_in_layout_units_sizes_hit_areas_and_the_drag_threshold_alike(float scale)
    {
        using HeadlessHost host = UITestScene.Host(1000 * (int)scale, 500 * (int)scale);
        host.Loop.Screen.SetUIScale(scale);
        Canvas canvas = UITestScene.Canvas();
        UIImage pip = UITestScene.Box(canvas.Node, "Pip", new(100, 100), new(40, 40));
        pip.HitPadding = 6f;
        Handle handle = pip.Node.Add<Handle>();
        UISystem ui = host.Loop.GetSystem<UISystem>();
        ui.DragThreshold = 5;
        host.RunFrames(1);

        // Centre 100 less half of 40 puts the near edges at 80 units, so scale 2 gives 160 with a
        // size of 80 pixels.
        Rect r = pip.Node.Get<UIRect>()!.ScreenRect;
        Assert.Equal(new Rect(80 * scale, 80 * scale, 40 * scale, 40 * scale), r);

        // Hit out to the padding's edge, 20 + 6 layout units from the centre, and no further.
        Vec2 centre = new Vec2(100, 100) * scale;
        Assert.Same(pip.Node, ui.HitTest(centre + new Vec2((26f * scale) - 0.5f, 0f)));
        Assert.Null(ui.HitTest(centre + new Vec2((26f * scale) + 0.5f, 0f)));

        host.Pointer.Down(centre);
        host.RunFrames(1);
        // Half a pixel short of the threshold must not start the drag, while reaching it exactly
        // must: at scale 2, 9.5 pixels against 10.
        host.Pointer.MoveTo(centre + new Vec2((5f * scale) - 0.5f, 0f));
        host.RunFrames(1);
        Assert.False(handle.Began);
        host.Pointer.MoveTo(centre + new Vec2(5f * scale, 0f));
        host.RunFrames(1);
        Assert.True(handle.Began);
    }

    [Fact]
    public void A_new_scale_lays_the_canvas_out_again_and_a_bad_one_is_refused()
    {
        using HeadlessHost host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIRect box = UITestScene.Box(canvas.Node, "Box", new(100, 100), new(40, 40)).Node.Get<UIRect>()!;
        // Read before the scale changes, so the later comparison shows that the change raised it.
        int version = host.Loop.Screen.Version;

        host.Loop.Screen.SetUIScale(1.5f);
        host.RunFrames(1);

        Assert.Equal(new Rect(120, 120, 60, 60), box.ScreenRect);
        Assert.True(host.Loop.Screen.Version > version);
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Loop.Screen.SetUIScale(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Loop.Screen.SetUIScale(float.NaN));
        // Both refused values must leave the last good scale in place.
        Assert.Equal(1.5f, host.Loop.Screen.UIScale);
    }
}
