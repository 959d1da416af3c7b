using System.Diagnostics;
using System.Globalization;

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

    private static (string? Display, string? Reason) Start()
    {
        if (!OperatingSystem.IsLinux())
        {
            return (null, "window tests run on Linux only (they start Xvfb)");
        }

        string? xvfbPath = FindOnPath("Xvfb");
        if (xvfbPath != null)
        {
            for (int n = 90; n < 140; n++)
            {
                if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
                {
                    continue;
                }

                var start = new ProcessStartInfo(xvfbPath)
                {
                    UseShellExecute = false,
                    RedirectStandardError = true,
                    RedirectStandardOutput = true,
                };
                foreach (string a in new[] { ":" + n.ToString(CultureInfo.InvariantCulture), "-screen", "0", "1280x1024x24", "-nolisten", "tcp" })
                {
                    start.ArgumentList.Add(a);
                }

                Process p = Process.Start(start)!;
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                string socket = $"/tmp/.X11-unix/X{n}";
                for (int i = 0; i < 100 && !p.HasExited && !File.Exists(socket); i++)
                {
                    Thread.Sleep(50);
                }

                if (!p.HasExited && File.Exists(socket))
                {
                    xvfb = p;
                    AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
                    return (":" + n.ToString(CultureInfo.InvariantCulture), null);
                }

                if (!p.HasExited)
                {
                    p.Kill();
                }

                p.Dispose();
            }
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

    private static void Stop()
    {
        if (xvfb is { HasExited: false })
        {
            xvfb.Kill();
            xvfb.WaitForExit(2000);
        }
    }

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
