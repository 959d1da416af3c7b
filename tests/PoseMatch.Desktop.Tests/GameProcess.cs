using System.Diagnostics;
using System.Text;

namespace PoseMatch.Desktop.Tests;

/// <summary>The built game run as a child process, with its output captured.</summary>
internal sealed record GameRun(int ExitCode, string Stdout, string Stderr)
{
    /// <summary>
    /// All of stdout and then all of stderr, so the order of lines across the two streams is not
    /// their order in time.
    /// </summary>
    public string Output => Stdout + Stderr;
}

internal static class GameProcess
{
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(90);

    /// <summary>The game's entry assembly, copied next to the tests by the project reference.</summary>
    public static string GameDll => Path.Combine(AppContext.BaseDirectory, "PoseMatch.dll");

    /// <summary>Runs the game with <paramref name="args"/> to the end; <paramref name="environment"/> entries set to null are removed.</summary>
    public static GameRun Run(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        using var game = RunningGame.Start(args, environment, workingDirectory);
        return game.WaitForExit(Timeout);
    }
}

/// <summary>A game process still running: its output so far, waiting for a line, waiting for the end.</summary>
internal sealed class RunningGame : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder stdout = new();
    private readonly StringBuilder stderr = new();
    /// <summary>
    /// Guards both builders and is also the monitor that Append pulses to wake WaitForOutput.
    /// </summary>
    private readonly object gate = new();

    private RunningGame(Process process) => this.process = process;

    public string Output
    {
        get
        {
            lock (gate)
            {
                return stdout.ToString() + stderr;
            }
        }
    }

    public static RunningGame Start(IEnumerable<string> args, IReadOnlyDictionary<string, string?>? environment = null, string? workingDirectory = null)
    {
        // The dotnet CLI sets DOTNET_HOST_PATH to its own executable, so the game runs on the same
        // host as the tests; otherwise dotnet is looked up on the path.
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = workingDirectory ?? AppContext.BaseDirectory,
        };
        start.ArgumentList.Add(GameProcess.GameDll);
        foreach (string a in args)
        {
            start.ArgumentList.Add(a);
        }

        if (environment != null)
        {
            // The child starts from a copy of the tests' own environment, so a variable is hidden
            // from it only by a null entry, as callers do with WAYLAND_DISPLAY.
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

        var game = new RunningGame(new Process { StartInfo = start });
        // The handlers are attached before reading begins so that no line is missed; the Begin
        // calls need a started process.
        game.process.OutputDataReceived += (_, e) => game.Append(game.stdout, e.Data);
        game.process.ErrorDataReceived += (_, e) => game.Append(game.stderr, e.Data);
        game.process.Start();
        game.process.BeginOutputReadLine();
        game.process.BeginErrorReadLine();
        return game;
    }

    public bool HasExited => process.HasExited;

    /// <summary>Waits until the output holds <paramref name="text"/>; fails the test with the output if it does not come.</summary>
    public void WaitForOutput(string text, TimeSpan timeout) =>
        WaitUntil(output => output.Contains(text, StringComparison.Ordinal), $"\"{text}\"", timeout);

    /// <summary>
    /// Waits, woken by each new line, until <paramref name="condition"/> holds for the output so far; fails the test
    /// with the output when the game exits or <paramref name="timeout"/> passes first.
    /// </summary>
    public void WaitUntil(Func<string, bool> condition, string what, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        lock (gate)
        {
            while (!condition(stdout.ToString() + stderr))
            {
                // Lines can still be on their way after the exit: look once more before giving up.
                bool exited = process.HasExited;
                if ((exited && !Monitor.Wait(gate, 200)) || clock.Elapsed > timeout)
                {
                    Assert.Fail($"The game did not write {what} within {timeout.TotalSeconds:0} s (exited: {exited}). Output:\n{stdout}{stderr}");
                }

                if (!exited)
                {
                    Monitor.Wait(gate, 100);
                }
            }
        }
    }

    public GameRun WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout))
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
            throw new TimeoutException($"The game did not exit within {timeout.TotalSeconds} s. Output so far:\n{Output}");
        }

        // The wait with a timeout can return before the last output events have run. This one also
        // waits for both streams to end, so the GameRun is complete.
        process.WaitForExit();
        lock (gate)
        {
            return new GameRun(process.ExitCode, stdout.ToString(), stderr.ToString());
        }
    }

    public void Dispose()
    {
        // Still running here means the test left early, for example on a failed assertion.
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit();
        }

        process.Dispose();
    }

    private void Append(StringBuilder target, string? line)
    {
        // A null line marks the end of the stream, not an empty line.
        if (line == null)
        {
            return;
        }

        lock (gate)
        {
            target.AppendLine(line);
            Monitor.PulseAll(gate);
        }
    }
}
