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
/// The engine's log: plain text lines. Lines are kept in memory (bounded) so tests can read them, and passed
/// to the sinks the host adds (the desktop program writes them to stderr and a file). Everything runs on the
/// main thread except the odd service continuation, so writes are serialised and sinks see one line at a time.
/// </summary>
public static class Log
{
    private const int MaxKept = 20000;
    private static readonly Lock Gate = new();
    private static readonly List<LogEntry> kept = [];
    private static readonly List<Action<LogEntry>> sinks = [];

    /// <summary>A copy of the kept lines, oldest first.</summary>
    public static IReadOnlyList<LogEntry> Entries
    {
        get
        {
            lock (Gate)
            {
                return kept.ToArray();
            }
        }
    }

    public static void Info(string text) => Write(new LogEntry(LogLevel.Info, text));

    public static void Warning(string text) => Write(new LogEntry(LogLevel.Warning, text));

    public static void Error(string text) => Write(new LogEntry(LogLevel.Error, text));

    /// <summary>An exception that ended a hook, a routine step or a delayed call.</summary>
    public static void Exception(Exception ex, string context) =>
        Write(new LogEntry(LogLevel.Error, $"{context}: {ex.GetType().Name}: {ex.Message}", ex));

    public static void AddSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            sinks.Add(sink);
        }
    }

    public static void RemoveSink(Action<LogEntry> sink)
    {
        lock (Gate)
        {
            sinks.Remove(sink);
        }
    }

    public static bool Contains(string text)
    {
        lock (Gate)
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
    public static List<string> Texts()
    {
        lock (Gate)
        {
            var list = new List<string>(kept.Count);
            foreach (LogEntry e in kept)
            {
                list.Add(e.Text);
            }

            return list;
        }
    }

    internal static void Clear()
    {
        lock (Gate)
        {
            kept.Clear();
        }
    }

    internal static void ResetForHost()
    {
        lock (Gate)
        {
            kept.Clear();
            sinks.Clear();
        }
    }

    private static void Write(LogEntry entry)
    {
        lock (Gate)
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
