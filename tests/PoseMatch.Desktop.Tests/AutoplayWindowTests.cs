using System.Globalization;
using PoseMatch.Content.Scenes;
using PoseMatch.Desktop.Rendering;

namespace PoseMatch.Desktop.Tests;

/// <summary>The scripted player in the real window.</summary>
[Collection(WindowCollection.Name)]
public class AutoplayWindowTests
{
    [WindowFact]
    public void Autoplay_wins_three_levels_in_the_window_and_leaves_pictures_of_each()
    {
        using var temp = new TempFolder();
        string shot = temp.File("shots/last.png");
        var env = new Dictionary<string, string?> { ["DISPLAY"] = WindowEnvironment.Display, ["WAYLAND_DISPLAY"] = null };
        GameRun run = GameProcess.Run(
            ["--autoplay", "3", "--uncapped", "--screenshot", shot, "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture), "--seed", "5", "--data-dir", temp.File("data")],
            env,
            workingDirectory: temp.Path);

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Autoplay: 3 of 3 levels won", run.Output, StringComparison.Ordinal);
        for (int level = 1; level <= 3; level++)
        {
            foreach (string moment in new[] { "posing", "match", "impact", "flail", "end" })
            {
                Assert.True(File.Exists(temp.File($"shots/last-{level}-{moment}.png")), $"no picture of level {level} at its {moment}\n{run.Output}");
            }
        }

        // The last frame shows the finished level: its restart button, left of its label.
        var png = new PngPixels(shot);
        Assert.True(PngPixels.Near(png.At(150, 852), Palette.ToColor(MainScene.ButtonColor), 6), $"button pixel {png.At(150, 852)}");
    }

    [Fact]
    public void Autoplay_needs_at_least_one_level()
    {
        var error = new StringWriter();
        CommandLineOutcome outcome = DesktopCommandLine.Parse(["--autoplay", "0"], TextWriter.Null, error);
        Assert.Equal(DesktopCommandLine.UsageExitCode, outcome.ExitCode);
        Assert.Contains("--autoplay must be at least 1, got 0", error.ToString(), StringComparison.Ordinal);
        Assert.Equal(4, DesktopCommandLine.Parse(["--autoplay", "4"], TextWriter.Null, TextWriter.Null).Options!.Autoplay);
    }
}
