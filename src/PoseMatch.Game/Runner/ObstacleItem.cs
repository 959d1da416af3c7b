using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Runner;

/// <summary>Moves an obstacle backward along its own forward axis, <see cref="speed"/> world units a second, for as long as it lives.</summary>
public sealed class ObstacleItem : Component
{
    /// <summary>World units per second.</summary>
    [Setting]
    public float speed = 5.0f;

    protected override void OnFrame()
    {
        SceneNode node = Node;
        node.WorldPosition -= node.Forward * (Time.DeltaTime * speed);
    }
}
