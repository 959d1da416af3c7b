using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Host;

/// <summary>
/// The window in its framebuffer's pixels, which is what the engine's screen counts in. On a dense display
/// (the window library's high-DPI mode) the window's own size is in the system's units, smaller by
/// <see cref="Scale"/>; the UI is laid out and the pointer read in pixels, so text and handles keep their
/// physical size and stay sharp.
/// </summary>
internal static class WindowPixels
{
    // The framebuffer's own size: the library's window size is in the system's units when the window opens but
    // in pixels after a resize on some systems, so only the framebuffer's is the same either way.
    public static int Width => GetRenderWidth();

    public static int Height => GetRenderHeight();

    /// <summary>The window's width in the system's units (what a saved size and the window library's opening size count in).</summary>
    public static int UnitWidth => (int)MathF.Round(Width / Scale);

    /// <summary>The window's height in the system's units.</summary>
    public static int UnitHeight => (int)MathF.Round(Height / Scale);

    /// <summary>
    /// Framebuffer pixels per window unit (1 on an ordinary display, 2 on a 200 % one); the library reports the
    /// pointer in pixels divided by it.
    /// </summary>
    public static float Scale => Density;

    /// <summary>
    /// Sizes the window to <paramref name="width"/> x <paramref name="height"/> in its own units: the library takes
    /// the system's units on macOS and pixels elsewhere.
    /// </summary>
    public static void SetSize(int width, int height)
    {
        float toLibrary = OperatingSystem.IsMacOS() ? 1f : Scale;
        SetWindowSize((int)MathF.Round(width * toLibrary), (int)MathF.Round(height * toLibrary));
    }

    /// <summary>The display's density as the system reports it for the window (1 when it says nothing usable).</summary>
    public static float Density
    {
        get
        {
            float dpi = GetWindowScaleDPI().X;
            return float.IsFinite(dpi) && dpi > 0.25f ? dpi : 1f;
        }
    }

    /// <summary>
    /// Makes drawing count in framebuffer pixels: the library scales what is drawn from window units to pixels
    /// on a dense display, after every frame start and 3D pass, and the UI is already in pixels.
    /// </summary>
    public static void DrawInPixels() => Raylib_cs.Rlgl.LoadIdentity();
}
