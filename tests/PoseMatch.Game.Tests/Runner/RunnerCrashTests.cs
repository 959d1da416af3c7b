/*
 * Follows the end of a run in the shipped runner scene: sparks, camera shake, and the wait before
 * the game-over panel. Each test starts a run through StartRun, leaves the runner standing until a
 * barrier hits it, and then compares the RunnerCrash counters, the camera and the screen. The seed
 * is the same throughout, so the cases differ only in their settings.
 */
using PoseMatch.Content;
using PoseMatch.Content.Runner;
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Tests.Runner;

public class RunnerCrashTests
{
    /// <summary>
    /// Settings are applied after the scene has loaded, since RunnerCrash does not exist before,
    /// and ahead of the key press that begins the run. The motion preference is written on every
    /// call, false included, so each test states its own value. The caller disposes the host.
    /// </summary>
    private static HeadlessHost StartRun(int seed, Action<RunnerCrash>? configure = null, bool reducedMotionPreference = false)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = 1f / 60f });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(RunnerScene.Name);
        host.RunFrames(2);
        configure?.Invoke(host.Loop.Scenes.FindFirst<RunnerCrash>()!);
        PlayerPreferences.ReducedMotion = reducedMotionPreference;
        host.PressKey(Key.Space);
        Assert.True(App.Instance.isGameRunning);
        return host;
    }

    [Fact]
    public void The_barrier_that_ends_a_run_bursts_sparks_at_the_runner_and_shakes_the_camera_once_per_run()
    {
        using HeadlessHost host = StartRun(seed: 5);
        RunnerCrash crash = host.Loop.Scenes.FindFirst<RunnerCrash>()!;
        PlayerEntity runner = host.Loop.Scenes.FindFirst<PlayerEntity>()!;
        CameraShake shake = Camera.Main!.Node.Get<CameraShake>()!;

        // Standing still on the middle lane until a barrier comes down it.
        Assert.True(host.RunUntil(() => !App.Instance.isGameRunning, 60 * 60));
        Assert.Equal(1, crash.Crashes);
        // Emitted is a running total, while Count, used below, is the number of sparks still
        // alive.
        Assert.Equal(crash.burstParticles, crash.burst!.Emitted);
        // The burst is moved to where the runner stands, plus its offset; the small tolerance only
        // absorbs float rounding.
        Assert.True(Vec3.Distance(crash.burst.Node.WorldPosition, runner.Node.WorldPosition + crash.burstOffset) < 1e-4f);
        Assert.True(shake.IsShaking);

        // The sparks die away and the view settles where it was; the game-over panel has nothing more to add.
        host.RunSeconds(1.5f);
        Assert.Equal(0, crash.burst.Count);
        Assert.False(shake.IsShaking);
        // A zero offset means the shake left no drift behind in the camera.
        Assert.Equal(Vec3.Zero, Camera.Main.ViewOffset);
        Assert.Equal(1, crash.Crashes);
        Assert.Equal(crash.burstParticles, crash.burst.Emitted);

        // The next run, started from the game-over panel in the same scene, ends with its own burst.
        host.Loop.Scenes.FindFirst<RunnerScreen>()!.restartButton.Click();
        Assert.True(App.Instance.isGameRunning);
        Assert.True(host.RunUntil(() => !App.Instance.isGameRunning, 60 * 60));
        Assert.Equal(2, crash.Crashes);
        // The same emitter serves both runs, so its total doubles instead of starting again.
        Assert.Equal(2 * crash.burstParticles, crash.burst.Emitted);
    }

    /// <summary>
    /// Either switch is enough by itself: the component's own setting or the player's preference.
    /// </summary>
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    public void Reduced_motion_ends_the_run_the_same_with_no_sparks_or_shake(bool setting, bool preference)
    {
        using HeadlessHost host = StartRun(seed: 5, c => c.reducedMotion = setting, preference);
        RunnerCrash crash = host.Loop.Scenes.FindFirst<RunnerCrash>()!;
        RunnerScreen screen = host.Loop.Scenes.FindFirst<RunnerScreen>()!;

        Assert.True(host.RunUntil(() => !App.Instance.isGameRunning, 60 * 60));
        // The crash is still counted, so only the effects are dropped, not the handling of the
        // hit.
        Assert.Equal(1, crash.Crashes);
        Assert.Equal(0, crash.burst!.Emitted);
        Assert.False(Camera.Main!.Node.Get<CameraShake>()!.IsShaking);
        host.RunFrames(2);
        // The hold is not changed in this test, yet the panel must be up within two frames of the
        // hit.
        Assert.True(screen.gameOverPanel.Active);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(RunnerScene.CrashPanelHold)]
    public void The_game_over_panel_waits_the_crash_hold_after_the_hit(float delay)
    {
        using HeadlessHost host = StartRun(seed: 5, c => c.panelHold = delay);
        RunnerScreen screen = host.Loop.Scenes.FindFirst<RunnerScreen>()!;
        Assert.True(host.RunUntil(() => !App.Instance.isGameRunning, 60 * 60));

        // The frame of the hit: the result is written at once either way; only the panel waits.
        host.RunFrames(1);
        Assert.StartsWith("Score ", screen.resultText.Text, StringComparison.Ordinal);
        int frames = 0;
        // The cap of 600 frames is ten seconds; a panel that never opens then fails the range
        // check instead of looping forever.
        while (!screen.gameOverPanel.Active && frames < 600)
        {
            host.RunFrames(1);
            frames++;
        }

        // One and a half frames of slack on either side cover rounding to whole frames. With no
        // delay, zero or one counted frame passes and two do not.
        Assert.InRange(frames / 60f, delay - (1.5f / 60f), delay + (1.5f / 60f));
        host.RunFrames(2);
        Assert.True(screen.gameOverPanel.Active);
    }
}
