using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Services;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

public readonly record struct LogEntry(LogLevel Level, string Text, Exception? Exception = null)
{
    public override string ToString() => Level == LogLevel.Info ? Text : $"[{Level}] {Text}";
}

/// <summary>
/// One loop's log: plain text lines. Lines are kept in memory (bounded) so tests can read them, and passed
/// to the sinks the host adds (the desktop program writes them to stderr and a file). A loop runs on one thread
/// but the odd service continuation does not, so writes are serialised and sinks see one line at a time.
/// </summary>
public sealed class LogBook
{
    private const int MaxKept = 20000;
    private readonly Lock gate = new();
    private readonly List<LogEntry> kept = [];
    private readonly List<Action<LogEntry>> sinks = [];

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (gate)
            {
                return kept.ToArray();
            }
        }
    }

    public void Info(string text) => Write(new LogEntry(LogLevel.Info, text));

    public void Warning(string text) => Write(new LogEntry(LogLevel.Warning, text));

    public void Error(string text) => Write(new LogEntry(LogLevel.Error, text));

    /// <summary>An exception that ended a hook, a routine step or a delayed call.</summary>
    public void Exception(Exception ex, string context) =>
        Write(new LogEntry(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}", ex));

    public void AddSink(Action<LogEntry> sink) => AddSink(sink, withKept: false);

    /// <summary>
    /// Adds <paramref name="sink"/>; with <paramref name="withKept"/> it is handed the lines kept so far first, with
    /// no line written meanwhile lost or seen twice (a log file opened late still holds the run from its start).
    /// </summary>
    public void AddSink(Action<LogEntry> sink, bool withKept)
    {
        lock (gate)
        {
            if (withKept)
            {
                foreach (LogEntry e in kept)
                {
                    sink(e);
                }
            }

            sinks.Add(sink);
        }
    }

    public void RemoveSink(Action<LogEntry> sink)
    {
        lock (gate)
        {
            sinks.Remove(sink);
        }
    }

    public bool Contains(string text)
    {
        lock (gate)
        {
            foreach (LogEntry e in kept)
            {
                if (e.Text == text)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Plain texts of the kept lines, oldest first.</summary>
    public List<string> Texts()
    {
        lock (gate)
        {
            var list = new List<string>(kept.Count);
            foreach (LogEntry e in kept)
            {
                list.Add(e.Text);
            }

            return list;
        }
    }

    private void Write(LogEntry entry)
    {
        lock (gate)
        {
            if (kept.Count >= MaxKept)
            {
                kept.RemoveRange(0, MaxKept / 2);
            }

            kept.Add(entry);
            for (int i = 0; i < sinks.Count; i++)
            {
                try
                {
                    sinks[i](entry);
                }
                catch (Exception ex) when (ex is IOException or ObjectDisposedException or UnauthorizedAccessException)
                {
                    // A sink that cannot write (a full disk, a closed stream) must not take the game down with it.
                }
            }
        }
    }
}

/// <summary>
/// The log of the loop running in the calling flow (its <see cref="LogBook"/>), for code that reads like engine
/// code. Engine code that has its loop writes to <see cref="Runtime.GameLoop.Log"/>; work handed to another
/// thread carries the log it writes to.
/// </summary>
public static class Log
{
    /// <inheritdoc cref="LogBook.Entries"/>
    public static IReadOnlyList<LogEntry> Entries => Book.Entries;

    public static void Info(string text) => Book.Info(text);

    public static void Warning(string text) => Book.Warning(text);

    public static void Error(string text) => Book.Error(text);

    /// <inheritdoc cref="LogBook.Exception"/>
    public static void Exception(Exception ex, string context) => Book.Exception(ex, context);

    public static void AddSink(Action<LogEntry> sink) => Book.AddSink(sink);

    public static void RemoveSink(Action<LogEntry> sink) => Book.RemoveSink(sink);

    public static bool Contains(string text) => Book.Contains(text);

    /// <inheritdoc cref="LogBook.Texts"/>
    public static List<string> Texts() => Book.Texts();

    private static LogBook Book => EngineState.Ambient.Log;
}
