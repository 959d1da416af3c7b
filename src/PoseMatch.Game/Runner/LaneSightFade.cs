using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Runner;

/// <summary>
/// Keeps the barrier in the runner's own lane in sight as it comes close: the drawn figure turns see-through
/// while a node tagged <see cref="threatTag"/> stands on the runner's lane within <see cref="sightDistance"/>
/// in front of it, and solid again once none does.
/// </summary>
public sealed class LaneSightFade : Component
{
    /// <summary>The drawn part of the runner; every shape under it fades.</summary>
    [Setting]
    internal SceneNode figure = null!;

    /// <summary>How far in front of the runner (world units along its forward) a barrier makes it fade.</summary>
    [Setting]
    internal float sightDistance = 7f;

    /// <summary>The figure's opacity while a barrier is close in its lane.</summary>
    [Setting]
    internal float fadedAlpha = 0.35f;

    /// <summary>Seconds a full fade takes, either way.</summary>
    [Setting]
    internal float fadeSeconds = 0.12f;

    [Setting]
    internal string threatTag = "Enemy";

    private readonly List<SceneNode> threats = [];
    private readonly List<ShapeRenderer> shapes = [];
    private readonly List<Rgba> colors = [];
    private float alpha = 1f;

    /// <summary>The figure's opacity now.</summary>
    public float Alpha => alpha;

    protected override void OnFirstFrame()
    {
        figure.FindAllInSubtree(shapes, includeInactive: true);
        for (int i = 0; i < shapes.Count; i++)
        {
            colors.Add(shapes[i].Color);
        }
    }

    protected override void OnFrame()
    {
        float target = ThreatInLane() ? fadedAlpha : 1f;
        float step = fadeSeconds > 0f ? Time.DeltaTime / fadeSeconds : 1f;
        float next = alpha < target ? MathF.Min(target, alpha + step) : MathF.Max(target, alpha - step);
        if (next == alpha)
        {
            return;
        }

        alpha = next;
        for (int i = 0; i < shapes.Count; i++)
        {
            if (Exists(shapes[i]))
            {
                shapes[i].Color = colors[i] with { A = colors[i].A * alpha };
            }
        }
    }

    private bool ThreatInLane()
    {
        Vec3 at = Node.WorldPosition;
        Vec3 forward = Node.Forward;
        threats.Clear();
        Loop.Scenes.FindWithTag(threatTag, threats);
        bool found = false;
        for (int i = 0; i < threats.Count && !found; i++)
        {
            SceneNode n = threats[i];
            if (!n.IsActiveInHierarchy)
            {
                continue;
            }

            Vec3 p = n.WorldPosition;
            float ahead = Vec3.Dot(p - at, forward);
            found = MathF.Abs(p.X - at.X) < 0.5f && ahead > 0f && ahead < sightDistance;
        }

        threats.Clear();
        return found;
    }
}
