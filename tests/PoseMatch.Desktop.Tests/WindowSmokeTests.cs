using System.Globalization;
using PoseMatch.Desktop.Rendering;

namespace PoseMatch.Desktop.Tests;

/// <summary>The real game in a real window (under Xvfb when it is installed).</summary>
public class WindowSmokeTests
{
    private static GameRun RunGame(TempFolder temp, params string[] args)
    {
        var env = new Dictionary<string, string?> { ["DISPLAY"] = WindowEnvironment.Display, ["WAYLAND_DISPLAY"] = null };
        return GameProcess.Run(args, env, workingDirectory: temp.Path);
    }

    [WindowFact]
    public void Demo_scene_runs_sixty_fixed_frames_and_saves_a_drawn_screenshot()
    {
        using var temp = new TempFolder();
        string shot = temp.File("out/last.png");
        string data = temp.File("data");

        GameRun run = RunGame(temp, "--scene", "demo", "--frames", "60", "--fixed-dt", (1 / 60f).ToString(CultureInfo.InvariantCulture),
            "--screenshot", shot, "--data-dir", data, "--seed", "7");

        Assert.True(run.ExitCode == 0, $"exit code {run.ExitCode}\n{run.Output}");
        Assert.Contains("Screenshot saved: " + shot, run.Output, StringComparison.Ordinal);
        var png = new PngPixels(shot);
        Assert.Equal((540, 960), (png.Width, png.Height));
        Assert.True(png.DistinctColours() > 50, $"the frame looks blank: {png.DistinctColours()} colours");

        // The sky is the top row.
        Assert.True(PngPixels.Near(png.At(270, 0), Palette.SkyTop, 4), $"top pixel {png.At(270, 0)}");

        // Nothing is left in the working directory (the window library's own screenshot folder).
        Assert.Equal([Path.Combine(temp.Path, "data"), Path.Combine(temp.Path, "out")], Directory.EnumerateFileSystemEntries(temp.Path).Order());
        Assert.Empty(Directory.EnumerateDirectories(data, ".window-*"));
    }
}
