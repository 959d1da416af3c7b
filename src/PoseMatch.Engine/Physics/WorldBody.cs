using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// What a <see cref="PhysicsWorld"/> keeps about one of its bodies: the library body, the node placements the
/// sync works from and the bookkeeping of membership. The world makes it when the body first joins and hands
/// it on when the body moves to the next scene's world; the <see cref="RigidBody"/> only reads through it.
/// </summary>
internal sealed class WorldBody(RigidBody owner, PhysicsWorld world)
{
    public RigidBody Owner { get; } = owner;

    /// <summary>The world the body is registered with (in it, or waiting to enter it).</summary>
    public PhysicsWorld World { get; set; } = world;

    /// <summary>The library body while the body is in the world.</summary>
    public JBody? Body { get; set; }

    /// <summary>Centre of mass relative to the node, in the node's unscaled axes; kept after the body leaves.</summary>
    public Vec3 CenterOfMass { get; set; }

    public List<Collider> Colliders { get; } = [];

    /// <summary>Bodies this one must not touch (joined to it by a joint that leaves them apart).</summary>
    public List<RigidBody> IgnoredBodies { get; } = [];

    /// <summary>Joints on this body or connected to it.</summary>
    public List<PhysicsJoint> Joints { get; } = [];

    public bool Queued { get; set; }

    public bool ShapesDirty { get; set; }

    public bool HasChildColliders { get; set; }

    /// <summary>The body has been placed from its node once; later shape rebuilds keep its simulated placement.</summary>
    public bool HasSimulatedPose { get; set; }

    /// <summary>A non-finite node placement was reported once; the body keeps its last good one.</summary>
    public bool WarnedBadPlacement { get; set; }

    /// <summary>Node depth in the scene, so bodies are written back parents first.</summary>
    public int Depth { get; set; }

    /// <summary>Node placement last written by (or read into) physics: a different one means the game moved it.</summary>
    public Vec3 SyncedPosition { get; set; }

    public Quat SyncedRotation { get; set; }

    /// <summary>Simulated centre-of-mass placement before the last fixed step (for interpolation).</summary>
    public Vec3 PreviousPosition { get; set; }

    public Quat PreviousRotation { get; set; }
}
