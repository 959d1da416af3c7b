/*
 * Follows the pointer gesture through its phases (Idle, DragPending, Dragging, Pressed) and
 * compares what UISystem reports with what the receivers hear. Tests press, move and release
 * through the host's pointer and run a frame between steps, so the state can be read in the middle
 * of a gesture. They also cover gestures that go wrong: a receiver that vanishes, a release that
 * never arrives and a receiver that throws.
 */
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

/// <summary>The gesture's phase, and what the UI reports about a drag, at each step of a press.</summary>
public class PointerGestureTests
{
    /// <summary>
    /// Begin notes the press position and a move notes its delta, so the lists show both where a
    /// drag started and how its movement was divided.
    /// </summary>
    private sealed class DragRecorder : Component, IDragReceiver
    {
        public List<string> Calls { get; } = [];

        public void DragBegan(DragEvent e) => Calls.Add($"begin {e.Position.X},{e.Position.Y}");

        public void DragMoved(DragEvent e) => Calls.Add($"move {e.Delta.X},{e.Delta.Y}");

        public void DragEnded(DragEvent e) => Calls.Add("end");
    }

    /// <summary>
    /// The call is noted before the exception is thrown, so the list includes the failing move. The
    /// count is 2 only after the begin and the first move, so later moves pass normally.
    /// </summary>
    private sealed class FailsOnFirstMove : Component, IDragReceiver
    {
        public List<string> Calls { get; } = [];

        public void DragBegan(DragEvent e) => Calls.Add("begin");

        public void DragMoved(DragEvent e)
        {
            Calls.Add($"move {e.Delta.X}");
            if (Calls.Count == 2)
            {
                throw new InvalidOperationException("move failed");
            }
        }

        public void DragEnded(DragEvent e) => Calls.Add("end");
    }

    [Fact]
    public void Below_the_threshold_the_drag_is_pending_and_no_target_is_reported()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        DragRecorder pip = UITestScene.Box(canvas.Node, "Pip", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        UISystem ui = host.Loop.GetSystem<UISystem>();
        ui.DragThreshold = 5;
        Assert.Equal(PointerGesturePhase.Idle, ui.GesturePhase);

        host.Pointer.Down(new Vec2(100, 100));
        host.RunFrames(1);
        // Four pixels are below the threshold of 5. The press is already over the UI, but the drag
        // has no target to report yet.
        host.Pointer.MoveTo(new Vec2(104, 100));
        host.RunFrames(1);
        Assert.Equal(PointerGesturePhase.DragPending, ui.GesturePhase);
        Assert.False(ui.IsDragging);
        Assert.Null(ui.DragTarget);
        Assert.True(ui.IsPointerOverUI);

        // Exactly 5 pixels are enough, so the limit itself counts as reached.
        host.Pointer.MoveTo(new Vec2(105, 100));
        host.RunFrames(1);
        Assert.Equal(PointerGesturePhase.Dragging, ui.GesturePhase);
        Assert.Same(pip, ui.DragTarget);

        // Released off every UI node: the drag still ends, and the pointer is no longer over the UI.
        host.Pointer.MoveTo(new Vec2(600, 400));
        host.Pointer.Up();
        host.RunFrames(1);
        Assert.Equal(PointerGesturePhase.Idle, ui.GesturePhase);
        Assert.Null(ui.DragTarget);
        Assert.False(ui.IsPointerOverUI);
        // The first move holds the whole 5 pixels since the press, including the 4 that were held
        // back. The second runs from 105,100 to 600,400, which is 495,300.
        Assert.Equal(["begin 100,100", "move 5,0", "move 495,300", "end"], pip.Calls);
    }

    /// <summary>
    /// A disabled receiver is told that the drag ended, while a destroyed one is not called again.
    /// What happens to the press is the same in both cases.
    /// </summary>
    [Theory]
    [InlineData(false, new[] { "begin 100,100", "end" })]
    [InlineData(true, new[] { "begin 100,100" })]
    public void A_receiver_lost_mid_drag_leaves_the_press_held_so_the_button_under_it_still_clicks(bool destroyed, string[] heard)
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();

        // A handle (the receiver) on a button: the press hits the handle, the click goes to its parent.
        UIImage face = UITestScene.Box(canvas.Node, "Button", new(100, 100), new(60, 60));
        UIButton button = face.Node.Add<UIButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        // The position counts from the lower corner of the face at 70,70, so the handle's centre
        // is 100,100 and the press lands on it.
        DragRecorder handle = UITestScene.Box(face.Node, "Handle", new(30, 30), new(20, 20)).Node.Add<DragRecorder>();
        UISystem ui = host.Loop.GetSystem<UISystem>();

        host.Pointer.Down(new Vec2(100, 100));
        host.RunFrames(1);
        Assert.Same(handle, ui.DragTarget);
        if (destroyed)
        {
            // Only the receiver component is destroyed; its node and image stay, so the pointer
            // still has the handle under it when it is released.
            handle.DestroyNow();
        }
        else
        {
            handle.Enabled = false;
        }

        host.Pointer.MoveTo(new Vec2(102, 100));
        host.RunFrames(1);
        // Losing the receiver takes the gesture back to Pressed and not to Idle, and that keeps
        // the click on the button possible.
        Assert.Equal(PointerGesturePhase.Pressed, ui.GesturePhase);
        Assert.False(ui.IsDragging);
        Assert.True(button.IsPressed);

        host.Pointer.Up();
        host.RunFrames(1);
        Assert.Equal(PointerGesturePhase.Idle, ui.GesturePhase);
        Assert.Equal(1, clicks);
        Assert.Equal(heard, handle.Calls);
    }

    [Fact]
    public void A_press_while_one_is_held_ends_the_old_drag_without_a_click_and_starts_afresh()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIImage first = UITestScene.Box(canvas.Node, "First", new(100, 100), new(40, 40));
        UIButton button = first.Node.Add<UIButton>();
        int clicks = 0;
        button.Clicked += () => clicks++;
        DragRecorder a = first.Node.Add<DragRecorder>();
        DragRecorder b = UITestScene.Box(canvas.Node, "Second", new(300, 100), new(40, 40)).Node.Add<DragRecorder>();
        UISystem ui = host.Loop.GetSystem<UISystem>();

        // The release of the first press never arrives (the window lost focus, say).
        host.Pointer.Down(new Vec2(100, 100));
        host.RunFrames(1);
        host.Pointer.MoveTo(new Vec2(104, 100));
        // A second press without a release must close the first gesture. The move queued before it
        // still goes to the old receiver, so that one hears the 4,0 and then its end.
        host.Pointer.Down(new Vec2(300, 100));
        host.RunFrames(1);
        Assert.Equal(["begin 100,100", "move 4,0", "end"], a.Calls);
        // The old button is let go without a click, since its press was broken off and not
        // released on it.
        Assert.False(button.IsPressed);
        Assert.Same(b, ui.DragTarget);

        // The release happens on the first button, but the current press began on the second box,
        // so no click may come from it.
        host.Pointer.MoveTo(new Vec2(100, 100));
        host.Pointer.Up();
        host.RunFrames(1);
        Assert.Equal(0, clicks);
        Assert.Equal(["begin 300,100", "move -200,0", "end"], b.Calls);
        // Still three calls: the second drag passed over the first receiver without telling it
        // anything.
        Assert.Equal(3, a.Calls.Count);
    }

    [Fact]
    public void A_receiver_that_throws_is_logged_by_hook_and_node_and_keeps_its_drag()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        FailsOnFirstMove pip = UITestScene.Box(canvas.Node, "Pip", new(100, 100), new(40, 40)).Node.Add<FailsOnFirstMove>();
        host.ExpectException<InvalidOperationException>("move failed");

        // Twenty pixels in two steps make two moves of 10, and the first of them throws.
        host.Pointer.Drag(new Vec2(100, 100), new Vec2(120, 100), steps: 2);

        // The second move is again 10 and not 20, so the failed call counts as delivered, and the
        // receiver still gets the rest of the drag and its end.
        Assert.Equal(["begin", "move 10", "move 10", "end"], pip.Calls);
        // The log entry must name the component type, the hook and the node's path, so the faulty
        // receiver can be found, and it must appear only once.
        Assert.Single(host.LogTexts(), t => t.Contains("FailsOnFirstMove.DragMoved on 'Canvas/Pip'", StringComparison.Ordinal));
    }
}
