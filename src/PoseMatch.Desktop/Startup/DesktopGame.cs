using System.Globalization;
using PoseMatch.Content;
using PoseMatch.Content.Audio;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Desktop.Audio;
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Desktop.Host;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Desktop.Reports;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;
using PoseMatch.Game.Settings;

namespace PoseMatch.Desktop.Startup;

/// <summary>
/// The desktop program: checks the command line's folders, scene and levels and the display, starts the engine's
/// loop, opens the window, and hands over to <see cref="DesktopFrameLoop"/>, which runs and draws the frames.
/// </summary>
internal static class DesktopGame
{
    public const string WindowTitle = "PoseMatch";

    /// <summary>The refresh rate assumed until the window reports its display's (and when it reports none).</summary>
    public const int FallbackRefreshRate = 60;

    /// <summary>Preference: the player last left the game in borderless fullscreen ("1") or a window ("0").</summary>
    public const string FullscreenKey = PlayerPreferences.FullscreenKey;

    /// <summary>Preferences: the window's size when the player last closed it (windowed), in pixels.</summary>
    public const string WidthKey = "window.width";

    public const string HeightKey = "window.height";

    public static int Run(DesktopOptions options)
    {
        if (options.ExportIconsDir is string iconsDir)
        {
            return GameIcon.Export(iconsDir, Console.Out, Console.Error);
        }

        if (options.ExportSoundsDir is string soundsDir)
        {
            return SoundExport.Run(soundsDir, Console.Out, Console.Error);
        }

        if (options.ReportDirs is { } reportDirs)
        {
            return LevelReport.Run(reportDirs, options.DataDir, Console.Out, Console.Error);
        }

        ReplayFile? replay = null;
        string? replayFolder = null;
        if (options.ReplayPath is string replayPath)
        {
            (replay, DesktopOptions? replayOptions, replayFolder) = OpenReplay(replayPath, options);
            if (replay == null || replayOptions == null)
            {
                return DesktopCommandLine.UsageExitCode;
            }

            options = replayOptions;
        }

        try
        {
            return Run(options, replay);
        }
        finally
        {
            if (replayFolder != null)
            {
                WindowScratch.Remove(replayFolder);
            }
        }
    }

    private static int Run(DesktopOptions options, ReplayFile? replay)
    {
        // The sounds are made on a worker while the window opens; the level templates with the first scene.
        GameSounds.StartMaking();

        // Reading the analytics settings the first time sets up the JSON reader for them (tens of milliseconds):
        // a worker does it meanwhile, and the game's own read below finds it ready.
        _ = Task.Run(static () =>
        {
            try
            {
                _ = AnalyticsSettings.Load(AnalyticsSettings.DefaultPath);
            }
            catch (InvalidDataException)
            {
                // The game's own read reports it.
            }
        });
        int seed = options.Seed ?? Random.Shared.Next();
        options = options with { Seed = seed };
        GameLoop loop = HostSetup.StartLoop(options.Width, options.Height, FallbackRefreshRate, seed);

        // Everything the command line names is checked before anything is written: a refused run leaves no trace.
        if (Check(options, loop) is not (string scene, null))
        {
            return DesktopCommandLine.UsageExitCode;
        }

        string dataDir;
        string scratch;
        bool newDataFolder = !Directory.Exists(loop.Data.Path);
        try
        {
            dataDir = loop.Data.Ensure();
            scratch = WindowScratch.Prepare(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"PoseMatch: {ex.Message}");
            return DesktopCommandLine.UsageExitCode;
        }

        using LogOutput logOutput = LogOutput.Open(options.LogPath, Console.Error);
        string? outputProblem = logOutput.Problem;
        if (outputProblem == null && options.ScreenshotPath is string shot && Path.GetDirectoryName(shot) is string shotDir)
        {
            outputProblem = EnsureOptionFolder("--screenshot", shotDir);
        }

        if (outputProblem == null && replay != null)
        {
            outputProblem = StartReplay(replay, options, loop);
        }

        if (outputProblem != null)
        {
            Console.Error.WriteLine($"PoseMatch: {outputProblem}");
            WindowScratch.Remove(scratch);
            if (newDataFolder)
            {
                WindowScratch.RemoveIfEmpty(dataDir);
            }

            return DesktopCommandLine.UsageExitCode;
        }

        TextDrawer.StartPreparing(FontFiles.Candidates());

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"PoseMatch {GameVersion.Text} starting: scene {scene}, seed {seed}, data folder {dataDir}"));
        if (replay != null)
        {
            LogReplay(replay, options);
        }

        // Antialiasing is chosen when the window opens: the settings' switch takes effect from the next start.
        bool flagChoseMultisampling = options.NoMsaa || options.Msaa;
        if (!options.NoMsaa && !options.Msaa && !PlayerPreferences.GetBool(PlayerPreferences.AntialiasingKey, true))
        {
            options = options with { NoMsaa = true };
        }

        // A player's own run opens the window at the size it was left at, shrunk to fit if the monitor is now
        // smaller, or else at the largest portrait window the monitor holds; scripted runs keep their size.
        bool interactive = options.Frames == null && options.Autoplay == null;
        WindowSizing sizing = WindowSizing.AsGiven;
        if (interactive && !options.SizeGiven)
        {
            sizing = WindowSizing.FitMonitor;
            if (SavedWindowSize() is (int savedWidth, int savedHeight))
            {
                options = options with { Width = savedWidth, Height = savedHeight };
                sizing = WindowSizing.ClampToMonitor;
            }
        }

        // The first scene is built on a worker while the window opens (a fifth of a second that the game would
        // otherwise wait through twice). The worker has the loop's state to itself until it is done: the window
        // reads and writes none of it meanwhile. What it builds is the loop's (its level set's templates, the
        // characters' templates), so this thread finds it made.
        string knownRenderer = KeyValueStore.Shared.GetString(DesktopWindow.RendererKey, string.Empty);
        DesktopOptions worker = options;
        Task<FirstScene> building = Task.Run(() => BuildFirstScene(worker, loop, scene, replay, dataDir));
        DesktopWindow? opened = DesktopWindow.Open(options, scratch, sizing, knownRenderer);
        using DesktopWindow? window = opened;
        FirstScene first = building.GetAwaiter().GetResult();
        if (window == null)
        {
            Console.Error.WriteLine($"PoseMatch: no window could be opened on the display '{Environment.GetEnvironmentVariable("DISPLAY")}' (an OpenGL 3.3 window is needed)");
            return DesktopCommandLine.UsageExitCode;
        }

        window.Show();

        // The settings screen tells when the renderer left it out though the player's switch is on.
        loop.Screen.Multisampled = flagChoseMultisampling ? null : window.Multisampled;
        using DesktopAudio? audio = OpenAudio(options, loop);
        (TimeSpan making, TimeSpan waited) = GameSounds.WaitUntilMade();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Sounds: {GameSounds.All.Count} made in {making.TotalMilliseconds:0} ms while the window opened (waited {waited.TotalMilliseconds:0} ms for them)"));
        try
        {
            using var frames = new DesktopFrameLoop(options, loop, first, window, audio);
            return frames.Run();
        }
        finally
        {
            HostSetup.StopLoop(loop);
        }
    }

    /// <summary>The worker's part of the start, while the window opens: analytics started, the first scene loaded.</summary>
    private static FirstScene BuildFirstScene(DesktopOptions options, GameLoop loop, string scene, ReplayFile? replay, string dataDir)
    {
        // A designer posing a level is not a player: nothing is reported.
        if (!options.PoseMode)
        {
            loop.Analytics.Consent = AnalyticsConsent.Given;
            loop.Analytics.StartFromSettingsFile(dataDir);
        }

        FirstScene first = DesktopFrameLoop.LoadFirstScene(options, loop, scene, replay);

        // Start-up's garbage is collected while the window is still opening: otherwise the process's first
        // collection, a full one that promotes everything built so far, falls in the middle of play.
        GC.Collect();
        return first;
    }

    /// <summary>
    /// Checks the data folder, scene, level, shipped levels, output paths and display without writing anything;
    /// returns the scene to start, or prints the one-line problem and returns it.
    /// </summary>
    private static (string? Scene, string? Problem) Check(DesktopOptions options, GameLoop loop)
    {
        (string? scene, string? problem) = CheckAll(options, loop);
        if (problem != null)
        {
            Console.Error.WriteLine(problem.StartsWith("PoseMatch: ", StringComparison.Ordinal) ? problem : "PoseMatch: " + problem);
        }

        return (scene, problem);
    }

    private static (string? Scene, string? Problem) CheckAll(DesktopOptions options, GameLoop loop)
    {
        try
        {
            if (options.DataDir != null)
            {
                loop.Data.Set(options.DataDir);
            }

            _ = loop.Data.Path;
        }
        catch (Exception ex) when (ex is ArgumentException or InvalidOperationException)
        {
            return (null, ex.Message);
        }

        if ((WritablePlace("--screenshot", options.ScreenshotPath) ?? WritablePlace("--log", options.LogPath) ?? WritablePlace("--record", options.RecordPath)) is string pathProblem)
        {
            return (null, pathProblem);
        }

        LevelLibrary.UseFolder(options.LevelsDir);
        ContentScenes.RegisterAll(loop.Scenes);
        string scene = options.Scene ?? (options.Autoplay != null || options.Level != null ? ContentScenes.PoseScene : ContentScenes.DefaultScene);
        if (options.PoseMode)
        {
            try
            {
                var target = new LevelExportTarget(LevelLibrary.UserFolder, LevelTemplates.Folder, options.Force);
                scene = PoseModeScene.Register(loop.Scenes, new PoseModeOptions(options.Level![0], target));
            }
            catch (Exception ex) when (ex is LevelExportException or InvalidDataException)
            {
                return (null, ex.Message);
            }
        }

        if (!loop.Scenes.IsRegistered(scene))
        {
            return (null, $"unknown scene '{scene}'. Scenes: {string.Join(", ", loop.Scenes.Names.Order(StringComparer.Ordinal))}");
        }

        // The loop's one level set, read and checked here: the first scene, the picker and the replay's header take it.
        LevelSet levels;
        try
        {
            levels = LevelLibrary.Loaded;
        }
        catch (InvalidDataException ex)
        {
            // The shipped levels are part of the install: a damaged one would leave the pose scene blank.
            return (null, $"the game's level files are damaged; reinstall the game. {ex.Message}");
        }

        if (!options.PoseMode && options.Level is string letter && LevelLetter.Parse(letter).Index >= levels.Count)
        {
            return (null, $"there is no level {letter} to play; the levels go from A to {LevelLetter.FromIndex(levels.Count - 1)}");
        }

        // Checked before anything touches the window library: without a display it takes the process down.
        return DisplayCheck.Problem(Environment.GetEnvironmentVariable) is string displayProblem ? (null, displayProblem) : (scene, null);
    }

    /// <summary>
    /// Reads the replay and sets the run up as it was recorded (seed, frame time, scene, screen size). It plays in a
    /// data folder of its own, since it brings the preferences its run started with: a fresh temp folder (returned,
    /// to be removed after), or a --data-dir that holds no preferences yet. Null, after printing why, when it cannot.
    /// </summary>
    private static (ReplayFile? Replay, DesktopOptions? Options, string? TempFolder) OpenReplay(string path, DesktopOptions options)
    {
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"PoseMatch: cannot play the replay: {ex.Message}");
            return (null, null, null);
        }

        string? temp = null;
        if (options.DataDir is string given)
        {
            if (File.Exists(Path.Combine(given, KeyValueStore.FileName)))
            {
                Console.Error.WriteLine($"PoseMatch: --data-dir {given} already holds preferences; a replay plays in a new or empty folder, with the preferences it recorded");
                return (null, null, null);
            }
        }
        else
        {
            temp = Directory.CreateTempSubdirectory("posematch-replay-").FullName;
        }

        ReplayHeader h = replay.Header;
        return (replay, options with
        {
            DataDir = options.DataDir ?? temp,
            Seed = h.Seed,
            FixedDt = h.FixedFrameTime,
            Scene = h.Scene,
            Width = h.ScreenWidth,
            Height = h.ScreenHeight,
            SizeGiven = true,
        }, temp);
    }

    /// <summary>The replay's fit with this game and its preferences in the loop's store; null, or why it cannot play.</summary>
    private static string? StartReplay(ReplayFile replay, DesktopOptions options, GameLoop loop)
    {
        if (ReplayIdentity.Mismatch(replay) is string mismatch)
        {
            return $"the replay {options.ReplayPath} does not fit this game: {mismatch}";
        }

        KeyValueStore prefs = loop.Data.Preferences;
        foreach (KeyValuePair<string, string> p in replay.Header.Preferences)
        {
            prefs.SetString(p.Key, p.Value);
        }

        return null;
    }

    /// <summary>What the replay is, after the log's first line (which names the game's version).</summary>
    private static void LogReplay(ReplayFile replay, DesktopOptions options)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay of {replay.Frames.Count} frames: {options.ReplayPath}"));
        if (!replay.Complete)
        {
            Log.Warning(replay.TornTail
                ? "Replay: the recording was cut off in the middle of a frame; it plays up to the last whole one"
                : "Replay: the recording was never closed (its run ended without saving it); it plays up to its last frame");
        }
    }

    /// <summary>
    /// Null when a file can be made at <paramref name="path"/> as far as can be seen without writing: the nearest
    /// existing folder above it is a folder, and the name itself is not a folder.
    /// </summary>
    internal static string? WritablePlace(string option, string? path)
    {
        if (path == null)
        {
            return null;
        }

        if (Directory.Exists(path))
        {
            return $"{option} {path} is a folder; give a file name";
        }

        for (string? above = Path.GetDirectoryName(path); !string.IsNullOrEmpty(above); above = Path.GetDirectoryName(above))
        {
            if (Directory.Exists(above))
            {
                return null;
            }

            if (File.Exists(above))
            {
                return $"{option} {path} cannot be written: {above} is a file, not a folder";
            }
        }

        return null;
    }

    /// <summary>Makes the folder an option's file goes into; null, or the problem naming the option.</summary>
    private static string? EnsureOptionFolder(string option, string folder)
    {
        try
        {
            DataFolder.EnsureFolder(folder);
            return null;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return $"{option}: {ex.Message}";
        }
    }

    /// <summary>The audio device, attached to the loop's sounds; null with --mute or when the machine has none.</summary>
    private static DesktopAudio? OpenAudio(DesktopOptions options, GameLoop loop)
    {
        AudioSystem sounds = loop.GetSystem<AudioSystem>();
        sounds.HostMuted = options.Mute;
        if (options.Mute)
        {
            Log.Info("Sound off (--mute)");
            return null;
        }

        DesktopAudio? audio = DesktopAudio.Open(loop.Log);
        if (audio != null)
        {
            sounds.Attach(audio);
        }

        return audio;
    }

    /// <summary>The window size saved by an earlier run, or null if there is none or it is not a sensible size.</summary>
    private static (int Width, int Height)? SavedWindowSize()
    {
        KeyValueStore prefs = KeyValueStore.Shared;
        if (int.TryParse(prefs.GetString(WidthKey, string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(prefs.GetString(HeightKey, string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= DesktopWindow.MinWidth && h >= DesktopWindow.MinHeight && w <= DesktopCommandLine.MaxWindowSide && h <= DesktopCommandLine.MaxWindowSide)
        {
            return (w, h);
        }

        return null;
    }
}
