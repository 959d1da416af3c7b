using System.Globalization;
using PoseMatch.Engine.Services;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// Sends the engine's log to stderr and, if asked, to a file (written line by line, so a crash keeps it). A line that
/// cannot be written (a full disk) is dropped and counted, never thrown: the log must not end the game. Control
/// characters, which a level's letter or a preference key can carry into a line, are written as escapes.
/// </summary>
internal sealed class LogOutput : IDisposable
{
    private readonly TextWriter console;
    private readonly StreamWriter? file;
    private readonly Action<LogEntry> sink;
    private string? path;
    private string? firstFailure;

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

    /// <summary>Lines that could not be written to the file.</summary>
    public int Dropped { get; private set; }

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

            // Unbuffered below the writer: a line that fails to go out is not kept to fail again at every later line.
            var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read, bufferSize: 0);
            var writer = new StreamWriter(stream) { AutoFlush = true };
            return new LogOutput(console, writer, null) { path = path };
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            return new LogOutput(console, null, $"cannot write the log file {path}: {ex.Message}");
        }
    }

    public void Dispose()
    {
        Log.RemoveSink(sink);
        if (file == null)
        {
            return;
        }

        try
        {
            file.Dispose();
        }
        catch (IOException ex)
        {
            firstFailure ??= ex.Message;
        }

        if (Dropped > 0)
        {
            console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"[Warning] Log: {Dropped} lines could not be written to {path} ({firstFailure})"));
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
        console.WriteLine(line);
        if (trace != null)
        {
            console.WriteLine(trace);
        }

        if (file != null)
        {
            WriteToFile(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
            if (trace != null)
            {
                WriteToFile(trace);
            }
        }
    }

    private void WriteToFile(string text)
    {
        try
        {
            file!.WriteLine(text);
        }
        catch (IOException ex)
        {
            Dropped++;
            firstFailure ??= ex.Message;
        }
    }
}
