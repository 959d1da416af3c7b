/*
 * Moves bodies, colliders and joints in and out of the Jitter2 world. Additions set a queued flag
 * and join a pending list, which Flush works through as bodies, then colliders, then changed
 * shapes, then joints, because a joint can only be built between bodies that already exist.
 * Removals act at once, and a body that leaves sends its joints and colliders back to the queues.
 * The flags and lists must change together, since the flag alone decides whether something is
 * already waiting.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Joining and leaving: components register here when switched on and leave at once when switched off;
/// new ones wait in queues that <see cref="Flush"/> empties into the library world before a step or a query.
/// </summary>
public sealed partial class PhysicsWorld
{
    /// <summary>
    /// Reuses the link a body already has and points it at this world. A body that is placed or
    /// already waiting is not queued again.
    /// </summary>
    internal void AddBody(RigidBody rb)
    {
        WorldBody b = rb.Link ??= new WorldBody(rb, this);
        b.World = this;
        if (b.Body == null && !b.Queued)
        {
            b.Queued = true;
            pendingBodies.Add(b);
        }
    }

    internal void RemoveBody(RigidBody rb)
    {
        if (rb.Link is not { } b)
        {
            return;
        }

        if (b.Queued)
        {
            b.Queued = false;
            pendingBodies.Remove(b);
        }

        if (b.Body == null)
        {
            return;
        }

        // Runs backwards because Disconnect takes the joint out of this same list. The requeued
        // joint then waits until CanConnect finds its bodies in the world again.
        for (int i = b.Joints.Count - 1; i >= 0; i--)
        {
            PhysicsJoint j = b.Joints[i];
            Disconnect(j);
            QueueJoint(j);
        }

        for (int i = 0; i < b.Colliders.Count; i++)
        {
            Collider c = b.Colliders[i];
            // Flush places only colliders whose Host and Shape are both null, so both are cleared
            // before queueing.
            c.Host = null;
            c.Shape = null;
            QueueCollider(c);
        }

        b.Colliders.Clear();
        // Throws away forces gathered so far, so they cannot act if the body is added again later.
        rb.TakePendingForces(out _, out _);
        if (!IsDisposed)
        {
            world.Remove(b.Body);
        }

        b.Body = null;
        b.HasSimulatedPose = false;
        bodies.Remove(b);
    }

    internal void AddCollider(Collider c)
    {
        c.Physics = this;
        if (c.Shape == null)
        {
            QueueCollider(c);
        }
    }

    internal void RemoveCollider(Collider c)
    {
        if (c.QueuedForWorld)
        {
            c.QueuedForWorld = false;
            pendingColliders.Remove(c);
        }

        triggers.Remove(c);
        if (c.Host?.Link is { } host)
        {
            // Take the shape out now so its contacts stop at once; mass and centre follow at the next step.
            if (c.Shape != null && host.Body != null && !IsDisposed)
            {
                host.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }

            host.Colliders.Remove(c);
            // Only sets a flag, so several collider changes between two flushes share one rebuild.
            ShapesChanged(host);
        }
        else if (c.StaticBody != null)
        {
            if (!IsDisposed)
            {
                world.Remove(c.StaticBody);
            }

            staticColliders.Remove(c);
        }

        c.Host = null;
        c.StaticBody = null;
        c.Shape = null;
    }

    /// <summary>A collider's shape settings changed: rebuild it before the next step.</summary>
    internal void ColliderChanged(Collider c)
    {
        // Without a shape nothing has been built from the old settings; a waiting collider reads
        // the new ones when it is placed.
        if (c.Shape == null)
        {
            return;
        }

        RemoveCollider(c);
        if (c.IsSwitchedOn)
        {
            QueueCollider(c);
        }
    }

    internal void ShapesChanged(WorldBody b) => b.ShapesDirty = true;

    internal void MotionChanged(WorldBody rb)
    {
        if (rb.Body is not { } b)
        {
            return;
        }

        if (rb.Owner.IsKinematic)
        {
            b.MotionType = MotionType.Kinematic;
            // DriveKinematic works out fresh velocities from the node's movement at the next step.
            b.Velocity = JVector.Zero;
            b.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.MotionType = MotionType.Dynamic;
            // Interpolation then has no stale pose to blend from, and DriveDynamic does not
            // mistake the node's current placement for a move by the game.
            rb.PreviousPosition = b.Position;
            rb.PreviousRotation = b.Orientation;
            rb.SyncedPosition = rb.Owner.Node.WorldPosition;
            rb.SyncedRotation = rb.Owner.Node.WorldRotation;
        }

        b.SetActivationState(true);
    }

    /// <summary>
    /// Turns damping rates per second into the fraction lost per library step, 1 - exp(-rate * h):
    /// a rate of 2 with h = 0.02 gives about 0.039. The result fits only the step length known at
    /// the time of the call.
    /// </summary>
    internal void ApplyDamping(RigidBody b)
    {
        if (b.Body != null)
        {
            b.Body.Damping = (StepFraction(b.LinearDamping), StepFraction(b.AngularDamping));
        }
    }

    internal void AddJoint(PhysicsJoint j)
    {
        j.Physics = this;
        QueueJoint(j);
    }

    internal void RemoveJoint(PhysicsJoint j)
    {
        if (j.QueuedForWorld)
        {
            j.QueuedForWorld = false;
            pendingJoints.Remove(j);
        }

        Disconnect(j);
    }

    /// <summary>Puts waiting bodies, colliders and joints into the world now (before a step or a query).</summary>
    public void Flush()
    {
        if (IsDisposed)
        {
            return;
        }

        for (int i = 0; i < pendingBodies.Count; i++)
        {
            WorldBody b = pendingBodies[i];
            b.Queued = false;
            if (b.Owner.IsSwitchedOn && b.Body == null)
            {
                CreateBody(b);
            }
        }

        pendingBodies.Clear();

        for (int i = 0; i < pendingColliders.Count; i++)
        {
            Collider c = pendingColliders[i];
            c.QueuedForWorld = false;
            if (c.IsSwitchedOn && c.Shape == null && c.Host == null)
            {
                PlaceCollider(c);
            }
        }

        pendingColliders.Clear();

        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].ShapesDirty)
            {
                RebuildShapes(bodies[i]);
            }
        }

        // Backwards, so RemoveAt shifts only entries already visited. A joint that cannot connect
        // yet keeps its flag and place, and is tried again at the next flush.
        for (int i = pendingJoints.Count - 1; i >= 0; i--)
        {
            PhysicsJoint j = pendingJoints[i];
            if (!j.IsSwitchedOn)
            {
                j.QueuedForWorld = false;
                pendingJoints.RemoveAt(i);
            }
            else if (j.CanConnect)
            {
                j.QueuedForWorld = false;
                pendingJoints.RemoveAt(i);
                Connect(j);
            }
        }
    }

    private void QueueCollider(Collider c)
    {
        if (!c.QueuedForWorld)
        {
            c.QueuedForWorld = true;
            pendingColliders.Add(c);
        }
    }

    private void QueueJoint(PhysicsJoint j)
    {
        if (!j.QueuedForWorld)
        {
            j.QueuedForWorld = true;
            pendingJoints.Add(j);
        }
    }

    // ---------------------------------------------------------------- joints

    private void Connect(PhysicsJoint j)
    {
        // Must come first: it sets the OwnBody and Connected read below. A joint to the world has
        // no Connected, so it ignores no pair.
        j.Connect(world);
        joints.Add(j);
        if (!j.CollideConnected && j.Connected is { } other)
        {
            RigidBody self = j.OwnBody!;
            // Recorded on both bodies because PairFilter asks only the first body of a pair, and
            // either may come first.
            self.Link!.IgnoredBodies.Add(other);
            other.Link!.IgnoredBodies.Add(self);
            RemoveContacts(self.Body!, other.Body!);
        }
    }

    private void Disconnect(PhysicsJoint j)
    {
        if (!j.IsConnected)
        {
            return;
        }

        // Has to run before j.Disconnect, which clears OwnBody and Connected.
        if (!j.CollideConnected && j.Connected is { } other && j.OwnBody is { } self)
        {
            self.Link!.IgnoredBodies.Remove(other);
            other.Link!.IgnoredBodies.Remove(self);
        }

        j.Disconnect(world);
        joints.Remove(j);
    }

    private void RemoveContacts(JBody a, JBody b)
    {
        // Contacts made before the joint existed would keep fighting it.
        List<Arbiter>? doomed = null;
        // Matches are collected first because removing an arbiter changes the contact set being
        // enumerated.
        foreach (Arbiter arb in a.Contacts)
        {
            if (arb.Body1 == b || arb.Body2 == b)
            {
                (doomed ??= []).Add(arb);
            }
        }

        if (doomed != null)
        {
            foreach (Arbiter arb in doomed)
            {
                world.Remove(arb);
            }
        }
    }
}
