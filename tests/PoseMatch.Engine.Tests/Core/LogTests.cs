/*
 * Checks the static Log while a HeadlessHost is alive. One test lets five threads write at once
 * and compares the stored entries with what a sink saw; the other shows that an entry is kept even
 * when a sink throws.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Tests.Core;

public class LogTests
{
    [Fact]
    public void Lines_written_from_a_worker_thread_meanwhile_are_all_kept_and_seen_one_at_a_time()
    {
        using var host = new HeadlessHost();
        int inSink = 0, overlaps = 0, seen = 0;
        Log.AddSink(_ =>
        {
            if (Interlocked.Increment(ref inSink) > 1)
            {
                Interlocked.Increment(ref overlaps);
            }

            // A plain increment can lose updates when calls overlap, so the exact total below
            // holds only if sink calls are serialized.
            seen++;
            Interlocked.Decrement(ref inSink);
        });

        Thread[] workers = new Thread[4];
        for (int t = 0; t < workers.Length; t++)
        {
            workers[t] = new Thread(() =>
            {
                for (int i = 0; i < 2000; i++)
                {
                    Log.Info("worker line");
                }
            });
            workers[t].Start();
        }

        for (int i = 0; i < 2000; i++)
        {
            Log.Warning("main line");
        }

        foreach (Thread w in workers)
        {
            w.Join();
        }

        // Four workers and the main thread write 2,000 lines each, which makes 10,000; any extra
        // line logged would break the exact count.
        Assert.Equal(10_000, Log.Entries.Count);
        Assert.Equal(10_000, seen);
        Assert.Equal(0, overlaps);
        Assert.Equal(2000, host.LogTexts().Count(t => t == "main line"));
    }

    [Fact]
    public void A_sink_that_cannot_write_does_not_stop_the_log()
    {
        using var host = new HeadlessHost();
        Log.AddSink(_ => throw new IOException("disk full"));
        Log.Error("still logged");
        Assert.True(Log.Contains("still logged"));
    }
}
