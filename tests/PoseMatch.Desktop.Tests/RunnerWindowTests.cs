/*
 * Plays the menu and the lane runner from outside, as a player would: XTest sends real mouse and
 * key events to the X display while RunningGame collects the game's output. The tests read the
 * window's position from that output, add it to fixed points of the 540 x 960 layout and click
 * there. Between inputs they wait for a line that shows the game has reached the next state, since
 * input sent too early would go to the wrong screen. Result reads the score lines, and
 * WaitForCount tells a second run's lines from the first's. Both tests end the game through its
 * pause menu and expect exit code 0.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests;

/// <summary>The menu and the lane runner in the window, played with the mouse and the arrow keys.</summary>
[Collection(WindowCollection.Name)]
public class RunnerWindowTests
{
    /// <summary>
    /// Walks the whole path from the menu to a finished run. No scene option is given, so the menu
    /// has to come up by itself.
    /// </summary>
    [XInputFact]
    public void The_menu_opens_the_runner_the_mouse_starts_a_run_and_a_barrier_ends_it()
    {
        using var temp = new TempFolder();
        string display = WindowEnvironment.Display!;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using XTest x = XTest.TryOpen(display, out string? reason) ?? throw new InvalidOperationException(reason);
        // The size must stay 540 x 960, because the click points below are measured in it. The
        // seed and the fixed frame time keep the course from varying with chance or frame rate.
        using var game = RunningGame.Start(["--data-dir", temp.File("data"), "--width", "540", "--height", "960", "--seed", "7", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture)], env, temp.Path);
        game.WaitForOutput("Font:", GameProcess.Timeout);
        Assert.Contains("scene menu", game.Output, StringComparison.Ordinal);
        // The position may be negative, as a window can start left of or above the screen's
        // origin, hence the optional minus sign. XTest moves the pointer in screen coordinates, so
        // this offset is added to each click.
        Match m = Regex.Match(game.Output, @"Window open: \d+x\d+ at \((-?\d+), (-?\d+)\)");
        Assert.True(m.Success, game.Output);
        int wx = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int wy = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        // The output can run ahead of what is on screen, so the window gets a moment before the
        // first click.
        Thread.Sleep(300);

        // The "Lane runner" control of the 540 x 960 menu, then the runner's "Start".
        Click(x, wx + 270, wy + 788);
        game.WaitForOutput("Nexus -> Player", GameProcess.Timeout);
        Thread.Sleep(300);
        Click(x, wx + 270, wy + 572);
        game.WaitForOutput("Run started", GameProcess.Timeout);

        // A few lane steps by key; then the runner stands until a barrier reaches its lane.
        Tap(x, XTest.KeyLeft);
        Tap(x, XTest.KeyRight);
        // No key is pressed while waiting. The run has to end through a barrier, so this wait
        // spans the rest of the run.
        game.WaitForOutput("Run over after", GameProcess.Timeout);

        // Esc pauses over the game-over panel; the pause menu's Quit ends the game.
        Tap(x, XTest.KeyEscape);
        // Q counts as Quit in the pause menu, so the key must wait until that menu is reported
        // open.
        game.WaitForOutput("Pause menu open", GameProcess.Timeout);
        Tap(x, XTest.KeyQ);
        GameRun run = game.WaitForExit(GameProcess.Timeout);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Plays two runs in one process to check that the best score carries over from the first to
    /// the second and is then saved to disk.
    /// </summary>
    [XInputFact]
    public void A_run_played_with_keys_and_the_next_with_the_mouse_each_end_showing_the_score_and_the_best()
    {
        using var temp = new TempFolder();
        string display = WindowEnvironment.Display!;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using XTest x = XTest.TryOpen(display, out string? reason) ?? throw new InvalidOperationException(reason);
        string data = temp.File("data");
        using var game = RunningGame.Start(["--data-dir", data, "--scene", "runner", "--width", "540", "--height", "960", "--seed", "11", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture)], env, temp.Path);
        game.WaitForOutput("Font:", GameProcess.Timeout);
        // The runner scene is named on the command line, so there is no menu to click through; the
        // scene change must still finish before Space can start a run.
        game.WaitForOutput("Nexus -> Player", GameProcess.Timeout);
        Match m = Regex.Match(game.Output, @"Window open: \d+x\d+ at \((-?\d+), (-?\d+)\)");
        Assert.True(m.Success, game.Output);
        int wx = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int wy = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Thread.Sleep(300);

        // By keys: Space starts, a step left, then two quick steps right (the second within the cool-down).
        Tap(x, XTest.KeySpace);
        WaitForCount(game, "Run started", 1);
        Tap(x, XTest.KeyLeft);
        Thread.Sleep(300);
        // These presses are sent by hand because Tap is too slow here: it takes 160 ms, while this
        // pair begins its second press about 60 ms after the first.
        x.Key(XTest.KeyRight, press: true);
        Thread.Sleep(30);
        x.Key(XTest.KeyRight, press: false);
        Thread.Sleep(30);
        Tap(x, XTest.KeyRight);
        WaitForCount(game, "Run over after", 1);
        (int firstScore, int firstBest, bool firstNew) = Result(game.Output, 0);
        Assert.True(firstScore > 0, game.Output);
        // The data folder is new, so there is no earlier best: the first score must itself be the
        // best and be marked as new.
        Assert.Equal((firstScore, true), (firstBest, firstNew));

        // By mouse: one click on Restart (where Start was) runs again at once, then the mouse held on the right lane.
        Click(x, wx + 270, wy + 572);
        // The output keeps the first run's lines, so waiting for the text alone would return at
        // once. The count of two asks for a new line.
        WaitForCount(game, "Run started", 2);
        x.MoveTo(wx + 443, wy + 800);
        Thread.Sleep(100);
        x.Button(press: true);
        WaitForCount(game, "Run over after", 2);
        // The button is held until the run is over, which keeps the runner steering to the
        // pointer, and is then released so that Esc and Q are sent with no button down.
        x.Button(press: false);
        (int secondScore, int secondBest, bool secondNew) = Result(game.Output, 1);
        Assert.True(secondScore > 0, game.Output);
        // The best is the higher of the two scores, and an equal score is not a new best. For
        // example, 120 then 90 gives best 120, not new; 120 then 150 gives best 150, new.
        Assert.Equal((Math.Max(firstScore, secondScore), secondScore > firstScore), (secondBest, secondNew));

        Tap(x, XTest.KeyEscape);
        game.WaitForOutput("Pause menu open", GameProcess.Timeout);
        Tap(x, XTest.KeyQ);
        GameRun run = game.WaitForExit(GameProcess.Timeout);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
        // The preferences are read after the process has ended, so a best that was shown but not
        // saved is caught here.
        Assert.Contains($"\"runner.best\": \"{secondBest}\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>The score line the game-over panel is filled from, the <paramref name="index"/>th of the run.</summary>
    private static (int Score, int Best, bool NewBest) Result(string output, int index)
    {
        MatchCollection lines = Regex.Matches(output, @"Score (\d+), \d+ m, \d+ barriers, \d+ orbs; best (\d+)( \(new best\))?");
        // Matches are numbered from 0, so index 1 needs at least two score lines. Failing here
        // shows the output, where the indexer would just throw.
        Assert.True(lines.Count > index, output);
        Match line = lines[index];
        // The third group is the optional "(new best)" ending; its success is the flag, and its
        // text is not used.
        return (int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture), line.Groups[3].Success);
    }

    /// <summary>
    /// Polls the output until the text has appeared at least count times. The text is escaped
    /// first, so characters with a meaning in regular expressions are matched as they stand.
    /// </summary>
    private static void WaitForCount(RunningGame game, string text, int count)
    {
        var clock = Stopwatch.StartNew();
        while (Regex.Matches(game.Output, Regex.Escape(text)).Count < count)
        {
            // The limit is checked inside the loop, so a missing line fails the test with the
            // output so far instead of waiting forever.
            Assert.True(clock.Elapsed < GameProcess.Timeout, $"\"{text}\" did not come {count} times. Output:\n{game.Output}");
            Thread.Sleep(50);
        }
    }

    /// <summary>
    /// Takes screen coordinates, with the window's offset already added. The pauses give the game
    /// frames in which to see the pointer arrive, the button go down and the button come up;
    /// without them a press and release could fall into one frame.
    /// </summary>
    private static void Click(XTest x, int px, int py)
    {
        x.MoveTo(px, py);
        Thread.Sleep(100);
        x.Button(press: true);
        Thread.Sleep(100);
        x.Button(press: false);
        Thread.Sleep(100);
    }

    /// <summary>
    /// Holds the key for 80 ms and waits as long after letting go, so that two taps in a row are
    /// seen as two separate presses.
    /// </summary>
    private static void Tap(XTest x, uint key)
    {
        x.Key(key, press: true);
        Thread.Sleep(80);
        x.Key(key, press: false);
        Thread.Sleep(80);
    }
}
