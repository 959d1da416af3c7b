using PoseMatch.Engine;
using PoseMatch.Engine.Runtime;
using PoseMatch.Game.Level;

namespace PoseMatch.Desktop;

/// <summary>How an option's value is written on the command line, and so how it is read and checked.</summary>
internal enum OptionValueKind
{
    /// <summary>Given or not; no value.</summary>
    Switch,

    /// <summary>A whole number in invariant form.</summary>
    WholeNumber,

    /// <summary>A number of seconds with a decimal point.</summary>
    Seconds,

    /// <summary>Any text, as given.</summary>
    Text,

    /// <summary>A file or folder, made absolute.</summary>
    Path,

    /// <summary>Zero or more folders, made absolute.</summary>
    Paths,

    /// <summary>Four whole numbers "x,y,w,h" that must lie inside the starting window.</summary>
    SafeArea,
}

/// <summary>The kinds of run an option can be refused in.</summary>
[Flags]
internal enum RunKinds
{
    None = 0,

    /// <summary>A game session, new or played back (no --pose-mode).</summary>
    Play = 1,

    /// <summary>A level opened for posing (--pose-mode).</summary>
    PoseMode = 2,

    /// <summary>A recorded session played back (--replay): it decides its own seed, frame time, scene and screen.</summary>
    Replay = 4,
}

/// <summary>
/// One command-line option: everything parsing, checking, --help and the run's refusals need to know of it. A setter
/// gets the value in its kind's form, or null (false for a switch) when the option was not given.
/// </summary>
internal sealed record CommandOption(string Name, OptionValueKind Kind, string Help, Func<DesktopOptions, object?, DesktopOptions> Set)
{
    /// <summary>The value's placeholder in --help; null shows the option's name.</summary>
    public string? ValueName { get; init; }

    /// <summary>The value --help names as the default (the setter's own fallback when the option is not given).</summary>
    public int? Default { get; init; }

    /// <summary>Smallest value allowed (numbers).</summary>
    public double? Min { get; init; }

    /// <summary>Largest value allowed (numbers); null leaves it open.</summary>
    public double? Max { get; init; }

    /// <summary>A check of a given text value: null, or the one-line problem.</summary>
    public Func<string, string?>? Check { get; init; }

    /// <summary>The runs the option is refused in.</summary>
    public RunKinds RefusedIn { get; init; }

    /// <summary>Why the option is refused in pose mode (when <see cref="RefusedIn"/> holds it).</summary>
    public string? PoseModeRefusal { get; init; }

    /// <summary>Another option that must be given with this one.</summary>
    public string? Needs { get; init; }

    /// <summary>An option that asks for the opposite: the two are refused together.</summary>
    public string? OppositeOf { get; init; }
}

/// <summary>The game's command-line options, in --help's order.</summary>
internal static class CommandOptions
{
    public const string PoseMode = "--pose-mode";
    public const string Replay = "--replay";

    public static readonly IReadOnlyList<CommandOption> All =
    [
        Number("--width", "Window width in pixels", (o, v) => o with { Width = v ?? DesktopOptions.DefaultWidth, SizeGiven = o.SizeGiven || v != null }) with
        {
            Default = DesktopOptions.DefaultWidth, Min = DesktopCommandLine.MinWindowSide, Max = DesktopCommandLine.MaxWindowSide, RefusedIn = RunKinds.Replay,
        },
        Number("--height", "Window height in pixels", (o, v) => o with { Height = v ?? DesktopOptions.DefaultHeight, SizeGiven = o.SizeGiven || v != null }) with
        {
            Default = DesktopOptions.DefaultHeight, Min = DesktopCommandLine.MinWindowSide, Max = DesktopCommandLine.MaxWindowSide, RefusedIn = RunKinds.Replay,
        },
        Number("--seed", "Seed of the random source (default: a new one each run, logged)", (o, v) => o with { Seed = v }) with { RefusedIn = RunKinds.Replay },
        FilePath("--data-dir", "Folder for preferences, analytics and screenshots (default: the per-user data folder)", (o, v) => o with { DataDir = v }) with { ValueName = null },
        Text("--scene", "NAME", "Scene to start in", (o, v) => o with { Scene = v }) with
        {
            Check = s => string.IsNullOrWhiteSpace(s) ? "--scene needs a scene name" : null,
            RefusedIn = RunKinds.PoseMode | RunKinds.Replay,
            PoseModeRefusal = "--pose-mode opens its own scene; leave out --scene",
        },
        Number("--frames", "Quit after N frames", (o, v) => o with { Frames = v }) with { ValueName = "N", Min = 1 },
        Number("--autoplay", "Play N levels with the scripted player and quit (exit code 0 when all were won; with --screenshot, pictures of each level's posing, match, flail and end beside it; with --scene menu or levels, the keys and mouse work the menus until a level opens)",
            (o, v) => o with { Autoplay = v }) with { ValueName = "N", Min = 1, RefusedIn = RunKinds.Replay },
        FilePath("--screenshot", "Save the last frame as a PNG before quitting", (o, v) => o with { ScreenshotPath = v }) with
        {
            Check = p => p.EndsWith(".png", StringComparison.OrdinalIgnoreCase) ? null : $"--screenshot must name a .png file, got '{p}'",
        },
        new CommandOption("--fixed-dt", OptionValueKind.Seconds, "Drive the engine with this frame time instead of the clock (reproducible runs)", (o, v) => o with { FixedDt = (float?)v })
        {
            ValueName = "SECONDS", Min = DesktopCommandLine.MinFixedDt, Max = Time.MaxFrameTime, RefusedIn = RunKinds.Replay,
        },
        FilePath("--log", "Also write the log to this file", (o, v) => o with { LogPath = v }),
        Switch("--uncapped", "No vsync and no frame cap (to measure the frame rate)", (o, v) => o with { Uncapped = v }),
        Switch("--stats", "Log a line each second: frame rate, frame time p50/p99, allocation and collections", (o, v) => o with { Stats = v }),
        Switch("--no-msaa", "No multisample antialiasing (faster on software renderers)", (o, v) => o with { NoMsaa = v }),
        Switch("--msaa", "Multisample antialiasing even on a software renderer (which goes without by default)", (o, v) => o with { Msaa = v }) with { OppositeOf = "--no-msaa" },
        Switch("--flat-shading", "Draw shapes in flat colour, without lighting (for GPUs that refuse the lighting shader)", (o, v) => o with { FlatShading = v }),
        Switch("--hidden", "Open the window hidden (unattended runs)", (o, v) => o with { Hidden = v }),
        Switch("--authoring", "Open the authoring overlay at start (F1 toggles it)", (o, v) => o with { Authoring = v }),
        Text("--select", "PATH", "Node the authoring overlay selects at start", (o, v) => o with { Select = v }),
        Switch(PoseMode, "Open a level for posing its figure and exporting it (needs --level)", (o, v) => o with { PoseMode = v }) with
        {
            Needs = "--level", RefusedIn = RunKinds.Replay,
        },
        Text("--level", "LETTER", "Letter of the level to play first (opens the pose scene), or to open in pose mode, where a new letter makes a new level", (o, v) => o with { Level = v }) with
        {
            Check = l => LevelLetter.TryParse(l, out _) ? null : $"--level must be one capital letter A to Z, got '{l}'",
        },
        Switch("--force", "Let pose mode's export replace a shipped level", (o, v) => o with { Force = v }) with { RefusedIn = RunKinds.Play },
        FilePath("--levels-dir", "Folder of the designer's level files: the game plays them over the shipped ones and pose mode exports there (default: the data folder's levels)",
            (o, v) => o with { LevelsDir = v }),
        new CommandOption("--safe-area", OptionValueKind.SafeArea, "Simulate a notch: the safe area as x,y,w,h in pixels from the window's bottom-left", (o, v) => o with { SafeArea = (Rect?)v })
        {
            ValueName = "X,Y,W,H", RefusedIn = RunKinds.Replay,
        },
        Switch("--mute", "No sound this run (the saved volumes are kept)", (o, v) => o with { Mute = v }),
        FilePath("--export-sounds", "Write every sound and the music loop as WAV files into this folder and quit", (o, v) => o with { ExportSoundsDir = v }) with { ValueName = "DIR" },
        FilePath("--export-icons", "Write the game's icon at the desktop's sizes (16 to 512 pixels) as PNG files into this folder and quit", (o, v) => o with { ExportIconsDir = v }) with
        {
            ValueName = "DIR",
        },
        FilePath("--record", "Record the session into a replay file (F9 in play records into the data folder's replays)", (o, v) => o with { RecordPath = v }) with
        {
            RefusedIn = RunKinds.PoseMode | RunKinds.Replay,
            PoseModeRefusal = "--record records a game session; pose mode is not one",
        },
        FilePath(Replay, "Play a replay file back: the same run, frame for frame (Space pauses, 1, 2 and 4 set the speed, Esc ends it)", (o, v) => o with { ReplayPath = v }),
        new CommandOption("--report", OptionValueKind.Paths, "Moved: the level report is the designers' tool (dotnet run --project tools/PoseMatch.Report -- DIR ...); this prints that and quits",
            (o, v) => o with { ReportDirs = (IReadOnlyList<string>?)v }) { ValueName = "DIR" },
    ];

    /// <summary>The option of this name; the table is small enough to search.</summary>
    public static CommandOption Named(string name) => All.First(o => o.Name == name);

    private static CommandOption Switch(string name, string help, Func<DesktopOptions, bool, DesktopOptions> set) =>
        new(name, OptionValueKind.Switch, help, (o, v) => set(o, v is true));

    private static CommandOption Number(string name, string help, Func<DesktopOptions, int?, DesktopOptions> set) =>
        new(name, OptionValueKind.WholeNumber, help, (o, v) => set(o, (int?)v));

    private static CommandOption Text(string name, string valueName, string help, Func<DesktopOptions, string?, DesktopOptions> set) =>
        new(name, OptionValueKind.Text, help, (o, v) => set(o, (string?)v)) { ValueName = valueName };

    private static CommandOption FilePath(string name, string help, Func<DesktopOptions, string?, DesktopOptions> set) =>
        new(name, OptionValueKind.Path, help, (o, v) => set(o, (string?)v)) { ValueName = "PATH" };
}
