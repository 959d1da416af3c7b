using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Posing;

/// <summary>The score trigger on a child of the player: an obstacle tagged "Enemy" reaching it counts as passed.</summary>
public sealed class PlayerAddScore : Component
{
    protected override void OnTriggerEntered(Collider other)
    {
        if (other.Node.Tag == "Enemy")
        {
            Node.Parent?.Get<PlayerEntity>()?.PlayerPassedEnemy();
        }
    }
}
