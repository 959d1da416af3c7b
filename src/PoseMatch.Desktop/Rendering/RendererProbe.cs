using System.Runtime.InteropServices;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Asks the X server's GL, before the game's window exists, which renderer a window would get: whether to
/// ask for multisampling has to be settled before the window is made, and a software rasteriser pays for
/// every sample. A throwaway 1x1 off-screen context answers in a few milliseconds. Anywhere else (no X
/// display, another system, a GL that refuses) the answer is null and the caller keeps its default.
/// </summary>
internal static unsafe partial class RendererProbe
{
    private const string X11 = "libX11.so.6";
    private const string Gl = "libGL.so.1";

    private const int GlxDrawableType = 0x8010;
    private const int GlxRenderType = 0x8011;
    private const int GlxPbufferBit = 0x4;
    private const int GlxRgbaBit = 0x1;
    private const int GlxRgbaType = 0x8014;
    private const int GlxPbufferWidth = 0x8041;
    private const int GlxPbufferHeight = 0x8040;
    private const uint GlRenderer = 0x1F01;

    /// <summary>The GL renderer string a window on this display would get, or null when it cannot be told.</summary>
    public static string? Renderer()
    {
        if (!OperatingSystem.IsLinux() || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            return null;
        }

        try
        {
            return AskX();
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    /// <summary>The renderer of the GL context current on this thread (the open window's), or null when it cannot be told.</summary>
    public static string? OfCurrentContext()
    {
        if (!OperatingSystem.IsLinux())
        {
            return null;
        }

        try
        {
            byte* text = glGetString(GlRenderer);
            return text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return null;
        }
    }

    private static string? AskX()
    {
        IntPtr display = XOpenDisplay(IntPtr.Zero);
        if (display == IntPtr.Zero)
        {
            return null;
        }

        IntPtr context = IntPtr.Zero;
        nuint pbuffer = 0;
        IntPtr configs = IntPtr.Zero;
        try
        {
            int* want = stackalloc int[] { GlxDrawableType, GlxPbufferBit, GlxRenderType, GlxRgbaBit, 0 };
            int count;
            configs = glXChooseFBConfig(display, XDefaultScreen(display), want, &count);
            if (configs == IntPtr.Zero || count < 1)
            {
                return null;
            }

            IntPtr config = *(IntPtr*)configs;
            int* size = stackalloc int[] { GlxPbufferWidth, 1, GlxPbufferHeight, 1, 0 };
            pbuffer = glXCreatePbuffer(display, config, size);
            context = glXCreateNewContext(display, config, GlxRgbaType, IntPtr.Zero, 1);
            if (pbuffer == 0 || context == IntPtr.Zero || glXMakeContextCurrent(display, pbuffer, pbuffer, context) == 0)
            {
                return null;
            }

            byte* text = glGetString(GlRenderer);
            string? renderer = text == null ? null : Marshal.PtrToStringUTF8((IntPtr)text);
            _ = glXMakeContextCurrent(display, 0, 0, IntPtr.Zero);
            return renderer;
        }
        finally
        {
            if (context != IntPtr.Zero)
            {
                glXDestroyContext(display, context);
            }

            if (pbuffer != 0)
            {
                glXDestroyPbuffer(display, pbuffer);
            }

            if (configs != IntPtr.Zero)
            {
                _ = XFree(configs);
            }

            _ = XCloseDisplay(display);
        }
    }

    [LibraryImport(X11)]
    private static partial IntPtr XOpenDisplay(IntPtr name);

    [LibraryImport(X11)]
    private static partial int XDefaultScreen(IntPtr display);

    [LibraryImport(X11)]
    private static partial int XFree(IntPtr data);

    [LibraryImport(X11)]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport(Gl)]
    private static partial IntPtr glXChooseFBConfig(IntPtr display, int screen, int* attributes, int* count);

    [LibraryImport(Gl)]
    private static partial nuint glXCreatePbuffer(IntPtr display, IntPtr config, int* attributes);

    [LibraryImport(Gl)]
    private static partial void glXDestroyPbuffer(IntPtr display, nuint pbuffer);

    [LibraryImport(Gl)]
    private static partial IntPtr glXCreateNewContext(IntPtr display, IntPtr config, int renderType, IntPtr share, int direct);

    [LibraryImport(Gl)]
    private static partial int glXMakeContextCurrent(IntPtr display, nuint draw, nuint read, IntPtr context);

    [LibraryImport(Gl)]
    private static partial void glXDestroyContext(IntPtr display, IntPtr context);

    [LibraryImport(Gl)]
    private static partial byte* glGetString(uint name);
}
