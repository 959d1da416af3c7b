using System.Collections.Concurrent;
using System.Diagnostics;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// The builds players download, one per target for the whole test run: the folder CI hands in (./publish.sh made it),
/// else one published here into a temp folder that goes when the run ends.
/// </summary>
internal static class PublishedBuilds
{
    /// <summary>The linux-x64 publish folder.</summary>
    public const string LinuxVariable = "POSEMATCH_PUBLISHED";

    /// <summary>The win-x64 publish folder.</summary>
    public const string WindowsVariable = "POSEMATCH_PUBLISHED_WIN";

    /// <summary>The osx-arm64 download, PoseMatch-VERSION-osx-arm64.tar.gz.</summary>
    public const string MacArchiveVariable = "POSEMATCH_PUBLISHED_MAC";

    private static readonly TimeSpan PublishTimeout = TimeSpan.FromMinutes(6);
    private static readonly ConcurrentDictionary<string, Lazy<string>> Folders = new();
    private static readonly ConcurrentBag<string> Made = [];

    static PublishedBuilds() => AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
    {
        foreach (string folder in Made)
        {
            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (IOException)
            {
            }
        }
    };

    /// <summary>The repository's root, found above the test assembly.</summary>
    public static string RepoRoot()
    {
        string? repo = AppContext.BaseDirectory;
        while (repo != null && !File.Exists(Path.Combine(repo, "PoseMatch.sln")))
        {
            repo = Path.GetDirectoryName(repo);
        }

        Assert.True(repo != null, "the tests run outside the repository and no published build was handed in");
        return repo;
    }

    /// <summary>The publish folder of <paramref name="rid"/>: the one named by <paramref name="variable"/>, else made once.</summary>
    public static string Folder(string rid, string variable)
    {
        if (Environment.GetEnvironmentVariable(variable) is { Length: > 0 } given)
        {
            return Path.GetFullPath(given);
        }

        return Folders.GetOrAdd(rid, r => new Lazy<string>(() => Publish(r))).Value;
    }

    private static string Publish(string rid)
    {
        string into = Directory.CreateTempSubdirectory($"posematch-publish-{rid}-").FullName;
        Made.Add(into);
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = RepoRoot(),
        };
        foreach (string a in new[] { "publish", "src/PoseMatch.Desktop", $"-p:PublishProfile={rid}", $"-p:PublishDir={into}/", "-nologo" })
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
