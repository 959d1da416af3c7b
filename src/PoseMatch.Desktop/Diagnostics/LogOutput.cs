using System.Globalization;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// Sends the engine's log to stderr (none on a Windows build, which has no console), to the data folder's log
/// (<see cref="RotatingLogFile"/>, always, once the folder is known) and, if asked, to a file of the player's
/// (<c>--log</c>). Files get each line with its time and are flushed line by line, so a crash keeps them; the last
/// <see cref="RecentCount"/> lines are also kept for a crash report.
/// </summary>
internal sealed class LogOutput : IDisposable
{
    /// <summary>How many of the last lines a crash report carries.</summary>
    public const int RecentCount = 200;

    private readonly Lock gate = new();
    private readonly TextWriter console;
    private readonly StreamWriter? file;
    private readonly Action<LogEntry> sink;
    private readonly string[] recent = new string[RecentCount];
    private int recentNext;
    private int recentCount;
    private RotatingLogFile? dataLog;

    // Off while the lines logged before the output opened are handed in: stderr shows what it always showed.
    private bool toConsole;

    private LogOutput(LogBook book, TextWriter console, StreamWriter? file, string? problem)
    {
        Book = book;
        this.console = console;
        this.file = file;
        Problem = problem;
        sink = Write;
        if (problem == null)
        {
            book.AddSink(sink, withKept: true);
        }

        toConsole = true;
    }

    /// <summary>Why the log file could not be opened, or null.</summary>
    public string? Problem { get; }

    /// <summary>The log this output writes.</summary>
    public LogBook Book { get; }

    /// <summary>The data folder's log file, once attached.</summary>
    public string? DataLogPath => dataLog?.Path;

    /// <summary>The output of the loop running in the calling flow; with <paramref name="path"/> (--log) also that file.</summary>
    public static LogOutput Open(string? path, TextWriter console) => Open(EngineState.Ambient.Log, path, console);

    public static LogOutput Open(LogBook book, string? path, TextWriter console)
    {
        if (path == null)
        {
            return new LogOutput(book, console, null, null);
        }

        try
        {
            if (Path.GetDirectoryName(path) is string dir && dir.Length > 0)
            {
                Directory.CreateDirectory(dir);
            }

            var writer = new StreamWriter(path, append: false) { AutoFlush = true };
            return new LogOutput(book, console, writer, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new LogOutput(book, console, null, $"cannot write the log file {path}: {ex.Message}");
        }
    }

    /// <summary>
    /// Starts writing <c>logs/posematch.log</c> in <paramref name="dataDir"/>, beginning with the lines logged so far
    /// this run; a folder that cannot be written is logged as a warning and the game goes on without the file.
    /// </summary>
    public void AttachDataFolder(string dataDir)
    {
        string folder = Path.Combine(dataDir, RotatingLogFile.FolderName);
        RotatingLogFile opened;
        try
        {
            opened = RotatingLogFile.Open(folder);
            lock (gate)
            {
                foreach (string line in RecentLines())
                {
                    opened.WriteLine(line);
                }

                dataLog = opened;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Book.Warning($"The log file cannot be written in {folder}: {ex.Message}");
        }
    }

    /// <summary>The last lines logged (at most <see cref="RecentCount"/>), oldest first, with their times.</summary>
    public List<string> RecentLines()
    {
        lock (gate)
        {
            var lines = new List<string>(recentCount);
            for (int i = 0; i < recentCount; i++)
            {
                lines.Add(recent[(recentNext - recentCount + i + RecentCount) % RecentCount]);
            }

            return lines;
        }
    }

    public void Dispose()
    {
        Book.RemoveSink(sink);
        lock (gate)
        {
            file?.Dispose();
            dataLog?.Dispose();
            dataLog = null;
        }
    }

    private void Write(LogEntry entry)
    {
        string line = entry.ToString();
        if (toConsole)
        {
            console.WriteLine(line);
            if (entry.Exception != null)
            {
                console.WriteLine(entry.Exception.ToString());
            }
        }

        string stamped = string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {line}");
        if (entry.Exception != null)
        {
            stamped += Environment.NewLine + entry.Exception;
        }

        lock (gate)
        {
            recent[recentNext] = stamped;
            recentNext = (recentNext + 1) % RecentCount;
            recentCount = Math.Min(recentCount + 1, RecentCount);
            WriteFiles(stamped);
        }
    }

    // The one place lines reach the files.
    private void WriteFiles(string stamped)
    {
        file?.WriteLine(stamped);
        dataLog?.WriteLine(stamped);
    }
}
