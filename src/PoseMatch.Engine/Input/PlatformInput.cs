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

    /// <summary>Last known pointer position (pixels from the bottom-left).</summary>
    public Vec2 PointerPosition { get; private set; }

    public bool IsPointerDown { get; private set; }

    /// <summary>This frame's pointer events, in order.</summary>
    public ListView<PointerEvent> PointerEvents => new(pointerEvents);

    public ListView<Key> PressedThisFrame => new(pressedThisFrame);

    public ListView<Key> ReleasedThisFrame => new(releasedThisFrame);

    public bool IsKeyDown(Key key) => down.Contains(key);

    public bool WasPressed(Key key) => pressedThisFrame.Contains(key);

    public void QueuePointerDown(Vec2 position) => queued.Enqueue(new QueuedEvent(0, PointerEventKind.Down, position, Key.None));

    public void QueuePointerMove(Vec2 position) => queued.Enqueue(new QueuedEvent(0, PointerEventKind.Move, position, Key.None));

    public void QueuePointerUp(Vec2 position) => queued.Enqueue(new QueuedEvent(0, PointerEventKind.Up, position, Key.None));

    public void QueueKeyDown(Key key) => queued.Enqueue(new QueuedEvent(1, default, default, key));

    public void QueueKeyUp(Key key) => queued.Enqueue(new QueuedEvent(2, default, default, key));

    /// <summary>The events queued for the next frame, oldest first, appended to <paramref name="into"/> (a replay records them).</summary>
    internal void CopyQueued(List<Replay.ReplayEvent> into)
    {
        foreach (QueuedEvent e in queued)
        {
            into.Add(e.Type switch
            {
                0 => Replay.ReplayEvent.Pointer(e.Pointer, e.Position),
                1 => Replay.ReplayEvent.KeyDown(e.Key),
                _ => Replay.ReplayEvent.KeyUp(e.Key),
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
                default:
                    if (down.Remove(e.Key))
                    {
                        releasedThisFrame.Add(e.Key);
                    }

                    break;
            }
        }
    }

    private readonly record struct QueuedEvent(int Type, PointerEventKind Pointer, Vec2 Position, Key Key);
}
