using System.Runtime.InteropServices;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// The window library takes the process down when it cannot reach a display or OpenGL, so the program looks
/// first and exits with a clear message instead. Its Linux build talks to X11 only, so a Wayland session needs
/// XWayland (which sets DISPLAY).
/// <para>
/// The check's connection is kept open until the window is (<see cref="LetGo"/>). An X server with no client left
/// resets itself (Xvfb does by default), and one still resetting when the window library connects gives it no GL:
/// the library then calls GL through null pointers while opening the window and the process dies of a segmentation
/// fault. A slow machine makes the reset slow, so this hit one start in a few under load. Held open, the check's
/// connection keeps the server from resetting between the check and the window.
/// </para>
/// </summary>
internal static class DisplayCheck
{
    public const int NoDisplayExitCode = 2;

    private static IntPtr heldLibrary;
    private static IntPtr heldConnection;

    private const string XvfbHint =
        "On a headless machine, run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet PoseMatch.dll";

    private const string LibraryHint =
        "install the X11 and OpenGL libraries (Debian/Ubuntu: apt-get install libx11-6 libxrandr2 libxi6 libxcursor1 " +
        "libxinerama1 libgl1 libglx-mesa0 libgl1-mesa-dri)";

    /// <summary>Null when a window can be opened, else the one line that says why not and what to do.</summary>
    public static string? Problem(Func<string, string?> getEnvironment) => Problem(getEnvironment, ProbeX11);

    /// <param name="getEnvironment">Reads an environment variable.</param>
    /// <param name="probe">Tries the X display named by DISPLAY: null if it answers, else why not.</param>
    public static string? Problem(Func<string, string?> getEnvironment, Func<string, string?> probe)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        string? display = getEnvironment("DISPLAY");
        if (string.IsNullOrWhiteSpace(display))
        {
            if (!string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY")))
            {
                return "PoseMatch: WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11, so enable XWayland. " + XvfbHint;
            }

            return "PoseMatch: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). " + XvfbHint;
        }

        return probe(display);
    }

    /// <summary>Closes the check's connection to the X server, once the window holds its own (or the run ends without one).</summary>
    public static unsafe void LetGo()
    {
        if (heldConnection == IntPtr.Zero)
        {
            return;
        }

        var close = (delegate* unmanaged<IntPtr, int>)NativeLibrary.GetExport(heldLibrary, "XCloseDisplay");
        _ = close(heldConnection);
        NativeLibrary.Free(heldLibrary);
        (heldLibrary, heldConnection) = (IntPtr.Zero, IntPtr.Zero);
    }

    /// <summary>
    /// Connects to the X server (and checks OpenGL is installed), as the window library is about to; the connection
    /// stays open until <see cref="LetGo"/>.
    /// </summary>
    private static unsafe string? ProbeX11(string display)
    {
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return "PoseMatch: libX11.so.6 is missing; " + LibraryHint + ".";
        }

        IntPtr connection = IntPtr.Zero;
        try
        {
            var open = (delegate* unmanaged<byte*, IntPtr>)NativeLibrary.GetExport(x11, "XOpenDisplay");

            // A null name makes the library read DISPLAY itself, exactly as the window library will.
            connection = open(null);
            if (connection == IntPtr.Zero)
            {
                return $"PoseMatch: cannot connect to the X display '{display}' (DISPLAY). Is its X server running, and may this user use it? " + XvfbHint;
            }

            LetGo();
            (heldLibrary, heldConnection) = (x11, connection);
        }
        finally
        {
            if (connection == IntPtr.Zero)
            {
                NativeLibrary.Free(x11);
            }
        }

        foreach (string gl in new[] { "libGLX.so.0", "libGL.so.1" })
        {
            if (NativeLibrary.TryLoad(gl, out IntPtr handle))
            {
                NativeLibrary.Free(handle);
                return null;
            }
        }

        return "PoseMatch: OpenGL (libGL.so.1) is missing; " + LibraryHint + ".";
    }
}
