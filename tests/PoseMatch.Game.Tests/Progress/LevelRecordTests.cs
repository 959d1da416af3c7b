/*
 * Checks how a level's best time, fewest drags and stars are kept, reset, read from a level file
 * and shown at the end. The store tests share one file in a temporary folder: Store() opens that
 * file anew on each call, so a second store sees only what an earlier one saved. xUnit builds a
 * new instance for each case, so each case gets its own folder, which Dispose deletes. The last
 * two tests run a whole level in a headless game and look at its end panel or its camera glide.
 */
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;
using PoseMatch.Game.Progress;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Progress;

public sealed class LevelRecordTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("posematch-records-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    private KeyValueStore Store() => new(Path.Combine(folder, KeyValueStore.FileName), new LogBook());

    // Each row: wins of one level as (seconds, drags), then the best time and fewest drags that must be kept.
    [Theory]
    [InlineData(new[] { 12.5f }, new[] { 9 }, 12.5f, 9)]
    [InlineData(new[] { 12.5f, 20f }, new[] { 9, 4 }, 12.5f, 4)]
    [InlineData(new[] { 12.5f, 8f }, new[] { 9, 11 }, 8f, 9)]
    [InlineData(new[] { 12.5f, 12.5f }, new[] { 9, 9 }, 12.5f, 9)]
    [InlineData(new[] { 30f, 10f, 20f }, new[] { 5, 7, 3 }, 10f, 3)]
    public void A_record_only_gets_better_and_survives_reopening_the_file(float[] seconds, int[] drags, float best, int fewest)
    {
        KeyValueStore store = Store();
        var results = new List<LevelResult>();
        for (int i = 0; i < seconds.Length; i++)
        {
            results.Add(LevelRecords.Submit(store, 'C', seconds[i], drags[i], StarThresholds.Default));
        }

        // Saved first, because the next line opens a second store that can only know what has
        // reached the file.
        store.Save();
        LevelRecord kept = LevelRecords.Get(Store(), 'C');
        // The two values may come from different wins: in the second row the time 12.5 is from the
        // first win and the 4 drags from the second.
        Assert.Equal(new LevelRecord(true, best, fewest), kept);
        Assert.Equal(LevelRecord.None, LevelRecords.Get(store, 'D'));

        // "New best" is cued exactly when the time went down (a first win included), never on a tie.
        for (int i = 0; i < results.Count; i++)
        {
            // The best of the earlier wins, or infinity before the first, so that any first time
            // counts as lower. For 30, 10, 20 this gives infinity, 30 and 10, so the cue is
            // expected on the first two wins only.
            float before = i == 0 ? float.PositiveInfinity : seconds.Take(i).Min();
            Assert.Equal(seconds[i] < before, results[i].IsNewBestTime);
        }
    }

    /// <summary>
    /// With thresholds of 20 and 45 seconds, both limits are inclusive and any slower time still
    /// earns one star. Zero and NaN are not usable times and earn none.
    /// </summary>
    [Theory]
    [InlineData(20f, 3)]
    [InlineData(20.001f, 2)]
    [InlineData(45f, 2)]
    [InlineData(45.01f, 1)]
    [InlineData(600f, 1)]
    [InlineData(0.001f, 3)]
    [InlineData(0f, 0)]
    [InlineData(float.NaN, 0)]
    public void Stars_come_from_the_level_times_and_a_time_on_a_threshold_earns_its_stars(float seconds, int stars) =>
        Assert.Equal(stars, new StarThresholds(20f, 45f).StarsFor(seconds));

    [Fact]
    public void Unreadable_stored_values_and_a_reset_leave_no_record_behind()
    {
        KeyValueStore store = Store();
        store.SetString(LevelRecords.WonKey('A'), "1");
        store.SetString(LevelRecords.BestTimeKey('A'), "fast");
        store.SetString(LevelRecords.FewestDragsKey('A'), "-3");
        LevelRecord hand = LevelRecords.Get(store, 'A');
        // The win has a key of its own, so it outlives an unreadable time. A win without a time is
        // still worth one star.
        Assert.True(hand.Won);
        Assert.False(hand.HasTime);
        Assert.Equal(1, StarThresholds.Default.StarsFor(hand));

        // The next win writes sound values over the unreadable ones.
        LevelRecords.Submit(store, 'A', 40f, 6, StarThresholds.Default);
        // The stored "-3" is lower than 6, so getting 6 back shows that it was not taken for the
        // fewest drags.
        Assert.Equal(new LevelRecord(true, 40f, 6), LevelRecords.Get(store, 'A'));

        // A key outside the progress, to show that the reset leaves other settings alone.
        store.SetString("settings.other", "kept");
        store.SetString(LevelRecords.FirstLevelWonKey, "1");
        LevelRecords.ResetAll(store);
        Assert.Equal(LevelRecord.None, LevelRecords.Get(store, 'A'));

        // The first level's guide comes back with the rest of the progress.
        Assert.Equal("", store.GetString(LevelRecords.FirstLevelWonKey, ""));
        Assert.Equal("kept", store.GetString("settings.other", ""));
    }

    [Theory]
    [InlineData("""{ "threeStars": 0, "twoStars": 40 }""", "three-star time must be a number of seconds above 0")]
    [InlineData("""{ "threeStars": 50, "twoStars": 40 }""", "must not be longer than the two-star time")]
    [InlineData("""{ "threeStars": 20 }""", "two-star time must be a number of seconds above 0")]
    public void A_level_file_with_unusable_star_times_is_refused(string stars, string message)
    {
        string shipped = File.ReadAllText(Path.Combine(LevelTemplates.Folder, "A.json"));
        string path = Path.Combine(folder, "A.json");
        // Cuts the closing brace and adds a "stars" property before a new one. TrimEnd removes an
        // unbroken run of braces, so the shipped file needs something, such as a line break,
        // between its last two.
        File.WriteAllText(path, shipped.TrimEnd().TrimEnd('}') + ", \"stars\": " + stars + " }");
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => LevelFile.Read(path));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Winning_a_level_keeps_its_time_and_drags_and_the_end_panel_shows_them_with_its_stars()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3, levels: Levels.One(Levels.A with { Stars = new StarThresholds(1f, 600f) }));
        var player = new ScriptedPlayer();
        LevelResultPanel panel = game.Host.Loop.Scenes.Roots.Select(r => r.Get<LevelResultPanel>()).First(p => p != null)!;
        Assert.False(panel.panel!.IsActiveInHierarchy);

        game.Play(player, () => game.Level.Stage == LevelStage.Restartable, maxSeconds: 40f);
        game.Host.RunFrames(1);

        LevelResult result = panel.LastResult!.Value;
        Assert.Equal('A', result.Letter);
        Assert.Equal(game.Level.PlaySeconds, result.Seconds, 3);
        Assert.Equal(player.Drags, result.Drags);
        Assert.True(result.Drags >= 5);
        // The thresholds are 1 and 600 seconds and play is limited to 40, so a win that takes
        // longer than a second earns exactly two stars.
        Assert.Equal(2, result.Stars);
        Assert.Equal(new LevelRecord(true, result.Seconds, result.Drags), LevelRecords.Get('A'));
        Assert.True(panel.panel.IsActiveInHierarchy);
        Assert.Equal("Time " + LevelResultPanel.FormatSeconds(result.Seconds), panel.timeText!.Text);
        Assert.True(panel.newBestCue!.Active);
        Assert.Equal([LevelResultPanel.StarOnColor, LevelResultPanel.StarOnColor, LevelResultPanel.StarOffColor], panel.stars.Select(s => s.Color));
    }

    [Theory]
    [InlineData(false, 81)]
    [InlineData(true, 20)]
    public void Reduced_motion_shortens_the_camera_glide_and_leaves_it_as_it_was_when_off(bool reduced, int steps)
    {
        // Without the payoff: its slow motion and its wait for the ball would stretch the count of frames.
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose, l => l.payoff = null));
        PlayerPreferences.ReducedMotion = reduced;
        // The level starts in its pose, so it reaches its ending without a player.
        Assert.True(game.Host.RunUntil(() => game.Level.Stage == LevelStage.Ending, 200));
        int frames = 0;
        // The cap of 300 frames makes a glide that never finishes fail the count below instead of
        // hanging the test.
        while (game.Level.Stage != LevelStage.Restartable && frames < 300)
        {
            game.Host.RunFrames(1);
            frames++;
        }

        // The first step ran inside the end; then one step per frame until the float sum of progress reaches 1:
        // 81 steps of 1/60 × 0.75, or 20 of 1/60 × 3.
        Assert.Equal(steps, frames);
    }
}
