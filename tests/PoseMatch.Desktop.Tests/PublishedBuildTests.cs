using System.Diagnostics;
using System.Runtime.InteropServices;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// The builds players download: the linux one starts on a machine without .NET (nothing of the SDK on the path), the
/// Windows one under Wine; both draw the game and keep their log in the data folder. CI hands in the folders
/// ./publish.sh made (<see cref="PublishedBuilds"/>); without them the test publishes its own.
/// </summary>
[Collection(WindowCollection.Name)]
public class PublishedBuildTests
{
    [PublishedBuildFact]
    public void The_published_build_runs_sixty_frames_without_the_SDK_and_draws_the_menu()
    {
        using var temp = new TempFolder();
        string folder = PublishedBuilds.Folder("linux-x64", PublishedBuilds.LinuxVariable);
        string nothing = temp.File("empty-path");
        Directory.CreateDirectory(nothing);
        string shot = temp.File("menu.png");

        (int code, string output) = Run(folder, nothing, "--version");
        Assert.Equal(0, code);
        Assert.Equal($"PoseMatch {GameVersion.Text}", output.Trim());

        (code, output) = Run(folder, nothing, "--frames", "60", "--screenshot", shot, "--data-dir", temp.File("data"), "--seed", "3");
        Assert.True(code == 0, $"exit code {code}\n{output}");
        Assert.Contains($"PoseMatch {GameVersion.Text} starting", output, StringComparison.Ordinal);
        Assert.Contains("Drew 60 frames", output, StringComparison.Ordinal);
        var png = new PngPixels(shot);
        Assert.True(png.DistinctColours() > 50, $"the published build's frame looks blank: {png.DistinctColours()} colours");
        Assert.Contains("Drew 60 frames", File.ReadAllText(temp.File("data/logs/posematch.log")), StringComparison.Ordinal);
    }

    [WineFact]
    public void The_windows_build_runs_under_wine_draws_the_menu_wins_two_levels_and_writes_its_data_folder()
    {
        using var temp = new TempFolder();
        string folder = PublishedBuilds.Folder("win-x64", PublishedBuilds.WindowsVariable);
        using var wine = new Wine(temp.File("prefix"));
        string data = temp.File("data");

        WineRun version = wine.Run(folder, "--version");
        Assert.True(version.Code == 0, $"exit code {version.Code}\n{version.Output}");
        Assert.Equal($"PoseMatch {GameVersion.Text}", version.Stdout.Trim());

        string shot = temp.File("menu.png");
        WineRun frames = wine.Run(folder, "--frames", "90", "--screenshot", Wine.PathOf(shot), "--data-dir", Wine.PathOf(data), "--seed", "3");
        Assert.True(frames.Code == 0, $"exit code {frames.Code}\n{frames.Output}");
        var png = new PngPixels(shot);
        Assert.True(png.DistinctColours() > 50, $"the Windows build's frame looks blank: {png.DistinctColours()} colours");

        // A window program has no console of its own: what it says is read from its log.
        string log = File.ReadAllText(Path.Combine(data, "logs", "posematch.log"));
        Assert.Contains($"PoseMatch {GameVersion.Text} starting", log, StringComparison.Ordinal);
        Assert.Contains("Drew 90 frames", log, StringComparison.Ordinal);

        WineRun autoplay = wine.Run(folder, "--autoplay", "2", "--data-dir", Wine.PathOf(data), "--seed", "3", "--hidden");
        Assert.True(autoplay.Code == 0, $"exit code {autoplay.Code}\n{autoplay.Output}");
        log = File.ReadAllText(Path.Combine(data, "logs", "posematch.log"));
        Assert.Contains("Autoplay: 2 of 2 levels won", log, StringComparison.Ordinal);
        Assert.Contains("App Core!", log, StringComparison.Ordinal);
        Assert.Contains("\"records.", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    private static (int Code, string Output) Run(string folder, string path, params string[] args)
    {
        var start = new ProcessStartInfo(Path.Combine(folder, "PoseMatch"))
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = folder,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        // What a player's machine gives it: a display and a home, no .NET anywhere.
        start.Environment.Clear();
        start.Environment["DISPLAY"] = WindowEnvironment.Display;
        // The parent of the empty PATH folder, so the game's home is not that of the user running
        // the tests.
        start.Environment["HOME"] = Path.GetDirectoryName(path);
        start.Environment["PATH"] = path;
        // Carried over only when set, so that a sound configuration chosen for the test machine
        // still reaches the game after the clearing.
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is string alsa)
        {
            start.Environment["ALSA_CONFIG_PATH"] = alsa;
        }

        using Process game = Process.Start(start)!;
        // Both streams are drained while the game runs. A full pipe would block the child, and the
        // wait below would then run into its timeout.
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        Task<string> stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(GameProcess.Timeout))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the published build did not exit");
        }

        // Result blocks until each stream has ended, so the output is complete.
        return (game.ExitCode, stdout.Result + stderr.Result);
    }
}

/// <summary>The published-build test: it needs a window, and the build is made for linux-x64 only.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class PublishedBuildFactAttribute : FactAttribute
{
    public PublishedBuildFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RuntimeInformation.OSArchitecture != Architecture.X64)
        {
            Skip = "the published build is checked on linux-x64 only";
        }
        else if (WindowEnvironment.Display == null)
        {
            Skip = WindowEnvironment.Reason;
        }
    }
}

/// <summary>The Windows build's test: a published-build test that also needs Wine's 64-bit loader.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WineFactAttribute : FactAttribute
{
    public WineFactAttribute()
    {
        Skip = new PublishedBuildFactAttribute().Skip ?? (Wine.Loader == null ? Wine.Missing : null);
    }
}
