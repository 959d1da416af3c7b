using System.Collections;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Runner;

/// <summary>
/// The lane runner's service: its wave routine announces one obstacle a second, red or green on one of
/// three lanes, and it answers the lane bounds the player asks before each step. One per run, owned by
/// the application core.
/// </summary>
public sealed class Gameplay
{
    private const float WaveInterval = 1f;

    /// <summary>Raised for a red wave with the obstacle's position.</summary>
    public Action<Vec3>? OnSpawnRed { get; set; }

    /// <summary>Raised for a green wave with the obstacle's position.</summary>
    public Action<Vec3>? OnSpawnGreen { get; set; }

    /// <summary>
    /// The difficulty the waves follow (wave rate, lane choice); null for one wave a second on the drawn lane.
    /// The runner's screen sets it as a run starts.
    /// </summary>
    public RunnerPace? Pace { get; set; }

    /// <summary>
    /// A new wave routine, not yet started: start it on a component. Its first step announces the first
    /// wave at once, then one follows every second until the routine is stopped.
    /// </summary>
    public IEnumerator GameRoutine()
    {
        float[] lanes = [-1f, 0f, 1f];
        Vec3 position = Vec3.Zero;
        Pace?.BeginRun();
        while (true)
        {
            // Lane first, then colour, both drawn even when nobody listens, so a seed gives the same run.
            position.X = lanes[RandomSource.Shared.Range(0, 3)];
            bool red = RandomSource.Shared.Range(0, 2) == 0;
            Action<Vec3>? wave = red ? OnSpawnRed : OnSpawnGreen;
            RunnerPace? pace = Component.Exists(Pace) ? Pace : null;
            if (pace != null)
            {
                position.X = pace.ChooseLane(position.X, red);
            }

            wave?.Invoke(position);

            // The engine pools its waits, so asking for one each cycle allocates nothing.
            yield return Wait.Seconds(pace?.WaveInterval ?? WaveInterval);
        }
    }

    /// <summary>True when a step left from <paramref name="x"/> stays on the lanes and a run is on.</summary>
    public bool CanMoveLeft(float x) => x > -1.0f && IsRunOn();

    /// <summary>True when a step right from <paramref name="x"/> stays on the lanes and a run is on.</summary>
    public bool CanMoveRight(float x) => x < 1.0f && IsRunOn();

    private static bool IsRunOn() => App.Instance is { isGameRunning: true };
}
