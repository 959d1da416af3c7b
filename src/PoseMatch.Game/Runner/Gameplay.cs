using System.Collections;
using PoseMatch.Engine.Runtime;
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
    /// A new wave routine, not yet started: start it on a component. Its first step announces the first
    /// wave at once, then one follows every second until the routine is stopped.
    /// </summary>
    public IEnumerator GameRoutine()
    {
        float[] lanes = [-1f, 0f, 1f];
        Vec3 position = Vec3.Zero;
        while (true)
        {
            // Lane first, then colour, both drawn even when nobody listens, so a seed gives the same run.
            position.X = lanes[RandomSource.Shared.Range(0, 3)];
            Action<Vec3>? wave = RandomSource.Shared.Range(0, 2) == 0 ? OnSpawnRed : OnSpawnGreen;
            wave?.Invoke(position);

            // The engine pools its waits, so asking for one each cycle allocates nothing.
            yield return Wait.Seconds(WaveInterval);
        }
    }

    /// <summary>True when a step left from <paramref name="x"/> stays on the lanes and a run is on.</summary>
    public bool CanMoveLeft(float x) => x > -1.0f && IsRunOn();

    /// <summary>True when a step right from <paramref name="x"/> stays on the lanes and a run is on.</summary>
    public bool CanMoveRight(float x) => x < 1.0f && IsRunOn();

    private static bool IsRunOn() => App.Instance is { isGameRunning: true };
}
