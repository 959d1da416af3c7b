using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Input;

/// <summary>Keys and buttons the game can bind. Gamepad buttons are keys too, so bindings treat them alike.</summary>
public enum Key
{
    None,
    Left,
    Right,
    Up,
    Down,
    A,
    D,
    W,
    S,
    R,
    P,
    Space,
    Enter,
    Escape,
    Tab,
    Backspace,
    F1,
    F2,
    F11,
    F12,
    GamepadLeft,
    GamepadRight,
    GamepadUp,
    GamepadDown,
    GamepadSouth,
    GamepadStart,
    Q,

    // The rest of the letters, so a player can bind any of them (appended: stored numbers stay what they were).
    B,
    C,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    T,
    U,
    V,
    X,
    Y,
    Z,

    // Keys for posing without a pointer (appended, as above).
    Shift,
    Digit1,
    Digit2,
    Digit3,
    Digit4,
    Digit5,
    GamepadLeftShoulder,
    GamepadRightShoulder,
}

/// <summary>A gamepad's analog axis. The numbers are stored in replay files: append, never renumber.</summary>
public enum PadAxis
{
    /// <summary>The left stick's sideways tilt, -1 (left) .. 1 (right).</summary>
    LeftStickX,

    /// <summary>The left stick's forward tilt, -1 (towards the player) .. 1 (away): up on the screen is positive.</summary>
    LeftStickY,
}

public enum PointerEventKind
{
    Down,
    Move,
    Up,
}

/// <summary>A pointer event in screen pixels from the bottom-left corner.</summary>
public readonly record struct PointerEvent(PointerEventKind Kind, Vec2 Position);

/// <summary>
/// Device state as the platform reports it. Hosts queue events; the loop applies them at frame step 1, so
/// the desktop program and headless tests drive the game through the same path.
/// </summary>
public sealed class PlatformInput
{
    private readonly Queue<QueuedEvent> queued = new();
    private readonly HashSet<Key> down = [];
    private readonly List<Key> pressedThisFrame = [];
    private readonly List<Key> releasedThisFrame = [];
    private readonly List<PointerEvent> pointerEvents = [];
    private readonly float[] axes = new float[AxisCount];

    /// <summary>How many <see cref="PadAxis"/> values there are.</summary>
    public const int AxisCount = 2;

    /// <summary>Last known pointer position (pixels from the bottom-left).</summary>
    public Vec2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>This frame's pointer events, in order.</summary>
    public ListView<PointerEvent> PointerEvents => new(pointerEvents);

    public ListView<Key> PressedThisFrame => new(pressedThisFrame);

    public ListView<Key> ReleasedThisFrame => new(releasedThisFrame);

    public bool IsKeyDown(Key key) => down.Contains(key);

    public bool WasPressed(Key key) => pressedThisFrame.Contains(key);

    /// <summary>An analog axis as last reported, -1 .. 1 (0 with no pad).</summary>
    public float Axis(PadAxis axis) => (uint)axis < AxisCount ? axes[(int)axis] : 0f;

    /// <summary>The left stick as last reported, x right and y up, each -1 .. 1.</summary>
    public Vec2 LeftStick => new(axes[(int)PadAxis.LeftStickX], axes[(int)PadAxis.LeftStickY]);

    public void QueuePointerDown(Vec2 position) => queued.Enqueue(new QueuedEvent(0, PointerEventKind.Down, position, Key.None));

    public void QueuePointerMove(Vec2 position) => queued.Enqueue(new QueuedEvent(0, PointerEventKind.Move, position, Key.None));

    public void QueuePointerUp(Vec2 position) => queued.Enqueue(new QueuedEvent(0, PointerEventKind.Up, position, Key.None));

    public void QueueKeyDown(Key key) => queued.Enqueue(new QueuedEvent(1, default, default, key));

    public void QueueKeyUp(Key key) => queued.Enqueue(new QueuedEvent(2, default, default, key));

    /// <summary>Queues an axis's new value (clamped to -1 .. 1; not a number reads as 0). Hosts queue only changes.</summary>
    public void QueueAxis(PadAxis axis, float value)
    {
        if ((uint)axis >= AxisCount)
        {
            throw new ArgumentOutOfRangeException(nameof(axis), axis, "Not an axis this game reads");
        }

        queued.Enqueue(new QueuedEvent(3, default, new Vec2(float.IsFinite(value) ? Math.Clamp(value, -1f, 1f) : 0f, 0f), Key.None, axis));
    }

    /// <summary>The events queued for the next frame, oldest first, appended to <paramref name="into"/> (a replay records them).</summary>
    internal void CopyQueued(List<Replay.ReplayEvent> into)
    {
        foreach (QueuedEvent e in queued)
        {
            into.Add(e.Type switch
            {
                0 => Replay.ReplayEvent.Pointer(e.Pointer, e.Position),
                1 => Replay.ReplayEvent.KeyDown(e.Key),
                2 => Replay.ReplayEvent.KeyUp(e.Key),
                _ => Replay.ReplayEvent.OfAxis(e.Axis, e.Position.X),
            });
        }
    }

    /// <summary>Frame step 1: this frame's events become the current state.</summary>
    internal void ApplyQueued()
    {
        pointerEvents.Clear();
        pressedThisFrame.Clear();
        releasedThisFrame.Clear();
        while (queued.Count > 0)
        {
            QueuedEvent e = queued.Dequeue();
            switch (e.Type)
            {
                case 0:
                    // Repeated moves to the same point are not news.
                    if (e.Pointer == PointerEventKind.Move && e.Position == PointerPosition && !IsPointerDown)
                    {
                        break;
                    }

                    PointerPosition = e.Position;
                    if (e.Pointer == PointerEventKind.Down)
                    {
                        IsPointerDown = true;
                    }
                    else if (e.Pointer == PointerEventKind.Up)
                    {
                        IsPointerDown = false;
                    }

                    pointerEvents.Add(new PointerEvent(e.Pointer, e.Position));
                    break;
                case 1:
                    if (down.Add(e.Key))
                    {
                        pressedThisFrame.Add(e.Key);
                    }

                    break;
                case 2:
                    if (down.Remove(e.Key))
                    {
                        releasedThisFrame.Add(e.Key);
                    }

                    break;
                default:
                    axes[(int)e.Axis] = e.Position.X;
                    break;
            }
        }
    }

    private readonly record struct QueuedEvent(int Type, PointerEventKind Pointer, Vec2 Position, Key Key, PadAxis Axis = default);
}
