using System.Diagnostics;
using System.Globalization;
using PoseMatch.Desktop.Diagnostics;

namespace PoseMatch.Desktop.Tests;

/// <summary>
/// A display for window tests: an Xvfb this process starts (preferred: same screen everywhere), else the
/// session's own display. Started once for the test run and stopped when it ends.
/// </summary>
internal static class WindowEnvironment
{
    private static readonly Lazy<(string? Display, string? Reason)> Shared = new(Start);
    private static Process? xvfb;

    /// <summary>The DISPLAY value for child processes, or null when none can be had.</summary>
    public static string? Display => Shared.Value.Display;

    /// <summary>Why there is no display, for the skip message.</summary>
    public static string? Reason => Shared.Value.Reason;

    /// <summary>The size of the screen of the display the window tests start.</summary>
    public static readonly (int Width, int Height) ScreenSize = (1600, 1200);

    /// <summary>
    /// The variables a game process gets: this display (or none), never a Wayland one, and with
    /// <paramref name="layout"/> the game's log of where its buttons are. Entries set to null are removed.
    /// </summary>
    public static Dictionary<string, string?> ForGame(bool display = true, bool layout = false)
    {
        var variables = new Dictionary<string, string?> { ["DISPLAY"] = display ? Display : null, ["WAYLAND_DISPLAY"] = null };
        if (layout)
        {
            variables[UiLayoutLog.Variable] = "1";
        }

        return variables;
    }

    private static (string? Display, string? Reason) Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (null, "window tests run on Linux only (they start Xvfb)");
        }

        string? xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath != null && StartXvfb(xvfbPath) is string started)
        {
            return (started, null);
        }

        string? display = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrWhiteSpace(display))
        {
            return (display, null);
        }

        return (null, xvfbPath == null
            ? "no display (DISPLAY is not set) and no Xvfb on PATH; install xvfb to run the window tests"
            : "no display (DISPLAY is not set) and Xvfb would not start");
    }

    /// <summary>
    /// Starts a private Xvfb on a display number it picks itself; it prints the number once it accepts
    /// clients, so there is no guessing at free numbers or polling for sockets.
    /// </summary>
    private static string? StartXvfb(string path)
    {
        // Tall enough that a 540x960 window asked for fits whole, so no test's window is fitted to the screen.
        if (StartServer(path, ScreenSize.Width + "x" + ScreenSize.Height + "x24") is not (Process p, string display))
        {
            return null;
        }

        xvfb = p;
        AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
        return display;
    }

    /// <summary>
    /// A display of its own, with a screen of <paramref name="screen"/> (such as "1366x768x24"), for a test that
    /// needs a monitor of that size; null, with the reason, when Xvfb is not installed or will not start. Disposing
    /// it stops the server. With <paramref name="resetWhenIdle"/> the server resets whenever its last client leaves,
    /// as Xvfb does by default (and as a player's own Xvfb would).
    /// </summary>
    public static OwnDisplay? OpenOwnDisplay(string screen, out string? reason, bool resetWhenIdle = false)
    {
        reason = null;
        string? path = OperatingSystem.IsLinux() ? FindOnPath("Xvfb") : null;
        if (path == null)
        {
            reason = "no Xvfb on PATH; install xvfb to run this window test";
            return null;
        }

        if (StartServer(path, screen, noReset: !resetWhenIdle) is not (Process p, string display))
        {
            reason = "Xvfb would not start";
            return null;
        }

        return new OwnDisplay(p, display);
    }

    /// <summary>A private Xvfb server and its display name.</summary>
    public sealed class OwnDisplay(Process server, string display) : IDisposable
    {
        public string Display { get; } = display;

        public void Dispose()
        {
            Stop(server);
            server.Dispose();
        }
    }

    private static (Process Server, string Display)? StartServer(string path, string screen, bool noReset = true)
    {
        var start = new ProcessStartInfo(path)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        // -noreset: by default the server resets when its last client leaves, and a game that connects during
        // the reset (right after its own display check closed the only connection) fails to open the display.
        foreach (string a in new[] { "-displayfd", "1", "-screen", "0", screen, "-nolisten", "tcp" })
        {
            start.ArgumentList.Add(a);
        }

        if (noReset)
        {
            start.ArgumentList.Add("-noreset");
        }

        Process p = Process.Start(start)!;
        p.BeginErrorReadLine();
        Task<string?> line = p.StandardOutput.ReadLineAsync();
        if (line.Wait(TimeSpan.FromSeconds(10)) && int.TryParse(line.Result, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
        {
            return (p, ":" + number.ToString(CultureInfo.InvariantCulture));
        }

        Stop(p);
        p.Dispose();
        return null;
    }

    private static void Stop()
    {
        if (xvfb != null)
        {
            Stop(xvfb);
        }
    }

    /// <summary>Asks the server to quit (SIGTERM) so it removes its lock file and socket; kills it if it will not.</summary>
    private static void Stop(Process p)
    {
        if (p.HasExited)
        {
            return;
        }

        _ = SendSignal(p.Id, SigTerm);
        if (!p.WaitForExit(3000))
        {
            p.Kill();
            p.WaitForExit(2000);
        }
    }

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "kill")]
    private static extern int SendSignal(int pid, int signal);

    private static string? FindOnPath(string name)
    {
        foreach (string dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            string candidate = Path.Combine(dir, name);
            if (dir.Length > 0 && File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }
}

/// <summary>
/// The tests that open windows: they share one display, and X input goes to whichever window has the focus,
/// so they run one at a time (the rest of the assembly runs in parallel).
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "Window";
}

/// <summary>A test that needs a window; skipped, with the reason, when no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (WindowEnvironment.Display == null)
        {
            Skip = WindowEnvironment.Reason;
        }
    }
}

/// <summary>A table of window cases; skipped, with the reason, when no display can be had.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class WindowTheoryAttribute : TheoryAttribute
{
    public WindowTheoryAttribute()
    {
        if (WindowEnvironment.Display == null)
        {
            Skip = WindowEnvironment.Reason;
        }
    }
}

/// <summary>A test that drives the window with real X input; skipped, with the reason, without a display or XTEST.</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class XInputFactAttribute : FactAttribute
{
    public XInputFactAttribute()
    {
        if (WindowEnvironment.Display == null)
        {
            Skip = WindowEnvironment.Reason;
            return;
        }

        if (!XTest.LibrariesPresent(out string? reason))
        {
            Skip = "no X input for tests: " + reason;
        }
    }
}
