/*
 * Tests the timed waves of the lane runner, the start and stop of a run, and the limits on lane
 * movement. Frames last a sixteenth of a second, so 16 of them make one wave interval, and the
 * seeded random source makes each wave predictable. Expected replays the same draws from a fresh
 * source with the same seed, while the routine runs either on a bare Driver component or through
 * the whole application.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Game.Application;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Tests.Application;

public class LaneRunnerTests
{
    // A sixteenth of a second adds up to whole seconds exactly.
    private const float Frame = 1f / 16f;

    [Fact]
    public void The_first_wave_comes_at_once_then_one_a_second_with_lane_then_colour_from_the_seeded_source()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 99, FrameTime = Frame });
        var gameplay = new Gameplay();
        // Both colours write to one list, so the order across colours is checked too.
        var waves = new List<(string Colour, Vec3 Position)>();
        gameplay.OnSpawnRed += p => waves.Add(("red", p));
        gameplay.OnSpawnGreen += p => waves.Add(("green", p));
        var driver = new SceneNode("Driver").Add<Driver>();

        driver.StartRoutine(gameplay.GameRoutine());
        // The first wave comes inside StartRoutine, before any frame has run.
        Assert.Single(waves);
        host.RunFrames(15);
        Assert.Single(waves);
        host.RunFrames(1);
        Assert.Equal(2, waves.Count);
        // Eight more seconds add eight waves to the two already seen, ten in all.
        host.RunFrames(16 * 8);

        Assert.Equal(Expected(seed: 99, count: 10), waves);
    }

    [Fact]
    public void A_wave_with_no_listener_spawns_nothing_but_still_draws_and_waits()
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 5, FrameTime = Frame });
        var gameplay = new Gameplay();
        var red = new List<Vec3>();
        // Green is left without a listener on purpose. If its waves skipped their draws, every
        // later red position would shift.
        gameplay.OnSpawnRed += red.Add;
        var driver = new SceneNode("Driver").Add<Driver>();

        driver.StartRoutine(gameplay.GameRoutine());
        // Nineteen seconds plus the immediate wave make the 20 that Expected is asked for.
        host.RunFrames(16 * 19);

        List<Vec3> expectedRed = Expected(seed: 5, count: 20).Where(w => w.Colour == "red").Select(w => w.Position).ToList();
        Assert.NotEmpty(expectedRed);
        Assert.Equal(expectedRed, red);
    }

    [Fact]
    public void StartGame_runs_the_waves_until_StopGame_raises_GameOver_once()
    {
        using var game = AppFixture.Start(frameTime: Frame);
        App app = game.App;
        int waves = 0;
        int gameOvers = 0;
        app.Gameplay.OnSpawnRed += _ => waves++;
        app.Gameplay.OnSpawnGreen += _ => waves++;
        app.GameOver += () => gameOvers++;

        app.StartGame();
        Assert.True(app.isGameRunning);
        Assert.Equal(1, waves);
        // Two seconds add two waves to the immediate one.
        game.Host.RunFrames(32);
        Assert.Equal(3, waves);

        app.StopGame();
        // The second call finds no run to end, so GameOver must stay at one.
        app.StopGame();
        game.Host.RunFrames(32);

        Assert.False(app.isGameRunning);
        Assert.Equal(3, waves);
        Assert.Equal(1, gameOvers);
    }

    [Fact]
    public void StartGame_during_a_run_starts_over_with_one_routine_that_StopGame_ends()
    {
        using var game = AppFixture.Start(frameTime: Frame);
        App app = game.App;
        int waves = 0;
        app.Gameplay.OnSpawnRed += _ => waves++;
        app.Gameplay.OnSpawnGreen += _ => waves++;

        app.StartGame();
        game.Host.RunFrames(8);
        // The restart comes half a second into the first run and brings its own immediate wave,
        // the second in total.
        app.StartGame();
        Assert.Equal(2, waves);
        game.Host.RunFrames(32);
        // Two seconds of one routine add two waves. Had the first routine survived, it would have
        // added its own at 0.5 and 1.5 seconds, making six.
        Assert.Equal(4, waves);

        app.StopGame();
        game.Host.RunFrames(48);

        Assert.Equal(4, waves);
    }

    [Fact]
    public void StopGame_without_a_run_does_nothing()
    {
        using var game = AppFixture.Start();
        int gameOvers = 0;
        game.App.GameOver += () => gameOvers++;

        game.App.StopGame();

        Assert.False(game.App.isGameRunning);
        Assert.Equal(0, gameOvers);
    }

    /// <summary>
    /// While running, left is open above -1 and right below 1, so -0.5 allows both and 2 allows
    /// only left. When not running, both are closed at any x.
    /// </summary>
    [Theory]
    [InlineData(-1f, true, false, true)]
    [InlineData(0f, true, true, true)]
    [InlineData(1f, true, true, false)]
    [InlineData(-2f, true, false, true)]
    [InlineData(2f, true, true, false)]
    [InlineData(-0.5f, true, true, true)]
    [InlineData(0f, false, false, false)]
    [InlineData(-1f, false, false, false)]
    [InlineData(1f, false, false, false)]
    public void Lane_bounds(float x, bool running, bool left, bool right)
    {
        using var game = AppFixture.Start();
        // Sets the flag directly, so the bounds are tested without starting a wave routine.
        game.App.isGameRunning = running;

        Assert.Equal(left, game.App.Gameplay.CanMoveLeft(x));
        Assert.Equal(right, game.App.Gameplay.CanMoveRight(x));
    }

    /// <summary>
    /// Mirrors the draw order of the game routine, lane first and then colour. A draw added,
    /// dropped or swapped there changes every following wave, and this method has to change with
    /// it.
    /// </summary>
    private static List<(string Colour, Vec3 Position)> Expected(int seed, int count)
    {
        var random = new RandomSource(seed);
        var result = new List<(string, Vec3)>();
        for (int i = 0; i < count; i++)
        {
            // Lane draws 0, 1 and 2 become x positions -1, 0 and 1.
            float x = random.Range(0, 3) - 1f;
            string colour = random.Range(0, 2) == 0 ? "red" : "green";
            result.Add((colour, new Vec3(x, 0f, 0f)));
        }

        return result;
    }

    /// <summary>
    /// Has no behaviour of its own; it only gives the routine a live component to run on.
    /// </summary>
    private sealed class Driver : Component;
}
