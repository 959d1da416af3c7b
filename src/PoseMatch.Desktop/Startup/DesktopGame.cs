using System.Globalization;
using PoseMatch.Content.Audio;
using PoseMatch.Desktop.Audio;
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Desktop.Host;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.Text;

namespace PoseMatch.Desktop.Startup;

/// <summary>
/// The desktop program: runs a sub-command, or sets up the replay, checks what the command line names
/// (<see cref="RunChecks"/>), starts the engine's loop, opens the window while the first scene is built
/// (<see cref="FirstSceneStart"/>), and hands over to <see cref="DesktopFrameLoop"/>, which runs and draws the frames.
/// A run has one exit: whatever it made on the way is removed there (<see cref="RunLeftovers"/>).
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
        if (SubCommands.Run(options) is int done)
        {
            return done;
        }

        // A replay killed mid-play leaves its folder behind; the next start of any run clears those.
        _ = ReplaySetup.RemoveLeftovers(Path.GetTempPath(), WindowScratch.IsRunning);
        using var leftovers = new RunLeftovers();
        string? problem;
        ReplayFile? replay = null;
        if (options.ReplayPath is string replayPath)
        {
            (ReplaySetup? setup, problem) = ReplaySetup.Open(replayPath, options);
            if (setup != null)
            {
                (replay, options, leftovers.ReplayFolder) = setup;
            }
        }
        else
        {
            problem = null;
        }

        int exitCode = 0;
        problem ??= Play(options, replay, leftovers, out exitCode);
        if (problem == null)
        {
            return exitCode;
        }

        leftovers.Refused = true;
        Console.Error.WriteLine(problem.StartsWith("PoseMatch: ", StringComparison.Ordinal) || problem == DataFolderLock.HeldMessage ? problem : "PoseMatch: " + problem);
        return DesktopCommandLine.UsageExitCode;
    }

    /// <summary>The run up to its last frame: null with the frame loop's exit code, or the problem that refused it.</summary>
    private static string? Play(DesktopOptions options, ReplayFile? replay, RunLeftovers leftovers, out int exitCode)
    {
        exitCode = 0;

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
        Strings.SystemLanguage = SystemLanguage.Read;
        GameLoop loop = HostSetup.StartLoop(options.Width, options.Height, FallbackRefreshRate, seed);

        // Everything the command line names is checked before anything is written: a refused run leaves no trace.
        (string? checkedScene, string? problem) = RunChecks.Check(options, loop);
        if (checkedScene is not string scene)
        {
            return problem;
        }

        string? moved = options.DataDir == null && OperatingSystem.IsMacOS() ? MoveEarlierMacFolder(loop) : null;
        string dataDir;
        bool newDataFolder = !Directory.Exists(loop.Data.Path);
        try
        {
            dataDir = loop.Data.Ensure();

            // One game per data folder, checked before this run writes anything there. A replay plays in a folder of
            // its own, so it takes none.
            if (options.ReplayPath == null)
            {
                leftovers.FolderLock = DataFolderLock.TryTake(dataDir);
                if (leftovers.FolderLock == null)
                {
                    return DataFolderLock.HeldMessage;
                }
            }

            leftovers.Scratch = WindowScratch.Prepare(dataDir);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            return ex.Message;
        }

        leftovers.NewDataFolder = newDataFolder ? dataDir : null;
        using LogOutput logOutput = LogOutput.Open(options.LogPath, Console.Error);
        problem = logOutput.Problem;
        if (moved != null)
        {
            Log.Info(moved);
        }

        if (problem == null && options.ScreenshotPath is string shot && Path.GetDirectoryName(shot) is string shotDir)
        {
            problem = RunChecks.EnsureOptionFolder("--screenshot", shotDir);
        }

        if (problem == null && replay != null)
        {
            problem = ReplaySetup.Start(replay, options, loop);
        }

        if (problem != null)
        {
            return problem;
        }

        // The run is on: from here its log is kept in the data folder, and a crash leaves a report beside it.
        logOutput.AttachDataFolder(dataDir);
        string logs = Path.Combine(dataDir, RotatingLogFile.FolderName);
        CrashReports.Process.Attach(logOutput, logs);
        try
        {
            string? refused = PlayLogged(options, replay, loop, (scene, seed, dataDir, leftovers.Scratch), logs, out exitCode);
            if (refused != null)
            {
                // A Windows build has no stderr to say it on: the log file keeps it too.
                logOutput.WriteToFilesOnly("[Error] " + refused);
            }

            return refused;
        }
        finally
        {
            CrashReports.Process.Detach();
        }
    }

    /// <summary>The run from the log's start in the data folder to its last frame.</summary>
    private static string? PlayLogged(DesktopOptions options, ReplayFile? replay, GameLoop loop, (string Scene, int Seed, string DataDir, string Scratch) run, string logs, out int exitCode)
    {
        exitCode = 0;
        (string scene, int seed, string dataDir, string scratch) = run;
        TextDrawer.StartPreparing(FontFiles.Candidates());

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"PoseMatch {GameVersion.Text} starting: scene {scene}, seed {seed}, data folder {dataDir}"));
        if (CrashReports.TakePending(logs) is string lastCrash)
        {
            Log.Warning(lastCrash);
        }

        if (replay != null)
        {
            ReplaySetup.Announce(replay, options);
        }

        // Antialiasing is chosen when the window opens: the settings' switch takes effect from the next start.
        bool flagChoseMultisampling = options.NoMsaa || options.Msaa;
        if (!options.NoMsaa && !options.Msaa && !PlayerPreferences.GetBool(PlayerPreferences.AntialiasingKey, true))
        {
            options = options with { NoMsaa = true };
        }

        (options, WindowSizing sizing) = ChooseWindowSize(options);
        string knownRenderer = KeyValueStore.Shared.GetString(DesktopWindow.RendererKey, string.Empty);
        var building = FirstSceneStart.Begin(options, loop, scene, replay, dataDir);
        WindowPlace? place = WindowPlace.Read(KeyValueStore.Shared);
        DesktopWindow? opened = DesktopWindow.Open(options, scratch, sizing, knownRenderer, place);
        using DesktopWindow? window = opened;
        FirstScene first = building.Finish();
        if (window == null)
        {
            return $"no window could be opened on the display '{Environment.GetEnvironmentVariable("DISPLAY")}' (an OpenGL 3.3 window is needed)";
        }

        window.Show();
        CrashReports.Process.Renderer = RendererProbe.OfCurrentContext() ?? "not reported by the driver";

        // The settings screen tells when the renderer left it out though the player's switch is on.
        loop.Screen.Multisampled = flagChoseMultisampling ? null : window.Multisampled;
        using DesktopAudio? audio = OpenAudio(options, loop);
        (TimeSpan making, TimeSpan waited) = GameSounds.WaitUntilMade();
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"Sounds: {GameSounds.All.Count} made in {making.TotalMilliseconds:0} ms while the window opened (waited {waited.TotalMilliseconds:0} ms for them)"));
        try
        {
            using var frames = new DesktopFrameLoop(options, loop, first, window);
            exitCode = frames.Run();
            return null;
        }
        finally
        {
            HostSetup.StopLoop(loop);
        }
    }

    /// <summary>
    /// Earlier macOS builds kept the data folder where Linux does: the first start of this one moves it to the
    /// system's place (the preferences, records and levels go with it), or uses it where it is if it cannot.
    /// </summary>
    private static string? MoveEarlierMacFolder(GameLoop loop)
    {
        string home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        if (DataFolder.EarlierMacPath(home, Environment.GetEnvironmentVariable("XDG_DATA_HOME")) is not string earlier)
        {
            return null;
        }

        (string folder, string? said) = DataFolder.MoveOnce(earlier, loop.Data.Path);
        if (folder != loop.Data.Path)
        {
            loop.Data.Set(folder);
        }

        return said;
    }

    /// <summary>
    /// A player's own run opens the window at the size it was left at, shrunk to fit if the monitor is now
    /// smaller, or else at the largest portrait window the monitor holds; scripted runs keep their size.
    /// </summary>
    private static (DesktopOptions Options, WindowSizing Sizing) ChooseWindowSize(DesktopOptions options)
    {
        bool interactive = options.Frames == null && options.Autoplay == null;
        if (!interactive || options.SizeGiven)
        {
            return (options, WindowSizing.AsGiven);
        }

        return SavedWindowSize() is (int savedWidth, int savedHeight)
            ? (options with { Width = savedWidth, Height = savedHeight }, WindowSizing.ClampToMonitor)
            : (options, WindowSizing.FitMonitor);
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
