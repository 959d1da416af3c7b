using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests.Authoring;

/// <summary>Clicks whose press and release arrive together (touchpad taps) on the authoring overlay, in the real window.</summary>
[Collection(WindowCollection.Name)]
public class OverlayClickWindowTests
{
    [XInputFact]
    public void A_click_within_one_frame_presses_an_overlay_button_and_a_right_click_within_one_frame_picks_a_node()
    {
        using var temp = new TempFolder();
        string display = WindowEnvironment.Display!;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using XTest x = XTest.TryOpen(display, out string? reason) ?? throw new InvalidOperationException(reason);
        using var game = RunningGame.Start(
            ["--scene", "demo", "--authoring", "--select", "Spinner", "--width", "1000", "--height", "700", "--mute",
             "--data-dir", temp.File("data"), "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture)], env, temp.Path);
        game.WaitForOutput("Font:", GameProcess.Timeout);
        Match m = Regex.Match(game.Output, @"Window open: \d+x\d+ at \((-?\d+), (-?\d+)\)");
        Assert.True(m.Success, game.Output);
        int wx = int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        int wy = int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture);
        Thread.Sleep(400);

        // The inspector's Remove button of the spinner's shape, pressed and released back to back.
        x.MoveTo(wx + 784, wy + 191);
        Thread.Sleep(200);
        x.Button(press: true);
        x.Button(press: false);
        game.WaitForOutput("Authoring: Removed ShapeRenderer from Spinner", GameProcess.Timeout);

        // The figure in the 3D view, right-clicked the same way.
        x.MoveTo(wx + 500, wy + 330);
        Thread.Sleep(200);
        x.Button(press: true, button: 3);
        x.Button(press: false, button: 3);
        game.WaitForOutput("Authoring: Selected Figure", GameProcess.Timeout);
    }
}
