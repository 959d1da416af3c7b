using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests;

/// <summary>The menu and the lane runner in the window, played with the mouse and the arrow keys.</summary>
[Collection(WindowCollection.Name)]
public class RunnerWindowTests
{
    [XInputFact]
    public void The_menu_opens_the_runner_the_mouse_starts_a_run_and_a_barrier_ends_it()
    {
        using var temp = new TempFolder();
        string display = WindowEnvironment.Display!;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using XTest x = XTest.TryOpen(display, out string? reason) ?? throw new InvalidOperationException(reason);
        using var game = RunningGame.Start(["--data-dir", temp.File("data"), "--width", "540", "--height", "960", "--seed", "7", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture)], env, temp.Path);
        game.WaitForOutput("Font:", GameProcess.Timeout);
        Assert.Contains("scene menu", game.Output, StringComparison.Ordinal);
        Match m = Regex.Match(game.Output, @"Window open: \d+x\d+ at \((-?\d+), (-?\d+)\)");
        Assert.True(m.Success, game.Output);
        int wx = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int wy = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Thread.Sleep(300);

        // The "Lane runner" control of the 540 x 960 menu, then the runner's "Start".
        Click(x, wx + 270, wy + 836);
        game.WaitForOutput("Nexus -> Player", GameProcess.Timeout);
        Thread.Sleep(300);
        Click(x, wx + 270, wy + 572);
        game.WaitForOutput("Run started", GameProcess.Timeout);

        // A few lane steps by key; then the runner stands until a barrier reaches its lane.
        Tap(x, XTest.KeyLeft);
        Tap(x, XTest.KeyRight);
        game.WaitForOutput("Run over after", GameProcess.Timeout);

        // Esc pauses over the game-over panel; the pause menu's Quit ends the game.
        Tap(x, XTest.KeyEscape);
        game.WaitForOutput("Pause menu open", GameProcess.Timeout);
        Tap(x, XTest.KeyQ);
        GameRun run = game.WaitForExit(GameProcess.Timeout);
        Assert.Equal(0, run.ExitCode);
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
    }

    private static void Click(XTest x, int px, int py)
    {
        x.MoveTo(px, py);
        Thread.Sleep(100);
        x.Button(press: true);
        Thread.Sleep(100);
        x.Button(press: false);
        Thread.Sleep(100);
    }

    private static void Tap(XTest x, uint key)
    {
        x.Key(key, press: true);
        Thread.Sleep(80);
        x.Key(key, press: false);
        Thread.Sleep(80);
    }
}
