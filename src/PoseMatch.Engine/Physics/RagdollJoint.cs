using Jitter2;
using Jitter2.Dynamics.Constraints;
using PoseMatch.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Ties a ragdoll bone to its parent bone: a ball socket at <see cref="Anchor"/>, a swing limit (the cone the
/// bone's <see cref="Axis"/> may lean in) and a twist limit about that axis, both measured from the placement
/// the bones have when the joint connects. The two bones do not collide with each other unless
/// <see cref="PhysicsJoint.CollideConnected"/> is set. The limits are soft: a hard knock may pass them by a degree or so.
/// </summary>
public sealed class RagdollJoint : PhysicsJoint
{
    private Vec3 anchor;
    private Vec3 axis = Vec3.UnitY;
    private float swingLimit = 45f;
    private float twistMinimum = -20f;
    private float twistMaximum = 20f;
    private BallSocket? socket;
    private ConeLimit? cone;
    private TwistAngle? twistLimit;

    /// <summary>The pivot in the node's local space (default: the node's origin).</summary>
    [Setting]
    public Vec3 Anchor
    {
        get => anchor;
        set
        {
            anchor = value;
            Reconnect(resetRest: true);
        }
    }

    /// <summary>The bone's long axis in the node's local space (default: local +Y).</summary>
    [Setting]
    public Vec3 Axis
    {
        get => axis;
        set
        {
            if (!(value.LengthSquared() > 1e-12f) || !float.IsFinite(value.LengthSquared()))
            {
                throw new ArgumentOutOfRangeException(nameof(Axis), value, "A joint axis must be a finite, non-zero vector");
            }

            axis = value;
            Reconnect(resetRest: true);
        }
    }

    /// <summary>How far the axis may lean from its connected placement, in degrees (0..180).</summary>
    [Setting]
    public float SwingLimit
    {
        get => swingLimit;
        set
        {
            swingLimit = Degrees(value, 0f, 180f, nameof(SwingLimit));
            Reconnect(resetRest: false);
        }
    }

    /// <summary>The least twist about the axis, in degrees (-180..0).</summary>
    [Setting]
    public float TwistMinimum
    {
        get => twistMinimum;
        set
        {
            twistMinimum = Degrees(value, -180f, 0f, nameof(TwistMinimum));
            Reconnect(resetRest: false);
        }
    }

    /// <summary>The most twist about the axis, in degrees (0..180).</summary>
    [Setting]
    public float TwistMaximum
    {
        get => twistMaximum;
        set
        {
            twistMaximum = Degrees(value, 0f, 180f, nameof(TwistMaximum));
            Reconnect(resetRest: false);
        }
    }

    /// <summary>Distance between the pivot as seen by the two bones: 0 for a joint that holds.</summary>
    public float Gap => socket is { IsValid: true } s ? ((System.Numerics.Vector3)s.Anchor1 - (Vec3)s.Anchor2).Length() : 0f;

    private protected override void Build(World world, JBody own, JBody connected)
    {
        Vec3 pivot = Node.PointToWorld(anchor);
        Vec3 worldAxis = Vec3.Normalize(Node.DirectionToWorld(axis));
        socket = world.CreateConstraint<BallSocket>(connected, own);
        socket.Initialize(pivot);
        cone = world.CreateConstraint<ConeLimit>(connected, own);
        cone.Initialize(worldAxis, AngularLimit.FromDegree(0f, swingLimit));
        twistLimit = world.CreateConstraint<TwistAngle>(connected, own);
        twistLimit.Initialize(worldAxis, worldAxis, AngularLimit.FromDegree(twistMinimum, twistMaximum));
        HasRest = true;
    }

    private protected override void Tear(World world)
    {
        RemoveIfValid(world, socket);
        RemoveIfValid(world, cone);
        RemoveIfValid(world, twistLimit);
        socket = null;
        cone = null;
        twistLimit = null;
    }

    private static float Degrees(float v, float min, float max, string name) =>
        float.IsFinite(v) && v >= min && v <= max ? v : throw new ArgumentOutOfRangeException(name, v, $"Must be within {min}..{max} degrees");
}
