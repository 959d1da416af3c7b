using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Runner;

/// <summary>
/// Lets the drawn figure glide between lanes while the runner's node (its lane, its hit box) jumps at once:
/// each jump along world x is taken back on <see cref="figure"/> and eased out over <see cref="slideSeconds"/>.
/// </summary>
public sealed class LaneSlide : Component
{
    /// <summary>The drawn part of the runner, a direct child of this node.</summary>
    [Setting]
    internal SceneNode figure = null!;

    /// <summary>Seconds a slide from one lane to the next takes.</summary>
    [Setting]
    internal float slideSeconds = 0.15f;

    /// <summary>A jump longer than this (a teleport, a new run) is shown at once.</summary>
    [Setting]
    internal float longestSlide = 2.5f;

    private Vec3 restPosition;
    private float lastX;
    private float startOffset;
    private float offset;
    private float slideTime;

    /// <summary>How far (world x) the figure is drawn from the node now.</summary>
    public float Offset => offset;

    protected override void OnCreated()
    {
        restPosition = figure.LocalPosition;
        lastX = Node.WorldPosition.X;
    }

    // After animation and every move of the frame (a step kept for the end of a cool-down included).
    protected override void OnAfterAnimation()
    {
        float x = Node.WorldPosition.X;
        float jump = x - lastX;
        lastX = x;
        if (jump != 0f)
        {
            startOffset = MathF.Abs(offset - jump) > longestSlide ? 0f : offset - jump;
            slideTime = 0f;
        }
        else
        {
            slideTime += Time.DeltaTime;
        }

        float u = slideSeconds > 0f ? MathF.Min(1f, slideTime / slideSeconds) : 1f;
        float left = 1f - u;
        offset = startOffset * left * left;
        figure.WorldPosition = Node.PointToWorld(restPosition) + new Vec3(offset, 0f, 0f);
    }
}
