using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Engine;
using PoseMatch.Engine.Runtime;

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

    /// <summary>Print the per-level table of these data folders' analytics and draw its chart, then quit; empty means the data folder.</summary>
    public IReadOnlyList<string>? ReportDirs { get; init; }
}

/// <summary>Outcome of reading the command line: options to run with, or an exit code (help, or an error already printed).</summary>
internal readonly record struct CommandLineOutcome(DesktopOptions? Options, int ExitCode);

/// <summary>Reads the command line. Bad values are reported in one line each and give exit code 2.</summary>
internal static class DesktopCommandLine
{
    public const int UsageExitCode = 2;
    private const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    /// <summary>Shortest fixed frame time: a millisecond is already far finer than any display shows.</summary>
    public const float MinFixedDt = 0.001f;

    public static CommandLineOutcome Parse(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);

        // A player's double-click gives no arguments: the defaults, without building the parser (a noticeable
        // part of start-up).
        if (args.Length == 0)
        {
            return new CommandLineOutcome(new DesktopOptions(), 0);
        }

        var width = new Option<int>("--width") { Description = "Window width in pixels", DefaultValueFactory = _ => DesktopOptions.DefaultWidth, CustomParser = r => WholeNumber(r) ?? 0 };
        var height = new Option<int>("--height") { Description = "Window height in pixels", DefaultValueFactory = _ => DesktopOptions.DefaultHeight, CustomParser = r => WholeNumber(r) ?? 0 };
        var seed = new Option<int?>("--seed") { Description = "Seed of the random source (default: a new one each run, logged)", CustomParser = WholeNumber };
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, analytics and screenshots (default: the per-user data folder)" };
        var scene = new Option<string?>("--scene") { Description = "Scene to start in", HelpName = "NAME" };
        var autoplay = new Option<int?>("--autoplay") { Description = "Play N levels with the scripted player and quit (exit code 0 when all were won; with --screenshot, pictures of each level's posing, match, flail and end beside it; with --scene menu or levels, the keys and mouse work the menus until a level opens)", HelpName = "N", CustomParser = WholeNumber };
        var frames = new Option<int?>("--frames") { Description = "Quit after N frames", HelpName = "N", CustomParser = WholeNumber };
        var screenshot = new Option<string?>("--screenshot") { Description = "Save the last frame as a PNG before quitting", HelpName = "PATH" };
        var fixedDt = new Option<float?>("--fixed-dt") { Description = "Drive the engine with this frame time instead of the clock (reproducible runs)", HelpName = "SECONDS", CustomParser = Seconds };
        var log = new Option<string?>("--log") { Description = "Also write the log to this file", HelpName = "PATH" };
        var uncapped = new Option<bool>("--uncapped") { Description = "No vsync and no frame cap (to measure the frame rate)" };
        var noMsaa = new Option<bool>("--no-msaa") { Description = "No multisample antialiasing (faster on software renderers)" };
        var stats = new Option<bool>("--stats") { Description = "Log a line each second: frame rate, frame time p50/p99, allocation and collections" };
        var msaa = new Option<bool>("--msaa") { Description = "Multisample antialiasing even on a software renderer (which goes without by default)" };
        var flatShading = new Option<bool>("--flat-shading") { Description = "Draw shapes in flat colour, without lighting (for GPUs that refuse the lighting shader)" };
        var hidden = new Option<bool>("--hidden") { Description = "Open the window hidden (unattended runs)" };
        var safeArea = new Option<string?>("--safe-area") { Description = "Simulate a notch: the safe area as x,y,w,h in pixels from the window's bottom-left", HelpName = "X,Y,W,H" };
        var authoring = new Option<bool>("--authoring") { Description = "Open the authoring overlay at start (F1 toggles it)" };
        var select = new Option<string?>("--select") { Description = "Node the authoring overlay selects at start", HelpName = "PATH" };
        var poseMode = new Option<bool>("--pose-mode") { Description = "Open a level for posing its figure and exporting it (needs --level)" };
        var level = new Option<string?>("--level") { Description = "Letter of the level to play first (opens the pose scene), or to open in pose mode, where a new letter makes a new level", HelpName = "LETTER" };
        var force = new Option<bool>("--force") { Description = "Let pose mode's export replace a shipped level" };
        var mute = new Option<bool>("--mute") { Description = "No sound this run (the saved volumes are kept)" };
        var exportSounds = new Option<string?>("--export-sounds") { Description = "Write every sound and the music loop as WAV files into this folder and quit", HelpName = "DIR" };
        var record = new Option<string?>("--record") { Description = "Record the session into a replay file (F9 in play records into the data folder's replays)", HelpName = "PATH" };
        var replay = new Option<string?>("--replay") { Description = "Play a replay file back: the same run, frame for frame (Space pauses, 1, 2 and 4 set the speed, Esc ends it)", HelpName = "PATH" };
        var report = new Option<string[]>("--report") { Description = "Print how each level plays from the analytics of data folders (default: the data folder), draw it as a chart there, and quit", HelpName = "DIR", Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = true };
        var levelsDir = new Option<string?>("--levels-dir") { Description = "Folder of the designer's level files: the game plays them over the shipped ones and pose mode exports there (default: the data folder's levels)", HelpName = "PATH" };

        AddRange(width, MinWindowSide, MaxWindowSide);
        AddRange(height, MinWindowSide, MaxWindowSide);
        frames.Validators.Add(r =>
        {
            if (Value<int?>(r) is int n && n < 1)
            {
                r.AddError($"--frames must be at least 1, got {n}");
            }
        });
        autoplay.Validators.Add(r =>
        {
            if (Value<int?>(r) is int n && n < 1)
            {
                r.AddError($"--autoplay must be at least 1, got {n}");
            }
        });
        fixedDt.Validators.Add(r =>
        {
            if (Value<float?>(r) is float dt && !(dt >= MinFixedDt && dt <= Time.MaxFrameTime))
            {
                r.AddError(string.Create(CultureInfo.InvariantCulture, $"--fixed-dt must be between {MinFixedDt} and {Time.MaxFrameTime} seconds, got {dt}"));
            }
        });
        screenshot.Validators.Add(r =>
        {
            string? p = Value<string?>(r);
            if (p != null && !p.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                r.AddError($"--screenshot must name a .png file, got '{p}'");
            }
        });
        AddPathCheck(screenshot);
        AddPathCheck(log);
        AddPathCheck(dataDir);
        AddPathCheck(levelsDir);
        AddPathCheck(exportSounds);
        var exportIcons = new Option<string?>("--export-icons") { Description = "Write the game's icon at the desktop's sizes (16 to 512 pixels) as PNG files into this folder and quit", HelpName = "DIR" };
        AddPathCheck(exportIcons);
        AddPathCheck(record);
        AddPathCheck(replay);
        level.Validators.Add(r =>
        {
            if (Value<string?>(r) is string l && (l.Length != 1 || l[0] < 'A' || l[0] > 'Z'))
            {
                r.AddError($"--level must be one capital letter A to Z, got '{l}'");
            }
        });
        scene.Validators.Add(r =>
        {
            if (Value<string?>(r) is string s && string.IsNullOrWhiteSpace(s))
            {
                r.AddError("--scene needs a scene name");
            }
        });

        var root = new RootCommand("PoseMatch: bend the figure into the pose, knock the enemy over.")
        {
            width, height, seed, dataDir, scene, frames, autoplay, screenshot, fixedDt, log, uncapped, stats, noMsaa, msaa, flatShading, hidden,
            authoring, select, poseMode, level, force, levelsDir, safeArea, mute, exportSounds, exportIcons, record, replay, report,
        };

        foreach (Option option in root.Options)
        {
            if (option is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }

        root.Validators.Add(r =>
        {
            try
            {
                bool posing = r.GetValue(poseMode);
                if (posing && r.GetValue(level) == null)
                {
                    r.AddError("--pose-mode needs --level LETTER");
                }
                else if (!posing && r.GetValue(force))
                {
                    r.AddError("--force only goes with --pose-mode");
                }
                else if (!posing && r.GetValue(level) != null && r.GetValue(scene) is string other && other != ContentScenes.PoseScene)
                {
                    r.AddError($"--level plays in the pose scene; leave out --scene {other}");
                }
                else if (!posing && r.GetValue(levelsDir) is string played && !Directory.Exists(played))
                {
                    // Pose mode makes the folder at its first export; a game run would only play the shipped levels.
                    r.AddError($"--levels-dir names no folder: '{played}'");
                }
                else if (posing && r.GetValue(scene) != null)
                {
                    r.AddError("--pose-mode opens its own scene; leave out --scene");
                }
                else if (r.GetValue(msaa) && r.GetValue(noMsaa))
                {
                    r.AddError("--msaa and --no-msaa ask for opposite things; give one of them");
                }
                else if (r.GetValue(autoplay) != null && r.GetValue(scene) is string named && !ContentScenes.LeadsToLevels(named))
                {
                    r.AddError($"--autoplay plays the pose-match levels; leave out --scene (or give --scene {ContentScenes.PoseScene}, or a menu that leads there: {MenuScene.Name}, {LevelPickerScene.Name})");
                }
                else if (r.GetValue(replay) != null && ReplayConflict(r, seed, fixedDt, scene, autoplay, record, poseMode, safeArea, width, height) is string conflict)
                {
                    r.AddError($"--replay brings its own run; leave out {conflict}");
                }
                else if (r.GetValue(record) != null && posing)
                {
                    r.AddError("--record records a game session; pose mode is not one");
                }
            }
            catch (InvalidOperationException)
            {
                // An option whose own value did not parse has reported that already; its combinations mean nothing yet.
            }
        });

        ParseResult result = root.Parse(args);
        string? safeAreaProblem = null;
        Rect? safe = null;
        if (result.Errors.Count == 0 && result.GetValue(safeArea) is string safeText)
        {
            safe = ParseSafeArea(safeText, result.GetValue(width), result.GetValue(height), out safeAreaProblem);
        }

        if (result.Errors.Count > 0 || safeAreaProblem != null)
        {
            foreach (ParseError e in result.Errors)
            {
                error.WriteLine($"PoseMatch: {e.Message}");
            }

            if (safeAreaProblem != null)
            {
                error.WriteLine($"PoseMatch: {safeAreaProblem}");
            }

            error.WriteLine("Run with --help for the options.");
            return new CommandLineOutcome(null, UsageExitCode);
        }

        // --help and --version have their own actions; run them and stop.
        if (result.Action != null)
        {
            var config = new InvocationConfiguration { Output = output, Error = error };
            return new CommandLineOutcome(null, result.Invoke(config));
        }

        var options = new DesktopOptions
        {
            Width = result.GetValue(width),
            Height = result.GetValue(height),
            SizeGiven = result.GetResult(width) is { Implicit: false } || result.GetResult(height) is { Implicit: false },
            Seed = result.GetValue(seed),
            DataDir = FullPath(result.GetValue(dataDir)),
            Scene = result.GetValue(scene),
            Frames = result.GetValue(frames),
            Autoplay = result.GetValue(autoplay),
            ScreenshotPath = FullPath(result.GetValue(screenshot)),
            FixedDt = result.GetValue(fixedDt),
            LogPath = FullPath(result.GetValue(log)),
            Uncapped = result.GetValue(uncapped),
            NoMsaa = result.GetValue(noMsaa),
            Msaa = result.GetValue(msaa),
            Stats = result.GetValue(stats),
            FlatShading = result.GetValue(flatShading),
            Hidden = result.GetValue(hidden),
            Authoring = result.GetValue(authoring),
            Select = result.GetValue(select),
            PoseMode = result.GetValue(poseMode),
            Level = result.GetValue(level),
            Force = result.GetValue(force),
            LevelsDir = FullPath(result.GetValue(levelsDir)),
            SafeArea = safe,
            Mute = result.GetValue(mute),
            ExportSoundsDir = FullPath(result.GetValue(exportSounds)),
            ExportIconsDir = FullPath(result.GetValue(exportIcons)),
            RecordPath = FullPath(result.GetValue(record)),
            ReplayPath = FullPath(result.GetValue(replay)),
            ReportDirs = result.GetResult(report) is { Implicit: false } ? [.. (result.GetValue(report) ?? []).Select(Path.GetFullPath)] : null,
        };
        return new CommandLineOutcome(options, 0);
    }

    /// <summary>The first option given beside --replay that the replay decides itself, or null.</summary>
    private static string? ReplayConflict(CommandResult r, params Option[] decided)
    {
        foreach (Option o in decided)
        {
            if (r.GetResult(o) is { Implicit: false })
            {
                return o.Name;
            }
        }

        return null;
    }

    /// <summary>Four whole numbers "x,y,w,h" that lie inside a window of the given size, or null with the reason.</summary>
    internal static Rect? ParseSafeArea(string text, int windowWidth, int windowHeight, out string? problem)
    {
        string[] parts = text.Split(',');
        var v = new int[4];
        bool ok = parts.Length == 4;
        for (int i = 0; ok && i < 4; i++)
        {
            ok = int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out v[i]);
        }

        if (!ok)
        {
            problem = $"--safe-area needs four whole numbers x,y,w,h (pixels, not negative), got '{text}'";
            return null;
        }

        if (v[2] < 1 || v[3] < 1 || (long)v[0] + v[2] > windowWidth || (long)v[1] + v[3] > windowHeight)
        {
            problem = string.Create(CultureInfo.InvariantCulture,
                $"--safe-area {v[0]},{v[1]},{v[2]},{v[3]} must have a size of at least 1x1 and lie inside the {windowWidth}x{windowHeight} window");
            return null;
        }

        problem = null;
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    private static void AddRange(Option<int> option, int min, int max) =>
        option.Validators.Add(r =>
        {
            if (Value<int?>(r) is int v && (v < min || v > max))
            {
                r.AddError($"{option.Name} must be between {min} and {max}, got {v}");
            }
        });

    private static void AddPathCheck(Option<string?> option) =>
        option.Validators.Add(r =>
        {
            string? p = Value<string?>(r);
            if (p == null)
            {
                return;
            }

            if (p.Length == 0 || p.IndexOfAny(Path.GetInvalidPathChars()) >= 0 || p.Contains('\0', StringComparison.Ordinal))
            {
                r.AddError($"{option.Name} is not a usable path: '{p}'");
            }
        });

    /// <summary>A whole number in invariant form; anything else (a fraction, too big, empty) is the option's error.</summary>
    private static int? WholeNumber(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        r.AddError($"{OptionName(r)} takes a whole number, got '{text}'");
        return null;
    }

    /// <summary>A number of seconds with a decimal point ("0.016"); a decimal comma or a thousands mark is refused, not misread.</summary>
    private static float? Seconds(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float value))
        {
            return value;
        }

        r.AddError($"{OptionName(r)} takes a number of seconds such as 0.016, got '{text}'");
        return null;
    }

    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : "the option";

    /// <summary>The option's value, or default when it did not parse (that error is reported on its own).</summary>
    private static T? Value<T>(OptionResult r)
    {
        try
        {
            return r.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    private static string? FullPath(string? p) => p == null ? null : Path.GetFullPath(p);
}

/// <summary>--version: the game's name, version and commit, one line.</summary>
internal sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine($"PoseMatch {GameVersion.Text}");
        return 0;
    }
}
