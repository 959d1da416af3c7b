using System.Buffers;
using System.Globalization;
using System.Text.Json;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Services;

/// <summary>
/// Append-only JSON-lines file of what one analytics service was sent. Each call becomes one whole line
/// (UTC time, session id, service, operation, then the operation's names and values), written in one
/// piece and flushed to disk before the call returns, so a crash never leaves a half-written record
/// behind the last complete one.
/// <para>
/// A journal never throws into the game. When the file cannot be written, the failure is logged once and
/// the lines stay in memory; the next record writes them all, oldest first.
/// </para>
/// Thread-safe: the event service's dependency check may finish on a worker thread.
/// </summary>
public sealed class AnalyticsJournal
{
    /// <summary>Most lines kept in memory while the file cannot be written; older ones are dropped past this.</summary>
    public const int MaxPendingLines = 10_000;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false };

    private readonly object gate = new();
    private readonly Queue<byte[]> pending = new();
    private readonly Func<string, Stream> openForAppend;
    private readonly TimeProvider clock;
    private readonly LogBook log;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private bool tailChecked;
    private bool failureReported;
    private bool dropReported;

    /// <param name="service">Service name written into every line ("progression", "events", "social").</param>
    /// <param name="filePath">The .jsonl file; its folder is created on the first write.</param>
    /// <param name="sessionId">Random id of this program run, shared by the journals of one run.</param>
    /// <param name="clock">Source of the UTC time stamps.</param>
    /// <param name="openForAppend">Opens the file for appending; a seam for fault injection in tests.</param>
    /// <param name="log">Where write problems are reported, from whichever thread records (by default the log of the
    /// loop running where the journal is made).</param>
    public AnalyticsJournal(string service, string filePath, string sessionId, TimeProvider? clock = null, Func<string, Stream>? openForAppend = null, LogBook? log = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(service);
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentException.ThrowIfNullOrWhiteSpace(sessionId);
        Service = service;
        FilePath = Path.GetFullPath(filePath);
        SessionId = sessionId;
        this.clock = clock ?? TimeProvider.System;
        this.openForAppend = openForAppend ?? OpenFile;
        this.log = log ?? EngineState.Ambient.Log;
    }

    public string Service { get; }

    public string FilePath { get; }

    public string SessionId { get; }

    /// <summary>Lines recorded but not yet on disk.</summary>
    public int PendingCount
    {
        get
        {
            lock (gate)
            {
                return pending.Count;
            }
        }
    }

    /// <summary>Records one call. <paramref name="writeFields"/> adds the operation's own properties.</summary>
    public void Record<TState>(string operation, TState state, Action<Utf8JsonWriter, TState>? writeFields)
    {
        lock (gate)
        {
            byte[] line;
            try
            {
                line = Format(operation, state, writeFields);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A value that cannot be written as JSON is a fault in the caller; the game goes on.
                log.Error($"Analytics ({Service}): could not record {operation}: {ex.Message}");
                return;
            }

            Enqueue(line);
            Flush();
        }
    }

    /// <summary>Records a call that carries no values.</summary>
    public void Record(string operation) => Record<object?>(operation, null, null);

    /// <summary>Tries again to write the lines kept in memory.</summary>
    public void Flush()
    {
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return;
            }

            try
            {
                string? folder = Path.GetDirectoryName(FilePath);
                if (!string.IsNullOrEmpty(folder))
                {
                    DataFolder.EnsureFolder(folder);
                }

                using Stream stream = openForAppend(FilePath);
                if (!tailChecked)
                {
                    RepairTornTail(stream);
                    tailChecked = true;
                }
                else if (stream.CanSeek)
                {
                    stream.Seek(0, SeekOrigin.End);
                }

                // Lines leave memory only once flushed, so a failure halfway keeps the rest for next time.
                while (pending.Count > 0)
                {
                    byte[] line = pending.Peek();
                    stream.Write(line);
                    FlushToDisk(stream);
                    pending.Dequeue();
                }

                if (failureReported)
                {
                    failureReported = false;
                    log.Info($"Analytics ({Service}): writing to {FilePath} again");
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException or System.Security.SecurityException)
            {
                // The failed write may have left part of a line; check the tail again on the next open.
                tailChecked = false;
                if (!failureReported)
                {
                    failureReported = true;
                    log.Warning($"Analytics ({Service}): could not write {FilePath}: {ex.Message}; keeping {pending.Count.ToString(CultureInfo.InvariantCulture)} event(s) in memory for the next write");
                }
            }
        }
    }

    // User-only, like everything in the data folder; read-write so a torn tail can be cut.
    private static Stream OpenFile(string path) =>
        new FileStream(path, DataFolder.FileOptions(FileMode.OpenOrCreate, FileAccess.ReadWrite));

    private static void FlushToDisk(Stream stream)
    {
        if (stream is FileStream fs)
        {
            fs.Flush(flushToDisk: true);
        }
        else
        {
            stream.Flush();
        }
    }

    /// <summary>
    /// Moves to the end of the file. A run that died mid-write may have left a last line without its
    /// newline; that fragment is cut off so every line in the file stays complete JSON.
    /// </summary>
    private void RepairTornTail(Stream stream)
    {
        if (!stream.CanSeek)
        {
            return;
        }

        long length = stream.Length;
        if (length == 0)
        {
            return;
        }

        stream.Seek(-1, SeekOrigin.End);
        if (stream.ReadByte() == '\n')
        {
            stream.Seek(0, SeekOrigin.End);
            return;
        }

        // Search back for the last newline, in small blocks.
        long keep = 0;
        byte[] block = new byte[4096];
        long end = length;
        while (end > 0 && keep == 0)
        {
            int size = (int)Math.Min(block.Length, end);
            stream.Seek(end - size, SeekOrigin.Begin);
            stream.ReadExactly(block, 0, size);
            for (int i = size - 1; i >= 0; i--)
            {
                if (block[i] == '\n')
                {
                    keep = end - size + i + 1;
                    break;
                }
            }

            end -= size;
        }

        stream.SetLength(keep);
        stream.Seek(0, SeekOrigin.End);
        log.Warning($"Analytics ({Service}): {FilePath} ended in an incomplete line ({(length - keep).ToString(CultureInfo.InvariantCulture)} bytes, from an interrupted run); removed it");
    }

    private void Enqueue(byte[] line)
    {
        if (pending.Count >= MaxPendingLines)
        {
            pending.Dequeue();
            if (!dropReported)
            {
                dropReported = true;
                log.Warning($"Analytics ({Service}): more than {MaxPendingLines.ToString(CultureInfo.InvariantCulture)} events could not be written; dropping the oldest");
            }
        }

        pending.Enqueue(line);
    }

    private byte[] Format<TState>(string operation, TState state, Action<Utf8JsonWriter, TState>? writeFields)
    {
        buffer.ResetWrittenCount();
        using (var w = new Utf8JsonWriter(buffer, WriterOptions))
        {
            w.WriteStartObject();
            w.WriteString("utc", clock.GetUtcNow().UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            w.WriteString("session", SessionId);
            w.WriteString("service", Service);
            w.WriteString("operation", operation);
            writeFields?.Invoke(w, state);
            w.WriteEndObject();
        }

        byte[] line = new byte[buffer.WrittenCount + 1];
        buffer.WrittenSpan.CopyTo(line);
        line[^1] = (byte)'\n';
        return line;
    }
}
