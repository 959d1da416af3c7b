using System.Diagnostics;

namespace PoseMatch.Desktop.Tests;

/// <summary>A run of a Windows program under Wine: its exit code and what it wrote to the pipes.</summary>
internal sealed record WineRun(int Code, string Stdout, string Stderr)
{
    public string Output => Stdout + Stderr;
}

/// <summary>
/// Wine with a prefix of its own (made by the first run, in a few seconds) on the tests' display. Disposing stops the
/// prefix's server, so nothing of Wine outlives the test.
/// </summary>
internal sealed class Wine : IDisposable
{
    public const string Missing = "Wine's 64-bit loader is not installed (apt-get install wine64); the Windows build is not run";

    private static readonly TimeSpan RunTimeout = TimeSpan.FromMinutes(3);
    private readonly string prefix;

    public Wine(string prefix)
    {
        this.prefix = prefix;
        Directory.CreateDirectory(prefix);
    }

    /// <summary>Wine's 64-bit loader (not on PATH in Debian's package), or null.</summary>
    public static string? Loader { get; } = Find();

    /// <summary>The Windows path of a Linux one: the Linux root is drive Z:.</summary>
    public static string PathOf(string linuxPath) => "Z:" + Path.GetFullPath(linuxPath).Replace('/', '\\');

    /// <summary>Runs PoseMatch.exe of <paramref name="folder"/> with <paramref name="args"/> to its end.</summary>
    public WineRun Run(string folder, params string[] args)
    {
        using Process wine = Start(Loader!, [Path.Combine(folder, "PoseMatch.exe"), .. args], folder);
        Task<string> stdout = wine.StandardOutput.ReadToEndAsync();
        Task<string> stderr = wine.StandardError.ReadToEndAsync();
        if (!wine.WaitForExit(RunTimeout))
        {
            wine.Kill(entireProcessTree: true);
            Assert.Fail($"the Windows build did not exit under Wine within {RunTimeout.TotalMinutes:0} minutes");
        }

        wine.WaitForExit();
        return new WineRun(wine.ExitCode, stdout.Result, stderr.Result);
    }

    public void Dispose()
    {
        // The server of this prefix only: "-k" ends it and what still runs in it.
        string server = Path.Combine(Path.GetDirectoryName(Loader!)!, "wineserver");
        if (File.Exists(server))
        {
            using Process kill = Start(server, ["-k"], prefix);
            kill.WaitForExit(10_000);
        }
    }

    private Process Start(string program, string[] args, string directory)
    {
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = directory,
        };
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["WINEPREFIX"] = prefix;

        // Wine 8 and the runtime's write-xor-execute code memory (each code page mapped twice) do not get along: about
        // every other start died freeing a dynamic method's code ("Internal CLR error" in its finalizer), never with
        // this off. Windows itself is not affected; the game is the same either way.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        start.Environment["WINEDEBUG"] = "-all";

        // No first-start dialogs for components the game does not use.
        start.Environment["WINEDLLOVERRIDES"] = "mscoree,mshtml=";
        start.Environment["DISPLAY"] = WindowEnvironment.Display;
        start.Environment.Remove("WAYLAND_DISPLAY");
        return Process.Start(start)!;
    }

    private static string? Find()
    {
        foreach (string candidate in new[] { "/usr/lib/wine/wine64", "/usr/bin/wine64", "/usr/lib/x86_64-linux-gnu/wine/wine64" })
        {
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}
