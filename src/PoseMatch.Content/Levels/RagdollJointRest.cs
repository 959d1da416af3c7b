using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Content.Levels;

/// <summary>
/// Switches a ragdoll's joints on once its figure has stood in its stance for a moment. A joint measures its
/// limits from the placement the bones have when it connects, so connecting it in the stance (rather than
/// in the rig's rest pose) keeps a knocked-over limb from being yanked back toward the rest pose.
/// </summary>
public sealed class RagdollJointRest : Component
{
    /// <summary>Seconds of game time before the joints switch on.</summary>
    [Setting]
    public float SettleTime { get; set; } = 0.2f;

    private float waited;
    private bool done;

    /// <summary>True once the joints have been switched on.</summary>
    public bool JointsOn => done;

    protected override void OnAfterAnimation()
    {
        if (done)
        {
            return;
        }

        waited += Time.DeltaTime;
        if (waited >= SettleTime)
        {
            SwitchJointsOn();
        }
    }

    // A ragdoll released before it has settled (an authoring knock-over right after loading) must not fall apart.
    protected override void OnPhysicsStep()
    {
        if (!done && Node.FindInSubtree<RigidBody>() is { IsKinematic: false })
        {
            SwitchJointsOn();
        }
    }

    /// <summary>Switches every ragdoll joint below this node on now.</summary>
    public void SwitchJointsOn()
    {
        done = true;
        foreach (RagdollJoint joint in Node.FindAllInSubtree<RagdollJoint>(includeInactive: true))
        {
            joint.Enabled = true;
        }
    }
}
