using PoseMatch.Engine;

namespace PoseMatch.Desktop;

/// <summary>What the command line asked for. Paths are absolute.</summary>
internal sealed record DesktopOptions
{
    public const int DefaultWidth = 540;
    public const int DefaultHeight = 960;

    public int Width { get; init; } = DefaultWidth;

    public int Height { get; init; } = DefaultHeight;

    /// <summary>Whether --width or --height was given (else the window may open at the size the player left it).</summary>
    public bool SizeGiven { get; init; }

    /// <summary>Seed of the shared random source; null draws one (and logs it, so the run can be repeated).</summary>
    public int? Seed { get; init; }

    /// <summary>The data folder asked for; null means the per-user default.</summary>
    public string? DataDir { get; init; }

    /// <summary>Scene to load first; null means the content's default scene.</summary>
    public string? Scene { get; init; }

    /// <summary>Quit after this many frames; null runs until the window closes.</summary>
    public int? Frames { get; init; }

    /// <summary>Save the last frame here before quitting.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frame time handed to the engine every frame instead of the measured one.</summary>
    public float? FixedDt { get; init; }

    /// <summary>Also write the log to this file.</summary>
    public string? LogPath { get; init; }

    /// <summary>No vsync, no frame cap: draw as fast as the machine can (for measuring).</summary>
    public bool Uncapped { get; init; }

    /// <summary>No multisample antialiasing (it halves the frame rate of a software renderer).</summary>
    public bool NoMsaa { get; init; }

    /// <summary>Log a line each second while playing: frame rate, frame time p50/p99, allocation.</summary>
    public bool Stats { get; init; }

    /// <summary>Multisample antialiasing even on a software renderer, which otherwise goes without it.</summary>
    public bool Msaa { get; init; }

    /// <summary>Draw shapes in flat colour, as when the GPU refuses the lit shader (old drivers; checking that path).</summary>
    public bool FlatShading { get; init; }

    /// <summary>Play this many levels with the scripted player, then quit (exit code 0 when all were won).</summary>
    public int? Autoplay { get; init; }

    /// <summary>Open the window hidden (it still draws and can be read back; for unattended runs).</summary>
    public bool Hidden { get; init; }

    /// <summary>
    /// A simulated safe area (x, y, width, height in pixels from the bottom-left of the starting window), as a
    /// phone with a notch would report it; null means the whole window.
    /// </summary>
    public Rect? SafeArea { get; init; }

    /// <summary>
    /// The safe area for a window of the given size: the simulated one keeps its distances from the four
    /// edges of the starting window, as a notch keeps its size when the window grows or shrinks.
    /// </summary>
    public Rect? SafeAreaFor(int width, int height)
    {
        if (SafeArea is not Rect s)
        {
            return null;
        }

        float left = s.X;
        float bottom = s.Y;
        float right = Width - s.XMax;
        float top = Height - s.YMax;
        float w = Math.Max(1f, width - left - right);
        float h = Math.Max(1f, height - bottom - top);
        return new Rect(Math.Min(left, width - w), Math.Min(bottom, height - h), w, h);
    }

    /// <summary>Open the authoring overlay at start (F1 toggles it in any run).</summary>
    public bool Authoring { get; init; }

    /// <summary>Node path ("Root/Child") the overlay selects at start.</summary>
    public string? Select { get; init; }

    /// <summary>Open <see cref="Level"/> in pose mode: the game does not start, the pose figure is posed and exported.</summary>
    public bool PoseMode { get; init; }

    /// <summary>Letter of the level played first, or that pose mode opens (where a new letter starts from the last level).</summary>
    public string? Level { get; init; }

    /// <summary>Let pose mode's export replace a shipped level.</summary>
    public bool Force { get; init; }

    /// <summary>The designer's level folder: the game plays its levels and pose mode exports to it; null means the data folder's levels folder.</summary>
    public string? LevelsDir { get; init; }

    /// <summary>No sound this run (the audio device is not opened); the saved volumes stay as they are.</summary>
    public bool Mute { get; init; }

    /// <summary>Write every sound as a WAV file into this folder and quit (no window).</summary>
    public string? ExportSoundsDir { get; init; }

    /// <summary>Write the icon at the desktop's sizes as PNG files into this folder and quit.</summary>
    public string? ExportIconsDir { get; init; }
    /// <summary>Record the session into this replay file, frame by frame.</summary>
    public string? RecordPath { get; init; }

    /// <summary>Play this replay file back instead of a new session.</summary>
    public string? ReplayPath { get; init; }

    /// <summary>The old report option: says where the report went (the designers' tool) and quits.</summary>
    public IReadOnlyList<string>? ReportDirs { get; init; }
}

/// <summary>Outcome of reading the command line: options to run with, or an exit code (help, or an error already printed).</summary>
internal readonly record struct CommandLineOutcome(DesktopOptions? Options, int ExitCode);
