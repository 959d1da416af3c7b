/*
 * Drives a headless game through a fixed number of levels with a scripted player and turns what it
 * observed into a pass or fail exit code. Run checks the arguments, lets Play do the session, then
 * prints the figures and judges them. Play steps frame by frame and takes readings at two marks,
 * the warm-up level and the last level, so start-up costs stay out of the comparison. The nested
 * event listener runs beside it and explains generation-2 collections between the marks. The order
 * of readings around each mark matters, because measuring the heap itself forces such collections.
 */
using System.Diagnostics.Tracing;
using System.Globalization;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;

namespace PoseMatch.Benchmarks.Level;

/// <summary>
/// Plays many levels of the shipped pose scene headless with the scripted player, restarts included, and checks
/// what a long session must keep: every level won, no exception logged, the heap after a full collection as large
/// at the last level as at the warm-up mark, and no generation-2 collection of the game's own in between.
/// Run: <c>dotnet run -c Release --project bench/PoseMatch.Benchmarks -- soak [levels] [warm-up level]</c>.
/// </summary>
internal static class LevelSoak
{
    private const float Frame = 1f / 60f;

    /// <summary>Game time one level may take before the soak calls it stuck.</summary>
    private const float MaxLevelSeconds = 60f;

    /// <summary>How far the heap may drift between the warm-up mark and the end.</summary>
    private const double MaxHeapDrift = 0.05;

    /// <summary>
    /// Returns 0 for a pass, 1 for a failed soak and 2 for arguments out of range; text that is not
    /// a whole number throws from the parse.
    /// </summary>
    public static int Run(string[] args)
    {
        int levels = args.Length > 0 ? int.Parse(args[0], CultureInfo.InvariantCulture) : 200;
        int warmUp = args.Length > 1 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 20;
        // The two marks must be different levels: Play takes its end readings in an else branch,
        // and the per-level allocation divides by levels minus warmUp.
        if (levels <= warmUp || warmUp < 1)
        {
            Console.Error.WriteLine("soak: the warm-up level must be at least 1 and below the number of levels");
            return 2;
        }

        SoakResult r = Play(levels, warmUp);
        // Relative growth, negative if the heap shrank: 10000 KiB growing to 10400 KiB gives 0.04
        // and passes, while 10600 KiB gives 0.06 and fails.
        double drift = (r.HeapAtEnd - r.HeapAtWarmUp) / (double)r.HeapAtWarmUp;
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Levels played: {r.Finished} of {levels}, won {r.Won}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Frames: {r.Frames} ({r.Frames * Frame / 60f:F1} min of game time) in {r.WallSeconds:F1} s"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Exceptions and errors logged: {r.Problems}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Heap after a full collection: level {warmUp} {r.HeapAtWarmUp / 1024.0:F0} KiB, level {levels} {r.HeapAtEnd / 1024.0:F0} KiB ({drift:+0.00%;-0.00%})"));
        // These counts nest: the runtime counts a collection of a higher generation in the lower
        // ones too, so gen0 includes gen1 and gen2.
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Collections between level {warmUp} and {levels}: gen0 {r.Gen0}, gen1 {r.Gen1}, gen2 {r.Gen2}"));
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Allocated between level {warmUp} and {levels}: {r.Allocated / (1024.0 * 1024.0):F1} MiB ({r.Allocated / (double)(levels - warmUp) / 1024.0:F0} KiB a level)"));
        if (r.Gen2 > 0)
        {
            Console.WriteLine("Generation-2 collections by reason: " + r.Gen2Reasons);
        }

        if (r.FirstProblem != null)
        {
            Console.WriteLine("First problem: " + r.FirstProblem);
        }

        // Drift counts in both directions, so a heap that shrank by more than the limit fails as
        // well.
        bool ok = r.Finished == levels && r.Won == levels && r.Problems == 0 && Math.Abs(drift) <= MaxHeapDrift && r.Gen2 == 0;
        Console.WriteLine(ok ? "Soak passed" : "Soak FAILED");
        return ok ? 0 : 1;
    }

    private static SoakResult Play(int levels, int warmUp)
    {
        string folder = Path.Combine(Path.GetTempPath(), "posematch-soak-" + Path.GetRandomFileName());
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame, Seed = 7, FailOnLoggedException = false, DataFolder = folder });
        int problems = 0;
        string? firstProblem = null;
        host.Loop.Log.AddSink(e =>
        {
            // An entry with both an exception and the error level counts once, and only the first
            // one's text is kept.
            if (e.Exception != null || e.Level == LogLevel.Error)
            {
                problems++;
                firstProblem ??= e.ToString() + (e.Exception != null ? ": " + e.Exception : string.Empty);
            }
        });

        // As a player who has allowed reporting: the recorders write their journals all through.
        PlayerPreferences.SetBool(PlayerPreferences.AnalyticsConsentKey, true);
        host.Loop.Analytics.StartFromSettingsFile(host.DataFolderPath);
        host.Scene(MainScene.Name, () => MainScene.Build(LevelLibrary.Loaded.Templates));
        host.LoadScene(MainScene.Name);

        using var gcEvents = new FullCollectionReasons();
        var player = new ScriptedPlayer();
        long frames = 0;
        long heapAtWarmUp = 0;
        int gen0 = 0, gen1 = 0, gen2 = 0;
        long allocated = 0;
        var clock = System.Diagnostics.Stopwatch.StartNew();
        for (int level = 1; level <= levels; level++)
        {
            // About 3600 frames, counted afresh for each level.
            int limit = (int)(MaxLevelSeconds / Frame);
            // LevelsFinished is a running total, so the level number itself is the target to
            // reach.
            for (int i = 0; i < limit && player.LevelsFinished < level; i++)
            {
                // The player acts first, so that the frame run next sees its input.
                player.BeforeFrame(Frame);
                host.RunFrames(1);
                frames++;
            }

            if (player.LevelsFinished < level)
            {
                // A problem logged earlier keeps its place here, as it may be what stalled the
                // level.
                firstProblem ??= $"level {level} did not finish within {MaxLevelSeconds} s (stage {LevelScene.Instance?.Stage})";
                break;
            }

            if (level == warmUp)
            {
                // The heap is measured before the counters are read, so its own two forced
                // collections fall outside the measured stretch.
                heapAtWarmUp = FullHeap();
                gen0 = GC.CollectionCount(0);
                gen1 = GC.CollectionCount(1);
                gen2 = GC.CollectionCount(2);
                allocated = GC.GetTotalAllocatedBytes(precise: true);
                gcEvents.Start();
            }
            else if (level == levels)
            {
                // Each variable held the total at the warm-up mark and now becomes the difference:
                // 9 before and 9 now gives 0.
                gen0 = GC.CollectionCount(0) - gen0;
                gen1 = GC.CollectionCount(1) - gen1;
                gen2 = GC.CollectionCount(2) - gen2;
                allocated = GC.GetTotalAllocatedBytes(precise: true) - allocated;
                gcEvents.Stop();
            }
        }

        double wall = clock.Elapsed.TotalSeconds;
        // Only after the counters are read and the listener stopped, or these forced collections
        // would fail the generation-2 check.
        long heapAtEnd = FullHeap();
        return new SoakResult(player.LevelsFinished, player.LevelsMatched, frames, wall, problems, firstProblem, heapAtWarmUp, heapAtEnd, gen0, gen1, gen2, allocated, gcEvents.Summary());
    }

    /// <summary>
    /// The first collection finds objects with finalizers, the wait lets those run, and the second
    /// collection frees what they had kept alive.
    /// </summary>
    private static long FullHeap()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        return GC.GetTotalMemory(forceFullCollection: false);
    }

    private sealed record SoakResult(int Finished, int Won, long Frames, double WallSeconds, int Problems, string? FirstProblem, long HeapAtWarmUp, long HeapAtEnd, int Gen0, int Gen1, int Gen2, long Allocated, string Gen2Reasons);

    /// <summary>The runtime's own reasons for the generation-2 collections made while it listens.</summary>
    private sealed class FullCollectionReasons : EventListener
    {
        // The runtime's GC reason codes that a soak can meet.
        private static readonly string[] ReasonNames =
        [
            "small allocation", "induced", "low memory", "empty", "large allocation", "out of space (small)",
            "out of space (large)", "induced, not forced", "stress", "induced, low memory", "induced, compacting",
            "low memory (host)", "pinned allocation", "before no-GC region", "idle", "BGC", "final",
        ];

        private readonly Dictionary<string, int> counts = [];
        /// <summary>
        /// Volatile because runtime events can arrive on a thread other than the one that starts
        /// and stops the listening.
        /// </summary>
        private volatile bool listening;

        public void Start() => listening = true;

        public void Stop() => listening = false;

        public string Summary()
        {
            lock (counts)
            {
                return counts.Count == 0 ? "none seen" : string.Join(", ", counts.Select(p => $"{p.Key} {p.Value}"));
            }
        }

        /// <summary>
        /// The base constructor already calls this for existing sources, so it must not rely on
        /// anything set in a constructor body here.
        /// </summary>
        protected override void OnEventSourceCreated(EventSource source)
        {
            if (source.Name == "Microsoft-Windows-DotNETRuntime")
            {
                // Keyword 0x1 selects the runtime's GC events.
                EnableEvents(source, EventLevel.Informational, (EventKeywords)0x1);
            }
        }

        protected override void OnEventWritten(EventWrittenEventArgs e)
        {
            // Matched by prefix because the runtime adds a version suffix to the event name, as in
            // GCStart_V2.
            if (!listening || e.EventName == null || !e.EventName.StartsWith("GCStart", StringComparison.Ordinal) || e.Payload == null || e.PayloadNames == null)
            {
                return;
            }

            int depth = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Depth")], CultureInfo.InvariantCulture);
            int reason = Convert.ToInt32(e.Payload[e.PayloadNames.IndexOf("Reason")], CultureInfo.InvariantCulture);
            // Depth is the generation being collected, so only full collections go on to be
            // counted.
            if (depth < 2)
            {
                return;
            }

            // A code beyond the table is still reported by number: 17 becomes "reason 17".
            string name = reason >= 0 && reason < ReasonNames.Length ? ReasonNames[reason] : "reason " + reason.ToString(CultureInfo.InvariantCulture);
            lock (counts)
            {
                counts[name] = counts.GetValueOrDefault(name) + 1;
            }
        }
    }
}
