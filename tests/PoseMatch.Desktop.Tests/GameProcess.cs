using System.Diagnostics;
using System.Text;

namespace PoseMatch.Desktop.Tests;

/// <summary>The built game run as a child process, with its output captured.</summary>
internal sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    public string Output => Stdout + Stderr;
}

internal static class GameProcess
{
    private static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The game's entry assembly, copied next to the tests by the project reference.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "PoseMatch.dll");

    /// <summary>Runs the game with <paramref name="args"/>; <paramref name="environment"/> entries set to null are removed.</summary>
    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(GameDll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment != null)
        {
            foreach ((string key, string? value) in environment)
            {
                if (value == null)
                {
                    start.Environment.Remove(key);
                }
                else
                {
                    start.Environment[key] = value;
                }
            }
        }

        using var process = new Process { StartInfo = start };
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stdout)
                {
                    stdout.AppendLine(e.Data);
                }
            }
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data != null)
            {
                lock (stderr)
                {
                    stderr.AppendLine(e.Data);
                }
            }
        };
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        if (!process.WaitForExit(Timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not exit within {Timeout.TotalSeconds} s. Output so far:\n{stdout}{stderr}");
        }

        process.WaitForExit();
        return new GameRun(process.ExitCode, stdout.ToString(), stderr.ToString());
    }
}
