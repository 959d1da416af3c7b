using System.Buffers;
using System.Globalization;
using System.Text.Json;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Services;

/// <summary>
/// Append-only JSON-lines file of what one analytics service was sent. Each call becomes one whole line
/// (UTC time, session id, the game's version, service, operation, then the operation's names and values). The call
/// only formats the line and hands it to a <see cref="JournalWriter"/>, whose thread appends it with one write
/// (O_APPEND, so several processes sharing the file never tear each other's lines) and syncs it within half a second.
/// <para>
/// A journal never throws into the game. When the file cannot be written, the failure is logged once and
/// the lines stay in memory; the next pass writes them all, oldest first.
/// </para>
/// Thread-safe: the event service's dependency check may finish on a worker thread.
/// </summary>
public sealed class AnalyticsJournal : IDisposable
{
    /// <summary>Most lines kept in memory while the file cannot be written; older ones are dropped past this.</summary>
    public const int MaxPendingLines = 10_000;

    /// <summary>No record is longer than this: a tail without a newline that is longer was not torn from one.</summary>
    public const int MaxRecordBytes = 64 * 1024;

    private static readonly JsonWriterOptions WriterOptions = new() { Indented = false, SkipValidation = false };

    // Formatting (any thread that records) and the file (the writer's thread) have a lock each, so a record never
    // waits for a write.
    private readonly object formatGate = new();
    private readonly object gate = new();
    private readonly Queue<(byte[] Data, int Length)> pending = new();
    private readonly Func<string, Stream>? openForAppend;
    private readonly TimeProvider clock;
    private readonly LogBook log;
    private readonly JournalWriter writer;
    private readonly bool ownsWriter;
    private readonly ArrayBufferWriter<byte> buffer = new(256);
    private readonly Utf8JsonWriter json;
    private Stream? file;
    private bool tailChecked;
    private bool unsynced;
    private bool failureReported;
    private bool dropReported;

    /// <param name="service">Service name written into every line ("progression", "events", "social", "plays").</param>
    /// <param name="filePath">The .jsonl file; its folder is created on the first write.</param>
    /// <param name="sessionId">Random id of this program run, shared by the journals of one run.</param>
    /// <param name="clock">Source of the UTC time stamps.</param>
    /// <param name="openForAppend">Opens the file for appending; a seam for fault injection in tests.</param>
    /// <param name="log">Where write problems are reported, from whichever thread records (by default the log of the
    /// loop running where the journal is made).</param>
    /// <param name="writer">The background writer shared by a run's journals; null gives the journal one of its own,
    /// stopped by <see cref="Dispose"/>.</param>
    public AnalyticsJournal(string service, string filePath, string sessionId, TimeProvider? clock = null, Func<string, Stream>? openForAppend = null, LogBook? log = null, JournalWriter? writer = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(service);
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        ArgumentException.ThrowIfNullOrWhiteSpace(sessionId);
        Service = service;
        FilePath = Path.GetFullPath(filePath);
        SessionId = sessionId;
        this.clock = clock ?? TimeProvider.System;
        this.openForAppend = openForAppend;
        this.log = log ?? EngineState.Ambient.Log;
        json = new Utf8JsonWriter(buffer, WriterOptions);
        ownsWriter = writer == null;
        this.writer = writer ?? new JournalWriter(log: this.log);
        this.writer.Add(this);
    }

    public string Service { get; }

    public string FilePath { get; }

    public string SessionId { get; }

    /// <summary>The writer this journal's lines go through.</summary>
    public JournalWriter Writer => writer;

    /// <summary>Lines taken by the writer but not yet on disk (the file could not be written).</summary>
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
        where TState : allows ref struct
    {
        lock (formatGate)
        {
            try
            {
                Format(operation, state, writeFields);
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                // A value that cannot be written as JSON is a fault in the caller; the game goes on.
                json.Reset(buffer);
                log.Error($"Analytics ({Service}): could not record {operation}: {ex.Message}");
                return;
            }

            writer.Enqueue(this, buffer.WrittenSpan);
        }
    }

    /// <summary>Records a call that carries no values.</summary>
    public void Record(string operation) => Record<object?>(operation, null, null);

    /// <summary>Waits until the lines recorded so far have been written, or kept in memory after a failed write.</summary>
    public void Flush() => writer.Flush();

    /// <summary>Writes what is left; a journal with a writer of its own stops it.</summary>
    public void Dispose()
    {
        if (ownsWriter)
        {
            writer.Dispose();
        }
        else
        {
            writer.Flush(sync: true);
        }
    }

    /// <summary>The writer's thread: a line taken from the ring, in a buffer of the writer's that goes back once written.</summary>
    internal void Accept(byte[] data, int length)
    {
        lock (gate)
        {
            Enqueue(data, length);
        }
    }

    /// <summary>A record after the writer stopped (the run is ending): written by the caller.</summary>
    internal void WriteNow(ReadOnlySpan<byte> line)
    {
        Accept(line.ToArray(), line.Length);
        WritePending();
        SyncToDisk();
    }

    internal void SyncToDisk()
    {
        lock (gate)
        {
            if (!unsynced)
            {
                return;
            }

            unsynced = false;
            try
            {
                if (file is FileStream fs)
                {
                    fs.Flush(flushToDisk: true);
                }
                else
                {
                    file?.Flush();
                }
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                log.Warning($"Analytics ({Service}): could not sync {FilePath}: {ex.Message}");
            }
        }
    }

    internal void CloseFile()
    {
        lock (gate)
        {
            file?.Dispose();
            file = null;
        }
    }

    /// <summary>Writes the lines kept in memory, one write each; true when any reached the file.</summary>
    internal bool WritePending()
    {
        lock (gate)
        {
            if (pending.Count == 0)
            {
                return false;
            }

            bool wrote = false;
            try
            {
                Stream stream = file ??= Open();

                // Shared with other writers, exclusive of a tail check: a check never sees a line half written.
                using (FileLock.Shared(stream))
                {
                    // Lines leave memory only once written, so a failure halfway keeps the rest for next time.
                    while (pending.Count > 0)
                    {
                        (byte[] data, int length) = pending.Peek();
                        if (openForAppend == null)
                        {
                            AppendWrite.Line(stream, data, length);
                        }
                        else
                        {
                            stream.Write(data, 0, length);
                        }
                        wrote = true;
                        unsynced = true;
                        pending.Dequeue();
                        writer.Return(data);
                    }

                    // To the system now (a no-op for the unbuffered file), to the disk at the next sync.
                    stream.Flush();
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
                file?.Dispose();
                file = null;
                tailChecked = false;
                if (!failureReported)
                {
                    failureReported = true;
                    log.Warning($"Analytics ({Service}): could not write {FilePath}: {ex.Message}; keeping {pending.Count.ToString(CultureInfo.InvariantCulture)} event(s) in memory for the next write");
                }
            }

            return wrote;
        }
    }

    /// <summary>Opens the file to append, its tail checked first: a torn last line is mended before anything follows it.</summary>
    private Stream Open()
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

        if (openForAppend != null)
        {
            // The seam's stream does both: the check, then the appends at its end.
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
                else if (stream.CanSeek)
                {
                    stream.Seek(0, SeekOrigin.End);
                }
            }
            catch
            {
                stream.Dispose();
                throw;
            }

            tailChecked = true;
            return stream;
        }

        if (!tailChecked)
        {
            bool whole;
            using (FileStream check = PlainFile.Open(FilePath, FileAccess.ReadWrite, create: true))
            using (FileLock.Exclusive(check))
            {
                whole = RepairTornTail(check);
            }

            if (!whole && !KeepAside())
            {
                throw new IOException($"{FilePath} does not end in a record and could not be kept aside");
            }

            tailChecked = true;
        }

        return PlainFile.OpenAppend(FilePath);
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

    private void Enqueue(byte[] data, int length)
    {
        if (pending.Count >= MaxPendingLines)
        {
            writer.Return(pending.Dequeue().Data);
            if (!dropReported)
            {
                dropReported = true;
                log.Warning($"Analytics ({Service}): more than {MaxPendingLines.ToString(CultureInfo.InvariantCulture)} events could not be written; dropping the oldest");
            }
        }

        pending.Enqueue((data, length));
    }

    private void Format<TState>(string operation, TState state, Action<Utf8JsonWriter, TState>? writeFields)
        where TState : allows ref struct
    {
        buffer.ResetWrittenCount();
        json.Reset(buffer);
        Span<byte> utc = stackalloc byte[32];
        clock.GetUtcNow().UtcDateTime.TryFormat(utc, out int utcLength, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        json.WriteStartObject();
        json.WriteString("utc"u8, utc[..utcLength]);
        json.WriteString("session"u8, SessionId);
        json.WriteString("version"u8, GameVersion.Number);
        json.WriteString("service"u8, Service);
        json.WriteString("operation"u8, operation);
        writeFields?.Invoke(json, state);
        json.WriteEndObject();
        json.Flush();
        buffer.GetSpan(1)[0] = (byte)'\n';
        buffer.Advance(1);
    }
}
