using PoseMatch.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop;

/// <summary>The native window: opening it, fullscreen, screenshots, closing.</summary>
internal sealed class DesktopWindow : IDisposable
{
    private const int MinWidth = 270;
    private const int MinHeight = 480;

    private DesktopWindow()
    {
    }

    /// <summary>
    /// Opens the window. The library saves its own F12 screenshots (and Ctrl+F12 recordings) into the working
    /// directory it sees when the window opens; it is shown an empty folder inside the data folder that is
    /// removed straight after, so those writes fail and nothing lands outside the data folder.
    /// </summary>
    public static DesktopWindow Open(DesktopOptions options, string dataDir)
    {
        ConfigFlags flags = ConfigFlags.ResizableWindow;
        if (!options.NoMsaa)
        {
            flags |= ConfigFlags.Msaa4xHint;
        }

        if (!options.Uncapped)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        if (options.Hidden)
        {
            flags |= ConfigFlags.HiddenWindow;
        }

        SetTraceLogLevel(TraceLogLevel.Warning);
        SetConfigFlags(flags);

        string previous = Environment.CurrentDirectory;
        string decoy = Path.Combine(dataDir, ".window-" + Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        Directory.CreateDirectory(decoy);
        Environment.CurrentDirectory = decoy;
        try
        {
            InitWindow(options.Width, options.Height, DesktopGame.WindowTitle);
        }
        finally
        {
            Environment.CurrentDirectory = previous;
            TryDelete(decoy);
        }

        SetWindowMinSize(MinWidth, MinHeight);
        SetExitKey(KeyboardKey.Null);

        // From here on the library's warnings are ours to check (shaders, fonts) or the failed F12 writes above.
        SetTraceLogLevel(TraceLogLevel.Error);
        Vector2 at = GetWindowPosition();
        Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"Window open: {GetScreenWidth()}x{GetScreenHeight()} at ({at.X:F0}, {at.Y:F0}), OpenGL {Rlgl.GetVersion()}"));
        return new DesktopWindow();
    }

    public void ToggleFullscreen()
    {
        ToggleBorderlessWindowed();
        Log.Info(IsWindowState(ConfigFlags.BorderlessWindowMode) ? "Fullscreen (borderless)" : "Windowed");
    }

    /// <summary>Saves what has been drawn so far this frame as a PNG at <paramref name="path"/>; call before EndDrawing.</summary>
    public bool SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        Image image = LoadImageFromScreen();
        try
        {
            if (ExportImage(image, path))
            {
                Log.Info($"Screenshot saved: {path}");
                return true;
            }
        }
        finally
        {
            UnloadImage(image);
        }

        Log.Error($"Screenshot could not be saved: {path}");
        return false;
    }

    public void Dispose() => CloseWindow();

    private static void TryDelete(string dir)
    {
        try
        {
            Directory.Delete(dir, recursive: true);
        }
        catch (IOException ex)
        {
            Log.Warning($"Could not remove {dir}: {ex.Message}");
        }
        catch (UnauthorizedAccessException ex)
        {
            Log.Warning($"Could not remove {dir}: {ex.Message}");
        }
    }
}
