using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests;

[Collection(WindowCollection.Name)]
public partial class ExplicitSizeWindowTests
{
    /// <summary>
    /// On a 1366x768 monitor a window asked for on the command line at 540x960 opens shrunk to fit, as a saved
    /// size does, with one line saying so: its bottom edge on the screen, nothing of it cut off.
    /// </summary>
    [WindowFact]
    public void A_command_line_size_taller_than_the_monitor_opens_fitted_with_its_shape_kept()
    {
        using WindowEnvironment.OwnDisplay? display = WindowEnvironment.OpenOwnDisplay("1366x768x24", out string? reason);
        Assert.True(display != null, reason);
        using var temp = new TempFolder();
        Dictionary<string, string?> environment = WindowEnvironment.ForGame();
        environment["DISPLAY"] = display.Display;
        using RunningGame game = RunningGame.Start(["--width", "540", "--height", "960", "--data-dir", temp.File("data"), "--mute"], environment, temp.Path);
        game.WaitUntil(o => WindowOpen().IsMatch(o), "the window's opening line", GameProcess.Timeout);

        string output = game.Output;
        Match fitted = WindowFitted().Match(output);
        Assert.True(fitted.Success, output);
        Assert.Single(WindowFitted().Matches(output));
        Assert.Equal("1366x768", fitted.Groups[1].Value);
        string[] size = fitted.Groups[2].Value.Split('x');
        int width = int.Parse(size[0], CultureInfo.InvariantCulture), height = int.Parse(size[1], CultureInfo.InvariantCulture);
        int y = Number(WindowOpen().Match(output), 4);
        Assert.True(y >= 0 && y + height <= 768, $"the window's bottom edge is at {y + height}, below the 768 px screen:\n{output}");
        Assert.InRange(width / (float)height, (540f / 960f) - 0.01f, (540f / 960f) + 0.01f);
    }

    private static int Number(Match m, int group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Window fitted to the (\d+x\d+) monitor: (\d+x\d+) \(asked for 540x960\)")]
    private static partial Regex WindowFitted();

    [GeneratedRegex(@"Window open: (\d+)x(\d+) at \((-?\d+), (-?\d+)\)")]
    private static partial Regex WindowOpen();
}
