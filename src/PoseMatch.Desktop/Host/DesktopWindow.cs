using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Desktop.Startup;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Host;

/// <summary>How the window's opening size is chosen against the monitor it opens on.</summary>
internal enum WindowSizing
{
    /// <summary>The size asked for, as it is (command line, scripted runs).</summary>
    AsGiven,

    /// <summary>The largest portrait window that fits the monitor (<see cref="WindowFit.Default"/>).</summary>
    FitMonitor,

    /// <summary>The size asked for (a saved one), shrunk if the monitor cannot hold it (<see cref="WindowFit.Clamp"/>).</summary>
    ClampToMonitor,
}

/// <summary>The native window: opening it, fullscreen, screenshots, closing.</summary>
internal sealed class DesktopWindow : IDisposable
{
    public const int MinWidth = 270;
    public const int MinHeight = 480;

    private DesktopWindow()
    {
    }

    /// <summary>
    /// Opens the window. The library saves its own F12 screenshots (and Ctrl+F12 recordings) into the working
    /// directory it sees when the window opens; it is shown <paramref name="scratch"/>, an empty folder inside the
    /// data folder (<see cref="WindowScratch"/>) that is removed straight after, so those writes fail and nothing
    /// lands outside the data folder.
    /// <para>
    /// The window opens hidden and its log lines are held back until <see cref="Show"/>: the first scene is built
    /// on a worker meanwhile, and a run that stops before its first frame (a damaged level) shows no window at all.
    /// It reads no preferences and writes none until then (<paramref name="knownRenderer"/>, the renderer kept by the
    /// last window, is read beforehand), so the worker has the loop's state to itself.
    /// </para>
    /// </summary>
    /// <returns>The window, or null when the library could not open one (its own warning says why).</returns>
    public static DesktopWindow? Open(DesktopOptions options, string scratch, WindowSizing sizing, string knownRenderer, WindowPlace? place = null)
    {
        var held = new List<string>();
        // High-DPI: on a dense display the window keeps its size in the system's units and draws at full density.
        ConfigFlags flags = ConfigFlags.ResizableWindow | ConfigFlags.HiddenWindow | ConfigFlags.HighDpiWindow;

        // Asking the display costs a whole GL start (a third of a second on a software renderer), so the answer of
        // the last window is kept and the probe runs only on a machine's first start.
        bool decide = !(options.NoMsaa || options.Msaa);
        string known = decide ? knownRenderer : string.Empty;
        string? renderer = !decide ? null : known.Length > 0 ? known : RendererProbe.Renderer();
        (bool multisample, string? note) = Antialiasing.Choose(options.NoMsaa, options.Msaa, renderer);
        if (note != null)
        {
            held.Add(note);
        }

        if (multisample)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);

        string previous = Environment.CurrentDirectory;
        Environment.CurrentDirectory = scratch;
        try
        {
            InitWindow(options.Width, options.Height, DesktopGame.WindowTitle);
        }
        finally
        {
            Environment.CurrentDirectory = previous;
            WindowScratch.Remove(scratch);
        }

        // A display that answered the start-up check can still refuse a GL window (no GLX, a server resetting):
        // every later window call would then crash the process.
        if (!IsWindowReady())
        {
            return null;
        }

        SetWindowMinSize(MinWidth, MinHeight);
        if (sizing != WindowSizing.AsGiven && place is WindowPlace saved && GoBack(saved) is string back)
        {
            held.Add(back);
        }

        if (FitToMonitor(options, sizing) is string fitted)
        {
            held.Add(fitted);
        }

        GameIcon.SetOnWindow();
        SetExitKey(KeyboardKey.Null);

        // From here on the library's warnings are ours to check (shaders, fonts) or the failed F12 writes above.
        SetTraceLogLevel(TraceLogLevel.Error);
        Vector2 at = GetWindowPosition();
        held.Add(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Window open: {WindowPixels.UnitWidth}x{WindowPixels.UnitHeight} at ({at.X:F0}, {at.Y:F0}), OpenGL {Rlgl.GetVersion()}"));
        return new DesktopWindow { Multisampled = multisample, held = held, known = known, decide = decide, hidden = options.Hidden };
    }

    private List<string> held = [];
    private string known = string.Empty;
    private bool decide;
    private bool hidden;

    /// <summary>
    /// Logs the lines held back, keeps the renderer the window got, and shows the window (unless the run asked
    /// for a hidden one). Called once the worker that built the first scene is done.
    /// </summary>
    public void Show()
    {
        foreach (string line in held)
        {
            Log.Info(line);
        }

        held = [];
        if (decide)
        {
            RememberRenderer(known, Multisampled);
        }

        if (!hidden)
        {
            ClearWindowState(ConfigFlags.HiddenWindow);
        }
    }

    /// <summary>Preference: the GL renderer the last window got, which settles antialiasing at the next start.</summary>
    public const string RendererKey = "window.renderer";

    /// <summary>Keeps the renderer the window got; one that changed since the last start sets antialiasing from the next.</summary>
    private static void RememberRenderer(string known, bool multisample)
    {
        string? actual = RendererProbe.OfCurrentContext();
        if (actual == null || actual == known)
        {
            return;
        }

        KeyValueStore.Shared.SetString(RendererKey, actual);
        if (known.Length > 0 && Antialiasing.Choose(false, false, actual).Multisample != multisample)
        {
            Log.Info($"The renderer is now {actual}: antialiasing follows it from the next start");
        }
    }

    /// <summary>Whether the window asked for multisample antialiasing.</summary>
    public bool Multisampled { get; private init; }

    /// <summary>Puts the window back where it was left if that monitor is still there; the log line that says what happened.</summary>
    private static string GoBack(WindowPlace saved)
    {
        var monitors = new List<MonitorArea>();
        for (int i = 0; i < GetMonitorCount(); i++)
        {
            Vector2 origin = GetMonitorPosition(i);
            monitors.Add(new MonitorArea(GetMonitorName_(i), (int)origin.X, (int)origin.Y, GetMonitorWidth(i), GetMonitorHeight(i)));
        }

        if (saved.On(monitors) is not (int x, int y))
        {
            return $"The window's last place on monitor \"{saved.Monitor}\" is not there now; it opens on this one";
        }

        SetWindowPosition(x, y);
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Window back at ({x}, {y}) on monitor \"{saved.Monitor}\"");
    }

    /// <summary>Keeps where the window is, and on which monitor, for <see cref="GoBack"/> at the next start.</summary>
    public static void RememberPlace(KeyValueStore prefs)
    {
        int monitor = GetCurrentMonitor();
        Vector2 at = GetWindowPosition();
        new WindowPlace((int)at.X, (int)at.Y, GetMonitorName_(monitor), monitor).Save(prefs);
    }

    /// <summary>
    /// The monitor is known only once the window is open: resize and centre it there if it must change. Returns
    /// the log line that says so, or null.
    /// </summary>
    private static string? FitToMonitor(DesktopOptions options, WindowSizing sizing)
    {
        if (sizing == WindowSizing.AsGiven)
        {
            return null;
        }

        // The monitor reports pixels; the window's size is in the system's units.
        int monitor = GetCurrentMonitor();
        float scale = WindowPixels.Scale;
        int mw = (int)(GetMonitorWidth(monitor) / scale);
        int mh = (int)(GetMonitorHeight(monitor) / scale);
        (int w, int h) = sizing == WindowSizing.FitMonitor
            ? WindowFit.Default(mw, mh, (options.Width, options.Height))
            : WindowFit.Clamp(options.Width, options.Height, mw, mh);
        if (w == WindowPixels.UnitWidth && h == WindowPixels.UnitHeight)
        {
            return null;
        }

        // Below the usual minimum only on a monitor too small for it.
        SetWindowMinSize(Math.Min(MinWidth, w), Math.Min(MinHeight, h));
        WindowPixels.SetSize(w, h);
        Vector2 origin = GetMonitorPosition(monitor);
        SetWindowPosition((int)origin.X + (int)((mw - w) * scale / 2f), (int)origin.Y + (int)((mh - h) * scale / 2f));
        return string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Window fitted to the {mw}x{mh} monitor: {w}x{h}");
    }

    public static bool IsFullscreen => IsWindowState(ConfigFlags.BorderlessWindowMode);

    /// <summary>Switches between the window and borderless fullscreen; returns whether it is now fullscreen.</summary>
    public bool ToggleFullscreen()
    {
        ToggleBorderlessWindowed();
        bool on = IsFullscreen;
        Log.Info(on ? "Fullscreen (borderless)" : "Windowed");
        return on;
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG at <paramref name="path"/>; call before EndDrawing.</summary>
    public unsafe bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = LoadImageFromScreen();
        int size = 0;
        byte* png;
        try
        {
            fixed (byte* type = ".png\0"u8)
            {
                png = ExportImageToMemory(image, (sbyte*)type, &size);
            }
        }
        finally
        {
            UnloadImage(image);
        }

        // Written from the library's own buffer: no copy of the picture on the managed heap.
        string? problem;
        try
        {
            problem = png == null || size <= 0 ? "the picture could not be encoded" : ScreenshotFile.Write(path, new ReadOnlySpan<byte>(png, size));
        }
        finally
        {
            if (png != null)
            {
                MemFree(png);
            }
        }

        if (problem == null)
        {
            Log.Info($"Screenshot saved: {path}");
            return true;
        }

        Log.Error($"Screenshot could not be saved: {path} ({problem})");
        return false;
    }

    public void Dispose() => CloseWindow();
}
