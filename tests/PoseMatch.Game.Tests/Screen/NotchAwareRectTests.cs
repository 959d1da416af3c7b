using PoseMatch.Engine;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Game.Tests.ScreenUtilities;

public class NotchAwareRectTests
{
    private sealed record Layout(HeadlessHost Host, UIRect Parent, NotchAwareRectTransform Notch)
    {
        public UIRect Rect => Notch.Node.Get<UIRect>()!;

        public int Helpers() => Parent.Node.GetAll<NARTHelper>().Length;
    }

    /// <summary>A canvas, a parent rectangle of the given size at its centre (the whole canvas when null), and a notch-aware child.</summary>
    private static Layout Build(int screenW, int screenH, Rect? safe, Vec2? parentSize = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = screenW, ScreenHeight = screenH, SafeArea = safe, FrameTime = 0.05f });
        var canvas = new SceneNode("Canvas").Add<Canvas>();
        var parentNode = new SceneNode("Panel", canvas.Node);
        UIRect parent = parentNode.Add<UIRect>();
        if (parentSize is Vec2 size)
        {
            parent.SizeDelta = size;
        }
        else
        {
            parent.AnchorMin = Vec2.Zero;
            parent.AnchorMax = Vec2.One;
            parent.SizeDelta = Vec2.Zero;
        }

        var notchNode = new SceneNode("Safe", parentNode);
        UIRect r = notchNode.Add<UIRect>();
        r.AnchorMin = new Vec2(0.5f);
        r.AnchorMax = new Vec2(0.5f);
        r.SizeDelta = new Vec2(10f, 10f);
        notchNode.LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.4f);
        notchNode.LocalScale = new Vec3(2f, 0.5f, 1f);
        return new Layout(host, parent, notchNode.Add<NotchAwareRectTransform>());
    }

    public static TheoryData<int, int, Rect, Vec2, Vec2, Vec2> Fits() => new()
    {
        // The safe area is the whole screen: the rectangle covers its parent exactly.
        { 540, 960, new Rect(0, 0, 540, 960), new Vec2(540, 960), Vec2.Zero, new Vec2(540, 960) },
        // A phone with a notch at the top and a bar at the bottom, under a half-size parent.
        { 1080, 2340, new Rect(0, 68, 1080, 2208), new Vec2(540, 1170), new Vec2(0, 34), new Vec2(540, 1104) },
        // Landscape, cut-out on the left: each axis is scaled on its own.
        { 2000, 1000, new Rect(100, 0, 1800, 950), new Vec2(1000, 1000), new Vec2(50, 0), new Vec2(900, 950) },
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void The_first_frame_fits_the_safe_area_in_the_parents_units_and_resets_rotation_and_scale(
        int screenW, int screenH, Rect safe, Vec2 parentSize, Vec2 position, Vec2 size)
    {
        Layout l = Build(screenW, screenH, safe, parentSize);
        using HeadlessHost host = l.Host;

        host.RunFrames(1);

        Assert.Equal(position, l.Rect.AnchoredPosition);
        Assert.Equal(size, l.Rect.SizeDelta);
        Assert.Equal(size, l.Rect.Size);
        Assert.Equal((Vec2.Zero, Vec2.Zero, Vec2.Zero), (l.Rect.AnchorMin, l.Rect.AnchorMax, l.Rect.Pivot));
        Assert.Equal(Quat.Identity, l.Notch.Node.WorldRotation);
        Assert.Equal(Vec3.One, l.Notch.Node.LocalScale);
        Assert.Equal(1, l.Helpers());
        Assert.Same(l.Parent.Node.Get<NARTHelper>(), l.Notch.NARTHelper);
    }

    [Fact]
    public void A_fit_before_the_unlock_changes_nothing_not_even_the_cached_references()
    {
        Layout l = Build(1080, 2340, new Rect(0, 68, 1080, 2208), new Vec2(540, 1170));
        using HeadlessHost host = l.Host;

        l.Notch.OnParentCanvasDimensionsChange();

        Assert.False(l.Notch.isUnlocked);
        Assert.Null(l.Notch.NARTHelper);
        Assert.Null(l.Notch.parentRectTransform);
        Assert.Null(l.Notch.rectTransform);
        Assert.Equal(0, l.Helpers());
        Assert.Equal(new Vec2(10f, 10f), l.Rect.SizeDelta);
        Assert.Equal(new Vec2(0.5f), l.Rect.AnchorMin);
    }

    [Fact]
    public void A_resize_refits_in_the_next_frame_and_a_safe_area_change_alone_within_half_a_second()
    {
        Layout l = Build(540, 960, null);
        using HeadlessHost host = l.Host;
        host.RunFrames(2);

        // The window turns: the canvas and the full-size parent change size, the helper refits at once.
        host.SetScreen(960, 540, new Rect(40, 0, 880, 540));
        host.RunFrames(1);
        Assert.Equal(new Vec2(40, 0), l.Rect.AnchoredPosition);
        Assert.Equal(new Vec2(880, 540), l.Rect.SizeDelta);

        // Same size, new safe area: nothing changes size, so the half-second refit picks it up.
        host.SetScreen(960, 540, new Rect(0, 30, 960, 480));
        host.RunFrames(1);
        Assert.Equal(new Vec2(880, 540), l.Rect.SizeDelta);
        host.RunSeconds(0.5f);
        Assert.Equal(new Vec2(0, 30), l.Rect.AnchoredPosition);
        Assert.Equal(new Vec2(960, 480), l.Rect.SizeDelta);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_a_notch_aware_rectangle_below_the_helper_removes_itself_for_good(bool deactivate)
    {
        Layout l = Build(540, 960, null);
        using HeadlessHost host = l.Host;
        host.RunFrames(2);
        NARTHelper helper = l.Parent.Node.Get<NARTHelper>()!;

        if (deactivate)
        {
            l.Notch.Node.Active = false;
        }
        else
        {
            l.Notch.Node.Destroy();
        }

        host.RunSeconds(0.5f);
        Assert.False(helper.IsAlive);
        Assert.True(helper.isSafeDestroy);
        host.RunSeconds(2f);
        Assert.Equal(0, l.Helpers());
    }

    [Fact]
    public void A_helper_removed_from_outside_asks_for_its_replacement_half_a_second_later()
    {
        Layout l = Build(540, 960, null);
        using HeadlessHost host = l.Host;
        host.RunFrames(2);

        // A second helper that no rectangle refers to, so only its own undo can bring it back.
        NARTHelper extra = l.Parent.Node.Add<NARTHelper>();
        host.RunFrames(1);
        extra.Destroy();
        host.RunFrames(1);
        Assert.Equal(1, l.Helpers());

        host.RunSeconds(0.45f);
        Assert.Equal(1, l.Helpers());
        host.RunSeconds(0.1f);
        Assert.Equal(2, l.Helpers());
        Assert.All(l.Parent.Node.GetAll<NARTHelper>(), h => Assert.False(h.isSafeDestroy));
    }

    [Fact]
    public void The_rectangles_helper_removed_from_outside_is_back_within_half_a_second_and_forwards_resizes()
    {
        Layout l = Build(540, 960, null);
        using HeadlessHost host = l.Host;
        host.RunFrames(2);

        l.Parent.Node.Get<NARTHelper>()!.Destroy();
        host.RunFrames(1);
        Assert.Equal(0, l.Helpers());
        host.RunSeconds(0.55f);

        Assert.InRange(l.Helpers(), 1, 2);
        Assert.True(Component.Exists(l.Notch.NARTHelper));
        host.SetScreen(600, 900, new Rect(0, 0, 600, 850));
        host.RunFrames(1);
        Assert.Equal(new Vec2(600, 850), l.Rect.SizeDelta);
    }

    [Fact]
    public void A_resize_reaches_a_rectangle_below_a_fixed_size_child_in_the_next_frame()
    {
        // Panel (whole canvas) > Box (fixed 400 x 400, centred) > Safe. The box keeps its size as the window turns,
        // so its own helper hears nothing; the panel's helper must reach the rectangle two levels down.
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960, FrameTime = 0.05f });
        var canvas = new SceneNode("Canvas").Add<Canvas>();
        var panelNode = new SceneNode("Panel", canvas.Node);
        UIRect panel = panelNode.Add<UIRect>();
        (panel.AnchorMin, panel.AnchorMax, panel.SizeDelta) = (Vec2.Zero, Vec2.One, Vec2.Zero);
        var boxNode = new SceneNode("Box", panelNode);
        boxNode.Add<UIRect>().SizeDelta = new Vec2(400f, 400f);
        var safeNode = new SceneNode("Safe", boxNode);
        safeNode.Add<UIRect>();
        UIRect notch = safeNode.Add<NotchAwareRectTransform>().Node.Get<UIRect>()!;
        panelNode.Add<NARTHelper>();
        host.RunFrames(2);
        Assert.Equal(new Vec2(400f, 400f), notch.SizeDelta);

        // The safe area's share of the screen, in the box's units: 880 of 960 across, all of it down.
        host.SetScreen(960, 540, new Rect(40, 0, 880, 540));
        host.RunFrames(1);
        Assert.Equal(new Vec2(400f, 400f), boxNode.Get<UIRect>()!.Size);
        Assert.True(Vec2.Distance(new Vec2(366.667f, 400f), notch.SizeDelta) < 0.01f, $"the rectangle is {notch.SizeDelta}");
    }
}
