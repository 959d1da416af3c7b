using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Runner;

/// <summary>
/// The lane runner's difficulty over a run: a warm-up at the starting speed and wave rate, then both rise
/// toward their top values along a curve that flattens (each closes a share of its remaining gap every
/// <see cref="curveSeconds"/>). It also keeps a free lane: a barrier that would close the last open lane
/// within <see cref="freeLaneSeconds"/> of travel of two others joins one of their lanes instead.
/// <para>
/// Put it on the obstacle factory's node; the gameplay service follows it while it is
/// <see cref="Gameplay.Pace"/>. Without one the waves keep one a second at the templates' speed.
/// </para>
/// </summary>
public sealed class RunnerPace : Component
{
    private const string EnemyTag = "Enemy";

    /// <summary>Seconds at the starting speed and wave rate before the curve begins.</summary>
    [Setting]
    internal float warmUpSeconds = 8f;

    /// <summary>Obstacle speed during the warm-up, world units a second.</summary>
    [Setting]
    internal float startSpeed = 5f;

    /// <summary>The speed the curve approaches and never passes.</summary>
    [Setting]
    internal float topSpeed = 13f;

    /// <summary>Waves a second during the warm-up.</summary>
    [Setting]
    internal float startWaveRate = 1f;

    /// <summary>The wave rate the curve approaches and never passes.</summary>
    [Setting]
    internal float topWaveRate = 3.4f;

    /// <summary>Seconds after the warm-up in which speed and rate close 63 % of their way to the top.</summary>
    [Setting]
    internal float curveSeconds = 30f;

    /// <summary>Seconds of travel within which barriers never stand on all three lanes.</summary>
    [Setting]
    internal float freeLaneSeconds = 0.8f;

    private ObstacleFactoryEntity? factory;
    private float runTime;

    /// <summary>Seconds of the current (or last) run.</summary>
    public float RunTime => runTime;

    /// <summary>The obstacles' speed now.</summary>
    public float Speed => SpeedAt(runTime);

    /// <summary>Seconds from this wave to the next, now.</summary>
    public float WaveInterval => 1f / WaveRateAt(runTime);

    public float SpeedAt(float seconds) => Rise(seconds, startSpeed, topSpeed);

    public float WaveRateAt(float seconds) => Rise(seconds, startWaveRate, topWaveRate);

    /// <summary>A run starts: the curve goes back to its start.</summary>
    public void BeginRun() => runTime = 0f;

    /// <summary>
    /// The lane for a wave drawn on <paramref name="lane"/>: the same lane, unless the wave makes a barrier that
    /// would block the last lane still open within reach, in which case the lane of the nearest such barrier.
    /// </summary>
    public float ChooseLane(float lane, bool redWave)
    {
        ObstacleFactoryEntity? f = Factory();
        if (f == null)
        {
            return lane;
        }

        // The wave colours and template slots are crossed in the factory: a red wave clones the green slot.
        SceneNode? template = redWave ? f.greenObstacleTemplate : f.redObstacleTemplate;
        if (template == null || template.Tag != EnemyTag)
        {
            return lane;
        }

        float reach = freeLaneSeconds * Speed;
        bool left = false, middle = false, right = false;
        float nearestLane = lane;
        float nearest = float.MaxValue;
        ListView<SceneNode> children = f.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            SceneNode n = children[i];
            if (!n.IsAlive || !n.IsActiveInHierarchy || n.Tag != EnemyTag)
            {
                continue;
            }

            // Obstacles start at the factory's origin and travel along its z axis.
            Vec3 p = n.LocalPosition;
            float travelled = MathF.Abs(p.Z);
            if (travelled >= reach)
            {
                continue;
            }

            left |= p.X < -0.5f;
            right |= p.X > 0.5f;
            middle |= p.X >= -0.5f && p.X <= 0.5f;
            if (travelled < nearest)
            {
                nearest = travelled;
                nearestLane = MathF.Round(p.X);
            }
        }

        bool closesLast = lane < -0.5f ? middle && right : lane > 0.5f ? left && middle : left && right;
        return closesLast ? nearestLane : lane;
    }

    protected override void OnCreated() => factory = Node.Get<ObstacleFactoryEntity>();

    protected override void OnFrame()
    {
        if (App.InstanceOrNull is { isGameRunning: true } app && app.Gameplay.Pace == this)
        {
            runTime += Time.DeltaTime;
        }
    }

    // After the frame's waves have spawned: every obstacle moves at the speed of the moment, the new ones too.
    protected override void OnAfterAnimation()
    {
        ObstacleFactoryEntity? f = Factory();
        if (f == null || App.InstanceOrNull?.Gameplay.Pace != this)
        {
            return;
        }

        float speed = Speed;
        ListView<SceneNode> children = f.Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            ObstacleItem? item = children[i].Get<ObstacleItem>();
            if (item != null)
            {
                item.speed = speed;
            }
        }
    }

    private float Rise(float seconds, float start, float top)
    {
        float past = seconds - warmUpSeconds;
        if (past <= 0f)
        {
            return start;
        }

        return top - ((top - start) * MathF.Exp(-past / MathF.Max(curveSeconds, 1e-3f)));
    }

    private ObstacleFactoryEntity? Factory() => Exists(factory) ? factory : factory = Node.Get<ObstacleFactoryEntity>();
}
