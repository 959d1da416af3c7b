using System.Diagnostics;
using System.Runtime.InteropServices;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// The build players download: it starts on a machine without .NET (nothing of the SDK on the path) and draws the
/// game. CI hands in the folder ./publish.sh linux-x64 made (POSEMATCH_PUBLISHED); without it the test publishes one.
/// </summary>
[Collection(WindowCollection.Name)]
public class PublishedBuildTests
{
    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(6);

    [PublishedBuildFact]
    public void The_published_build_runs_sixty_frames_without_the_SDK_and_draws_the_menu()
    {
        using var temp = new TempFolder();
        string folder = Environment.GetEnvironmentVariable("POSEMATCH_PUBLISHED") is { Length: > 0 } given ? Path.GetFullPath(given) : Publish(temp.File("publish"));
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
        start.Environment["HOME"] = Path.GetDirectoryName(path);
        start.Environment["PATH"] = path;
        if (Environment.GetEnvironmentVariable("ALSA_CONFIG_PATH") is string alsa)
        {
            start.Environment["ALSA_CONFIG_PATH"] = alsa;
        }

        using Process game = Process.Start(start)!;
        Task<string> stdout = game.StandardOutput.ReadToEndAsync();
        Task<string> stderr = game.StandardError.ReadToEndAsync();
        if (!game.WaitForExit(GameProcess.Timeout))
        {
            game.Kill(entireProcessTree: true);
            Assert.Fail("the published build did not exit");
        }

        return (game.ExitCode, stdout.Result + stderr.Result);
    }

    private static string Publish(string into)
    {
        string? repo = AppContext.BaseDirectory;
        while (repo != null && !File.Exists(Path.Combine(repo, "PoseMatch.sln")))
        {
            repo = Path.GetDirectoryName(repo);
        }

        Assert.True(repo != null, "the tests run outside the repository and no POSEMATCH_PUBLISHED folder was given");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = repo,
        };
        foreach (string a in new[] { "publish", "src/PoseMatch.Desktop", "-p:PublishProfile=linux-x64", "-o", into, "-nologo" })
        {
            start.ArgumentList.Add(a);
        }

        using Process publish = Process.Start(start)!;
        Task<string> stdout = publish.StandardOutput.ReadToEndAsync();
        Task<string> stderr = publish.StandardError.ReadToEndAsync();
        Assert.True(publish.WaitForExit(PublishTimeout), "publishing took too long");
        Assert.True(publish.ExitCode == 0, $"publish failed:\n{stdout.Result}{stderr.Result}");
        return into;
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
