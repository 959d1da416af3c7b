/*
 * Checks the stretch from a pose match to the restart button in a level that has a KnockoutPayoff.
 * Matched starts a level whose player already stands in the pose, so a test begins with the wave
 * under way and steps frames through the stages Matched, Ending and Restartable. The tests read
 * the payoff's counters and flags between frames, and compare the clock's scale and frame counts
 * to see what slow motion does to the camera glide.
 */
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

public class KnockoutPayoffTests
{
    /// <summary>
    /// The first check of this level matches during start-up, so a small limit is enough here. The
    /// caller owns the returned fixture and must dispose it.
    /// </summary>
    private static LevelFixture Matched(Action<LevelScene>? configure = null)
    {
        LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose, configure));
        Assert.True(game.Host.RunUntil(() => game.Level.Stage == LevelStage.Matched, 10));
        return game;
    }

    [Fact]
    public void The_wave_leaves_the_player_at_the_match_and_reaches_the_enemys_hips_in_the_frame_it_is_knocked_over()
    {
        using LevelFixture game = Matched();
        LevelScene level = game.Level;
        KnockoutPayoff payoff = level.payoff!;
        Assert.True(payoff.WaveTravelling);
        Assert.True(payoff.wave.Active);
        // Measured before a frame runs, because the loop below moves the wave.
        float startGap = Vec3.Distance(payoff.wave.WorldPosition, payoff.Target);

        float lastProgress = 0f;
        // Progress is read before the frame is run, so lastProgress ends as the value from the
        // last frame still in Matched. That is why the range below starts at 0.95 and does not
        // demand exactly 1.
        for (int frame = 0; frame < 300 && level.Stage == LevelStage.Matched; frame++)
        {
            Assert.True(payoff.WaveProgress >= lastProgress);
            lastProgress = payoff.WaveProgress;
            game.Host.RunFrames(1);
        }

        // The frame of the end: the wave had all but arrived as the enemy was pushed, and lands there.
        Assert.InRange(lastProgress, 0.95f, 1f);
        Assert.True(startGap > 1.5f, $"the wave started {startGap} m from the enemy");
        Assert.Equal(1, payoff.Impacts);
        Assert.False(payoff.WaveTravelling);
        Assert.True(Vec3.Distance(payoff.wave.WorldPosition, payoff.Target) < 0.05f);

        Assert.Equal(payoff.impactParticles, payoff.impactBurst!.Emitted);
        Assert.True(payoff.enemyFlash!.IsFlashing);
        Assert.True(Camera.Main!.Node.Get<CameraShake>()!.IsShaking);
        Assert.True(payoff.slowMotion!.IsPlaying);
    }

    [Fact]
    public void With_slow_motion_the_glide_still_ends_exactly_on_its_goal_at_full_speed_and_confetti_comes_before_the_restart_button()
    {
        using LevelFixture game = Matched();
        LevelScene level = game.Level;
        KnockoutPayoff payoff = level.payoff!;
        game.Host.RunUntil(() => level.Stage == LevelStage.Ending, 60);

        float lowest = 1f;
        int frames = 0;
        bool confettiBeforeButton = false;
        // Scale and confetti are sampled after each frame, since both show only in passing: the
        // scale is back at 1 by the end, and the button becomes active.
        while (level.Stage != LevelStage.Restartable && frames < 600)
        {
            game.Host.RunFrames(1);
            frames++;
            lowest = MathF.Min(lowest, game.Host.Loop.Clock.Scale);
            if (payoff.confetti!.Emitted > 0 && !level.RestartButton.Node.Active)
            {
                confettiBeforeButton = true;
            }
        }

        Assert.Equal(LevelStage.Restartable, level.Stage);
        Assert.Equal(0.3f, lowest, 1e-5f);
        Assert.Equal(1f, game.Host.Loop.Clock.Scale);
        Assert.False(payoff.slowMotion!.IsPlaying);
        // Exact equality is meant: the glide must land on its goal, and the zero view offset shows
        // that the shake left nothing behind.
        Assert.Equal(level.cameraGoal.WorldPosition, Camera.Main!.Node.WorldPosition);
        Assert.Equal(Vec3.Zero, Camera.Main.ViewOffset);
        Assert.True(confettiBeforeButton);
        Assert.Equal(payoff.confettiParticles, payoff.confetti!.Emitted);
    }

    [Fact]
    public void Reduced_motion_keeps_the_wave_but_leaves_out_flash_sparks_shake_and_slow_motion_so_the_glide_keeps_its_frame_count()
    {
        // Counts the frames from Ending to Restartable, checking before each one that time runs at
        // full speed.
        static int GlideFrames(LevelFixture game)
        {
            game.Host.RunUntil(() => game.Level.Stage == LevelStage.Ending, 60);
            int frames = 0;
            while (game.Level.Stage != LevelStage.Restartable && frames < 600)
            {
                Assert.Equal(1f, game.Host.Loop.Clock.Scale);
                game.Host.RunFrames(1);
                frames++;
            }

            return frames;
        }

        using LevelFixture reduced = Matched(l => l.payoff!.restartAfterBall = false);
        // Set after the match, with the wave already travelling, so the effects due at the impact
        // have to heed the preference as it stands later.
        PlayerPreferences.ReducedMotion = true;
        Assert.True(reduced.Level.payoff!.WaveTravelling);
        int reducedFrames = GlideFrames(reduced);
        KnockoutPayoff payoff = reduced.Level.payoff;
        Assert.Equal(1, payoff.Impacts);
        Assert.Equal(0, payoff.impactBurst!.Emitted);
        Assert.False(payoff.enemyFlash!.IsFlashing);
        Assert.False(Camera.Main!.Node.Get<CameraShake>()!.IsShaking);

        using LevelFixture bare = Matched(l => l.payoff = null);
        PlayerPreferences.ReducedMotion = true;
        // The level without a payoff gives the plain length of the glide; an equal count means the
        // wave adds no frames to it.
        Assert.Equal(GlideFrames(bare), reducedFrames);
    }
}
