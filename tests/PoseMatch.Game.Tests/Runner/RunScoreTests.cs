/*
 * Checks how RunScore adds up a run and how the best score is stored. The scoring theory runs in a
 * bare LaneRig, where hand-placed probes stand in for barriers and orbs; the best-score tests load
 * the real runner scene and go through KeyValueStore under the key "runner.best". A run must have
 * ended, and a frame passed, before its score and best are read.
 */
using System.Globalization;
using System.Text.Json;
using PoseMatch.Content;
using PoseMatch.Content.Runner;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Application;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Tests.Runner;

public class RunScoreTests
{
    /// <summary>
    /// The expected scores are whole units of distance at 5 a second, plus 10 a barrier and 5 an
    /// orb. For 1.1 s, one barrier and two orbs: 5.5 units count as 5, plus 10, plus 10, makes 25.
    /// </summary>
    [Theory]
    [InlineData(2.1f, 0, 0, 10)]
    [InlineData(2.1f, 3, 0, 40)]
    [InlineData(1.1f, 1, 2, 25)]
    [InlineData(0.5f, 0, 3, 17)]
    public void The_score_is_the_distance_run_plus_a_bonus_per_barrier_passed_and_orb_touched(float seconds, int barriers, int orbs, int expected)
    {
        // No factory wiring: nothing comes down the lanes but the probes.
        using var rig = LaneRig.Start(factoryNexus: false);
        RunScore score = rig.Player.Node.Add<RunScore>();
        rig.App.StartGame();

        for (int i = 0; i < barriers; i++)
        {
            // The barriers take lanes -1, 0 and 1 in turn, at z = 2 behind the runner, where
            // passing is scored rather than a hit.
            Pass(rig, LaneRig.Probe("Enemy", new Vec3(i - 1f, 0f, 2f)));
        }

        for (int i = 0; i < orbs; i++)
        {
            // Placed right on the runner, the orb is touched within the next frame and hidden, so
            // it cannot count again while the following ones are tried.
            SceneNode orb = LaneRig.Probe("Orb", Vec3.Zero);
            rig.Host.RunFrames(1);
            Assert.False(orb.IsActiveInHierarchy);
        }

        // Something harmless at the score trigger scores nothing; neither does the time the probes took.
        Pass(rig, LaneRig.Probe("Untagged", new Vec3(0f, 0f, 2f)));
        // Each probe, the harmless one included, used up one frame of the run. Taking those frames
        // off the wait keeps the whole run at the given seconds; three barriers and no orbs cost
        // four frames.
        float probeTime = (barriers + orbs + 1) * LaneRig.Frame;
        rig.Host.RunSeconds(seconds - probeTime);
        rig.App.StopGame();
        rig.Host.RunFrames(1);

        Assert.Equal((barriers, orbs), (score.Barriers, score.Orbs));
        // The tolerance of 0.06 units is 0.012 s of running at 5 units a second.
        Assert.Equal(5f * seconds, score.Distance, 0.06f);
        Assert.Equal(expected, score.Score);

        // Once the run is over nothing counts.
        Pass(rig, LaneRig.Probe("Enemy", new Vec3(0f, 0f, 2f)));
        rig.Host.RunSeconds(1f);
        Assert.Equal(expected, score.Score);
    }

    [Fact]
    public void The_best_is_kept_in_the_preferences_file_across_a_restart_and_a_new_start_and_only_a_better_run_replaces_it()
    {
        string folder = Directory.CreateTempSubdirectory("posematch-best-").FullName;
        try
        {
            int first;
            using (var host = Start(folder, seed: 8))
            {
                RunScore score = FindScore(host);
                Assert.Equal(0, score.Best);
                host.PressKey(Key.Space);
                // The runner is left standing on its lane, so a barrier ends the run; the limit
                // keeps a run that never ends from hanging the test.
                Assert.True(host.RunUntil(() => !App.Instance.isGameRunning, 60 * 60));
                host.RunFrames(2);

                first = score.Score;
                Assert.True(first > 20, $"scored {first}");
                Assert.True(score.IsNewBest);
                Assert.Equal("New best: " + first + "!", Screen(host).bestText!.Text);
                // The file is read while the host is still open, so the best has to be on disk
                // soon after the run ends and not only at shutdown.
                var saved = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(folder, KeyValueStore.FileName)))!;
                Assert.Equal(first.ToString(CultureInfo.InvariantCulture), saved["runner.best"]);

                // Restart runs again in the scene; a reload of the scene reads the best back.
                Screen(host).restartButton.Click();
                Assert.True(App.Instance.isGameRunning);
                Assert.Equal(first, score.Best);
                App.Instance.RestartGame();
                host.RunFrames(2);
                // A different RunScore instance proves that the scene was rebuilt, so the best it
                // shows was read from the store and not left over in a field.
                Assert.NotSame(score, FindScore(host));
                Assert.Equal(first, FindScore(host).Best);
            }

            // The first host is disposed by now; the second opens the same folder and must find
            // the best there.
            using (var host = Start(folder, seed: 9))
            {
                RunScore score = FindScore(host);
                Assert.Equal(first, score.Best);

                // A short run does not beat it.
                host.PressKey(Key.Space);
                // Half a second earns about 2 points of distance, and no barrier is near enough to
                // pass yet, so the earlier best of more than 20 stands.
                host.RunSeconds(0.5f);
                App.Instance.StopGame();
                host.RunFrames(2);
                Assert.False(score.IsNewBest);
                Assert.Equal(first, score.Best);
                Assert.Equal("Best " + first, Screen(host).bestText!.Text);
            }
        }
        finally
        {
            // Runs after both hosts are disposed, and also when an assertion fails, so no folder
            // is left behind.
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_best_that_is_not_a_number_counts_as_none_is_reported_and_is_replaced_by_the_next_run()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 8 });
        // The bad value has to be in the store before the scene loads, because RunScore reads its
        // best on start-up.
        KeyValueStore.Shared.SetString("runner.best", "lots");
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(RunnerScene.Name);
        host.RunFrames(2);
        RunScore score = FindScore(host);

        Assert.Equal(0, score.Best);
        Assert.Contains(host.LogTexts(), t => t.Contains("\"runner.best\"", StringComparison.Ordinal) && t.Contains("lots", StringComparison.Ordinal));
        // Reading the bad text does not overwrite it; it stays until a run sets a new best.
        Assert.Equal("lots", KeyValueStore.Shared.GetString("runner.best", string.Empty));

        host.PressKey(Key.Space);
        host.RunSeconds(1f);
        App.Instance.StopGame();
        host.RunFrames(1);
        // With the best counted as 0, one second of running is enough to beat it and replace the
        // text.
        Assert.Equal(score.Score.ToString(CultureInfo.InvariantCulture), KeyValueStore.Shared.GetString("runner.best", string.Empty));
    }

    /// <summary>
    /// Leaves the probe in place for a single frame and then removes it, so it is scored once at
    /// most. That frame is part of the run's time, which the scoring theory allows for.
    /// </summary>
    private static void Pass(LaneRig rig, SceneNode probe)
    {
        rig.Host.RunFrames(1);
        probe.Destroy();
    }

    /// <summary>
    /// Returns the runner scene loaded and started up, but with no run begun. The caller owns the
    /// host and must dispose it before another one opens the same folder.
    /// </summary>
    private static HeadlessHost Start(string folder, int seed)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed, DataFolder = folder });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(RunnerScene.Name);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Looked up afresh on each call, because a scene reload replaces the instance.
    /// </summary>
    private static RunScore FindScore(HeadlessHost host) => host.Loop.Scenes.FindFirst<RunScore>()!;

    private static RunnerScreen Screen(HeadlessHost host) => host.Loop.Scenes.FindFirst<RunnerScreen>()!;
}
