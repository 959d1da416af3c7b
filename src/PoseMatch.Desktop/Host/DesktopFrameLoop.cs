using System.Diagnostics;
using System.Globalization;
using PoseMatch.Content;
using PoseMatch.Desktop.Authoring;
using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Desktop.Input;
using PoseMatch.Desktop.Rendering;
using PoseMatch.Desktop.Startup;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.Text;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Level;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Host;

/// <summary>
/// The desktop program's frames, from the scene's first load to the window closing. <see cref="Run"/> is the
/// frame as a list of steps: window keys, screen sync, pause, overlay input, engine frame, music stream, frame cap, draw,
/// screenshots, diagnostics. Each step is a method below, in that order.
/// </summary>
internal sealed class DesktopFrameLoop : IDisposable
{
    private const int PausedFrameRate = 20;

    private readonly DesktopOptions options;
    private readonly GameLoop loop;
    private readonly DesktopWindow window;
    private readonly int refreshRate;
    private readonly TextDrawer text;
    private readonly WorldRenderer renderer;
    private readonly DeviceInput input = new();
    private readonly AuthoringSession authoring;
    private readonly FrameClock clock;
    private readonly Autoplay? autoplay;
    private readonly bool autoplayFromMenu;
    private readonly FrameDiagnostics diagnostics;
    private readonly LevelChangeWatch levelChanges = new(Stopwatch.Frequency);
    private readonly X11RawButtons? rawButtons;
    private readonly SessionRecording? recording;
    private readonly ReplayDriver? replay;
    private readonly string? startProblem;

    // Pausing on focus loss is for a player's own window: a scripted run (--frames, --autoplay) draws the same
    // frames on any desktop, and a hidden window never has the focus, so it would never run.
    private readonly bool autoPause;

    private bool paused;

    // The fullscreen preference as last carried out, so only a change of it moves the window.
    private bool fullscreenAsked;
    private int targetFrameRate;
    private int appliedFrameRate = int.MinValue;

    // The window opens with vsync asked for unless the command line said --uncapped.
    private bool appliedVSync = true;

    /// <summary>
    /// Loads <paramref name="scene"/> and starts the session's recording or the replay's playback. It touches no
    /// window, so it runs on a worker while the window opens; the screen is the size asked for, and the window's
    /// own size reaches the loop (and the recording) as a resize before the first frame if it differs.
    /// </summary>
    public static FirstScene LoadFirstScene(DesktopOptions options, GameLoop loop, string scene, ReplayFile? replayFile)
    {
        ReplayDriver? replay = null;
        SessionRecording? recording = null;
        string? startProblem = null;
        if (replayFile != null)
        {
            // The recorded screen, whatever size the window manager gives the window.
            replay = new ReplayDriver(replayFile);
            Screen.SetSize(replayFile.Header.ScreenWidth, replayFile.Header.ScreenHeight, replayFile.Header.SafeArea);
        }
        else
        {
            Screen.SetSize(options.Width, options.Height, options.SafeAreaFor(options.Width, options.Height));
            if (!options.PoseMode)
            {
                try
                {
                    recording = SessionRecording.Start(ReplayIdentity.HeaderFor(loop, options.Seed ?? 0, options.FixedDt, scene), options.RecordPath);
                }
                catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
                {
                    startProblem = $"--record {options.RecordPath}: {ex.Message}";
                }
            }
        }

        loop.LoadSceneNow(scene);
        PickFirstLevel(options);
        return new FirstScene(scene, replay, recording, startProblem);
    }

    /// <summary>Syncs the screen with the open window and makes what drawing needs; <paramref name="first"/> is loaded.</summary>
    public DesktopFrameLoop(DesktopOptions options, GameLoop loop, FirstScene first, DesktopWindow window)
    {
        this.options = options;
        this.loop = loop;
        this.window = window;
        (replay, recording, startProblem) = (first.Replay, first.Recording, first.StartProblem);
        refreshRate = ReadRefreshRate();
        Screen.SetRefreshRate(refreshRate);
        if (replay == null)
        {
            Screen.SetSize(WindowPixels.Width, WindowPixels.Height, options.SafeAreaFor(WindowPixels.Width, WindowPixels.Height));
        }

        text = TextDrawer.Load(FontFiles.Candidates());
        renderer = new WorldRenderer(text, lighting: !options.FlatShading, smoothEdges: !window.Multisampled);
        authoring = new AuthoringSession(FontFiles.Candidates().Find(File.Exists));
        OpenAuthoring();

        // The sampled button misses a press and release that fall between two frames; the raw events see them.
        rawButtons = X11RawButtons.TryOpen(out string? rawProblem);
        input.UseRawButtons(rawButtons);
        if (rawProblem != null)
        {
            Log.Info($"Mouse: the button is sampled once a frame ({rawProblem}); a click shorter than a frame may be missed");
        }

        clock = new FrameClock(options.FixedDt, Stopwatch.Frequency);
        autoplay = options.Autoplay is int levels ? new Autoplay(levels, options.ScreenshotPath) : null;
        // A scripted run from a menu: the devices work the menus, the scripted player each level they open.
        autoplayFromMenu = autoplay != null && first.Scene != ContentScenes.PoseScene;
        autoPause = options.Frames == null && autoplay == null && !options.Hidden && replay == null;
        fullscreenAsked = KeyValueStore.Shared.GetString(DesktopGame.FullscreenKey, "0") == "1";
        if (autoPause && fullscreenAsked && !DesktopWindow.IsFullscreen)
        {
            window.ToggleFullscreen();
        }

        diagnostics = new FrameDiagnostics(Stopwatch.GetTimestamp(), Stopwatch.Frequency, watchSlowDrawing: !options.Uncapped && window.Multisampled, options.Stats, Environment.CpuUsage.TotalTime);
    }

    /// <summary>Runs frames until the window closes or the scripted run ends; returns the program's exit code.</summary>
    public int Run()
    {
        if (startProblem != null)
        {
            Console.Error.WriteLine($"PoseMatch: {startProblem}");
            return DesktopCommandLine.UsageExitCode;
        }

        while (true)
        {
            input.ReadKeyPresses();
            if (CloseRequested())
            {
                break;
            }

            if (replay != null)
            {
                ReplayFrames(replay);
            }
            else
            {
                ToggleFullscreenOnKey();
                SyncScreen();
                PauseWithFocus();
                ToggleRecordingOnKey();
                if (!paused)
                {
                    OverlayInput();
                    EngineFrame();
                }
            }

            CapFrameRate();
            bool last = IsLastFrame();
            BeginDrawing();
            WindowPixels.DrawInPixels();
            Draw();
            bool screenshotFailed = !TakeScreenshots(last);
            DrawReplayBadge();
            EndDrawing();
            if (diagnostics.Drawn == 0)
            {
                LogFirstFrame();
            }

            Diagnose();
            FaultDrill.AfterFrame(loop, diagnostics.Drawn);
            if (screenshotFailed)
            {
                return 1;
            }

            if (last)
            {
                break;
            }
        }

        SaveWindowSize();
        LogSummary();
        if (replay != null)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay: {replay.Frame} of {replay.Replay.Frames.Count} frames played"));
        }

        return AutoplayResult();
    }

    public void Dispose()
    {
        recording?.Dispose();
        rawButtons?.Dispose();
        authoring.Dispose();
        renderer.Dispose();
        text.Dispose();
    }

    /// <summary>--level outside pose mode: the first level drawn is that one, the later ones random as always.</summary>
    private static void PickFirstLevel(DesktopOptions options)
    {
        if (options.PoseMode || options.Level is not string letter || AppCore.AppCoreInstance is not App app)
        {
            return;
        }

        int index = LevelLetter.Parse(letter).Index;
        if (index < app.levels.Length)
        {
            app.PickLevel(index);
        }
        else
        {
            Log.Warning($"There is no level {letter}; a level is drawn at random");
        }
    }

    private static int ReadRefreshRate()
    {
        int refresh = GetMonitorRefreshRate(GetCurrentMonitor());
        if (refresh <= 0)
        {
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Display reports refresh rate {refresh}; using {DesktopGame.FallbackRefreshRate} Hz"));
            return DesktopGame.FallbackRefreshRate;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Display refresh rate {refresh} Hz"));
        return refresh;
    }

    private void OpenAuthoring()
    {
        if ((options.Authoring || options.PoseMode) && !authoring.Open())
        {
            Log.Warning("The authoring overlay is not available on this system");
        }

        if (options.PoseMode && authoring.Overlay is { } overlay)
        {
            var panel = new PoseModePanel(overlay, loop);
            overlay.ModePanelTitle = "Pose mode";
            overlay.ModePanel = panel.Draw;
        }

        if (options.Select != null)
        {
            authoring.SelectWhenPresent(options.Select);
        }
    }

    /// <summary>
    /// The window's close button, the game's Quit, or Esc in a scene without a pause menu (which takes Esc
    /// itself) unless the overlay is taking the keyboard.
    /// </summary>
    private bool CloseRequested()
    {
        if (WindowShouldClose() || loop.QuitRequested
            || (input.WasPressed(KeyboardKey.Escape) && (replay != null || (!authoring.CapturesKeyboard && !HasPauseMenu()))))
        {
            Log.Info("Window closed");
            return true;
        }

        return false;
    }

    private bool HasPauseMenu() => loop.Scenes.FindFirst<PauseMenu>(includeInactive: true) != null;

    /// <summary>F11 or Alt+Enter: borderless fullscreen on or off, remembered for the next start.</summary>
    private void ToggleFullscreenOnKey()
    {
        KeyValueStore prefs = KeyValueStore.Shared;
        if (input.WasPressed(KeyboardKey.F11) || (input.WasPressed(KeyboardKey.Enter) && (IsKeyDown(KeyboardKey.LeftAlt) || IsKeyDown(KeyboardKey.RightAlt))))
        {
            bool fullscreen = window.ToggleFullscreen();
            prefs.SetString(DesktopGame.FullscreenKey, fullscreen ? "1" : "0");
            fullscreenAsked = fullscreen;
            return;
        }

        // The settings screen asks through the same preference; a change is carried out at once.
        bool asked = prefs.GetString(DesktopGame.FullscreenKey, "0") == "1";
        if (asked != fullscreenAsked)
        {
            fullscreenAsked = asked;
            if (asked != DesktopWindow.IsFullscreen)
            {
                window.ToggleFullscreen();
            }
        }
    }

    /// <summary>
    /// A resized window resizes the engine's screen (a minimised one reports 0 and is left alone), in pixels; the
    /// display's density (the window may have moved to another monitor) sets the UI's scale.
    /// </summary>
    private void SyncScreen()
    {

        int w = WindowPixels.Width;
        int h = WindowPixels.Height;
        if (w > 0 && h > 0 && (w != Screen.Width || h != Screen.Height))
        {
            Screen.SetSize(w, h, options.SafeAreaFor(w, h));
        }

        Screen.SetUIScale(WindowPixels.Density);
    }

    /// <summary>The game pauses while its window is in the background or minimised, and lets go of held input.</summary>
    private void PauseWithFocus()
    {
        bool shouldPause = autoPause && (!IsWindowFocused() || IsWindowMinimized());
        if (shouldPause == paused)
        {
            return;
        }

        paused = shouldPause;
        if (paused)
        {
            input.ReleaseAll(loop.Input);
        }

        clock.Restart();
        recording?.NotePause(paused);
        loop.SetPaused(paused);
        Log.Info(paused ? "Paused (window lost focus)" : "Resumed");
        appliedFrameRate = int.MinValue;
    }

    /// <summary>F1 and the overlay's windows come first, so the game's input below knows what the overlay took.</summary>
    private void OverlayInput() => authoring.Update(loop, input.WasPressed(KeyboardKey.F1), input.RawButtons);

    /// <summary>The scripted player or the devices feed the engine's input, then the engine runs one frame.</summary>
    private void EngineFrame()
    {
        float frameTime = clock.Next(Stopwatch.GetTimestamp());
        if (autoplay != null && (!autoplayFromMenu || LevelScene.Instance is { IsAlive: true }))
        {
            autoplay.BeforeFrame(frameTime);
        }
        else
        {
            input.Poll(loop.Input, pointerAllowed: !authoring.CapturesPointer, keysAllowed: !authoring.CapturesKeyboard);
        }

        recording?.BeforeFrame(loop, frameTime);
        loop.RunFrame(frameTime);
        Diagnostics.UiLayoutLog.AfterFrame(loop);
    }

    /// <summary>F9: recording into the data folder's replays on or off.</summary>
    private void ToggleRecordingOnKey()
    {
        if (recording != null && input.WasPressed(KeyboardKey.F9))
        {
            recording.Toggle(loop.Data);
        }
    }

    /// <summary>
    /// Playback: only the speed keys reach it (Space or P pauses, 1, 2 and 4 set the speed); the recorded frames run,
    /// and the window follows the recorded screen size.
    /// </summary>
    private void ReplayFrames(ReplayDriver driver)
    {
        if (input.WasPressed(KeyboardKey.Space) || input.WasPressed(KeyboardKey.P))
        {
            driver.TogglePause();
        }

        if (input.WasPressed(KeyboardKey.One) || input.WasPressed(KeyboardKey.Kp1))
        {
            driver.SetSpeed(1);
        }
        else if (input.WasPressed(KeyboardKey.Two) || input.WasPressed(KeyboardKey.Kp2))
        {
            driver.SetSpeed(2);
        }
        else if (input.WasPressed(KeyboardKey.Four) || input.WasPressed(KeyboardKey.Kp4))
        {
            driver.SetSpeed(4);
        }

        driver.RunFrames(loop);
        if (!DesktopWindow.IsFullscreen && (WindowPixels.Width != Screen.Width || WindowPixels.Height != Screen.Height))
        {
            float scale = WindowPixels.Scale;
            WindowPixels.SetSize((int)MathF.Round(Screen.Width / scale), (int)MathF.Round(Screen.Height / scale));
        }
    }

    /// <summary>The small "Replay" badge in the top-left corner, drawn after any screenshot so pictures match the recorded run's.</summary>
    private void DrawReplayBadge()
    {
        if (replay == null)
        {
            return;
        }

        string label = replay.Badge();
        float size = Math.Clamp(WindowPixels.Height * 0.025f, 14f * WindowPixels.Scale, 28f * WindowPixels.Scale);
        Vector2 measured = text.Measure(label, size);
        float pad = size * 0.4f;
        DrawRectangle(8, 8, (int)(measured.X + (pad * 2f)), (int)(measured.Y + pad), Palette.PauseDim);
        text.Draw(label, new Vector2(8f + pad, 8f + (pad * 0.5f)), size, Palette.PauseText);
    }

    /// <summary>The frame cap and vsync (<see cref="FramePace"/>): the command line's, slow while paused, else the player's choice.</summary>
    private void CapFrameRate()
    {
        bool vsync;
        (targetFrameRate, vsync) = FramePace.For(options.Uncapped, paused, PausedFrameRate, PlayerPreferences.FrameRate, Screen.TargetFrameRate, refreshRate);
        if (targetFrameRate != appliedFrameRate)
        {
            appliedFrameRate = targetFrameRate;
            SetTargetFPS(targetFrameRate);
        }

        if (vsync != appliedVSync && !options.Uncapped)
        {
            appliedVSync = vsync;
            if (vsync)
            {
                SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                ClearWindowState(ConfigFlags.VSyncHint);
            }
        }
    }

    private bool IsLastFrame() => (options.Frames is int n && diagnostics.Drawn + 1 >= n) || autoplay is { Done: true } || replay is { Done: true };

    /// <summary>Scene and UI, the overlay over them, and the paused notice over everything.</summary>
    private void Draw()
    {
        renderer.Draw(loop);
        authoring.Draw();
        // The scene's own pause menu shows the paused state where there is one.
        if (paused && !HasPauseMenu())
        {
            DrawPausedNotice();
        }
    }

    /// <summary>F12's numbered screenshot, the scripted run's pictures, and the last frame's --screenshot; false when that last one fails.</summary>
    private bool TakeScreenshots(bool last)
    {
        if (input.WasPressed(KeyboardKey.F12))
        {
            SaveNumberedScreenshot();
        }

        autoplay?.Shoot(window);
        return !(last && options.ScreenshotPath is string path && !window.SaveScreenshot(path));
    }

    private void Diagnose()
    {
        FrameSample sample = Sample();

        // Lines are made after the sample, so what making and logging them allocates is measured here and left out.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        string? hint = diagnostics.FrameDrawn(sample, paused, targetFrameRate);
        string? stats = diagnostics.StatsLine(sample);
        LevelScene? level = LevelScene.Instance is { IsAlive: true } live ? live : null;
        string? change = levelChanges.FramePresented(
            sample.Timestamp, sample.AllocatedBytes, level, level is { Stage: LevelStage.Restartable }, level is { Stage: LevelStage.Matching }, loop.Scenes.ActiveSceneName);
        if (change != null && (options.Stats || autoplay != null))
        {
            Log.Info(change);
        }
        else if (hint == null && stats == null)
        {
            return;
        }

        if (hint != null)
        {
            Log.Info(hint);
        }

        if (stats != null)
        {
            Log.Info(stats);
        }

        diagnostics.ReportingAllocated(GC.GetTotalAllocatedBytes(precise: true) - before);
    }

    /// <summary>The process after this frame: the clock, what every thread has allocated, the collections and the CPU time so far.</summary>
    private static FrameSample Sample() =>
        new(Stopwatch.GetTimestamp(), GC.GetTotalAllocatedBytes(precise: true), GC.CollectionCount(0), GC.CollectionCount(1), GC.CollectionCount(2), Environment.CpuUsage.TotalTime);

    /// <summary>A player's window opens next time at the size and place it was left at (fullscreen says nothing about that).</summary>
    private void SaveWindowSize()
    {
        if (autoPause && !DesktopWindow.IsFullscreen && WindowPixels.UnitWidth > 0 && WindowPixels.UnitHeight > 0)
        {
            KeyValueStore.Shared.SetString(DesktopGame.WidthKey, WindowPixels.UnitWidth.ToString(CultureInfo.InvariantCulture));
            KeyValueStore.Shared.SetString(DesktopGame.HeightKey, WindowPixels.UnitHeight.ToString(CultureInfo.InvariantCulture));
            DesktopWindow.RememberPlace(KeyValueStore.Shared);
        }
    }

    /// <summary>How long a player waits from starting the program to seeing the game (the start-up figure to keep small).</summary>
    private static void LogFirstFrame()
    {
        using var self = Process.GetCurrentProcess();
        double ms = (DateTime.Now - self.StartTime).TotalMilliseconds;
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"First frame {ms:0} ms after the program started"));
    }

    private void LogSummary()
    {
        foreach (string line in diagnostics.Summary(Sample()))
        {
            Log.Info(line);
        }

        if (levelChanges.Summary() is string changes)
        {
            Log.Info(changes);
        }
    }

    /// <summary>A scripted run fails unless it won every level it was asked to play.</summary>
    private int AutoplayResult()
    {
        if (autoplay == null)
        {
            return 0;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: {autoplay.LevelsWon} of {autoplay.Levels} levels won"));
        return autoplay.LevelsWon < autoplay.Levels ? 1 : 0;
    }

    private void SaveNumberedScreenshot()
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

    private void DrawPausedNotice()
    {
        int w = WindowPixels.Width;
        int h = WindowPixels.Height;
        DrawRectangle(0, 0, w, h, Palette.PauseDim);
        string label = Strings.Get("pause.windowPaused");
        string hint = Strings.Get("pause.clickToPlay");
        float size = Math.Clamp(h * 0.06f, 24f, 72f);
        float hintSize = size * 0.42f;
        Vector2 measured = text.Measure(label, size);
        Vector2 hintMeasured = text.Measure(hint, hintSize);
        float top = (h - measured.Y - hintMeasured.Y - (size * 0.3f)) * 0.5f;
        text.Draw(label, new Vector2((w - measured.X) * 0.5f, top), size, Palette.PauseText);
        text.Draw(hint, new Vector2((w - hintMeasured.X) * 0.5f, top + measured.Y + (size * 0.3f)), hintSize, Palette.WithAlpha(Palette.PauseText, 0.8f));
    }
}

/// <summary>The first scene, loaded, with the session's recording or the replay's playback started for it.</summary>
internal sealed record FirstScene(string Scene, ReplayDriver? Replay, SessionRecording? Recording, string? StartProblem);
