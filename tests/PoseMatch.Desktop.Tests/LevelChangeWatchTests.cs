using PoseMatch.Desktop.Diagnostics;

namespace PoseMatch.Desktop.Tests;

public class LevelChangeWatchTests
{
    private const long TicksPerSecond = 1000;

    private sealed class Level;

    [Fact]
    public void A_change_runs_from_the_start_of_the_click_frame_to_the_first_playable_frame_of_the_next_level()
    {
        var watch = new LevelChangeWatch(TicksPerSecond);
        var first = new Level();
        var next = new Level();

        // Frames of 16 ms; the first level finishes, then "Next pose" is clicked in the frame presented at 48.
        Assert.Null(watch.FramePresented(0, 1_000, first, isRestartable: false, isPlayable: true));
        Assert.Null(watch.FramePresented(16, 1_000, first, isRestartable: true, isPlayable: false));
        Assert.Null(watch.FramePresented(32, 1_500, first, isRestartable: true, isPlayable: false));

        // The click frame loads the next level (40 ms, a hitch), which becomes playable a frame later.
        Assert.Null(watch.FramePresented(72, 400_000, next, isRestartable: false, isPlayable: false));
        string? line = watch.FramePresented(88, 500_000, next, isRestartable: false, isPlayable: true);

        Assert.Equal("Level change: 'Next pose' to playable in 56.0 ms over 2 frames, longest frame 40.0 ms, 487 KB allocated", line);
        Assert.Equal(1, watch.Changes);
        Assert.Equal(
            "Level changes: 1, slowest 'Next pose' to playable 56.0 ms, longest frame among them 40.0 ms, 1 with a frame over 33 ms, at most 487 KB allocated",
            watch.Summary());

        // Playing on is no further change.
        Assert.Null(watch.FramePresented(104, 500_000, next, isRestartable: false, isPlayable: true));
        Assert.Equal(1, watch.Changes);
    }

    [Fact]
    public void Leaving_a_level_that_was_not_finished_is_no_level_change()
    {
        // The pause menu's way out to the menu, and a level that only starts: neither is timed.
        var watch = new LevelChangeWatch(TicksPerSecond);
        var level = new Level();
        Assert.Null(watch.FramePresented(0, 0, null, false, false));
        Assert.Null(watch.FramePresented(16, 0, level, false, true));
        Assert.Null(watch.FramePresented(32, 0, null, false, false));
        Assert.Null(watch.FramePresented(48, 0, new Level(), false, true));

        Assert.Equal(0, watch.Changes);
        Assert.Null(watch.Summary());
    }

    [Fact]
    public void Leaving_a_finished_level_for_the_menu_is_no_level_change()
    {
        // "Menu" on the result panel, some time in the menu and the picker, then a level picked from there.
        var watch = new LevelChangeWatch(TicksPerSecond);
        var finished = new Level();
        Assert.Null(watch.FramePresented(0, 0, finished, isRestartable: true, isPlayable: false, scene: "pose"));
        Assert.Null(watch.FramePresented(16, 0, null, false, false, scene: "menu"));
        Assert.Null(watch.FramePresented(5_000, 0, null, false, false, scene: "levels"));
        Assert.Null(watch.FramePresented(5_016, 0, new Level(), false, false, scene: "pose"));
        Assert.Null(watch.FramePresented(5_032, 0, new Level(), false, true, scene: "pose"));

        Assert.Equal(0, watch.Changes);
        Assert.Null(watch.Summary());
    }

    [Fact]
    public void The_summary_keeps_the_worst_of_several_changes()
    {
        var watch = new LevelChangeWatch(TicksPerSecond);
        var a = new Level();
        var b = new Level();
        var c = new Level();
        long t = 0;
        watch.FramePresented(t += 16, 0, a, true, false);
        watch.FramePresented(t += 20, 100 * 1024, b, false, true);
        watch.FramePresented(t += 16, 100 * 1024, b, true, false);
        watch.FramePresented(t += 16, 100 * 1024, c, false, false);
        watch.FramePresented(t += 30, 400 * 1024, c, false, true);

        Assert.Equal(
            "Level changes: 2, slowest 'Next pose' to playable 46.0 ms, longest frame among them 30.0 ms, 0 with a frame over 33 ms, at most 300 KB allocated",
            watch.Summary());
    }
}
