using PoseMatch.Engine.Input;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Input;

/// <summary>
/// Turns the window library's device state into the engine's queued platform events: the mouse is the
/// pointer (pixels from the bottom-left), keyboard keys and the first gamepad's d-pad, stick and buttons
/// are keys. Call <see cref="Poll(PlatformInput)"/> once per frame after the library has polled its events.
/// </summary>
internal sealed class DeviceInput
{
    private const int GamepadIndex = 0;
    private const float StickThreshold = 0.5f;

    private static readonly (KeyboardKey Device, Key Key)[] KeyboardMap =
    [
        (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right), (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down),
        (KeyboardKey.A, Key.A), (KeyboardKey.D, Key.D), (KeyboardKey.W, Key.W), (KeyboardKey.S, Key.S),
        (KeyboardKey.R, Key.R), (KeyboardKey.P, Key.P), (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter),
        (KeyboardKey.KpEnter, Key.Enter), (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Tab, Key.Tab),
        (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.F1, Key.F1), (KeyboardKey.F2, Key.F2),
        (KeyboardKey.F11, Key.F11), (KeyboardKey.F12, Key.F12), (KeyboardKey.Q, Key.Q),
        (KeyboardKey.B, Key.B), (KeyboardKey.C, Key.C), (KeyboardKey.E, Key.E), (KeyboardKey.F, Key.F),
        (KeyboardKey.G, Key.G), (KeyboardKey.H, Key.H), (KeyboardKey.I, Key.I), (KeyboardKey.J, Key.J),
        (KeyboardKey.K, Key.K), (KeyboardKey.L, Key.L), (KeyboardKey.M, Key.M), (KeyboardKey.N, Key.N),
        (KeyboardKey.O, Key.O), (KeyboardKey.T, Key.T), (KeyboardKey.U, Key.U),
        (KeyboardKey.V, Key.V), (KeyboardKey.X, Key.X), (KeyboardKey.Y, Key.Y), (KeyboardKey.Z, Key.Z),
        (KeyboardKey.LeftShift, Key.Shift), (KeyboardKey.RightShift, Key.Shift),
        (KeyboardKey.One, Key.Digit1), (KeyboardKey.Two, Key.Digit2), (KeyboardKey.Three, Key.Digit3),
        (KeyboardKey.Four, Key.Digit4), (KeyboardKey.Five, Key.Digit5),
        (KeyboardKey.Kp1, Key.Digit1), (KeyboardKey.Kp2, Key.Digit2), (KeyboardKey.Kp3, Key.Digit3),
        (KeyboardKey.Kp4, Key.Digit4), (KeyboardKey.Kp5, Key.Digit5),
    ];

    private static readonly (GamepadButton Device, Key Key)[] GamepadMap =
    [
        (GamepadButton.LeftFaceLeft, Key.GamepadLeft), (GamepadButton.LeftFaceRight, Key.GamepadRight),
        (GamepadButton.LeftFaceUp, Key.GamepadUp), (GamepadButton.LeftFaceDown, Key.GamepadDown),
        (GamepadButton.RightFaceDown, Key.GamepadSouth), (GamepadButton.MiddleRight, Key.GamepadStart),
        (GamepadButton.LeftTrigger1, Key.GamepadLeftShoulder), (GamepadButton.RightTrigger1, Key.GamepadRightShoulder),
    ];

    private readonly PointerTracker pointer = new();
    private readonly KeyTracker keys = new();
    private readonly StickTracker stick = new();
    private readonly bool[] tappedKeys = new bool[512];
    private readonly List<RawButton> rawButtons = new(8);
    private X11RawButtons? raw;

    /// <summary>This frame's raw button events (see <see cref="ReadKeyPresses"/>), for the authoring overlay too.</summary>
    internal List<RawButton> RawButtons => rawButtons;

    /// <summary>A source of every button press and release (see <see cref="X11RawButtons"/>); null reads the sampled button only.</summary>
    public void UseRawButtons(X11RawButtons? source) => raw = source;

    /// <summary>
    /// Reads the library's queue of key presses for this frame; call once per frame before anything asks
    /// <see cref="WasPressed"/>. Presses wait in that queue, so a key pressed and released between two polls
    /// (a quick tap on a slow frame) still counts.
    /// </summary>
    public void ReadKeyPresses()
    {
        // Read every frame, paused or not, so only this frame's presses reach the pointer.
        rawButtons.Clear();
        if (raw != null)
        {
            Vector2 at = GetWindowPosition();
            raw.Read(rawButtons, ((int)at.X, (int)at.Y, Host.WindowPixels.Width, Host.WindowPixels.Height), IsWindowFocused());
        }

        Array.Clear(tappedKeys);
        for (int k = GetKeyPressed(); k != 0; k = GetKeyPressed())
        {
            if (k > 0 && k < tappedKeys.Length)
            {
                tappedKeys[k] = true;
            }
        }
    }

    /// <summary>Whether the key went down this frame (see <see cref="ReadKeyPresses"/>).</summary>
    public bool WasPressed(KeyboardKey key) => (int)key > 0 && (int)key < tappedKeys.Length && tappedKeys[(int)key];

    public void Poll(PlatformInput input) => Poll(input, pointerAllowed: true, keysAllowed: true);

    /// <summary>
    /// As <see cref="Poll(PlatformInput)"/>, but the pointer or the keys can be withheld from the game (a tool over
    /// the window has them this frame); whatever the game held of them is released.
    /// </summary>
    public void Poll(PlatformInput input, bool pointerAllowed, bool keysAllowed)
    {
        if (pointerAllowed)
        {
            // The library reports the pointer in window units; the game counts in pixels.
            Vec2 mouse = GetMousePosition() * Host.WindowPixels.Scale;
            pointer.Update(input, mouse, Host.WindowPixels.Height, IsMouseButtonDown(MouseButton.Left), rawButtons);
        }
        else
        {
            pointer.Withhold(input, IsMouseButtonDown(MouseButton.Left));
        }

        keys.BeginFrame();
        for (int i = 0; i < KeyboardMap.Length; i++)
        {
            (KeyboardKey device, Key key) = KeyboardMap[i];
            keys.Report(key, IsKeyDown(device), tappedKeys[(int)device]);
        }

        if (IsGamepadAvailable(GamepadIndex))
        {
            float stickX = GetGamepadAxisMovement(GamepadIndex, GamepadAxis.LeftX);
            float stickY = GetGamepadAxisMovement(GamepadIndex, GamepadAxis.LeftY);
            for (int i = 0; i < GamepadMap.Length; i++)
            {
                (GamepadButton device, Key key) = GamepadMap[i];
                bool down = IsGamepadButtonDown(GamepadIndex, device) || key switch
                {
                    Key.GamepadLeft => stickX < -StickThreshold,
                    Key.GamepadRight => stickX > StickThreshold,
                    Key.GamepadUp => stickY < -StickThreshold,
                    Key.GamepadDown => stickY > StickThreshold,
                    _ => false,
                };
                keys.Report(key, down, tapped: false);
            }

            // The library's y grows towards the player; the engine's stick is up-positive, like the screen.
            stick.Report(stickX, -stickY);
        }
        else
        {
            stick.Report(0f, 0f);
        }

        if (keysAllowed)
        {
            keys.EndFrame(input);
        }
        else
        {
            // A tool over the window has the keys and the pad: the game's stick goes back to rest.
            keys.Withhold(input);
            stick.Report(0f, 0f);
        }

        stick.EndFrame(input);
    }

    /// <summary>Releases everything held (the window lost focus: its key-up events will go elsewhere).</summary>
    public void ReleaseAll(PlatformInput input)
    {
        pointer.Release(input);
        keys.ReleaseAll(input);
        stick.Report(0f, 0f);
        stick.EndFrame(input);
    }
}

/// <summary>
/// The left stick's two axes to axis events: a change is queued, a still stick queues nothing (a replay holds only
/// moves). Tiny wobbles of a resting stick are below <see cref="Jitter"/> and pass unseen.
/// </summary>
internal sealed class StickTracker
{
    /// <summary>Changes smaller than this are the stick's noise, not the player's.</summary>
    public const float Jitter = 0.01f;

    private Vec2 reported;
    private Vec2 sent;

    public void Report(float x, float y) => reported = new Vec2(float.IsFinite(x) ? x : 0f, float.IsFinite(y) ? y : 0f);

    public void EndFrame(PlatformInput input)
    {
        if (MathF.Abs(reported.X - sent.X) >= Jitter || (reported.X == 0f && sent.X != 0f))
        {
            sent.X = reported.X;
            input.QueueAxis(PadAxis.LeftStickX, sent.X);
        }

        if (MathF.Abs(reported.Y - sent.Y) >= Jitter || (reported.Y == 0f && sent.Y != 0f))
        {
            sent.Y = reported.Y;
            input.QueueAxis(PadAxis.LeftStickY, sent.Y);
        }
    }
}

/// <summary>
/// Pointer state to events: moves, then a press or release, in pixels from the bottom-left. A press made while a tool
/// over the window had the pointer stays the tool's until the button is let go, so dragging off the tool presses
/// nothing in the game.
/// </summary>
internal sealed class PointerTracker
{
    private readonly ButtonEdges button = new(RawButton.Press, RawButton.Release);
    private readonly List<bool> edges = new(4);
    private Vec2 last = new(float.NaN, float.NaN);
    private bool taken;

    /// <param name="input">Where the events go.</param>
    /// <param name="topLeftPosition">Pointer position in window pixels from the top-left, as the library reports it.</param>
    /// <param name="screenHeight">Window height in pixels.</param>
    /// <param name="buttonDown">Whether the primary button is held now.</param>
    public void Update(PlatformInput input, Vec2 topLeftPosition, int screenHeight, bool buttonDown) =>
        Update(input, topLeftPosition, screenHeight, buttonDown, []);

    /// <summary>
    /// As the sampled update, with the button's raw presses and releases since the last frame in order: a press and
    /// release the sample missed (both between two samples) become a press and a release here, at the pointer.
    /// </summary>
    public void Update(PlatformInput input, Vec2 topLeftPosition, int screenHeight, bool buttonDown, List<RawButton> raw)
    {
        taken &= buttonDown;
        buttonDown &= !taken;
        var p = new Vec2(topLeftPosition.X, screenHeight - topLeftPosition.Y);
        if (p != last && float.IsFinite(p.X) && float.IsFinite(p.Y))
        {
            last = p;
            input.QueuePointerMove(p);
        }

        edges.Clear();
        button.Sample(buttonDown, edges);
        if (!taken && float.IsFinite(last.X))
        {
            button.AddRaw(raw, edges);
        }

        foreach (bool down in edges)
        {
            if (down)
            {
                input.QueuePointerDown(last);
            }
            else
            {
                input.QueuePointerUp(last);
            }
        }
    }

    public void Release(PlatformInput input)
    {
        if (button.Lift())
        {
            input.QueuePointerUp(last);
        }
    }

    /// <summary>A tool has the pointer this frame: the game's press ends, and a button held now is the tool's until released.</summary>
    public void Withhold(PlatformInput input, bool buttonDown)
    {
        Release(input);
        taken |= buttonDown;
    }
}

/// <summary>
/// One mouse button's presses and releases as the game should see them: the sampled state's changes, plus what the
/// raw events show happened between two samples. A press and release both between samples become a press and a
/// release; a release and press again while held become a release and a press. Edges are written as true (down) and
/// false (up), in order.
/// </summary>
internal sealed class ButtonEdges(RawButton press, RawButton release)
{
    // A raw press the sampled button has not shown yet, and a raw release while the sampled button stays down.
    private bool pressUnseen;
    private bool releaseUnseen;

    /// <summary>Whether the button is down as far as the edges written so far go.</summary>
    public bool Down { get; private set; }

    /// <summary>The sampled state: a change is an edge.</summary>
    public void Sample(bool sampledDown, List<bool> edges)
    {
        if (sampledDown && !Down)
        {
            Down = true;
            pressUnseen = false;
            edges.Add(true);
        }
        else if (!sampledDown && Down)
        {
            Down = false;
            releaseUnseen = false;
            edges.Add(false);
        }
    }

    /// <summary>This frame's raw events (those of other buttons are passed over), after <see cref="Sample"/>.</summary>
    public void AddRaw(List<RawButton> raw, List<bool> edges)
    {
        foreach (RawButton e in raw)
        {
            if (e == press && !Down)
            {
                pressUnseen = true;
            }
            else if (e == release && !Down && pressUnseen)
            {
                pressUnseen = false;
                edges.Add(true);
                edges.Add(false);
            }
            else if (e == release && Down)
            {
                releaseUnseen = true;
            }
            else if (e == press && Down && releaseUnseen)
            {
                releaseUnseen = false;
                edges.Add(false);
                edges.Add(true);
            }
        }
    }

    /// <summary>Lets the button go and forgets unseen raw events; true when it was down (an up edge is due).</summary>
    public bool Lift()
    {
        pressUnseen = false;
        releaseUnseen = false;
        bool was = Down;
        Down = false;
        return was;
    }
}

/// <summary>
/// Key state to key-down and key-up events. Several devices may report one key (two keyboard keys, a button
/// and a stick); the key is down while any of them is. A tap too short to be seen down is held for one frame. A key
/// down while a tool over the window had the keyboard (Enter that confirms a field) is the tool's until it is let go:
/// the game does not see it go down when the tool lets the keyboard go a frame later.
/// </summary>
internal sealed class KeyTracker
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    private readonly bool[] reported = new bool[KeyCount];
    private readonly bool[] tapped = new bool[KeyCount];
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] taken = new bool[KeyCount];

    public void BeginFrame()
    {
        Array.Clear(reported);
        Array.Clear(tapped);
    }

    public void Report(Key key, bool down, bool tapped)
    {
        reported[(int)key] |= down;
        this.tapped[(int)key] |= tapped;
    }

    public void EndFrame(PlatformInput input)
    {
        for (int k = 1; k < KeyCount; k++)
        {
            // A fresh press (a tap seen this frame) or a let-go ends the tool's hold on a key.
            if (taken[k] && (tapped[k] || !reported[k]))
            {
                taken[k] = false;
            }

            bool now = !taken[k] && (reported[k] || (tapped[k] && !held[k]));
            if (now && !held[k])
            {
                held[k] = true;
                input.QueueKeyDown((Key)k);
            }
            else if (!now && held[k])
            {
                held[k] = false;
                input.QueueKeyUp((Key)k);
            }
        }
    }

    public void ReleaseAll(PlatformInput input)
    {
        for (int k = 1; k < KeyCount; k++)
        {
            if (held[k])
            {
                held[k] = false;
                input.QueueKeyUp((Key)k);
            }
        }
    }

    /// <summary>Ends the frame with the keyboard a tool's: what the game held is released, and keys down now are the tool's.</summary>
    public void Withhold(PlatformInput input)
    {
        ReleaseAll(input);
        for (int k = 1; k < KeyCount; k++)
        {
            taken[k] |= reported[k] || tapped[k];
        }
    }
}
