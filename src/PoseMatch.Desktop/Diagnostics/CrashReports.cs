using System.Globalization;
using System.Runtime.InteropServices;
using System.Text;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// What an exception nothing else caught leaves behind: <c>logs/crash-&lt;time&gt;.txt</c> in the data folder, with the
/// version, the system, the renderer, the exception and the log's last lines; the next start says in one line where
/// it is. A hook's exception never comes here (the engine logs it and the game goes on); a worker's that nobody waited
/// for is logged and the game goes on; one on the main thread or a thread of its own ends the game with a report.
/// </summary>
internal sealed class CrashReports
{
    /// <summary>The exit code of a run the main thread's exception ended.</summary>
    public const int CrashExitCode = 70;

    /// <summary>The file, in the logs folder, naming the report the next start tells of.</summary>
    public const string PendingFileName = "last-crash.txt";

    /// <summary>How many reports are kept; older ones go when a new one is written.</summary>
    public const int KeptReports = 10;

    private readonly Lock gate = new();
    private LogOutput? output;
    private string? logsFolder;
    private int workerFaults;

    /// <summary>The process's reporter.</summary>
    public static CrashReports Process { get; } = new();

    /// <summary>How many workers' faults nothing waited for were logged.</summary>
    public int WorkerFaults => Volatile.Read(ref workerFaults);

    /// <summary>The renderer the window got, for the report.</summary>
    public string Renderer { get; set; } = "none yet (no window open)";

    /// <summary>Hooks the process's last-chance handlers: any thread's uncaught exception, a worker's unobserved one.</summary>
    public static void Install()
    {
        AppDomain.CurrentDomain.UnhandledException += static (_, e) =>
        {
            if (e.ExceptionObject is Exception ex)
            {
                _ = Process.Report(ex, $"thread \"{Thread.CurrentThread.Name ?? "#" + Environment.CurrentManagedThreadId.ToString(CultureInfo.InvariantCulture)}\"");
            }
        };
        TaskScheduler.UnobservedTaskException += static (_, e) =>
        {
            // A worker whose result nobody waited for: the game did not need it, so it goes on.
            Process.output?.Book.Exception(e.Exception.Flatten().InnerExceptions[0], "A worker failed and nothing waited for it");
            e.SetObserved();
            Interlocked.Increment(ref Process.workerFaults);
        };
    }

    /// <summary>From here on reports go to <paramref name="logs"/> (the data folder's logs folder) with <paramref name="log"/>'s last lines.</summary>
    public void Attach(LogOutput log, string logs)
    {
        lock (gate)
        {
            output = log;
            logsFolder = logs;
        }
    }

    /// <summary>Stops reporting into the data folder (the run's log is closing).</summary>
    public void Detach()
    {
        lock (gate)
        {
            output = null;
            logsFolder = null;
        }
    }

    /// <summary>
    /// Writes the report of <paramref name="ex"/>, thrown on <paramref name="where"/>, and logs where it is. Always true,
    /// so it serves as an exception filter, run before the stack unwinds and the log closes.
    /// </summary>
    public bool Report(Exception ex, string where)
    {
        string? path = null;
        string? problem = null;
        lock (gate)
        {
            if (logsFolder != null)
            {
                try
                {
                    path = WriteReport(ex, where, logsFolder);
                }
                catch (Exception io) when (io is IOException or UnauthorizedAccessException)
                {
                    problem = io.Message;
                }
            }
        }

        string said = path != null ? $"; the crash report is {path}" : problem != null ? $"; no crash report could be written: {problem}" : string.Empty;
        if (output != null)
        {
            output.Book.Exception(ex, $"The game stopped: an exception on the {where} that nothing caught{said}");
        }
        else
        {
            Console.Error.WriteLine($"PoseMatch: the game stopped: an exception on the {where} that nothing caught{said}");
            Console.Error.WriteLine(ex.ToString());
        }

        return true;
    }

    /// <summary>The line a start says about a report the last run left, once (null when there is none).</summary>
    public static string? TakePending(string logs)
    {
        string pending = Path.Combine(logs, PendingFileName);
        try
        {
            if (!File.Exists(pending))
            {
                return null;
            }

            string report = File.ReadAllText(pending).Trim();
            File.Delete(pending);
            return $"The last run crashed; its report is {report}";
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    private string WriteReport(Exception ex, string where, string logs)
    {
        DataFolder.EnsureFolder(logs);
        DateTime now = DateTime.UtcNow;
        string name = string.Create(CultureInfo.InvariantCulture, $"crash-{now:yyyyMMdd-HHmmss}");
        string path = Path.Combine(logs, name + ".txt");
        for (int n = 2; File.Exists(path); n++)
        {
            path = Path.Combine(logs, string.Create(CultureInfo.InvariantCulture, $"{name}-{n}.txt"));
        }

        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"PoseMatch crash report, {now:yyyy-MM-dd HH:mm:ss} UTC").AppendLine();
        text.Append(CultureInfo.InvariantCulture, $"Version: PoseMatch {GameVersion.Text}").AppendLine();
        text.Append(CultureInfo.InvariantCulture, $"System: {RuntimeInformation.OSDescription} ({RuntimeInformation.OSArchitecture}), {RuntimeInformation.FrameworkDescription}").AppendLine();
        text.Append(CultureInfo.InvariantCulture, $"Renderer: {Renderer}").AppendLine();
        text.Append(CultureInfo.InvariantCulture, $"Where: the {where}").AppendLine();
        text.AppendLine().AppendLine("Exception:").AppendLine(ex.ToString());
        List<string> lines = output?.RecentLines() ?? [];
        text.AppendLine().Append(CultureInfo.InvariantCulture, $"The log's last {lines.Count} lines:").AppendLine();
        foreach (string line in lines)
        {
            text.AppendLine(line);
        }

        using (var file = new FileStream(path, DataFolder.FileOptions(FileMode.CreateNew, FileAccess.Write)))
        {
            file.Write(Encoding.UTF8.GetBytes(text.ToString()));
        }

        using (var pending = new FileStream(Path.Combine(logs, PendingFileName), DataFolder.FileOptions(FileMode.Create, FileAccess.Write)))
        {
            pending.Write(Encoding.UTF8.GetBytes(path));
        }

        DropOldReports(logs);
        return path;
    }

    private static void DropOldReports(string logs)
    {
        string[] reports = Directory.GetFiles(logs, "crash-*.txt");
        Array.Sort(reports, StringComparer.Ordinal);
        for (int i = 0; i < reports.Length - KeptReports; i++)
        {
            File.Delete(reports[i]);
        }
    }
}
