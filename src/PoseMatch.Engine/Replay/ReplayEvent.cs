using PoseMatch.Engine.Input;

namespace PoseMatch.Engine.Replay;

/// <summary>What a recorded event was. The numbers are stored in replay files: append, never renumber.</summary>
public enum ReplayEventKind : byte
{
    PointerDown = 0,
    PointerMove = 1,
    PointerUp = 2,
    KeyDown = 3,
    KeyUp = 4,

    /// <summary>The window lost the focus: the game was paused until a <see cref="Resume"/>.</summary>
    Pause = 5,
    Resume = 6,

    /// <summary>The screen took a new size (and safe area).</summary>
    ScreenSize = 7,

    /// <summary>A gamepad axis took a new value.</summary>
    Axis = 8,
}

/// <summary>
/// One event of a recorded frame: a pointer event (screen pixels from the bottom-left), a key going down or up,
/// the game pausing or resuming with the window's focus, or the screen's new size and safe area.
/// </summary>
public readonly record struct ReplayEvent(ReplayEventKind Kind, Vec2 Position, Key Key, int Width, int Height, Rect SafeArea)
{
    public static ReplayEvent Pointer(PointerEventKind kind, Vec2 position) => kind switch
    {
        PointerEventKind.Down => new(ReplayEventKind.PointerDown, position, Key.None, 0, 0, default),
        PointerEventKind.Move => new(ReplayEventKind.PointerMove, position, Key.None, 0, 0, default),
        _ => new(ReplayEventKind.PointerUp, position, Key.None, 0, 0, default),
    };

    public static ReplayEvent KeyDown(Key key) => new(ReplayEventKind.KeyDown, default, key, 0, 0, default);

    public static ReplayEvent KeyUp(Key key) => new(ReplayEventKind.KeyUp, default, key, 0, 0, default);

    public static ReplayEvent Paused(bool paused) => new(paused ? ReplayEventKind.Pause : ReplayEventKind.Resume, default, Key.None, 0, 0, default);

    public static ReplayEvent Screen(int width, int height, Rect safeArea) => new(ReplayEventKind.ScreenSize, default, Key.None, width, height, safeArea);

    /// <summary>An axis's new value: the axis in <see cref="Width"/>, the value in <see cref="Position"/>'s x.</summary>
    public static ReplayEvent OfAxis(PadAxis axis, float value) => new(ReplayEventKind.Axis, new Vec2(value, 0f), Key.None, (int)axis, 0, default);

    /// <summary>The axis of an <see cref="ReplayEventKind.Axis"/> event.</summary>
    public PadAxis PadAxis => (PadAxis)Width;
}

/// <summary>One recorded frame: its frame time and how many events it holds (<see cref="ReplayFile.EventsOf"/> reads them).</summary>
public readonly record struct ReplayFrame(float FrameTime, int EventCount)
{
    /// <summary>Where the frame's events start in its file's bytes.</summary>
    internal int EventsAt { get; init; }
}

/// <summary>A replay file that cannot be played: not a replay, a newer format, damaged, or made for other content.</summary>
public sealed class ReplayFormatException(string message) : IOException(message);
