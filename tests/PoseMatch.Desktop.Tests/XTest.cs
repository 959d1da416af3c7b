using System.Runtime.InteropServices;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// Real input through the X server's test extension (the window library ignores events sent to a window
/// directly, but treats these like a person at the keyboard and mouse).
/// </summary>
internal sealed partial class XTest : IDisposable
{
    public const uint KeyF11 = 0xFFC8;
    public const uint KeyF12 = 0xFFC9;
    public const uint KeyEscape = 0xFF1B;
    public const uint KeyQ = 0x71;
    public const uint KeyLeft = 0xFF51;
    public const uint KeyRight = 0xFF53;
    public const uint KeyReturn = 0xFF0D;
    public const uint KeyL = 0x6C;
    public const uint KeyS = 0x73;
    public const uint KeySpace = 0x20;
    public const uint KeyTab = 0xFF09;
    public const uint KeyUp = 0xFF52;
    public const uint KeyDown = 0xFF54;
    public const uint KeyShift = 0xFFE1;

    /// <summary>The keys 1 to 9 are their characters.</summary>
    public static uint KeyDigit(int digit) => (uint)('0' + digit);

    private const string X11 = "libX11.so.6";
    private const string Xtst = "libXtst.so.6";

    private readonly IntPtr display;

    private XTest(IntPtr display) => this.display = display;

    /// <summary>Whether the X client and test-extension libraries are installed.</summary>
    public static bool LibrariesPresent(out string? reason)
    {
        foreach (string lib in new[] { X11, Xtst })
        {
            if (!NativeLibrary.TryLoad(lib, out IntPtr handle))
            {
                reason = $"{lib} is not installed";
                return false;
            }

            NativeLibrary.Free(handle);
        }

        reason = null;
        return true;
    }

    /// <summary>A connection to <paramref name="displayName"/>, or null (with the reason) when the libraries or the display are missing.</summary>
    public static XTest? TryOpen(string displayName, out string? reason)
    {
        try
        {
            // The server already accepts clients (it said so on start), so one try is enough.
            IntPtr d = XOpenDisplay(displayName);
            if (d == IntPtr.Zero)
            {
                reason = $"cannot open display {displayName}";
                return null;
            }

            if (!XTestQueryExtension(d, out _, out _, out _, out _))
            {
                XCloseDisplay(d);
                reason = "the X server has no XTEST extension";
                return null;
            }

            reason = null;
            return new XTest(d);
        }
        catch (DllNotFoundException ex)
        {
            reason = $"libXtst or libX11 is not installed ({ex.Message})";
            return null;
        }
    }

    public void MoveTo(int x, int y)
    {
        XTestFakeMotionEvent(display, -1, x, y, 0);
        XFlush(display);
    }

    /// <summary>Presses or releases a mouse button: 1 the primary, 3 the secondary.</summary>
    public void Button(bool press, uint button = 1)
    {
        XTestFakeButtonEvent(display, button, press, 0);
        XFlush(display);
    }

    public void Key(uint keysym, bool press)
    {
        byte code = XKeysymToKeycode(display, (nuint)keysym);
        XTestFakeKeyEvent(display, code, press, 0);
        XFlush(display);
    }

    /// <summary>
    /// A key pressed and let go, held for <paramref name="hold"/> (<see cref="KeyHold"/> by default) and then left
    /// up as long, so a frame-sampled game sees the press, the release, and the next tap as a new press.
    /// </summary>
    public void Tap(uint keysym, TimeSpan? hold = null)
    {
        Key(keysym, press: true);
        HoldInput(hold ?? KeyHold);
        Key(keysym, press: false);
        HoldInput(hold ?? KeyHold);
    }

    /// <summary>A left click at a screen point: a rest on the point, then a press held for a few frames.</summary>
    public void Click(int x, int y)
    {
        MoveTo(x, y);
        HoldInput(ButtonHold);
        Button(press: true);
        HoldInput(ButtonHold);
        Button(press: false);
        HoldInput(ButtonHold);
    }

    /// <summary>A click whose press and release go out back to back, well inside one frame (a touchpad tap), after a rest on the point.</summary>
    public void InstantClick(int x, int y, uint button = 1)
    {
        MoveTo(x, y);
        HoldInput(ButtonHold);
        Button(press: true, button);
        Button(press: false, button);
    }

    /// <summary>A person's drag with the primary button: press on the start, travel in small steps, rest, let go.</summary>
    public void Drag(int fromX, int fromY, int toX, int toY, int steps = 24)
    {
        MoveTo(fromX, fromY);
        HoldInput(ButtonHold);
        Button(press: true);
        HoldInput(ButtonHold);
        for (int i = 1; i <= steps; i++)
        {
            MoveTo(fromX + ((toX - fromX) * i / steps), fromY + ((toY - fromY) * i / steps));
            HoldInput(DragStep);
        }

        HoldInput(ButtonHold);
        Button(press: false);
        HoldInput(ButtonHold);
    }

    // How long a person's input lasts. These pace the input (a game samples it once a frame, so a press and its
    // release sent together may look like no press at all); they wait for nothing. Anything the test waits for
    // is a line of the game's output, with a deadline.
    private static readonly TimeSpan KeyHold = TimeSpan.FromMilliseconds(80);
    private static readonly TimeSpan ButtonHold = TimeSpan.FromMilliseconds(100);
    private static readonly TimeSpan DragStep = TimeSpan.FromMilliseconds(20);

    /// <summary>A person's pause between two inputs (the game's own timing, such as a cool-down, decides what they do).</summary>
    public static void Rest(TimeSpan time) => HoldInput(time);

    private static void HoldInput(TimeSpan time) => Thread.Sleep(time);

    /// <summary>Takes the keyboard focus from every window (as switching to another program would).</summary>
    public void DropFocus()
    {
        XSetInputFocus(display, IntPtr.Zero, 0, 0);
        XFlush(display);
    }

    /// <summary>Gives the focus back to whatever window the pointer is over.</summary>
    public void FocusUnderPointer()
    {
        XSetInputFocus(display, 1, 1, 0);
        XFlush(display);
    }

    public void Dispose() => XCloseDisplay(display);

    [LibraryImport(X11)]
    private static partial int XSetInputFocus(IntPtr display, IntPtr window, int revertTo, nuint time);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial byte XKeysymToKeycode(IntPtr display, nuint keysym);

    [LibraryImport(Xtst)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XTestQueryExtension(IntPtr display, out int eventBase, out int errorBase, out int major, out int minor);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeMotionEvent(IntPtr display, int screen, int x, int y, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeButtonEvent(IntPtr display, uint button, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);

    [LibraryImport(Xtst)]
    private static partial int XTestFakeKeyEvent(IntPtr display, uint keycode, [MarshalAs(UnmanagedType.Bool)] bool press, nuint delay);
}
