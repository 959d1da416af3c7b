/*
 * Tests how the UI system turns pointer and key input into drags, clicks and shortcuts, and what
 * it lists for drawing. Pointer calls such as Down, MoveTo and Up are queued on the host and take
 * effect when a frame runs, so tests run frames between steps whose order matters. Recorders and
 * counters note what each component hears. Boxes are given by centre and size, and of overlapping
 * siblings the later one is on top.
 */
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

public class PointerEventTests
{
    /// <summary>
    /// Keeps only the delta of a move and no position for the end, which is enough to check order
    /// and distance.
    /// </summary>
    private sealed class DragRecorder : Component, IDragReceiver
    {
        public List<string> Calls { get; } = [];

        public void DragBegan(DragEvent e) => Calls.Add($"begin {e.Position.X},{e.Position.Y}");

        public void DragMoved(DragEvent e) => Calls.Add($"move {e.Delta.X},{e.Delta.Y}");

        public void DragEnded(DragEvent e) => Calls.Add("end");
    }

    [Fact]
    public void A_drag_begins_moves_by_exact_pixel_deltas_and_ends()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        DragRecorder pip = UITestScene.Box(canvas.Node, "Pip", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();

        // The box spans 80 to 120 both ways, so the press lands inside it but off its centre; the
        // begin reports the pointer's place, not the box's.
        host.Pointer.Down(new Vec2(105, 95));
        host.RunFrames(1);
        host.Pointer.MoveTo(new Vec2(108, 99));
        // Two moves in one frame are reported separately: from 105,95 to 108,99 is 3,4, then on to
        // 100,99 is -8,0.
        host.Pointer.MoveTo(new Vec2(100, 99));
        host.RunFrames(1);
        // The pointer is already here, so no move is reported.
        host.Pointer.MoveTo(new Vec2(100, 99));
        host.RunFrames(1);
        host.Pointer.MoveTo(new Vec2(400, 300));
        // Move and release share a frame, and the move of 300,201 must come before the end.
        host.Pointer.Up();
        host.RunFrames(1);

        Assert.Equal(["begin 105,95", "move 3,4", "move -8,0", "move 300,201", "end"], pip.Calls);
    }

    [Fact]
    public void A_drag_goes_to_the_topmost_receiver_and_ends_on_release_off_the_node()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        DragRecorder below = UITestScene.Box(canvas.Node, "Below", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        DragRecorder above = UITestScene.Box(canvas.Node, "Above", new(110, 100), new(40, 40)).Node.Add<DragRecorder>();
        // The child is placed from its parent's lower corner: 80 + 5 and 80 + 20 put its centre at
        // 85,100, clear of the upper box, which starts at x = 90.
        UIImage child = UITestScene.Box(below.Node, "ChildOfBelow", new(5, 20), new(10, 10));

        // The press is inside both boxes, and the later sibling wins. Two steps split the way of
        // 800,350 into halves of 400,175, and the drag ends properly though the pointer is then
        // far off the box.
        host.Pointer.Drag(new Vec2(100, 100), new Vec2(900, 450), steps: 2);
        Assert.Empty(below.Calls);
        Assert.Equal(["begin 100,100", "move 400,175", "move 400,175", "end"], above.Calls);

        // Outside the top box, the lower one takes it; a child without a receiver passes it to its parent.
        host.Pointer.Drag(new Vec2(82, 100), new Vec2(82, 110), steps: 1);
        // The press at 82,100 falls on the child, which has no receiver, so the drag climbs to its
        // parent.
        Assert.Equal(["begin 82,100", "move 0,10", "end"], below.Calls);
        Assert.Equal(new Vec3(85, 100, 0), child.Node.WorldPosition);
    }

    [Fact]
    public void Transparent_or_inactive_images_take_no_drags_unless_they_ask()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        DragRecorder below = UITestScene.Box(canvas.Node, "Below", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        // Faded and Hidden lie exactly over Below and come later, so they would win the drag if
        // they were eligible.
        UIImage faded = UITestScene.Box(canvas.Node, "Faded", new(100, 100), new(40, 40));
        faded.Color = Rgba.White.WithAlpha(0f);
        DragRecorder onFaded = faded.Node.Add<DragRecorder>();
        UIImage hidden = UITestScene.Box(canvas.Node, "Hidden", new(100, 100), new(40, 40));
        DragRecorder onHidden = hidden.Node.Add<DragRecorder>();
        hidden.Node.Active = false;

        host.Pointer.Drag(new Vec2(100, 100), new Vec2(110, 100), steps: 1);
        // One drag in a single step makes three calls: begin, move and end.
        Assert.Equal(3, below.Calls.Count);
        Assert.Empty(onFaded.Calls);

        // Asking for hits makes the invisible image a target again, and being above, it takes the
        // drag from Below.
        faded.HitWhenTransparent = true;
        host.Pointer.Drag(new Vec2(100, 100), new Vec2(110, 100), steps: 1);
        Assert.Equal(3, onFaded.Calls.Count);

        // Hidden is the last sibling, so once it accepts hits while inactive it comes before
        // Faded.
        hidden.HitWhenInactive = true;
        host.Pointer.Drag(new Vec2(100, 100), new Vec2(110, 100), steps: 1);
        Assert.Equal(3, onHidden.Calls.Count);
        // Still the three calls of the first drag: the later two went to the images above.
        Assert.Equal(3, below.Calls.Count);
    }

    [Fact]
    public void Hit_padding_widens_the_grab_area_and_non_finite_layout_values_are_refused()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIImage image = UITestScene.Box(canvas.Node, "Pip", new(100, 100), new(20, 20));
        DragRecorder pip = image.Node.Add<DragRecorder>();

        // The image reaches x = 110, so this click is 15 beyond its edge; a padding of 16 moves
        // the edge to 126 and takes it in.
        host.Pointer.Click(new Vec2(125, 100));
        Assert.Empty(pip.Calls);
        image.HitPadding = 16;
        host.Pointer.Click(new Vec2(125, 100));
        Assert.Equal(["begin 125,100", "end"], pip.Calls);

        UIRect rect = image.Node.Get<UIRect>()!;
        Assert.Throws<ArgumentOutOfRangeException>(() => rect.SizeDelta = new Vec2(float.NaN, 1));
        Assert.Throws<ArgumentOutOfRangeException>(() => rect.AnchoredPosition = new Vec2(0, float.PositiveInfinity));
        // The refused assignments must leave the rectangle as it was.
        Assert.Equal(new Vec2(20, 20), rect.Size);
    }

    /// <summary>
    /// A press on nothing goes to the nearest handle whose grab radius reaches it; one on another image, or out
    /// of every radius, does not; a faded or inactive handle draws no press.
    /// </summary>
    [Theory]
    [InlineData(150, 100, "A")] // 50 from A, 70 from B
    [InlineData(190, 100, "B")] // nearer B
    [InlineData(100, 165, "")] // 65 from A: out of its reach
    [InlineData(220, 160, "Other")] // on an image: the image takes it
    public void A_press_on_nothing_goes_to_the_nearest_handle_within_its_grab_radius(int x, int y, string taker)
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        var recorders = new Dictionary<string, DragRecorder>();
        foreach ((string name, Vec2 at) in (ReadOnlySpan<(string, Vec2)>)[("A", new(100, 100)), ("B", new(220, 100))])
        {
            UIImage pip = UITestScene.Box(canvas.Node, name, at, new(20, 20));
            // Distance counts from the centre: at x = 150, A is 50 away and B 70, so only A is in
            // reach; at x = 190, B is 30 away and A 90.
            pip.GrabRadius = 60f;
            recorders[name] = pip.Node.Add<DragRecorder>();
        }

        recorders["Other"] = UITestScene.Box(canvas.Node, "Other", new(220, 160), new(40, 40)).Node.Add<DragRecorder>();
        // Faded is only 35 from the press at 100,165, so that row also shows that an invisible
        // handle does not draw it.
        UIImage faded = UITestScene.Box(canvas.Node, "Faded", new(100, 200), new(20, 20));
        faded.GrabRadius = 60f;
        faded.Color = Rgba.White.WithAlpha(0f);
        recorders["Faded"] = faded.Node.Add<DragRecorder>();

        host.Pointer.Click(new Vec2(x, y));
        // This second click is 40 from Faded and out of reach of the others, so it must add no
        // call to any recorder.
        host.Pointer.Click(new Vec2(100, 240));
        foreach ((string name, DragRecorder recorder) in recorders)
        {
            // An empty taker matches no name, so in that row every list has to be empty.
            Assert.Equal(name == taker ? [$"begin {x},{y}", "end"] : [], recorder.Calls);
        }
    }

    [Fact]
    public void A_receiver_switched_off_mid_drag_hears_the_end_and_a_destroyed_one_hears_nothing()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        DragRecorder a = UITestScene.Box(canvas.Node, "A", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        DragRecorder b = UITestScene.Box(canvas.Node, "B", new(300, 100), new(40, 40)).Node.Add<DragRecorder>();

        host.Pointer.Down(new Vec2(100, 100));
        host.RunFrames(1);
        a.Node.Active = false;
        // The node is already off when the frame handles this move, so the receiver hears the end
        // and not the move.
        host.Pointer.MoveTo(new Vec2(120, 100));
        host.RunFrames(1);
        host.Pointer.Up();
        host.RunFrames(1);
        Assert.Equal(["begin 100,100", "end"], a.Calls);

        host.Pointer.Down(new Vec2(300, 100));
        host.RunFrames(1);
        // The destroyed receiver gets neither the move nor an end, unlike one that was only
        // switched off.
        b.Node.DestroyNow();
        host.Pointer.MoveTo(new Vec2(320, 100));
        host.Pointer.Up();
        host.RunFrames(1);
        Assert.Equal(["begin 300,100"], b.Calls);
    }

    [Fact]
    public void A_scene_reload_mid_drag_drops_the_old_drag_and_the_new_scene_takes_the_next_one()
    {
        using var host = UITestScene.Host();
        DragRecorder? current = null;
        // The builder runs again on a reload, so current then points to the new recorder; the old
        // one must be saved first.
        host.Scene("Level", () =>
        {
            Canvas canvas = UITestScene.Canvas();
            current = UITestScene.Box(canvas.Node, "Pip", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        });
        host.LoadScene("Level");
        DragRecorder first = current!;

        host.Pointer.Down(new Vec2(100, 100));
        host.RunFrames(1);
        // The pointer is still down during the reload.
        host.Loop.Scenes.Reload();
        host.RunFrames(1);
        host.Pointer.MoveTo(new Vec2(110, 100));
        // This release belongs to a press made in the old scene, so the new recorder, though under
        // the pointer, must not hear it.
        host.Pointer.Up();
        host.RunFrames(1);
        host.Pointer.Drag(new Vec2(100, 100), new Vec2(100, 120), steps: 1);

        Assert.Equal(["begin 100,100"], first.Calls);
        Assert.NotSame(first, current);
        Assert.Equal(["begin 100,100", "move 0,20", "end"], current!.Calls);
        // The old scene's canvas must have left the UI system, or it could go on taking input.
        Assert.Single(host.Loop.GetSystem<UISystem>().Canvases);
    }

    [Fact]
    public void A_drag_threshold_delays_the_begin_but_keeps_the_whole_movement()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        DragRecorder pip = UITestScene.Box(canvas.Node, "Pip", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        // The threshold is in force for the whole system, and is set before the press.
        host.Loop.GetSystem<UISystem>().DragThreshold = 5;

        host.Pointer.Down(new Vec2(100, 100));
        host.RunFrames(1);
        // Three pixels are under the threshold of 5, so nothing is reported yet.
        host.Pointer.MoveTo(new Vec2(103, 100));
        host.RunFrames(1);
        Assert.Empty(pip.Calls);
        host.Pointer.MoveTo(new Vec2(106, 100));
        host.Pointer.Up();
        host.RunFrames(1);

        // The begin gives the place of the press, and the first move covers all 6 pixels, so the
        // dragged item does not lag behind by the threshold.
        Assert.Equal(["begin 100,100", "move 6,0", "end"], pip.Calls);
    }

    /// <summary>
    /// The button spans 70 to 130. The second row moves between press and release but stays inside,
    /// which still counts as a click; leaving the button or arriving from outside does not.
    /// </summary>
    [Theory]
    [InlineData(100, 100, 100, 100, 1)]
    [InlineData(90, 110, 110, 90, 1)]
    [InlineData(100, 100, 400, 300, 0)]
    [InlineData(400, 300, 100, 100, 0)]
    public void A_click_needs_the_press_and_the_release_on_the_same_button(float downX, float downY, float upX, float upY, int clicks)
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIImage image = UITestScene.Box(canvas.Node, "Restart", new(100, 100), new(60, 60));
        UIButton button = image.Node.Add<UIButton>();
        var label = new SceneNode("Label", image.Node);
        label.Add<UIRect>();
        label.Add<UIText>().Text = "Restart";
        int count = 0;
        button.Clicked += () => count++;

        host.Pointer.Down(new Vec2(downX, downY));
        host.RunFrames(1);
        // Rows that press on the button use 90 or 100 and the other one 400, so this tells them
        // apart.
        Assert.Equal(downX < 200, button.IsPressed);
        host.Pointer.MoveTo(new Vec2(upX, upY));
        host.Pointer.Up();
        host.RunFrames(1);

        Assert.Equal(clicks, count);
        // A release clears the pressed state wherever it happens, even when no click results.
        Assert.False(button.IsPressed);
    }

    [Fact]
    public void A_button_under_another_image_or_not_interactable_is_not_clicked()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIButton button = UITestScene.Box(canvas.Node, "Button", new(100, 100), new(60, 60)).Node.Add<UIButton>();
        // The cover has no button, yet as the topmost target it swallows the click.
        UIImage cover = UITestScene.Box(canvas.Node, "Cover", new(100, 100), new(60, 60));
        int count = 0;
        button.Clicked += () => count++;

        host.Pointer.Click(new Vec2(100, 100));
        Assert.Equal(0, count);

        // With this off, the cover is passed over in the search for a target and the click reaches
        // the button.
        cover.RaycastTarget = false;
        host.Pointer.Click(new Vec2(100, 100));
        Assert.Equal(1, count);

        // The button can still be hit but must not raise its event, so the count stays at 1.
        button.Interactable = false;
        host.Pointer.Click(new Vec2(100, 100));
        Assert.Equal(1, count);
    }

    [Fact]
    public void A_shortcut_key_clicks_the_topmost_shown_button_that_has_it()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIButton below = UITestScene.Box(canvas.Node, "Below", new(100, 100), new(60, 60)).Node.Add<UIButton>();
        // The boxes do not overlap: for shortcuts, topmost means later in the hierarchy, not
        // covering something.
        UIButton above = UITestScene.Box(canvas.Node, "Above", new(300, 100), new(60, 60)).Node.Add<UIButton>();
        UIButton other = UITestScene.Box(canvas.Node, "Other", new(500, 100), new(60, 60)).Node.Add<UIButton>();
        below.Shortcuts = [Key.Enter, Key.GamepadSouth];
        above.Shortcuts = [Key.Enter];
        other.Shortcuts = [Key.R];
        var clicks = new List<string>();
        below.Clicked += () => clicks.Add("below");
        above.Clicked += () => clicks.Add("above");
        other.Clicked += () => clicks.Add("other");

        host.PressKey(Key.Enter);
        // With the upper button hidden, the same key goes to the next one that has it.
        above.Node.Active = false;
        host.PressKey(Key.Enter);
        host.PressKey(Key.GamepadSouth);
        // No button has this key, so it must add no click.
        host.PressKey(Key.Space);

        Assert.Equal(["above", "below", "below"], clicks);
    }

    [Theory]
    [InlineData(true, "")]
    [InlineData(false, "below")]
    public void A_shown_barrier_keeps_shortcuts_from_the_canvases_below_its_own(bool barrierShown, string expected)
    {
        using var host = UITestScene.Host();
        Canvas game = UITestScene.Canvas("Game");
        UIButton below = UITestScene.Box(game.Node, "Restart", new(100, 100), new(60, 60)).Node.Add<UIButton>();
        below.Shortcuts = [Key.Enter];
        Canvas overlay = UITestScene.Canvas("Overlay");
        // The higher sort order puts this canvas above the game's, which is where a barrier must
        // be to hold keys back.
        overlay.SortOrder = 10;
        UIImage panel = UITestScene.Box(overlay.Node, "Panel", new(300, 300), new(200, 200));
        panel.Node.Add<ShortcutBarrier>();
        UIButton own = UITestScene.Box(panel.Node, "Own", new(300, 300), new(60, 60)).Node.Add<UIButton>();
        // The panel's own button has a different key, so with the barrier shown nothing at all
        // answers Enter.
        own.Shortcuts = [Key.R];
        // Hiding the panel hides the barrier with it, and the key reaches the game again.
        panel.Node.Active = barrierShown;
        var clicks = new List<string>();
        below.Clicked += () => clicks.Add("below");
        own.Clicked += () => clicks.Add("own");

        host.PressKey(Key.Enter);

        Assert.Equal(expected, string.Join(",", clicks));
    }

    [Fact]
    public void A_listener_added_twice_and_removed_once_stays_once_and_a_failing_one_spares_the_rest()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIButton button = UITestScene.Box(canvas.Node, "Button", new(100, 100), new(60, 60)).Node.Add<UIButton>();
        var counter = new Counter();
        button.Clicked += counter.Hit;
        button.Clicked += counter.Hit;
        // Two additions less one removal leave one registration, so the click below counts one
        // hit.
        button.Clicked -= counter.Hit;
        // The same method on another object is a different listener, so this removes nothing.
        button.Clicked -= new Counter().Hit;
        // Throw stands before Other on purpose: calling a plain multicast delegate would stop
        // here, but the button has to go on to the next listener.
        button.Clicked += Throw;
        button.Clicked += counter.Other;

        // The exception is announced before the click that raises it, because the host sees it
        // rather than the caller.
        host.ExpectException<InvalidOperationException>("listener failed");
        host.Pointer.Click(new Vec2(100, 100));

        Assert.Equal(1, counter.Hits);
        Assert.Equal(1, counter.Others);
        // Hit, Throw and Other remain; the one that failed is not removed.
        Assert.Equal(3, button.ListenerCount);

        static void Throw() => throw new InvalidOperationException("listener failed");
    }

    [Fact]
    public void The_draw_list_follows_hierarchy_order_and_skips_hidden_nodes()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIImage back = UITestScene.Box(canvas.Node, "Back", new(100, 100), new(60, 60));
        // Box gives the node an image and the text is added to it, so Caption yields two entries,
        // image first.
        UIText caption = UITestScene.Box(back.Node, "Caption", new(0, 0), new(10, 10)).Node.Add<UIText>();
        caption.Text = "Match pose A!";
        UIImage front = UITestScene.Box(canvas.Node, "Front", new(100, 100), new(60, 60));
        front.Shape = UIShape.Circle;
        UIImage hidden = UITestScene.Box(canvas.Node, "Hidden", new(100, 100), new(60, 60));
        hidden.Node.Active = false;
        var items = new List<UIDrawItem>();

        host.Loop.GetSystem<UISystem>().BuildDrawList(items);

        // A parent comes before its children and they before its next sibling, so later entries
        // are drawn on top; the inactive node is missing.
        Assert.Equal(["Back:Image", "Caption:Image", "Caption:Text", "Front:Image"], items.ConvertAll(i => $"{i.Node.Name}:{i.Kind}"));
        Assert.Equal("Match pose A!", items[2].Text);
        Assert.Equal(UIShape.Circle, items[3].Shape);
        // The centre 100 less half the size of 60 gives the corner at 70.
        UIRectLayoutTests.AssertRect(new Rect(70, 70, 60, 60), items[3].ScreenRect);
    }

    [Fact]
    public void The_draw_list_scales_text_and_corners_with_the_canvas_and_tints_a_pressed_button()
    {
        using var host = UITestScene.Host(1080, 1920);
        Canvas canvas = UITestScene.Canvas();
        canvas.Scaling = CanvasScaling.ScaleWithScreenSize;
        // The screen is twice this size in both directions, so the canvas scale is 2.
        canvas.ReferenceSize = new Vec2(540, 960);
        UIImage image = UITestScene.Box(canvas.Node, "Restart", new(100, 100), new(80, 40));
        image.Shape = UIShape.RoundedRectangle;
        image.CornerRadius = 10;
        UIButton button = image.Node.Add<UIButton>();
        var label = new SceneNode("Label", image.Node);
        // The label has a rectangle and a text but no image, so it adds one entry, at index 1.
        label.Add<UIRect>().SizeDelta = new Vec2(80, 40);
        UIText text = label.Add<UIText>();
        text.Text = "Restart";
        text.Size = 20;
        var items = new List<UIDrawItem>();
        UISystem ui = host.Loop.GetSystem<UISystem>();

        // Pointer positions are in screen pixels: 200,200 is 100,100 on the canvas, the centre of
        // the button.
        host.Pointer.Down(new Vec2(200, 200));
        host.RunFrames(1);
        ui.BuildDrawList(items);

        // The corner radius grows from 10 to 20 and the font from 20 to 40. The label's centre
        // lies at 200,200 and its size becomes 160 by 80, which puts its corner at 120,160.
        Assert.Equal(20f, items[0].CornerRadius, 3);
        Assert.Equal(40f, items[1].FontSize, 3);
        UIRectLayoutTests.AssertRect(new Rect(120, 160, 160, 80), items[1].ScreenRect);
        Assert.Equal(button.PressedTint, items[0].Color);
        // The tint also covers the label, which is a child of the button's node.
        Assert.Equal(button.PressedTint, items[1].Color);

        host.Pointer.Up();
        host.RunFrames(1);
        // The same list is passed again and read from index 0, so the call has to start it afresh.
        ui.BuildDrawList(items);
        // The pointer is still over the button after the release, so it shows the hover tint.
        Assert.Equal(button.HoverTint, items[0].Color);
    }

    /// <summary>
    /// An instance class, because the listener test needs two objects whose Hit methods count as
    /// different listeners.
    /// </summary>
    private sealed class Counter
    {
        public int Hits { get; private set; }

        public int Others { get; private set; }

        public void Hit() => Hits++;

        public void Other() => Others++;
    }
}
