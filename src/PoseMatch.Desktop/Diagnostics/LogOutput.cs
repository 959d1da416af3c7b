using System.Globalization;
using PoseMatch.Engine.Services;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>Sends the engine's log to stderr and, if asked, to a file (flushed line by line, so a crash keeps it).</summary>
internal sealed class LogOutput : IDisposable
{
    private readonly TextWriter console;
    private readonly StreamWriter? file;
    private readonly Action<LogEntry> sink;

    private LogOutput(TextWriter console, StreamWriter? file, string? problem)
    {
        this.console = console;
        this.file = file;
        Problem = problem;
        sink = Write;
        if (problem == null)
        {
            Log.AddSink(sink);
        }
    }

    /// <summary>Why the log file could not be opened, or null.</summary>
    public string? Problem { get; }

    public static LogOutput Open(string? path, TextWriter console)
    {
        if (path == null)
        {
            return new LogOutput(console, null, null);
        }

        try
        {
            if (Path.GetDirectoryName(path) is string dir && dir.Length > 0)
            {
                Directory.CreateDirectory(dir);
            }

            var writer = new StreamWriter(path, append: false) { AutoFlush = true };
            return new LogOutput(console, writer, null);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new LogOutput(console, null, $"cannot write the log file {path}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        file?.Dispose();
    }

    private void Write(LogEntry entry)
    {
        string line = entry.ToString();
        console.WriteLine(line);
        if (entry.Exception != null)
        {
            console.WriteLine(entry.Exception.ToString());
        }

        if (file != null)
        {
            file.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
            if (entry.Exception != null)
            {
                file.WriteLine(entry.Exception.ToString());
            }
        }
    }
}
