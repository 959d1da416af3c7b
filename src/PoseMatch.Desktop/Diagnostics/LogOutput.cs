using System.Globalization;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// Sends the engine's log to stderr (none on a Windows build, which has no console), to the data folder's log
/// (<see cref="RotatingLogFile"/>, always, once the folder is known) and, if asked, to a file of the player's
/// (<c>--log</c>). Files get each line with its time and are flushed line by line, so a crash keeps them; the last
/// <see cref="RecentCount"/> lines are also kept for a crash report. A line a file cannot take (a full disk) is
/// dropped there and counted, never thrown: the log must not end the game. Control characters, which a level's
/// letter or a preference key can carry into a line, are written as escapes.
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
    private string? path;
    private string? firstFailure;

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

    /// <summary>Lines a file could not take.</summary>
    public int Dropped { get; private set; }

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

            // Unbuffered below the writer: a line that fails to go out is not kept to fail again at every later line.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            return new LogOutput(book, console, writer, null) { path = path };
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

    /// <summary>A line for the files alone, for what the program also says on stderr in its own words.</summary>
    public void WriteToFilesOnly(string line)
    {
        string stamped = Stamp(line);
        lock (gate)
        {
            Keep(stamped);
            WriteFiles(stamped);
        }
    }

    public void Dispose()
    {
        Book.RemoveSink(sink);
        string? where = path ?? DataLogPath;
        lock (gate)
        {
            Close(file);
            Close(dataLog);
            dataLog = null;
        }

        if (Dropped > 0 && toConsole)
        {
            console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[Warning] Log: {Dropped} lines could not be written to {where} ({firstFailure})"));
        }
    }

    /// <summary>
    /// The text with each control character (C0, DEL, C1) written as <c>\xNN</c>; line breaks and tabs are kept
    /// where <paramref name="keepLineBreaks"/> (an exception's trace).
    /// </summary>
    internal static string Escape(string text, bool keepLineBreaks = false)
    {
        int i = 0;
        while (i < text.Length && !NeedsEscape(text[i], keepLineBreaks))
        {
            i++;
        }

        if (i == text.Length)
        {
            return text;
        }

        var b = new System.Text.StringBuilder(text.Length + 16);
        b.Append(text, 0, i);
        for (; i < text.Length; i++)
        {
            char c = text[i];
            if (NeedsEscape(c, keepLineBreaks))
            {
                b.Append(CultureInfo.InvariantCulture, $"\\x{(int)c:X2}");
            }
            else
            {
                b.Append(c);
            }
        }

        return b.ToString();
    }

    private static bool NeedsEscape(char c, bool keepLineBreaks) =>
        (c < ' ' && !(keepLineBreaks && c is '\n' or '\r' or '\t')) || c is >= '\x7F' and <= '\x9F';

    private void Write(LogEntry entry)
    {
        string line = Escape(entry.ToString());
        string? trace = entry.Exception == null ? null : Escape(entry.Exception.ToString(), keepLineBreaks: true);
        if (toConsole)
        {
            console.WriteLine(line);
            if (trace != null)
            {
                console.WriteLine(trace);
            }
        }

        string stamped = Stamp(line);
        if (trace != null)
        {
            stamped += Environment.NewLine + trace;
        }

        lock (gate)
        {
            Keep(stamped);
            WriteFiles(stamped);
        }
    }

    private static string Stamp(string line) => string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss.fff'Z'} {line}");

    private void Keep(string stamped)
    {
        recent[recentNext] = stamped;
        recentNext = (recentNext + 1) % RecentCount;
        recentCount = Math.Min(recentCount + 1, RecentCount);
    }

    // The one place lines reach the files. A line a file cannot take is dropped there and counted.
    private void WriteFiles(string stamped)
    {
        try
        {
            file?.WriteLine(stamped);
        }
        catch (IOException ex)
        {
            Drop(ex);
        }

        try
        {
            dataLog?.WriteLine(stamped);
        }
        catch (IOException ex)
        {
            Drop(ex);
        }
    }

    // Closing flushes: on a full disk that fails too, and the lines were counted when they failed.
    private void Close(IDisposable? output)
    {
        try
        {
            output?.Dispose();
        }
        catch (IOException ex)
        {
            firstFailure ??= ex.Message;
        }
    }

    private void Drop(IOException ex)
    {
        Dropped++;
        firstFailure ??= ex.Message;
    }
}
