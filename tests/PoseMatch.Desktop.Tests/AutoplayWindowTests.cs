/*
 * Runs the built game in a real window with its scripted player and judges it from outside, by
 * exit code, printed output and saved pictures. RunAutoplay starts one process with a fixed seed
 * and frame time, and the window test calls it twice to compare the end picture of each level. The
 * other test needs no window: it only parses the option that asks for the scripted run.
 */
using System.Globalization;
using PoseMatch.Content.Scenes;
using PoseMatch.Desktop.Rendering;

namespace PoseMatch.Desktop.Tests;

/// <summary>The scripted player in the real window.</summary>
[Collection(WindowCollection.Name)]
public class AutoplayWindowTests
{
    [WindowFact]
    public void Autoplay_wins_three_levels_in_the_window_and_leaves_pictures_of_each_the_same_on_a_second_run()
    {
        using var temp = new TempFolder();
        string shot = temp.File("shots/last.png");
        GameRun run = RunAutoplay(temp, "shots/last.png", "data");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Autoplay: 3 of 3 levels won", run.Output, StringComparison.Ordinal);
        for (int level = 1; level <= 3; level++)
        {
            foreach (string moment in new[] { "posing", "match", "impact", "flail", "end" })
            {
                // Each picture's name comes from the screenshot path, with level and moment put
                // before the extension: last.png gives last-2-impact.png for level 2.
                Assert.True(File.Exists(temp.File($"shots/last-{level}-{moment}.png")), $"no picture of level {level} at its {moment}\n{run.Output}");
            }
        }

        // The last frame shows the finished level: its restart button, left of its label.
        var png = new PngPixels(shot);
        // The button's place is read from what the run printed, so the check follows the layout
        // instead of fixed coordinates.
        ButtonPlace restart = ButtonPlace.Last(run.Output, "RestartButton") ?? throw new InvalidOperationException($"the restart button never showed:\n{run.Output}");
        (int bx, int by) = (restart.X + 20, restart.CentreY);
        // Twenty pixels in from the left edge, at half height, the point lies on the button's
        // plain fill and not on its label; a difference of up to 6 is allowed.
        Assert.True(PngPixels.Near(png.At(bx, by), Palette.ToColor(MainScene.ButtonColor), 6), $"button pixel {png.At(bx, by)} at ({bx}, {by})");

        // The same seed and frame time in a fresh process play the same run: every level ends on the same picture,
        // the ragdoll where it landed the first time.
        GameRun again = RunAutoplay(temp, "again/last.png", "data-again");
        // The second run has its own picture and data folders, so it can neither reuse the first
        // run's progress nor pass on its pictures.
        Assert.True(again.ExitCode == 0, $"exit code {again.ExitCode}\n{again.Output}");
        for (int level = 1; level <= 3; level++)
        {
            var first = new PngPixels(temp.File($"shots/last-{level}-end.png"));
            var second = new PngPixels(temp.File($"again/last-{level}-end.png"));
            // No tolerance here: a single differing pixel means the run depended on something
            // besides seed and frame time.
            Assert.Equal(0, PngPixels.Differing(first, second));
        }
    }

    private static GameRun RunAutoplay(TempFolder temp, string shot, string data) =>
        GameProcess.Run(
            ["--autoplay", "3", "--uncapped", "--screenshot", temp.File(shot), "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture), "--seed", "5", "--data-dir", temp.File(data)],
            WindowEnvironment.ForGame(layout: true),
            workingDirectory: temp.Path);

    [Fact]
    public void Autoplay_needs_at_least_one_level()
    {
        var error = new StringWriter();
        CommandLineOutcome outcome = DesktopCommandLine.Parse(["--autoplay", "0"], TextWriter.Null, error);
        Assert.Equal(DesktopCommandLine.UsageExitCode, outcome.ExitCode);
        Assert.Contains("--autoplay must be at least 1, got 0", error.ToString(), StringComparison.Ordinal);
        // Shows that the refusal above is about the value, since a count in range gets through to
        // the options.
        Assert.Equal(4, DesktopCommandLine.Parse(["--autoplay", "4"], TextWriter.Null, TextWriter.Null).Options!.Autoplay);
    }
}
