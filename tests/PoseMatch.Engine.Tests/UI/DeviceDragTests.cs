/*
 * Tests DeviceDrag, the part of the UI system that lets keys or a pad drag a component. Each test
 * builds a small canvas with recorders on it, drives Begin, MoveBy and End directly, and compares
 * the calls the recorders noted. Position is tracked by adding deltas to the starting point.
 * Frames are run where the UI system must notice a change first, such as a pointer press, a hidden
 * node or a scene change.
 */
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

/// <summary>Drags driven by keys or a pad: the receiver hears what the pointer would have it hear.</summary>
public class DeviceDragTests
{
    /// <summary>
    /// Notes each call as text, so that one list comparison checks order, positions and deltas
    /// together.
    /// </summary>
    private sealed class DragRecorder : Component, IDragReceiver
    {
        public List<string> Calls { get; } = [];

        public void DragBegan(DragEvent e) => Calls.Add($"begin {e.Position.X},{e.Position.Y} from {e.PressPosition.X},{e.PressPosition.Y}");

        public void DragMoved(DragEvent e) => Calls.Add($"move {e.Delta.X},{e.Delta.Y} to {e.Position.X},{e.Position.Y}");

        public void DragEnded(DragEvent e) => Calls.Add($"end {e.Position.X},{e.Position.Y}");
    }

    /// <summary>
    /// A component without IDragReceiver, for the case where Begin must refuse its target.
    /// </summary>
    private sealed class NotAReceiver : Component;

    [Fact]
    public void A_device_drag_begins_moves_by_deltas_and_ends_like_a_pointer_drag()
    {
        using var host = UITestScene.Host();
        DragRecorder pip = UITestScene.Box(UITestScene.Canvas().Node, "Pip", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        DeviceDrag drag = host.Loop.GetSystem<UISystem>().DeviceDrag;

        Assert.True(drag.Begin(pip, new Vec2(100, 100)));
        Assert.Same(pip, drag.Target);
        drag.MoveBy(new Vec2(5, 0));
        // A zero move and one with NaN reach no one and leave the position alone: 100 + 5 - 2
        // gives the final x of 103, and 100 + 3 the final y.
        drag.MoveBy(Vec2.Zero);
        drag.MoveBy(new Vec2(float.NaN, 1));
        drag.MoveBy(new Vec2(-2, 3));
        drag.End();
        // A second End and a later move are ignored, so the receiver hears a single end.
        drag.End();
        drag.MoveBy(new Vec2(1, 1));

        Assert.False(drag.IsDragging);
        Assert.Equal(["begin 100,100 from 100,100", "move 5,0 to 105,100", "move -2,3 to 103,103", "end 103,103"], pip.Calls);
    }

    [Fact]
    public void A_new_begin_ends_the_drag_under_way_and_what_cannot_be_dragged_is_refused()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        DragRecorder a = UITestScene.Box(canvas.Node, "A", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        DragRecorder b = UITestScene.Box(canvas.Node, "B", new(300, 100), new(40, 40)).Node.Add<DragRecorder>();
        NotAReceiver plain = canvas.Node.Add<NotAReceiver>();
        DeviceDrag drag = host.Loop.GetSystem<UISystem>().DeviceDrag;

        drag.Begin(a, new Vec2(100, 100));
        // Begin first closes the drag under way, so a hears its end at the last position it had.
        Assert.True(drag.Begin(b, new Vec2(300, 100)));
        Assert.Equal(["begin 100,100 from 100,100", "end 100,100"], a.Calls);

        // Even a refused Begin ends the current drag: b gets its end although nothing replaces it.
        Assert.False(drag.Begin(plain, Vec2.Zero));
        Assert.Equal("end 300,100", b.Calls[^1]);
        b.Enabled = false;
        // A disabled component is refused like one that cannot receive drags.
        Assert.False(drag.Begin(b, Vec2.Zero));
        Assert.Null(drag.Target);
    }

    [Theory]
    [InlineData(false, new[] { "begin 100,100 from 100,100", "end 100,100" })]
    [InlineData(true, new[] { "begin 100,100 from 100,100" })]
    public void A_receiver_switched_off_hears_the_end_at_the_next_frame_and_one_destroyed_hears_nothing_more(bool destroyed, string[] heard)
    {
        using var host = UITestScene.Host();
        DragRecorder pip = UITestScene.Box(UITestScene.Canvas().Node, "Pip", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        DeviceDrag drag = host.Loop.GetSystem<UISystem>().DeviceDrag;
        drag.Begin(pip, new Vec2(100, 100));
        // The list is kept apart from the component so it can be read after the node is destroyed.
        List<string> calls = pip.Calls;
        if (destroyed)
        {
            pip.Node.DestroyNow();
        }
        else
        {
            pip.Node.Active = false;
        }

        // The change of state is picked up by the frame, not at the moment the node is switched
        // off or destroyed.
        host.RunFrames(1);
        Assert.False(drag.IsDragging);
        drag.MoveBy(new Vec2(4, 4));
        Assert.Equal(heard, calls);
    }

    [Fact]
    public void The_pointer_has_the_first_claim_a_press_ends_a_device_drag_and_no_device_drag_begins_under_a_pointer_drag()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        DragRecorder keys = UITestScene.Box(canvas.Node, "Keys", new(100, 100), new(40, 40)).Node.Add<DragRecorder>();
        DragRecorder mouse = UITestScene.Box(canvas.Node, "Mouse", new(300, 100), new(40, 40)).Node.Add<DragRecorder>();
        DeviceDrag drag = host.Loop.GetSystem<UISystem>().DeviceDrag;
        drag.Begin(keys, new Vec2(100, 100));
        drag.MoveBy(new Vec2(1, 0));

        host.Pointer.Down(new Vec2(300, 100));
        // The press is handled in this frame: it ends the device drag at 100 + 1 = 101 and starts
        // a pointer drag on the other box.
        host.RunFrames(1);
        Assert.Equal("end 101,100", keys.Calls[^1]);
        // The pointer still holds its drag, so Begin is refused until the release has been through
        // a frame.
        Assert.False(drag.Begin(keys, new Vec2(100, 100)));

        host.Pointer.Up();
        host.RunFrames(1);
        Assert.True(drag.Begin(keys, new Vec2(100, 100)));
        Assert.Equal(["begin 300,100 from 300,100", "end 300,100"], mouse.Calls);
    }

    [Fact]
    public void A_scene_unload_drops_the_drag_without_an_end()
    {
        using var host = UITestScene.Host();
        host.Scene("a", () => UITestScene.Box(UITestScene.Canvas().Node, "Pip", new(100, 100), new(40, 40)).Node.Add<DragRecorder>());
        host.Scene("b", () => { });
        host.LoadScene("a");
        host.RunFrames(1);
        // The recorder is created inside the scene's builder, so it has to be looked up among the
        // loaded roots.
        DragRecorder pip = host.Loop.Scenes.Roots.SelectMany(r => r.FindAllInSubtree<DragRecorder>()).Single();
        DeviceDrag drag = host.Loop.GetSystem<UISystem>().DeviceDrag;
        drag.Begin(pip, new Vec2(100, 100));
        List<string> calls = pip.Calls;

        host.LoadScene("b");
        // After the unload the drag is simply dropped; no end is sent to a component whose scene
        // is gone.
        host.RunFrames(1);
        Assert.False(drag.IsDragging);
        Assert.Equal(["begin 100,100 from 100,100"], calls);
    }

    [Fact]
    public void Axis_values_are_queued_clamped_applied_at_the_frame_and_kept_until_changed()
    {
        using var host = UITestScene.Host();
        PlatformInput input = host.Loop.Input;
        host.Axis(PadAxis.LeftStickX, 0.5f);
        host.Axis(PadAxis.LeftStickY, -3f);
        // Axis values wait in a queue, so nothing is visible before the frame runs.
        Assert.Equal(Vec2.Zero, input.LeftStick);
        host.RunFrames(1);
        // The queued -3 has been clamped to -1.
        Assert.Equal(new Vec2(0.5f, -1f), input.LeftStick);
        host.RunFrames(1);
        // No new value was queued for this frame, so the stick keeps its last one.
        Assert.Equal(0.5f, input.Axis(PadAxis.LeftStickX));
        host.Axis(PadAxis.LeftStickX, float.NaN);
        host.RunFrames(1);
        // NaN is taken as a centred stick rather than kept or passed on.
        Assert.Equal(0f, input.Axis(PadAxis.LeftStickX));
        // An axis out of range is refused when it is queued, not later in the frame.
        Assert.Throws<ArgumentOutOfRangeException>(() => input.QueueAxis((PadAxis)7, 1f));
    }
}
