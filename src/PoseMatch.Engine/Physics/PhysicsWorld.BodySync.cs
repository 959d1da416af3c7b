using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Body sync around the library step: bodies follow their nodes (or are teleported to them) and take their
/// pending forces before it, write their placement to their nodes after it, and are smoothed between steps.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Kinematic bodies chase their nodes; dynamic ones moved by the game jump there and take their forces.</summary>
    private void DriveBodies(float fixedDelta)
    {
        float inv = 1f / fixedDelta;
        for (int i = 0; i < bodies.Count; i++)
        {
            WorldBody rb = bodies[i];
            JBody b = rb.Body!;
            Vec3 nodePos = rb.Owner.Node.WorldPosition;
            Quat nodeRot = rb.Owner.Node.WorldRotation;
            if (!IsFinite(nodePos, nodeRot))
            {
                HoldBadPlacement(rb, b);
                continue;
            }

            if (rb.HasChildColliders)
            {
                FollowChildColliders(rb, nodePos, nodeRot);
            }

            Vec3 com = nodePos + Vec3.Transform(rb.CenterOfMass, nodeRot);
            if (rb.Owner.IsKinematic)
            {
                DriveKinematic(rb, b, com, nodeRot, inv);
            }
            else
            {
                DriveDynamic(rb, b, nodePos, nodeRot, com, fixedDelta);
            }
        }
    }

    private static void HoldBadPlacement(WorldBody rb, JBody b)
    {
        // Fed to the solver, one bad placement would spread to everything it touches.
        if (!rb.WarnedBadPlacement)
        {
            rb.WarnedBadPlacement = true;
            rb.Owner.Engine.Log.Warning($"Physics: '{rb.Owner.Node.Path}' has a non-finite placement; its body stays where it was");
        }

        if (rb.Owner.IsKinematic && ((Vec3)b.Velocity != Vec3.Zero || (Vec3)b.AngularVelocity != Vec3.Zero))
        {
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
    }

    private static void DriveKinematic(WorldBody rb, JBody b, Vec3 com, Quat nodeRot, float inv)
    {
        if (Vec3.DistanceSquared(com, b.Position) > KinematicTeleportDistance * KinematicTeleportDistance)
        {
            b.Position = com;
            b.Orientation = nodeRot;
        }

        // Moving by velocity lets the body push what it meets on the way.
        Vec3 v = (com - (Vec3)b.Position) * inv;
        Vec3 w = AngularStep(b.Orientation, nodeRot) * inv;
        if (v != (Vec3)b.Velocity)
        {
            b.Velocity = v;
        }

        if (w != (Vec3)b.AngularVelocity)
        {
            b.AngularVelocity = w;
        }

        rb.Owner.TakePendingForces(out _, out _);
    }

    private static void DriveDynamic(WorldBody rb, JBody b, Vec3 nodePos, Quat nodeRot, Vec3 com, float fixedDelta)
    {
        if (nodePos != rb.SyncedPosition || nodeRot != rb.SyncedRotation)
        {
            b.Position = com;
            b.Orientation = nodeRot;
            rb.SyncedPosition = nodePos;
            rb.SyncedRotation = nodeRot;
        }

        rb.Owner.TakePendingForces(out Vec3 force, out Vec3 torque);
        if (force != Vec3.Zero)
        {
            // A force for the whole step acts now: Jitter2's own forces reach the velocity one step late.
            b.ApplyImpulse(force * fixedDelta);
        }

        if (torque != Vec3.Zero)
        {
            Vec3 dw = Vec3.Transform(torque * fixedDelta, WorldInverseInertia(b));
            b.AngularVelocity = (Vec3)b.AngularVelocity + dw;
        }

        rb.PreviousPosition = b.Position;
        rb.PreviousRotation = b.Orientation;
    }

    /// <summary>Static colliders follow their nodes by teleporting (a moving obstacle that must push needs a kinematic body).</summary>
    private void FollowStaticColliders()
    {
        for (int i = 0; i < staticColliders.Count; i++)
        {
            Collider c = staticColliders[i];
            Vec3 p = c.Node.WorldPosition;
            Quat r = c.Node.WorldRotation;
            if ((p != c.StaticPosition || r != c.StaticRotation) && IsFinite(p, r))
            {
                c.StaticBody!.Position = p;
                c.StaticBody.Orientation = r;
                c.StaticPosition = p;
                c.StaticRotation = r;
            }
        }
    }

    private void WriteBodiesToNodes()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            WorldBody rb = bodies[i];
            if (!rb.Owner.IsKinematic)
            {
                WriteNode(rb, rb.Body!.Position, rb.Body.Orientation);
            }
        }
    }

    /// <summary>Places smoothed bodies' nodes <paramref name="alpha"/> of a fixed step past the last one.</summary>
    public void Smooth(float alpha)
    {
        if (IsDisposed || !AnySmoothed())
        {
            return;
        }

        float ahead = alpha * lastFixedDelta;
        for (int i = 0; i < bodies.Count; i++)
        {
            WorldBody rb = bodies[i];
            if (rb.Owner.IsKinematic)
            {
                continue;
            }

            // A node the game moved since the last write keeps that placement: the next step teleports the body there.
            SceneNode node = rb.Owner.Node;
            if (node.WorldPosition != rb.SyncedPosition || node.WorldRotation != rb.SyncedRotation)
            {
                continue;
            }

            JBody b = rb.Body!;
            switch (rb.Owner.Interpolation)
            {
                case BodyInterpolation.Interpolate:
                    WriteNode(rb, Vec3.Lerp(rb.PreviousPosition, b.Position, alpha), Quat.Slerp(rb.PreviousRotation, b.Orientation, alpha));
                    break;
                case BodyInterpolation.Extrapolate:
                    b.PredictPose(ahead, out JVector p, out JQuaternion q);
                    WriteNode(rb, p, q);
                    break;
                default:
                    // Rewritten too, so a child of a smoothed parent stays where physics put it.
                    WriteNode(rb, b.Position, b.Orientation);
                    break;
            }
        }
    }

    private bool AnySmoothed()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Owner.Interpolation != BodyInterpolation.None && !bodies[i].Owner.IsKinematic)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Colliders on nodes below a body's node move with the body, and also where animation puts them (a hand
    /// on a forearm's body): their shapes are moved in place. The mass distribution stays as it was built.
    /// </summary>
    private static void FollowChildColliders(WorldBody rb, Vec3 nodePos, Quat nodeRot)
    {
        Quat invRot = Quat.Conjugate(nodeRot);
        bool moved = false;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            Collider c = rb.Colliders[i];
            if (c.Node == rb.Owner.Node || c.Shape is not { } shape)
            {
                continue;
            }

            Vec3 center = Vec3.Transform(c.Node.PointToWorld(c.Center) - nodePos, invRot);
            Quat rel = Quat.Normalize(invRot * c.Node.WorldRotation);
            if (Vec3.DistanceSquared(center, shape.PlacedCenter) < 1e-10f && MathF.Abs(Quat.Dot(rel, shape.PlacedRotation)) > 0.9999999f)
            {
                continue;
            }

            shape.PlacedCenter = center;
            shape.PlacedRotation = rel;
            shape.Translation = center - rb.CenterOfMass;
            shape.Transformation = JMatrix.CreateFromQuaternion(rel) * shape.BaseOrientation;
            moved = true;
        }

        if (moved)
        {
            rb.Body!.SetActivationState(true);
        }
    }

    private static void WriteNode(WorldBody rb, Vec3 comPosition, Quat rotation)
    {
        SceneNode node = rb.Owner.Node;
        rotation = Quat.Normalize(rotation);
        node.WorldRotation = rotation;
        node.WorldPosition = comPosition - Vec3.Transform(rb.CenterOfMass, rotation);

        // Read back: the node's own rounding must not look like the game moving it.
        rb.SyncedPosition = node.WorldPosition;
        rb.SyncedRotation = node.WorldRotation;
    }

    /// <summary>Parents before children, so writing a child's world placement sees its parent's new one.</summary>
    private void SortByDepth()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            int d = 0;
            for (SceneNode? n = bodies[i].Owner.Node.Parent; n != null; n = n.Parent)
            {
                d++;
            }

            bodies[i].Depth = d;
        }

        for (int i = 1; i < bodies.Count; i++)
        {
            WorldBody x = bodies[i];
            int j = i - 1;
            while (j >= 0 && bodies[j].Depth > x.Depth)
            {
                bodies[j + 1] = bodies[j];
                j--;
            }

            bodies[j + 1] = x;
        }
    }

    private float StepFraction(float ratePerSecond)
    {
        float h = LibraryStep(lastFixedDelta);
        return Math.Clamp(1f - MathF.Exp(-ratePerSecond * h), 0f, 1f);
    }

    /// <summary>The rotation vector (axis × angle) that turns <paramref name="from"/> onto <paramref name="to"/>.</summary>
    internal static Vec3 AngularStep(Quat from, Quat to)
    {
        Quat d = to * Quat.Conjugate(from);
        if (d.W < 0f)
        {
            d = new Quat(-d.X, -d.Y, -d.Z, -d.W);
        }

        var axis = new Vec3(d.X, d.Y, d.Z);
        float s = axis.Length();
        if (s < 1e-7f)
        {
            return Vec3.Zero;
        }

        float angle = 2f * MathF.Atan2(s, d.W);
        return axis * (angle / s);
    }

    private static Matrix4x4 WorldInverseInertia(JBody b)
    {
        // Inverse inertia in world axes: R · I⁻¹ · Rᵀ, as a row-vector matrix for Vector3.Transform.
        JSymmetricMatrix inv = b.InverseInertia;
        var local = new Matrix4x4(
            inv.M11, inv.M12, inv.M13, 0f,
            inv.M12, inv.M22, inv.M23, 0f,
            inv.M13, inv.M23, inv.M33, 0f,
            0f, 0f, 0f, 1f);
        var r = Matrix4x4.CreateFromQuaternion(b.Orientation);
        return Matrix4x4.Transpose(r) * local * r;
    }

    private static bool IsFinite(Vec3 p, Quat q) =>
        float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W);
}
