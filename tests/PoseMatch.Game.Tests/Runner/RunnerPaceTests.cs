/*
 * Checks the difficulty curve of the shipped runner and whether it can be played. One test reads
 * the curve directly, one watches ten minutes of barriers from a runner that cannot be hit, and
 * one lets a LookingRunner play twenty seeds. StartRunner loads the scene; pressing Space begins
 * the run. Measured figures go to the test output for tuning.
 */
using PoseMatch.Content;
using PoseMatch.Content.Runner;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Runner;
using Xunit.Abstractions;

namespace PoseMatch.Game.Tests.Runner;

public class RunnerPaceTests(ITestOutputHelper output)
{
    /// <summary>
    /// Up to 8 s both values are flat. After that the rows fit 1 - e^(-(t - 8) / 30) as the share
    /// of the rise, times 8 for speed and 2.4 for waves: at 30 s the share is 0.52, giving 5 +
    /// 4.158 and 1 + 1.247. Speed therefore levels off towards 13 and the wave rate towards 3.4.
    /// </summary>
    [Theory]
    [InlineData(0f, 5f, 1f)]
    [InlineData(8f, 5f, 1f)]
    [InlineData(30f, 9.158f, 2.247f)]
    [InlineData(60f, 11.586f, 2.976f)]
    [InlineData(120f, 12.809f, 3.343f)]
    public void The_shipped_curve_holds_the_warm_up_then_rises_and_flattens(float seconds, float speed, float waveRate)
    {
        using var host = StartRunner(seed: 1);
        RunnerPace pace = host.Loop.Scenes.FindFirst<RunnerPace>()!;

        Assert.Equal(speed, pace.SpeedAt(seconds), 0.01f);
        Assert.Equal(waveRate, pace.WaveRateAt(seconds), 0.01f);
    }

    [Fact]
    public void Ten_minutes_of_waves_never_block_all_three_lanes_within_reach_and_never_spawn_close_to_the_runner()
    {
        using var host = StartRunner(seed: 2027, frame: 0.02f);
        PlayerEntity player = host.Loop.Scenes.FindFirst<PlayerEntity>()!;

        // The runner stands on the middle lane and cannot be hit, so the run lasts the whole ten minutes.
        player.Node.Get<BoxCollider>()!.Enabled = false;
        int waves = 0;
        App.Instance.Gameplay.OnSpawnRed += _ => waves++;
        App.Instance.Gameplay.OnSpawnGreen += _ => waves++;
        host.PressKey(Key.Space);

        var known = new HashSet<SceneNode>();
        var barriers = new List<Vec3>();
        float nearestSpawn = float.MaxValue;
        float worst = 0f;
        // At 0.02 s a frame, 30,000 frames make the ten minutes.
        for (int frame = 0; frame < 10 * 60 * 50; frame++)
        {
            host.RunFrames(1);
            float speed = host.Loop.Scenes.FindFirst<RunnerPace>()!.Speed;
            barriers.Clear();
            foreach (SceneNode n in host.Loop.Scenes.FindWithTag(RunnerTemplates.EnemyTag))
            {
                if (!n.IsActiveInHierarchy)
                {
                    continue;
                }

                // Add returns true only the first time a node is seen, so the distance is taken in
                // the first frame the barrier is on the track.
                if (known.Add(n))
                {
                    // Barriers come from negative z towards the runner at about z = 0, so -z over
                    // speed is the time left: 10 units at speed 5 is 2 s.
                    nearestSpawn = MathF.Min(nearestSpawn, -n.WorldPosition.Z / speed);
                }

                barriers.Add(n.WorldPosition);
            }

            // Within reach: the stretch of track that passes the runner in 0.7 s, time to see a gap, make two
            // lane steps and clear the barrier's depth.
            float reach = 0.7f * speed;
            // Each barrier in turn is the far end of a window reaching towards the runner. Any
            // blocked stretch has a farthest barrier, so these windows are enough to find it. At
            // speed 5 the reach is 3.5: barriers at -10, -8 and -6.6 on three different lanes
            // would fail.
            foreach (Vec3 a in barriers)
            {
                bool left = false, middle = false, right = false;
                foreach (Vec3 b in barriers)
                {
                    if (b.Z >= a.Z && b.Z - a.Z < reach)
                    {
                        left |= b.X < -0.5f;
                        right |= b.X > 0.5f;
                        middle |= MathF.Abs(b.X) <= 0.5f;
                    }
                }

                Assert.False(left && middle && right, $"all three lanes blocked within {reach:0.0} units at {frame / 50f:0.00} s");
            }

            worst = MathF.Max(worst, barriers.Count);
        }

        Assert.True(App.Instance.isGameRunning);
        // The limit is 1,680 waves; the curve itself adds up to about 1,950 over ten minutes,
        // which leaves room for spacing.
        Assert.True(waves > 10 * 60 * 2.8, $"{waves} waves");
        Assert.True(nearestSpawn > 1.9f, $"a barrier appeared {nearestSpawn:0.00} s from the runner");
        output.WriteLine($"{waves} waves, {known.Count} barriers, at most {worst} on the track at once, the nearest spawned {nearestSpawn:0.00} s away");
    }

    [Fact]
    public void A_player_who_watches_the_track_survives_the_warm_up_every_time_and_falls_on_the_curve()
    {
        // Each seed plays on its own thread with its own loop, as the engine allows.
        var scores = new int[20];
        var lasted = new float[20];
        // The host is created, played and disposed inside the body, so each seed keeps to one
        // thread. Results go into the slot of their own index and need no lock.
        Parallel.For(0, 20, i =>
        {
            int seed = i + 1;
            using HeadlessHost host = StartRunner(seed, frame: 0.02f);
            PlayerEntity player = host.Loop.Scenes.FindFirst<PlayerEntity>()!;
            RunScore score = host.Loop.Scenes.FindFirst<RunScore>()!;
            var bot = new LookingRunner(host, player);
            host.PressKey(Key.Space);
            // Ends at the first hit or after ten minutes; the check below tells the two apart.
            for (int frames = 0; App.Instance.isGameRunning && frames < 10 * 60 * 50; frames++)
            {
                bot.Frame();
            }

            host.RunFrames(1);
            Assert.False(App.Instance.isGameRunning, $"seed {seed}: still running after ten minutes");
            Assert.True(score.Elapsed > 8f, $"seed {seed}: hit in the warm-up at {score.Elapsed:0.0} s");
            scores[i] = score.Score;
            lasted[i] = score.Elapsed;
        });

        // Sorting the arrays separately gives up the pairing by seed, which the medians do not
        // need. With twenty values the median is the mean of the tenth and eleventh.
        Array.Sort(scores);
        Array.Sort(lasted);
        output.WriteLine($"median score {(scores[9] + scores[10]) / 2}, median run {(lasted[9] + lasted[10]) / 2:0.0} s; scores {string.Join(", ", scores)}");
    }

    /// <summary>
    /// Gives the scene two frames to start up and returns before any run begins, so tests can
    /// change components or subscribe first. The caller disposes the host.
    /// </summary>
    private static HeadlessHost StartRunner(int seed, float frame = 1f / 60f)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = frame });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(RunnerScene.Name);
        host.RunFrames(2);
        return host;
    }
}
