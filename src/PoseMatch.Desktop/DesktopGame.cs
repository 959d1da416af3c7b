/*
 * Starts the desktop game, runs its frame loop and turns the outcome into a process exit code. Run
 * checks the options, folders, scene and level files first, and opens the window only when those
 * checks pass. It then hands over to RunFrames, which sets the engine's Screen, loads the scene
 * and repeats input, engine frame and drawing until the window closes or a scripted run ends.
 * Window mode and size pass from one run to the next through KeyValueStore.Shared. The drawing
 * helpers need the open window, and screenshots must be taken between BeginDrawing and EndDrawing.
 */
using System.Diagnostics;
using System.Globalization;
using PoseMatch.Content;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Desktop.Authoring;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop;

/// <summary>
/// The desktop program: opens the window, runs the engine's loop on the real clock (or a fixed frame time)
/// and draws each frame. Per frame: device and window events are queued, the engine runs one frame, then
/// the scene and UI are drawn.
/// </summary>
internal static class DesktopGame
{
    public const string WindowTitle = "PoseMatch";
    /// <summary>
    /// Also given to StartLoop, because the monitor can't be asked for its rate until the window is
    /// open.
    /// </summary>
    private const int FallbackRefreshRate = 60;
    /// <summary>
    /// Cap in frames per second while paused: the loop keeps drawing and watching for focus, but
    /// with little work.
    /// </summary>
    private const int PausedFrameRate = 20;

    // Frames after start-up over which a slow renderer is noticed (and a hint logged).
    private const int SlowCheckFrames = 120;

    /// <summary>Preference: the player last left the game in borderless fullscreen ("1") or a window ("0").</summary>
    public const string FullscreenKey = "window.fullscreen";

    /// <summary>Preferences: the window's size when the player last closed it (windowed), in pixels.</summary>
    public const string WidthKey = "window.width";

    public const string HeightKey = "window.height";

    /// <summary>
    /// Each failed check returns its own exit code with a line on standard error before the window
    /// opens; otherwise the result is that of RunFrames.
    /// </summary>
    public static int Run(DesktopOptions options)
    {
        // A drawn seed appears in the starting log line, so the same run can be asked for again
        // through the Seed option.
        int seed = options.Seed ?? Random.Shared.Next();
        GameLoop loop = HostSetup.StartLoop(options.Width, options.Height, FallbackRefreshRate, seed);
        using LogOutput logOutput = LogOutput.Open(options.LogPath, Console.Error);
        if (logOutput.Problem != null)
        {
            Console.Error.WriteLine($"PoseMatch: {logOutput.Problem}");
            return DesktopCommandLine.UsageExitCode;
        }

        string dataDir;
        try
        {
            // The chosen folder must be set before Ensure, whose result is used from here on.
            if (options.DataDir != null)
            {
                DataFolder.Set(options.DataDir);
            }

            dataDir = DataFolder.Ensure();
            // GetDirectoryName gives null for a root path, and then there is no folder to create.
            // Creating the folder now makes a bad path fail before the run instead of at its last
            // frame.
            if (options.ScreenshotPath is string shot && Path.GetDirectoryName(shot) is string shotDir)
            {
                Directory.CreateDirectory(shotDir);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or ArgumentException or InvalidOperationException)
        {
            Console.Error.WriteLine($"PoseMatch: {ex.Message}");
            return DesktopCommandLine.UsageExitCode;
        }

        ContentScenes.RegisterAll(loop.Scenes);
        // An explicit scene wins, then autoplay's pose scene, then the default. Pose mode below
        // replaces whichever was chosen.
        string scene = options.Scene ?? (options.Autoplay != null ? ContentScenes.PoseScene : ContentScenes.DefaultScene);
        if (options.PoseMode)
        {
            try
            {
                // Pose mode needs a non-empty Level, of which only the first character is used.
                var target = new LevelExportTarget(options.LevelsDir ?? LevelLibrary.UserFolder, LevelTemplates.Folder, options.Force);
                scene = PoseModeScene.Register(loop.Scenes, new PoseModeOptions(options.Level![0], target));
            }
            catch (Exception ex) when (ex is LevelExportException or InvalidDataException)
            {
                Console.Error.WriteLine($"PoseMatch: {ex.Message}");
                return DesktopCommandLine.UsageExitCode;
            }
        }
        // Checked after both registrations, so a scene added by pose mode counts as known.
        if (!loop.Scenes.IsRegistered(scene))
        {
            Console.Error.WriteLine($"PoseMatch: unknown scene '{scene}'. Scenes: {string.Join(", ", loop.Scenes.Names.Order(StringComparer.Ordinal))}");
            return DesktopCommandLine.UsageExitCode;
        }

        // The shipped levels are part of the install: a damaged one would leave the pose scene blank, so say so now.
        try
        {
            // The levels read are discarded; the call is made for the InvalidDataException that a
            // damaged file raises.
            _ = LevelFile.ReadAll(LevelTemplates.Folder);
        }
        catch (InvalidDataException ex)
        {
            Console.Error.WriteLine($"PoseMatch: the game's level files are damaged; reinstall the game. {ex.Message}");
            return DesktopCommandLine.UsageExitCode;
        }

        // Checked before anything touches the window library: without a display it takes the process down.
        string? displayProblem = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
        if (displayProblem != null)
        {
            Console.Error.WriteLine(displayProblem);
            return DisplayCheck.NoDisplayExitCode;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"PoseMatch starting: scene {scene}, seed {seed}, data folder {dataDir}"));
        // A designer posing a level is not a player: nothing is reported.
        if (!options.PoseMode)
        {
            AnalyticsServices.StartFromSettingsFile(dataDir);
        }
        // A player's own run opens the window at the size it was left at; scripted runs keep theirs.
        bool interactive = options.Frames == null && options.Autoplay == null;
        // RunFrames must get the replaced options too: SafeAreaFor measures the simulated safe
        // area's edge distances from Width and Height, the starting window's size.
        if (interactive && !options.SizeGiven && SavedWindowSize() is (int savedWidth, int savedHeight))
        {
            options = options with { Width = savedWidth, Height = savedHeight };
        }

        // Declared outside the try so that the loop is stopped first, then the window closes, and
        // the log closes last.
        using var window = DesktopWindow.Open(options);
        try
        {
            return RunFrames(options, loop, scene, window);
        }
        finally
        {
            HostSetup.StopLoop(loop);
        }
    }

    /// <summary>
    /// Returns 0 after a normal end, and 1 if the final screenshot fails or autoplay wins fewer
    /// levels than asked.
    /// </summary>
    private static int RunFrames(DesktopOptions options, GameLoop loop, string scene, DesktopWindow window)
    {
        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        if (refresh <= 0)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Display reports refresh rate {refresh}; using {FallbackRefreshRate} Hz"));
            refresh = FallbackRefreshRate;
        }
        else
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Display refresh rate {refresh} Hz"));
        }

        // Rate and size are set before the scene loads, so code reading Screen during the load
        // sees the real window instead of the start-up values.
        Screen.SetRefreshRate(refresh);
        Screen.SetSize(GetScreenWidth(), GetScreenHeight(), options.SafeAreaFor(GetScreenWidth(), GetScreenHeight()));
        loop.LoadSceneNow(scene);

        using TextDrawer text = TextDrawer.Load(FontFiles.Candidates());
        // Like the text drawer and the authoring session, this is disposed when the method
        // returns, while Run still holds the window open.
        using var renderer = new WorldRenderer(text, lighting: !options.FlatShading);
        var input = new DeviceInput();
        using var authoring = new AuthoringSession(FirstExisting(FontFiles.Candidates()));
        // A failed overlay costs only a warning; the run goes on, and the pose panel is attached
        // only if an overlay exists.
        if ((options.Authoring || options.PoseMode) && !authoring.Open())
        {
            Log.Warning("The authoring overlay is not available on this system");
        }

        if (options.PoseMode && authoring.Overlay is { } overlay)
        {
            var panel = new PoseModePanel(overlay);
            overlay.ModePanelTitle = "Pose mode";
            overlay.ModePanel = panel.Draw;
        }

        if (options.Select != null)
        {
            authoring.SelectWhenPresent(options.Select);
        }
        var clock = new FrameClock(options.FixedDt, Stopwatch.Frequency);

        // A scripted run (--frames) ignores focus and the saved window mode, so it draws the same frames on any desktop.
        Autoplay? autoplay = options.Autoplay is int levels ? new Autoplay(levels, options.ScreenshotPath) : null;
        // A hidden window never has the focus, so it would never run.
        bool autoPause = options.Frames == null && autoplay == null && !options.Hidden;
        // The toggle flips the current state, so it is called only when the saved choice is
        // fullscreen and the window is not.
        if (autoPause && KeyValueStore.Shared.GetString(FullscreenKey, "0") == "1" && !DesktopWindow.IsFullscreen)
        {
            window.ToggleFullscreen();
        }

        // No real cap equals int.MinValue, so the first pass is sure to call SetTargetFPS. A pause
        // change resets it for the same reason.
        int appliedFrameRate = int.MinValue;
        bool paused = false;
        long drawn = 0;
        long started = Stopwatch.GetTimestamp();

        // Allocation is watched from a frame that is past start-up (fonts, first shapes, first layout).
        const int steadyFrom = 60;
        long steadyAllocated = 0;
        long steadyStarted = 0;

        while (true)
        {
            // Read once per pass, paused or not, ahead of the WasPressed checks that follow.
            input.ReadKeyPresses();
            // While the overlay has the keyboard, Escape belongs to it and does not quit; the
            // window's close button still does.
            if (WindowShouldClose() || (input.WasPressed(KeyboardKey.Escape) && !authoring.CapturesKeyboard))
            {
                Log.Info("Window closed");
                break;
            }

            if (input.WasPressed(KeyboardKey.F11) || (input.WasPressed(KeyboardKey.Enter) && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt))))
            {
                bool fullscreen = window.ToggleFullscreen();
                KeyValueStore.Shared.SetString(FullscreenKey, fullscreen ? "1" : "0");
            }

            int w = GetScreenWidth();
            int h = GetScreenHeight();
            // A window reporting a zero side keeps the last usable size, so the layout never gets
            // an empty screen.
            if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height))
            {
                Screen.SetSize(w, h, options.SafeAreaFor(w, h));
            }

            bool shouldPause = autoPause && (!IsWindowFocused() || IsWindowMinimized());
            if (shouldPause != paused)
            {
                paused = shouldPause;
                if (paused)
                {
                    // Poll does not run while paused, so a key let go in another window would
                    // otherwise stay held in the engine.
                    input.ReleaseAll(loop.Input);
                }

                // Restarted on pausing and on resuming, so the time away does not reach the engine
                // as one huge frame.
                clock.Restart();
                loop.SetPaused(paused);
                Log.Info(paused ? "Paused (window lost focus)" : "Resumed");
                appliedFrameRate = int.MinValue;
            }

            if (!paused)
            {
                // Updated before Poll, which asks the overlay whether it captures the pointer or
                // the keyboard this frame.
                authoring.Update(loop, input.WasPressed(KeyboardKey.F1));
                float frameTime = clock.Next(Stopwatch.GetTimestamp());
                if (autoplay != null)
                {
                    // Stands in for device polling, so real keys and clicks don't disturb the
                    // scripted player.
                    autoplay.BeforeFrame(frameTime);
                }
                else
                {
                    input.Poll(loop.Input, pointerAllowed: !authoring.CapturesPointer, keysAllowed: !authoring.CapturesKeyboard);
                }

                loop.RunFrame(frameTime);
            }

            // Uncapped wins even over a pause, and 0 means no limit to raylib. Otherwise a paused
            // loop gets 20, a positive TargetFrameRate such as 30 is used as it is, and 0 or less
            // falls back to the display's rate.
            int frameRate = options.Uncapped ? 0 : paused ? PausedFrameRate : (Screen.TargetFrameRate > 0 ? Screen.TargetFrameRate : refresh);
            if (frameRate != appliedFrameRate)
            {
                appliedFrameRate = frameRate;
                SetTargetFPS(frameRate);
            }

            // Counts the frame about to be drawn: with Frames at 1, drawn is 0 and 0 + 1 >= 1
            // makes the first frame the last.
            bool last = (options.Frames is int n && drawn + 1 >= n) || autoplay is { Done: true };
            BeginDrawing();
            renderer.Draw(loop);
            authoring.Draw();
            if (paused)
            {
                DrawPausedOverlay(text);
            }

            if (input.WasPressed(KeyboardKey.F12))
            {
                // Taken after the overlays are drawn, so they appear in the picture.
                SaveNumberedScreenshot(window);
            }

            autoplay?.Shoot(window);
            // The file is written only on the last frame. A failure is remembered, not returned
            // here, so that EndDrawing still closes the frame.
            bool screenshotFailed = last && options.ScreenshotPath is string path && !window.SaveScreenshot(path);
            EndDrawing();
            drawn++;
            // The baseline is taken after frame 60 and the speed judged once, after frame 180; if
            // that frame is paused, the check is skipped for the run.
            if (drawn == steadyFrom)
            {
                steadyAllocated = GC.GetAllocatedBytesForCurrentThread();
                steadyStarted = Stopwatch.GetTimestamp();
            }
            else if (drawn == steadyFrom + SlowCheckFrames && !paused && !options.Uncapped && !options.NoMsaa && frameRate > 0)
            {
                // With a target of 60 the limit is 48: 120 frames in 3 s make 40 fps and log the
                // hint, while 2.4 s make 50 and stay quiet.
                double fps = SlowCheckFrames / Stopwatch.GetElapsedTime(steadyStarted).TotalSeconds;
                if (fps < frameRate * 0.8)
                {
                    Log.Info(string.Create(CultureInfo.InvariantCulture, $"Drawing at {fps:F0} fps, below the target {frameRate}; --no-msaa turns antialiasing off and may help"));
                }
            }

            if (screenshotFailed)
            {
                return 1;
            }

            if (last)
            {
                break;
            }
        }

        // A borderless window's size is the monitor's, so saving it would lose the player's
        // windowed size. Scripted and hidden runs leave the preferences alone.
        if (autoPause && !DesktopWindow.IsFullscreen && GetScreenWidth() > 0 && GetScreenHeight() > 0)
        {
            KeyValueStore.Shared.SetString(WidthKey, GetScreenWidth().ToString(CultureInfo.InvariantCulture));
            KeyValueStore.Shared.SetString(HeightKey, GetScreenHeight().ToString(CultureInfo.InvariantCulture));
        }

        double seconds = Stopwatch.GetElapsedTime(started).TotalSeconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Drew {drawn} frames in {seconds:F2} s ({(seconds > 0 ? drawn / seconds : 0):F1} fps)"));
        // At exactly 60 frames nothing has followed the baseline. With 300 drawn, the line covers
        // frames 61..300.
        if (drawn > steadyFrom)
        {
            // The counter is per thread, so both readings must come from the thread running this
            // loop.
            long bytes = GC.GetAllocatedBytesForCurrentThread() - steadyAllocated;
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Steady frames {steadyFrom + 1}..{drawn} allocated {bytes} bytes on the main thread"));
        }

        if (autoplay != null)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: {autoplay.LevelsWon} of {autoplay.Levels} levels won"));
            // Closing the window early also ends here, so an unfinished autoplay run counts as
            // failed.
            if (autoplay.LevelsWon < autoplay.Levels)
            {
                return 1;
            }
        }
        return 0;
    }

    /// <summary>The window size saved by an earlier run, or null if there is none or it is not a sensible size.</summary>
    private static (int Width, int Height)? SavedWindowSize()
    {
        KeyValueStore prefs = KeyValueStore.Shared;
        // NumberStyles.None accepts digits only, so "-540" fails. Both sides must pass: a saved
        // width of 200, below the minimum of 270, discards a good height as well.
        if (int.TryParse(prefs.GetString(WidthKey, string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out int w)
            && int.TryParse(prefs.GetString(HeightKey, string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out int h)
            && w >= DesktopWindow.MinWidth && h >= DesktopWindow.MinHeight && w <= DesktopCommandLine.MaxWindowSide && h <= DesktopCommandLine.MaxWindowSide)
        {
            return (w, h);
        }

        return null;
    }

    /// <summary>
    /// The list's order is the preference order; null when none of the files exists.
    /// </summary>
    private static string? FirstExisting(List<string> paths) => paths.Find(File.Exists);

    /// <summary>
    /// The catch covers creating the folder and choosing the path. When the image itself can't be
    /// written, SaveScreenshot logs that and returns false, so the result is not needed here.
    /// </summary>
    private static void SaveNumberedScreenshot(DesktopWindow window)
    {
        try
        {
            window.SaveScreenshot(new Screenshots(DataFolder.EnsureSubfolder(Screenshots.FolderName)).NextPath());
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Screenshot could not be saved: {ex.Message}");
        }
    }

    private static void DrawPausedOverlay(TextDrawer text)
    {
        int w = GetScreenWidth();
        int h = GetScreenHeight();
        DrawRectangle(0, 0, w, h, Palette.PauseDim);
        const string label = "Paused";
        const string hint = "Click the window to play on";
        // Text is 6% of the window height, held between 24 and 72: a height of 960 gives 57.6, 300
        // gives 24 and 2000 gives 72.
        float size = Math.Clamp(h * 0.06f, 24f, 72f);
        float hintSize = size * 0.42f;
        Vector2 measured = text.Measure(label, size);
        Vector2 hintMeasured = text.Measure(hint, hintSize);
        // Centres label, gap and hint as one block; the gap of 0.3 times the label size must match
        // the one used when drawing the hint.
        float top = (h - measured.Y - hintMeasured.Y - (size * 0.3f)) * 0.5f;
        text.Draw(label, new Vector2((w - measured.X) * 0.5f, top), size, Palette.PauseText);
        text.Draw(hint, new Vector2((w - hintMeasured.X) * 0.5f, top + measured.Y + (size * 0.3f)), hintSize, Palette.WithAlpha(Palette.PauseText, 0.8f));
    }
}
