/*
 * Plays whole runs of the runner scene through key presses and button clicks, from the start panel
 * to game over and restart. The nested Run loads the scene in a headless host, counts passes,
 * waves and game overs through events, and can steer the player around barriers frame by frame.
 * The tests check what a run leaves behind: barriers and orbs cleared, waves stopped, and one set
 * of subscriptions on the application core, which stays the same object across a scene reload. The
 * last test checks that a warmed-up frame allocates nothing.
 */
using PoseMatch.Content;
using PoseMatch.Content.Runner;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Tests.Runner;

public class RunnerPlaythroughTests
{
    /// <summary>
    /// One loaded runner scene with its counters; disposing it disposes the host. Player and Screen
    /// are looked up once, so after a scene reload they still refer to the first scene's components
    /// and the new ones must be searched for.
    /// </summary>
    private sealed class Run : IDisposable
    {
        public Run(int seed)
        {
            Host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = 1f / 60f });
            ContentScenes.RegisterAll(Host.Loop.Scenes);
            Host.LoadScene(RunnerScene.Name);
            Host.RunFrames(2);
            Player = Host.Loop.Scenes.FindFirst<PlayerEntity>()!;
            Screen = Host.Loop.Scenes.FindFirst<RunnerScreen>()!;
            Player.OnPlayerPassEnemy += () => Passed++;
            // Red and green spawns share one counter, so Waves is the total of both.
            App.Instance.Gameplay.OnSpawnRed += _ => Waves++;
            App.Instance.Gameplay.OnSpawnGreen += _ => Waves++;
            App.Instance.GameOver += () => GameOvers++;
        }

        public HeadlessHost Host { get; }

        public PlayerEntity Player { get; }

        public RunnerScreen Screen { get; }

        public int Passed { get; private set; }

        public int Waves { get; private set; }

        public int GameOvers { get; private set; }

        public float X => Player.Node.WorldPosition.X;

        /// <summary>
        /// Lists only barriers active in the hierarchy. A barrier that is switched off but still
        /// found by its tag is left out, so the list can be empty before the nodes are gone.
        /// </summary>
        public List<SceneNode> Enemies()
        {
            var list = new List<SceneNode>();
            foreach (SceneNode n in Host.Loop.Scenes.FindWithTag(RunnerTemplates.EnemyTag))
            {
                if (n.IsActiveInHierarchy)
                {
                    list.Add(n);
                }
            }

            return list;
        }

        /// <summary>One frame of a careful player: a barrier close ahead on this lane sends it to a clear neighbour.</summary>
        public void DodgeFrame()
        {
            // Rounding gives the nearest of the lanes -1, 0 and 1, the form Blocked compares with.
            float x = MathF.Round(X);
            if (Blocked(x))
            {
                // Left is tried first, then right, and the outer lanes never step outwards. On
                // lane -1 the left test fails at once, so a clear lane 0 gives Right. When no
                // neighbour is clear the key is null and the player stays put for this frame.
                Key? key = x > -1f && !Blocked(x - 1f) ? Key.Left : x < 1f && !Blocked(x + 1f) ? Key.Right : null;
                if (key is Key k)
                {
                    Host.PressKey(k);
                    return;
                }
            }

            Host.RunFrames(1);
        }

        public void Dispose() => Host.Dispose();

        private bool Blocked(float lane)
        {
            foreach (SceneNode e in Enemies())
            {
                Vec3 p = e.WorldPosition;
                // A barrier counts when it is within half a lane sideways and strictly between -4
                // and 1 in Z. For lane 0, one at X 0 and Z -3.9 blocks, while one at Z -4 does not
                // yet.
                if (MathF.Abs(p.X - lane) < 0.5f && p.Z > -4f && p.Z < 1f)
                {
                    return true;
                }
            }

            return false;
        }
    }

    [Fact]
    public void A_run_dodged_by_key_presses_lasts_until_a_barrier_is_met_then_the_waves_stop_and_the_barriers_go()
    {
        using var run = new Run(seed: 2024);
        Assert.True(run.Screen.startPanel.Active);
        Assert.Equal(0f, run.X);

        run.Host.PressKey(Key.Space);
        Assert.True(App.Instance.isGameRunning);
        Assert.False(run.Screen.startPanel.Active);

        // Twenty seconds of dodging: every barrier that comes down the player's lane is stepped around.
        int steps = 0;
        float lastX = run.X;
        for (int frame = 0; frame < 20 * 60; frame++)
        {
            run.DodgeFrame();
            if (run.X != lastX)
            {
                steps++;
                lastX = run.X;
            }
        }

        Assert.True(App.Instance.isGameRunning, "the dodging player was hit");
        Assert.InRange(run.X, -1f, 1f);
        Assert.True(steps > 0);
        Assert.True(run.Passed > 5, $"passed {run.Passed}");
        Assert.True(run.Screen.Elapsed >= 20f);

        // Then the player stands still until a barrier comes down its lane.
        Assert.True(run.Host.RunUntil(() => !App.Instance.isGameRunning, 60 * 60));
        Assert.Equal(1, run.GameOvers);
        // Taken as the run ends and compared over three seconds later, so a wave spawned after
        // game over would show up as a higher count.
        int waves = run.Waves;
        // The barriers must be inactive as soon as the run ends; 0.3 s later even the search by
        // tag, which does not filter on activity, must find none.
        Assert.Empty(run.Enemies());
        run.Host.RunSeconds(0.3f);
        Assert.Empty(run.Host.Loop.Scenes.FindWithTag(RunnerTemplates.EnemyTag));

        run.Host.RunSeconds(3f);
        Assert.Equal(waves, run.Waves);
        Assert.True(run.Screen.gameOverPanel.Active);
        Assert.StartsWith("Score ", run.Screen.resultText.Text, StringComparison.Ordinal);
        float lasted = run.Screen.Elapsed;
        Assert.True(lasted > 20f);

        // Moves are refused once the run is over.
        float x = run.X;
        // The key points to a lane that exists: on lane 1 a press of Right would leave X unchanged
        // even during a run and prove nothing.
        run.Host.PressKey(x < 1f ? Key.Right : Key.Left);
        Assert.Equal(x, run.X);
    }

    [Fact]
    public void Restart_reloads_the_runner_with_a_fresh_start_panel_and_the_same_application_core()
    {
        using var run = new Run(seed: 5);
        // With this off the button reloads the scene instead of starting a run on the same screen,
        // hence the new RunnerScreen below.
        run.Screen.restartStartsRun = false;
        App app = App.Instance;
        run.Host.PressKey(Key.Space);
        Assert.True(run.Host.RunUntil(() => !app.isGameRunning, 60 * 60));
        run.Host.RunFrames(2);

        run.Screen.restartButton.Click();
        run.Host.RunFrames(2);

        Assert.Same(app, App.Instance);
        Assert.False(app.isGameRunning);
        RunnerScreen fresh = run.Host.Loop.Scenes.FindFirst<RunnerScreen>()!;
        Assert.NotSame(run.Screen, fresh);
        Assert.True(fresh.startPanel.Active);
        Assert.False(fresh.gameOverPanel.Active);
        PlayerEntity player = run.Host.Loop.Scenes.FindFirst<PlayerEntity>()!;
        Assert.Single(LaneRig.Callbacks(app.Input, "OnLeft"));
        // The core outlives the scene, so handlers left by the old scene would appear here as
        // extra entries. Run's own wave counter also listens to OnSpawnRed, which is why this
        // check filters by target and the one for OnLeft need not.
        Assert.Single(LaneRig.Callbacks(app.Gameplay, "OnSpawnRed"), d => d.Target is ObstacleFactoryEntity);
        Assert.Equal(0f, player.Node.WorldPosition.X);
    }

    [Fact]
    public void The_shipped_Restart_starts_the_next_run_at_once_in_the_same_scene()
    {
        using var run = new Run(seed: 5);
        App app = App.Instance;
        run.Host.PressKey(Key.Space);
        Assert.True(run.Host.RunUntil(() => run.Screen.gameOverPanel.Active, 60 * 60));
        // Read before the click, because the restart sets the clock back.
        float lasted = run.Screen.Elapsed;

        run.Screen.restartButton.Click();
        Assert.True(app.isGameRunning);
        Assert.False(run.Screen.gameOverPanel.Active);
        Assert.False(run.Screen.startPanel.Active);
        run.Host.RunSeconds(1f);
        Assert.Same(run.Screen, run.Host.Loop.Scenes.FindFirst<RunnerScreen>());
        // A clock that was not reset would show the first run's time plus one second: after a 12 s
        // run, 13 instead of about 1.
        Assert.InRange(run.Screen.Elapsed, 0.9f, Math.Min(lasted, 1.1f));
        Assert.Single(LaneRig.Callbacks(app.Gameplay, "OnSpawnRed"), d => d.Target is ObstacleFactoryEntity);
        Assert.True(run.Waves > 0);
    }

    /// <summary>The orbs in flight at game over go with the barriers: none drifts over the panel into the next run.</summary>
    [Fact]
    public void Game_over_clears_the_orbs_too_so_none_is_left_for_the_next_run()
    {
        using var run = new Run(seed: 5);
        App app = App.Instance;
        run.Host.PressKey(Key.Space);
        var orbs = new List<SceneNode>();
        for (int frame = 0; frame < 60 * 60 && app.isGameRunning; frame++)
        {
            // Collected before the frame is run, so when the loop ends the list holds the orbs
            // that were active just before the frame that ended the run. Collected afterwards, the
            // cleared orbs would be filtered out and the list would be empty.
            orbs.Clear();
            foreach (SceneNode n in run.Host.Loop.Scenes.FindWithTag(RunnerTemplates.OrbTag))
            {
                if (n.IsActiveInHierarchy)
                {
                    orbs.Add(n);
                }
            }

            run.Host.RunFrames(1);
        }

        Assert.False(app.isGameRunning);
        // Assert.All passes on an empty list, so there must be orbs to check.
        Assert.NotEmpty(orbs);
        Assert.All(orbs, orb => Assert.False(orb.IsActiveInHierarchy));
        run.Host.RunSeconds(0.3f);
        Assert.All(orbs, orb => Assert.False(orb.IsAlive));

        run.Screen.restartButton.Click();
        run.Host.RunSeconds(0.5f);
        Assert.True(app.isGameRunning);
        Assert.All(orbs, orb => Assert.False(orb.IsAlive));
    }

    [Fact]
    public void A_steady_run_frame_allocates_nothing()
    {
        using var run = new Run(seed: 11);
        run.Host.PressKey(Key.Space);

        // Warm up: pools, cached clock texts and obstacle clones for a couple of waves.
        run.Host.RunSeconds(3.5f);
        // The measured frames are meant to fall between two waves, so a change to the spawn timing
        // may call for a different warm-up time.
        Allocations.AssertNone(20, () => run.Host.RunFrame(1f / 60f), "frames between waves");
    }
}
