using System.Globalization;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Services;

/// <summary>
/// The one background thread that writes the analytics journals. A record is copied into a slot of a bounded ring
/// and the caller goes on: the frame never waits for a disk. The thread appends each line with a single write of
/// its own, syncs the files to disk at most every <see cref="SyncInterval"/> and at <see cref="Dispose"/>, so a killed
/// process loses at most the lines of the last half second (what the system had not yet stored on power loss).
/// <para>
/// A full ring drops its oldest line and counts it; the thread logs the count when it next writes. Slots keep their
/// buffers, so a steady game records without allocating.
/// </para>
/// </summary>
public sealed class JournalWriter : IDisposable
{
    /// <summary>Lines the ring holds while the thread is behind.</summary>
    public const int DefaultCapacity = 4096;

    /// <summary>The longest the thread leaves written lines unsynced.</summary>
    public static readonly TimeSpan SyncInterval = TimeSpan.FromMilliseconds(500);

    private readonly object gate = new();
    private readonly Slot[] ring;
    private readonly List<AnalyticsJournal> journals = [];

    // The ring's slots keep their buffers, so a record allocates nothing once its slot has been used. The thread copies
    // each line into a buffer of its own, which comes back here once written.
    private readonly Stack<byte[]> spare = new();
    private readonly LogBook log;
    private readonly TimeProvider clock;
    private readonly Thread thread;
    private int head;
    private int count;
    private long queued;
    private long done;
    private long dropped;
    private long droppedLogged;
    private bool syncAsked;
    private bool stopping;
    private bool stopped;

    /// <param name="capacity">Lines the ring holds; past it the oldest is dropped.</param>
    /// <param name="log">Where dropped lines are reported (by default the log of the loop running here).</param>
    /// <param name="clock">Times the syncs.</param>
    public JournalWriter(int capacity = DefaultCapacity, LogBook? log = null, TimeProvider? clock = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(capacity);
        ring = new Slot[capacity];
        this.log = log ?? EngineState.Ambient.Log;
        this.clock = clock ?? TimeProvider.System;
        thread = new Thread(Run) { IsBackground = true, Name = "Analytics journal writer" };
        thread.Start();
    }

    /// <summary>Lines dropped so far because the ring was full.</summary>
    public long Dropped
    {
        get
        {
            lock (gate)
            {
                return dropped;
            }
        }
    }

    /// <summary>Lines in the ring, not yet taken by the thread.</summary>
    public int Queued
    {
        get
        {
            lock (gate)
            {
                return count;
            }
        }
    }

    internal void Add(AnalyticsJournal journal)
    {
        lock (gate)
        {
            if (!journals.Contains(journal))
            {
                journals.Add(journal);
            }
        }
    }

    /// <summary>Copies one whole line (newline included) into the ring and wakes the thread; never blocks on a file.</summary>
    internal void Enqueue(AnalyticsJournal journal, ReadOnlySpan<byte> line)
    {
        lock (gate)
        {
            if (stopped)
            {
                // After the last write nothing would take the line: hand it to the journal, which writes it now.
                journal.WriteNow(line);
                return;
            }

            if (count == ring.Length)
            {
                head = (head + 1) % ring.Length;
                count--;
                dropped++;
            }

            ref Slot slot = ref ring[(head + count) % ring.Length];
            if (slot.Data == null || slot.Data.Length < line.Length)
            {
                slot.Data = new byte[SizeFor(line.Length)];
            }

            line.CopyTo(slot.Data);
            slot.Length = line.Length;
            slot.Journal = journal;
            count++;
            queued++;
            Monitor.Pulse(gate);
        }
    }

    /// <summary>
    /// Waits until every line queued before the call has been written (or has failed and is kept in its journal), and,
    /// with <paramref name="sync"/>, synced to disk.
    /// </summary>
    public void Flush(bool sync = false)
    {
        lock (gate)
        {
            if (stopped)
            {
                return;
            }

            long target = queued + 1;
            queued++;
            syncAsked |= sync;
            Monitor.PulseAll(gate);
            while (done < target && !stopped)
            {
                Monitor.Wait(gate);
            }
        }
    }

    /// <summary>Writes and syncs what is left, then stops the thread; later records are written by the caller.</summary>
    public void Dispose()
    {
        lock (gate)
        {
            if (stopping)
            {
                return;
            }

            stopping = true;
            Monitor.PulseAll(gate);
        }

        thread.Join();
    }

    private void Run()
    {
        var taken = new List<(AnalyticsJournal Journal, byte[] Data, int Length)>();
        var touched = new List<AnalyticsJournal>();
        long lastSync = clock.GetTimestamp();
        bool dirty = false;
        while (true)
        {
            bool stop;
            bool syncNow;
            long upTo;
            long droppedNow;
            lock (gate)
            {
                while (count == 0 && !stopping && done == queued)
                {
                    if (!dirty)
                    {
                        Monitor.Wait(gate);
                        continue;
                    }

                    TimeSpan left = SyncInterval - clock.GetElapsedTime(lastSync);
                    if (left <= TimeSpan.Zero)
                    {
                        break;
                    }

                    Monitor.Wait(gate, left);
                }

                // Copies leave the ring at once, so the game can refill its slots while the files are written.
                while (count > 0)
                {
                    ref Slot slot = ref ring[head];
                    byte[] copy = spare.Count > 0 && spare.Peek().Length >= slot.Length ? spare.Pop() : new byte[SizeFor(slot.Length)];
                    Buffer.BlockCopy(slot.Data!, 0, copy, 0, slot.Length);
                    taken.Add((slot.Journal!, copy, slot.Length));
                    slot.Journal = null;
                    head = (head + 1) % ring.Length;
                    count--;
                }

                stop = stopping;
                syncNow = syncAsked || stopping;
                syncAsked = false;
                upTo = queued;
                droppedNow = dropped - droppedLogged;
                droppedLogged = dropped;
                touched.Clear();
                touched.AddRange(journals);
            }

            if (droppedNow > 0)
            {
                log.Warning($"Analytics: the journal writer fell behind; dropped the oldest {droppedNow.ToString(CultureInfo.InvariantCulture)} record(s) ({Dropped.ToString(CultureInfo.InvariantCulture)} this run)");
            }

            foreach ((AnalyticsJournal journal, byte[] data, int length) in taken)
            {
                journal.Accept(data, length);
            }

            // A file that failed is tried again when its journal has a new line (or at the end), not at every wake.
            foreach (AnalyticsJournal journal in touched)
            {
                if (stop || Took(taken, journal))
                {
                    dirty |= journal.WritePending();
                }
            }

            taken.Clear();

            if (dirty && (syncNow || clock.GetElapsedTime(lastSync) >= SyncInterval))
            {
                foreach (AnalyticsJournal journal in touched)
                {
                    journal.SyncToDisk();
                }

                dirty = false;
                lastSync = clock.GetTimestamp();
            }

            if (stop)
            {
                foreach (AnalyticsJournal journal in touched)
                {
                    journal.CloseFile();
                }
            }

            lock (gate)
            {
                done = Math.Max(done, upTo);
                if (stop)
                {
                    stopped = true;
                }

                Monitor.PulseAll(gate);
            }

            if (stop)
            {
                return;
            }
        }
    }

    /// <summary>A written line's buffer, back for the ring to reuse (kept up to the ring's size).</summary>
    internal void Return(byte[] data)
    {
        lock (gate)
        {
            if (spare.Count < ring.Length)
            {
                spare.Push(data);
            }
        }
    }

    private static int SizeFor(int length) => Math.Max(512, (int)System.Numerics.BitOperations.RoundUpToPowerOf2((uint)length));

    private static bool Took(List<(AnalyticsJournal Journal, byte[] Data, int Length)> taken, AnalyticsJournal journal)
    {
        foreach ((AnalyticsJournal j, _, _) in taken)
        {
            if (j == journal)
            {
                return true;
            }
        }

        return false;
    }

    private struct Slot
    {
        public byte[]? Data;
        public int Length;
        public AnalyticsJournal? Journal;
    }
}
