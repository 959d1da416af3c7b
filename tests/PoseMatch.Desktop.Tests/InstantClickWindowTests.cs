using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests;

/// <summary>A click whose press and release arrive together (a touchpad tap) in the real window.</summary>
[Collection(WindowCollection.Name)]
public class InstantClickWindowTests
{
    [XInputFact]
    public void A_click_pressed_and_released_within_one_frame_presses_the_button()
    {
        using var temp = new TempFolder();
        string display = WindowEnvironment.Display!;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using XTest x = XTest.TryOpen(display, out string? reason) ?? throw new InvalidOperationException(reason);
        using var game = RunningGame.Start(["--data-dir", temp.File("data"), "--width", "540", "--height", "960", "--seed", "7", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture)], env, temp.Path);
        game.WaitForOutput("Font:", GameProcess.Timeout);
        Match m = Regex.Match(game.Output, @"Window open: \d+x\d+ at \((-?\d+), (-?\d+)\)");
        Assert.True(m.Success, game.Output);
        int wx = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int wy = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Thread.Sleep(300);

        // The menu's "Lane runner" control: the press and the release go out back to back, well inside one frame.
        x.MoveTo(wx + 270, wy + 788);
        Thread.Sleep(150);
        x.Button(press: true);
        x.Button(press: false);
        game.WaitForOutput("Nexus -> Player", GameProcess.Timeout);

        // Esc opens the pause menu; its Quit ends the game.
        Tap(x, XTest.KeyEscape);
        game.WaitForOutput("Pause menu open", GameProcess.Timeout);
        Tap(x, XTest.KeyQ);
        GameRun run = game.WaitForExit(GameProcess.Timeout);
        Assert.Equal(0, run.ExitCode);
    }

    private static void Tap(XTest x, uint key)
    {
        x.Key(key, press: true);
        Thread.Sleep(80);
        x.Key(key, press: false);
        Thread.Sleep(80);
    }
}
