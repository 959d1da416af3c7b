using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>
/// A drag driven by a device that has no position of its own (keys, a gamepad's stick): the caller names the
/// receiver and the point the drag starts at, then moves it by deltas. The receiver hears the same begin, moves
/// and end as from the pointer (<see cref="IDragReceiver"/>, guarded like hooks), so whatever a pointer drag
/// sets off (sounds, snaps, counts, a replay of the keys that drove it) follows alike. One device drag at a
/// time; the pointer has the first claim: a press ends a device drag before it picks its own receiver, and no
/// device drag begins while the pointer drags. A receiver switched off hears the end at once; one destroyed
/// gets nothing more; a scene unload drops the drag silently.
/// </summary>
public sealed class DeviceDrag
{
    private readonly Func<bool> pointerDragging;
    private Component? target;
    private Vec2 position;
    private Vec2 pressPosition;

    internal DeviceDrag(Func<bool> pointerDragging) => this.pointerDragging = pointerDragging;

    /// <summary>The component being dragged, or null.</summary>
    public Component? Target => target;

    public bool IsDragging => target != null;

    /// <summary>Where the drag stands now, in screen pixels from the bottom-left: the start plus every move.</summary>
    public Vec2 Position => position;

    /// <summary>
    /// Begins a drag of <paramref name="receiver"/> at <paramref name="at"/> (a drag under way ends first). False,
    /// with nothing begun, when the receiver is no <see cref="IDragReceiver"/>, is not alive or switched on, or the
    /// pointer is dragging.
    /// </summary>
    public bool Begin(Component receiver, Vec2 at)
    {
        ArgumentNullException.ThrowIfNull(receiver);
        End();
        if (receiver is not IDragReceiver || !receiver.IsAlive || !receiver.IsSwitchedOn || pointerDragging())
        {
            return false;
        }

        target = receiver;
        position = at;
        pressPosition = at;
        HookGuard.Call(receiver, nameof(IDragReceiver.DragBegan), new DragEvent(at, Vec2.Zero, at), static (r, e) => ((IDragReceiver)r).DragBegan(e));
        Check();
        return target != null;
    }

    /// <summary>Moves the drag by <paramref name="delta"/> pixels; nothing without a drag, or for a zero delta.</summary>
    public void MoveBy(Vec2 delta)
    {
        Check();
        if (target == null || delta == Vec2.Zero || !float.IsFinite(delta.X) || !float.IsFinite(delta.Y))
        {
            return;
        }

        position += delta;
        HookGuard.Call(target, nameof(IDragReceiver.DragMoved), new DragEvent(position, delta, pressPosition), static (r, e) => ((IDragReceiver)r).DragMoved(e));
        Check();
    }

    /// <summary>Ends the drag where it stands; nothing without one.</summary>
    public void End()
    {
        if (target == null)
        {
            return;
        }

        if (!target.IsAlive)
        {
            target = null;
            return;
        }

        // Dropped before the call, so the receiver already reads as not dragged while it hears the end.
        Component c = target;
        target = null;
        HookGuard.Call(c, nameof(IDragReceiver.DragEnded), new DragEvent(position, Vec2.Zero, pressPosition), static (r, e) => ((IDragReceiver)r).DragEnded(e));
    }

    /// <summary>A destroyed receiver loses its drag silently; one switched off hears the end at once.</summary>
    internal void Check()
    {
        if (target == null)
        {
            return;
        }

        if (!target.IsAlive)
        {
            target = null;
        }
        else if (!target.IsSwitchedOn)
        {
            End();
        }
    }

    /// <summary>Drops the drag without telling anyone.</summary>
    internal void Clear() => target = null;
}
