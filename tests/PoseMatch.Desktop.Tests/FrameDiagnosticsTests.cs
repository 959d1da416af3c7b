using PoseMatch.Desktop.Diagnostics;

namespace PoseMatch.Desktop.Tests;

public class FrameDiagnosticsTests
{
    private const long TicksPerSecond = 1000;
    private const int CheckFrame = FrameDiagnostics.SteadyFrom + FrameDiagnostics.SlowCheckFrames;

    // Draws frames 1..count, frame k presented at k * ticksPerFrame with k * 10 bytes allocated so far; returns
    // the frames that produced a hint.
    private static List<(long Frame, string Hint)> Draw(FrameDiagnostics diagnostics, int count, long ticksPerFrame, bool paused = false, int target = 60)
    {
        var hints = new List<(long, string)>();
        for (int k = 1; k <= count; k++)
        {
            if (diagnostics.FrameDrawn(At(k * ticksPerFrame, k * 10L), paused, target) is string hint)
            {
                hints.Add((diagnostics.Drawn, hint));
            }
        }

        return hints;
    }

    private static FrameSample At(long timestamp, long allocated = 0, int gen0 = 0, int gen1 = 0, int gen2 = 0) => new(timestamp, allocated, gen0, gen1, gen2);

    [Fact]
    public void A_slow_renderer_is_named_once_on_the_checking_frame_with_the_rate_it_reached()
    {
        // 25 ticks a frame at 1000 ticks/s: 40 fps against a cap of 60.
        var diagnostics = new FrameDiagnostics(0, TicksPerSecond, watchSlowDrawing: true);
        List<(long Frame, string Hint)> hints = Draw(diagnostics, CheckFrame + 100, ticksPerFrame: 25);

        (long frame, string hint) = Assert.Single(hints);
        Assert.Equal(CheckFrame, frame);
        Assert.Equal("Drawing at 40 fps, below the target 60; --no-msaa turns antialiasing off and may help", hint);
    }

    [Theory]
    // Four fifths of the cap is still fast enough (40 of 50 fps); a little under is not.
    [InlineData(20L, false, 60, true, false)]
    [InlineData(21L, false, 60, true, true)]
    [InlineData(25L, false, 50, true, false)]
    [InlineData(26L, false, 50, true, true)]
    // Paused frames are drawn at the paused rate on purpose; no cap and a run that asked for speed say nothing.
    [InlineData(100L, true, 20, true, false)]
    [InlineData(100L, false, 0, true, false)]
    [InlineData(100L, false, 60, false, false)]
    public void The_slow_hint_needs_a_capped_unpaused_watched_run_below_four_fifths_of_the_cap(long ticksPerFrame, bool paused, int target, bool watch, bool hinted)
    {
        var diagnostics = new FrameDiagnostics(0, TicksPerSecond, watch);
        Assert.Equal(hinted, Draw(diagnostics, CheckFrame, ticksPerFrame, paused, target).Count == 1);
    }

    [Fact]
    public void The_rate_is_measured_over_the_checked_frames_so_a_slow_start_up_gives_no_hint()
    {
        var diagnostics = new FrameDiagnostics(0, TicksPerSecond, watchSlowDrawing: true);
        // Start-up takes ten seconds, then 120 frames at 62.5 fps.
        Assert.Null(diagnostics.FrameDrawn(At(10_000), paused: false, 60));
        for (long k = 2; k <= FrameDiagnostics.SteadyFrom; k++)
        {
            Assert.Null(diagnostics.FrameDrawn(At(10_000 + k), paused: false, 60));
        }

        long steadyStart = 10_000 + FrameDiagnostics.SteadyFrom;
        string? hint = null;
        for (long k = 1; k <= FrameDiagnostics.SlowCheckFrames; k++)
        {
            hint ??= diagnostics.FrameDrawn(At(steadyStart + (k * 16)), paused: false, 60);
        }

        Assert.Null(hint);
    }

    [Theory]
    [InlineData(1, new[] { "Drew 1 frames in 0.04 s (25.0 fps), CPU 0.00 s/s" })]
    // The steady window starts after frame 60: only frames from 61 on count, and only once there are any.
    [InlineData(FrameDiagnostics.SteadyFrom, new[] { "Drew 60 frames in 2.40 s (25.0 fps), CPU 0.00 s/s" })]
    [InlineData(FrameDiagnostics.SteadyFrom + 1, new[] { "Drew 61 frames in 2.44 s (25.0 fps), CPU 0.00 s/s", "Steady frames 61..61 allocated 10 bytes on all threads; collections gen0 0, gen1 0, gen2 0; longest frame 40.0 ms (frame 61)" })]
    [InlineData(100, new[] { "Drew 100 frames in 4.00 s (25.0 fps), CPU 0.00 s/s", "Steady frames 61..100 allocated 400 bytes on all threads; collections gen0 0, gen1 0, gen2 0; longest frame 40.0 ms (frame 61)" })]
    public void The_summary_gives_frames_rate_and_what_the_steady_frames_allocated(int frames, string[] expected)
    {
        var diagnostics = new FrameDiagnostics(0, TicksPerSecond, watchSlowDrawing: true);
        Draw(diagnostics, frames, ticksPerFrame: 40);
        Assert.Equal(expected, diagnostics.Summary(At(frames * 40L, frames * 10L)));
    }

    [Fact]
    public void The_summary_counts_collections_and_the_longest_frame_of_the_steady_frames_and_leaves_out_reporting()
    {
        var diagnostics = new FrameDiagnostics(0, TicksPerSecond, watchSlowDrawing: false);
        long t = 0;
        for (int k = 1; k <= 100; k++)
        {
            // A 500-tick start-up frame (not steady), then 10-tick frames with one 45-tick hitch at frame 80.
            t += k == 2 ? 500 : k == 80 ? 45 : 10;
            diagnostics.FrameDrawn(At(t, allocated: 1_000 + (k > 70 ? 64 : 0), gen0: k > 90 ? 3 : 1, gen1: k > 90 ? 2 : 1, gen2: 1), paused: false, 60);
        }

        // What the host's own lines allocated (after frame 60) is not the game's.
        diagnostics.ReportingAllocated(64);
        Assert.Equal(
            "Steady frames 61..100 allocated 0 bytes on all threads; collections gen0 2, gen1 1, gen2 0; longest frame 45.0 ms (frame 80)",
            diagnostics.Summary(At(t, 1_064, 3, 2, 1)).Last());
    }

    [Fact]
    public void Stats_give_a_line_a_second_with_rate_percentiles_and_allocation_and_only_when_asked()
    {
        var quiet = new FrameDiagnostics(0, TicksPerSecond, watchSlowDrawing: false);
        var stats = new FrameDiagnostics(0, TicksPerSecond, watchSlowDrawing: false, statsEverySecond: true);
        var lines = new List<string>();
        long t = 0;
        long allocated = 0;
        for (int k = 1; k <= 201; k++)
        {
            // Frames of 10 ticks, every tenth one 30; 8 bytes a frame; one gen-0 collection in the first second.
            t += k % 10 == 0 ? 30 : 10;
            allocated += 8;
            FrameSample sample = At(t, allocated, gen0: k > 50 ? 1 : 0);
            quiet.FrameDrawn(sample, paused: false, 60);
            Assert.Null(quiet.StatsLine(sample));
            stats.FrameDrawn(sample, paused: false, 60);
            if (stats.StatsLine(sample) is string line)
            {
                lines.Add(line);
            }
        }

        Assert.Equal(
            [
                // Frames 2..85 fill the first second (t 10..1010), 86..169 the next; a tenth of them took 30 ms.
                "Stats: 84 fps, frame p50 10.0 ms, p99 30.0 ms, allocated 672 bytes, collections 1/0/0, CPU 0.00 s/s",
                "Stats: 84 fps, frame p50 10.0 ms, p99 30.0 ms, allocated 672 bytes, collections 0/0/0, CPU 0.00 s/s",
            ],
            lines);
    }

    [Fact]
    public void Cpu_time_is_given_per_second_of_the_run_and_of_each_stats_window_counting_every_thread()
    {
        // Start-up used 5 s of CPU before the first frame; then 0.3 s of CPU per second, with 1.2 s more in the second second.
        var diagnostics = new FrameDiagnostics(0, TicksPerSecond, watchSlowDrawing: false, statsEverySecond: true, startedCpu: TimeSpan.FromSeconds(5));
        var lines = new List<string>();
        for (int k = 1; k <= 201; k++)
        {
            double cpu = 5 + (k * 0.003) + (k > 150 ? 1.2 : 0);
            var sample = new FrameSample(k * 10L, 0, 0, 0, 0, TimeSpan.FromSeconds(cpu));
            diagnostics.FrameDrawn(sample, paused: false, 0);
            if (diagnostics.StatsLine(sample) is string line)
            {
                lines.Add(line);
            }
        }

        Assert.Equal(2, lines.Count);
        Assert.EndsWith(", CPU 0.30 s/s", lines[0], StringComparison.Ordinal);
        Assert.EndsWith(", CPU 1.50 s/s", lines[1], StringComparison.Ordinal);
        Assert.Equal("Drew 201 frames in 2.01 s (100.0 fps), CPU 0.90 s/s", diagnostics.Summary(new FrameSample(2010, 0, 0, 0, 0, TimeSpan.FromSeconds(6.803))).First());
    }

    [Fact]
    public void A_run_that_took_no_measurable_time_reports_no_rate_rather_than_infinity()
    {
        var diagnostics = new FrameDiagnostics(500, TicksPerSecond, watchSlowDrawing: true);
        Assert.Equal(["Drew 0 frames in 0.00 s (0.0 fps), CPU 0.00 s/s"], diagnostics.Summary(At(500)));
    }
}
