using System.Runtime.InteropServices;

namespace PoseMatch.Desktop.Input;

/// <summary>What the primary or the secondary button did between two reads, in order.</summary>
internal enum RawButton
{
    Press,
    Release,
    SecondaryPress,
    SecondaryRelease,
}

/// <summary>
/// Every press and release of the primary and secondary mouse buttons, read from the X server's input extension on a connection of
/// our own. The window library samples the button once per frame, so a press and release that arrive together (a
/// touchpad tap, a synthetic click) look like nothing happened; these raw events are queued one by one and read in
/// order. Raw events are sent to every client that asks for them on the root window, whoever holds the pointer, so
/// the window library's own events are untouched. A press counts only when the pointer is inside the game's window
/// and the window has the focus; releases always count (a press begun inside may end anywhere).
/// </summary>
internal sealed partial class X11RawButtons : IDisposable
{
    private const string X11 = "libX11.so.6";
    private const string Xi = "libXi.so.6";
    private const int GenericEvent = 35;
    private const int XIAllMasterDevices = 1;
    private const int XIRawButtonPress = 15;
    private const int XIRawButtonRelease = 16;
    private const int PrimaryButton = 1;
    private const int SecondaryButton = 3;

    // XGenericEventCookie and XIRawEvent offsets on 64-bit Linux.
    private const int CookieExtension = 32;
    private const int CookieEvType = 36;
    private const int CookieData = 48;
    private const int RawDetail = 56;

    private readonly IntPtr display;
    private readonly IntPtr root;
    private readonly int opcode;
    private readonly byte[] eventBuffer = new byte[192];

    private X11RawButtons(IntPtr display, IntPtr root, int opcode)
    {
        this.display = display;
        this.root = root;
        this.opcode = opcode;
    }

    /// <summary>Opens a second connection to the game's X display and asks for raw button events; null, with the reason, where that cannot be had.</summary>
    public static X11RawButtons? TryOpen(out string? problem)
    {
        if (!OperatingSystem.IsLinux() || Environment.GetEnvironmentVariable("DISPLAY") is not { Length: > 0 } name)
        {
            problem = "not an X11 session";
            return null;
        }

        try
        {
            IntPtr d = XOpenDisplay(name);
            if (d == IntPtr.Zero)
            {
                problem = $"display {name} does not open a second time";
                return null;
            }

            int major = 2, minor = 2;
            if (!XQueryExtension(d, "XInputExtension", out int code, out _, out _) || XIQueryVersion(d, ref major, ref minor) != 0)
            {
                XCloseDisplay(d);
                problem = "the X server has no input extension 2.2";
                return null;
            }

            IntPtr rootWindow = XDefaultRootWindow(d);
            Span<byte> bits = stackalloc byte[4];
            bits[XIRawButtonPress >> 3] |= (byte)(1 << (XIRawButtonPress & 7));
            bits[XIRawButtonRelease >> 3] |= (byte)(1 << (XIRawButtonRelease & 7));
            unsafe
            {
                fixed (byte* maskBits = bits)
                {
                    var mask = new XIEventMask { DeviceId = XIAllMasterDevices, MaskLength = bits.Length, Mask = (IntPtr)maskBits };
                    if (XISelectEvents(d, rootWindow, ref mask, 1) != 0)
                    {
                        XCloseDisplay(d);
                        problem = "raw button events were refused";
                        return null;
                    }
                }
            }

            XFlush(d);
            problem = null;
            return new X11RawButtons(d, rootWindow, code);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            problem = $"libX11 or libXi is missing ({e.Message})";
            return null;
        }
    }

    /// <summary>
    /// Appends the buttons' presses and releases since the last read to <paramref name="into"/>, in order.
    /// <paramref name="windowRect"/> is the game window's client area in screen pixels (x, y, width, height).
    /// </summary>
    public void Read(List<RawButton> into, (int X, int Y, int Width, int Height) windowRect, bool focused)
    {
        while (XPending(display) > 0)
        {
            XNextEvent(display, eventBuffer);
            if (BitConverter.ToInt32(eventBuffer, 0) != GenericEvent || BitConverter.ToInt32(eventBuffer, CookieExtension) != opcode)
            {
                continue;
            }

            int evtype = BitConverter.ToInt32(eventBuffer, CookieEvType);
            if ((evtype != XIRawButtonPress && evtype != XIRawButtonRelease) || !XGetEventData(display, eventBuffer))
            {
                continue;
            }

            IntPtr data = (IntPtr)BitConverter.ToInt64(eventBuffer, CookieData);
            int button = data == IntPtr.Zero ? 0 : Marshal.ReadInt32(data, RawDetail);
            XFreeEventData(display, eventBuffer);
            if (button != PrimaryButton && button != SecondaryButton)
            {
                continue;
            }

            bool primary = button == PrimaryButton;
            if (evtype == XIRawButtonRelease)
            {
                into.Add(primary ? RawButton.Release : RawButton.SecondaryRelease);
            }
            else if (focused && PointerInside(windowRect))
            {
                into.Add(primary ? RawButton.Press : RawButton.SecondaryPress);
            }
        }
    }

    public void Dispose() => XCloseDisplay(display);

    private bool PointerInside((int X, int Y, int Width, int Height) r)
    {
        if (!XQueryPointer(display, root, out _, out _, out int x, out int y, out _, out _, out _))
        {
            return false;
        }

        return x >= r.X && y >= r.Y && x < r.X + r.Width && y < r.Y + r.Height;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct XIEventMask
    {
        public int DeviceId;
        public int MaskLength;
        public IntPtr Mask;
    }

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string name);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(X11)]
    private static partial IntPtr XDefaultRootWindow(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFlush(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XPending(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XNextEvent(IntPtr display, [Out] byte[] xevent);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XGetEventData(IntPtr display, [In, Out] byte[] cookie);

    [LibraryImport(X11)]
    private static partial void XFreeEventData(IntPtr display, [In, Out] byte[] cookie);

    [LibraryImport(X11, StringMarshalling = StringMarshalling.Utf8)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryExtension(IntPtr display, string name, out int majorOpcode, out int firstEvent, out int firstError);

    [LibraryImport(X11)]
    [return: MarshalAs(UnmanagedType.Bool)]
    private static partial bool XQueryPointer(IntPtr display, IntPtr window, out IntPtr rootReturn, out IntPtr childReturn, out int rootX, out int rootY, out int winX, out int winY, out uint mask);

    [LibraryImport(Xi)]
    private static partial int XIQueryVersion(IntPtr display, ref int major, ref int minor);

    [LibraryImport(Xi)]
    private static partial int XISelectEvents(IntPtr display, IntPtr window, ref XIEventMask mask, int count);
}
