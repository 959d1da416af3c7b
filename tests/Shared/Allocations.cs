using System.Globalization;
using System.Text;

namespace PoseMatch.Tests.Shared;

/// <summary>Measures what the test thread allocates over a window of frames.</summary>
internal static class Allocations
{
    // A window that saw a collection is measured again: a collection's own bookkeeping can land on the measuring
    // thread's counter. A real allocation shows in every window, so a few tries are enough.
    private const int Tries = 3;

    /// <summary>
    /// Runs <paramref name="frame"/> <paramref name="frames"/> times and asserts the test thread allocated nothing
    /// in them. When a collection ran inside the window and bytes were counted, the window is run again (up to
    /// <see cref="Tries"/> windows). A failure says what each frame allocated. Returns the frames run, for tests
    /// that count what the frames did.
    /// </summary>
    public static int AssertNone(int frames, Action frame, string? what = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(frames, 1);
        var perFrame = new long[frames];
        int run = 0;
        for (int attempt = 1; ; attempt++)
        {
            int collections = GC.CollectionCount(0);
            long start = GC.GetAllocatedBytesForCurrentThread();
            long last = start;
            for (int i = 0; i < frames; i++)
            {
                frame();
                long now = GC.GetAllocatedBytesForCurrentThread();
                perFrame[i] = now - last;
                last = now;
            }

            run += frames;
            long total = last - start;
            bool collected = GC.CollectionCount(0) != collections;
            if (total == 0)
            {
                return run;
            }

            if (!collected || attempt == Tries)
            {
                Assert.Fail(Report(what, total, perFrame, attempt, collected));
            }
        }
    }

    private static string Report(string? what, long total, long[] perFrame, int attempt, bool collected)
    {
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"{what ?? "the frames"}: {total} bytes allocated in {perFrame.Length} frames");
        text.Append(collected
            ? string.Create(CultureInfo.InvariantCulture, $" (window {attempt}, each with a collection inside)")
            : " (no collection ran inside the window)");
        text.Append("; bytes per frame:");
        for (int i = 0; i < perFrame.Length; i++)
        {
            if (perFrame[i] != 0)
            {
                text.Append(CultureInfo.InvariantCulture, $" frame {i + 1}: {perFrame[i]};");
            }
        }

        return text.ToString();
    }
}
