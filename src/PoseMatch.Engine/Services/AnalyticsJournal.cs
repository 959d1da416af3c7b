using System.Buffers;
using System.Globalization;
using System.Text.Json;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Services;

/// <summary>
/// Append-only JSON-lines file of what one analytics service was sent. Each call becomes one whole line
/// (UTC time, session id, the game's version, service, operation, then the operation's names and values), written in one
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

    /// <summary>No record is longer than this: a tail without a newline that is longer was not torn from one.</summary>
    public const int MaxRecordBytes = 64 * 1024;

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
                    if (PlainFile.IsLink(folder))
                    {
                        throw new IOException($"the folder {folder} is a symbolic link; records are only written into the game's own folder");
                    }
                }

                Stream stream = openForAppend(FilePath);
                try
                {
                    if (!tailChecked && !RepairTornTail(stream))
                    {
                        stream.Dispose();
                        if (!KeepAside())
                        {
                            throw new IOException($"{FilePath} does not end in a record and could not be kept aside");
                        }

                        stream = openForAppend(FilePath);
                    }
                    else if (tailChecked && stream.CanSeek)
                    {
                        stream.Seek(0, SeekOrigin.End);
                    }

                    tailChecked = true;

                    // Lines leave memory only once flushed, so a failure halfway keeps the rest for next time.
                    while (pending.Count > 0)
                    {
                        byte[] line = pending.Peek();
                        stream.Write(line);
                        FlushToDisk(stream);
                        pending.Dequeue();
                    }
                }
                finally
                {
                    stream.Dispose();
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

    // User-only, like everything in the data folder; read-write so a torn tail can be cut; never through a link.
    private static Stream OpenFile(string path) => PlainFile.Open(path, FileAccess.ReadWrite, create: true);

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
    /// Moves to the end of the file. A run that died mid-write may have left a last line without its newline.
    /// A last line that is a whole record only gets its newline; a short fragment is cut off, so every line in the
    /// file stays complete JSON. A tail longer than any record is not a torn write: the file is not ours to cut,
    /// so it is kept aside whole (false) and a new file is started.
    /// </summary>
    private bool RepairTornTail(Stream stream)
    {
        if (!stream.CanSeek)
        {
            return true;
        }

        long length = stream.Length;
        if (length == 0)
        {
            return true;
        }

        stream.Seek(-1, SeekOrigin.End);
        if (stream.ReadByte() == '\n')
        {
            stream.Seek(0, SeekOrigin.End);
            return true;
        }

        // The last newline, looked for no farther back than the longest record.
        int window = (int)Math.Min(length, MaxRecordBytes + 1L);
        byte[] tail = new byte[window];
        stream.Seek(length - window, SeekOrigin.Begin);
        stream.ReadExactly(tail);
        int newline = Array.LastIndexOf(tail, (byte)'\n');
        if (newline < 0 && length > MaxRecordBytes)
        {
            return false;
        }

        ReadOnlySpan<byte> fragment = tail.AsSpan(newline + 1);
        if (IsWholeRecord(fragment))
        {
            stream.Seek(0, SeekOrigin.End);
            stream.WriteByte((byte)'\n');
            log.Warning($"Analytics ({Service}): {FilePath} ended without a newline after its last record (an interrupted run); added it");
            return true;
        }

        long keep = length - fragment.Length;
        stream.SetLength(keep);
        stream.Seek(0, SeekOrigin.End);
        log.Warning($"Analytics ({Service}): {FilePath} ended in an incomplete line ({fragment.Length.ToString(CultureInfo.InvariantCulture)} bytes, from an interrupted run); removed it");
        return true;
    }

    private static bool IsWholeRecord(ReadOnlySpan<byte> fragment)
    {
        try
        {
            var reader = new Utf8JsonReader(fragment);
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                return false;
            }

            reader.Skip();
            return !reader.Read();
        }
        catch (JsonException)
        {
            return false;
        }
    }

    /// <summary>Keeps a file whose tail is not a torn record aside as <c>.damaged-N</c>; false when that failed too.</summary>
    private bool KeepAside()
    {
        for (int n = 1; n < 1000; n++)
        {
            string aside = string.Create(CultureInfo.InvariantCulture, $"{FilePath}.damaged-{n}");
            if (File.Exists(aside) || PlainFile.IsLink(aside))
            {
                continue;
            }

            File.Move(FilePath, aside, overwrite: false);
            log.Warning($"Analytics ({Service}): {FilePath} does not end in a record this game wrote; kept it as {aside} and started a new file");
            return true;
        }

        return false;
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
            w.WriteString("version", GameVersion.Number);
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
