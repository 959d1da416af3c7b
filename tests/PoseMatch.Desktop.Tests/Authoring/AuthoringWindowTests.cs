using System.Globalization;

namespace PoseMatch.Desktop.Tests.Authoring;

/// <summary>The overlay and pose mode in a real window (under Xvfb when it is installed).</summary>
[Collection(WindowCollection.Name)]
public class AuthoringWindowTests
{
    // The overlay's window background, drawn at 92 % over the scene.
    private static bool IsOverlayPanel(Raylib_cs.Color c) => c.R < 60 && c.G < 60 && c.B < 70;

    private static GameRun RunGame(TempFolder temp, params string[] args) =>
        GameProcess.Run(args, WindowEnvironment.ForGame(), workingDirectory: temp.Path);

    [WindowFact]
    public void The_overlay_draws_its_windows_over_the_scene()
    {
        using var temp = new TempFolder();
        string shot = temp.File("overlay.png");
        GameRun run = RunGame(temp, "--scene", "demo", "--authoring", "--select", "Spinner", "--width", "1000", "--height", "700",
            "--frames", "30", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", temp.File("data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.DoesNotContain("overlay is not available", run.Output, StringComparison.Ordinal);
        var png = new PngPixels(shot);

        // The scene tree at the top left, the inspector at the top right, the scene between them.
        Assert.True(IsOverlayPanel(png.At(150, 250)), $"scene tree pixel {png.At(150, 250)}");
        Assert.True(IsOverlayPanel(png.At(850, 500)), $"inspector pixel {png.At(850, 500)}");
        Assert.False(IsOverlayPanel(png.At(500, 600)), $"the middle of the scene is covered: {png.At(500, 600)}");

        // Nothing of the overlay is written to the working folder.
        Assert.False(File.Exists(temp.File("imgui.ini")));
    }

    [WindowFact]
    public void Pose_mode_opens_the_level_without_starting_it_and_shows_the_pose_panel()
    {
        using var temp = new TempFolder();
        string shot = temp.File("pose.png");
        GameRun run = RunGame(temp, "--pose-mode", "--level", "B", "--width", "1000", "--height", "860",
            "--frames", "40", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture), "--screenshot", shot, "--data-dir", temp.File("data"));

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Pose mode: level B is ready to pose", run.Output, StringComparison.Ordinal);

        // Not a play session: nothing reported.
        Assert.False(Directory.Exists(Path.Combine(temp.File("data"), "analytics")));
        var png = new PngPixels(shot);
        Assert.True(IsOverlayPanel(png.At(150, 700)), $"pose panel pixel {png.At(150, 700)}");
    }
}
