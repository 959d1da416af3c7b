/*
 * Carries kept components from this world into the next in three phases: collect them, take them
 * out here, then add them there. Collecting comes first because removal changes the lists it
 * reads. Joints leave before the bodies they tie and join after them. Velocities are read before
 * removal and given back once the body has been added.
 */
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Physics;

/// <summary>Scene transfer: bodies, colliders and joints of nodes kept across a scene load move to the next world.</summary>
public sealed partial class PhysicsWorld
{
    /// <summary>Takes the bodies, colliders and joints of nodes kept across scene loads out of this world into <paramref name="next"/>.</summary>
    internal void MoveKeptTo(PhysicsWorld next)
    {
        next.Gravity = Gravity;
        var keptBodies = new List<RigidBody>();
        var keptColliders = new List<Collider>();
        var keptJoints = new List<PhysicsJoint>();
        foreach (WorldBody b in bodies)
        {
            if (Kept(b.Owner))
            {
                keptBodies.Add(b.Owner);
                foreach (Collider c in b.Colliders)
                {
                    keptColliders.Add(c);
                }

                foreach (PhysicsJoint j in b.Joints)
                {
                    // A joint can turn up under more than one body, so it is listed once; one
                    // whose own node is not kept is passed over.
                    if (Kept(j) && !keptJoints.Contains(j))
                    {
                        keptJoints.Add(j);
                    }
                }
            }
        }

        foreach (WorldBody b in pendingBodies)
        {
            if (Kept(b.Owner) && !keptBodies.Contains(b.Owner))
            {
                keptBodies.Add(b.Owner);
            }
        }

        AddKept(staticColliders, keptColliders);
        AddKept(pendingColliders, keptColliders);
        AddKept(joints, keptJoints);
        AddKept(pendingJoints, keptJoints);

        // Entry i belongs to entry i of keptBodies. Filled before the removals below, while the
        // library bodies can still be read.
        var velocities = new List<(Vec3, Vec3)>();
        foreach (RigidBody b in keptBodies)
        {
            velocities.Add(b.Body != null && !b.IsKinematic ? (b.Body.Velocity, b.Body.AngularVelocity) : (Vec3.Zero, Vec3.Zero));
        }

        foreach (PhysicsJoint j in keptJoints)
        {
            RemoveJoint(j);
        }

        foreach (RigidBody b in keptBodies)
        {
            RemoveBody(b);
        }

        foreach (Collider c in keptColliders)
        {
            RemoveCollider(c);
        }

        // Removing bodies queued their joints here again; they belong to the next world now.
        foreach (PhysicsJoint j in keptJoints)
        {
            RemoveJoint(j);
        }

        for (int i = 0; i < keptBodies.Count; i++)
        {
            RigidBody b = keptBodies[i];
            next.AddBody(b);
            // A zero entry is skipped, so a velocity set on a body still waiting for its library
            // body stays pending instead of being overwritten with zero.
            if (velocities[i] != (Vec3.Zero, Vec3.Zero))
            {
                b.Velocity = velocities[i].Item1;
                b.AngularVelocity = velocities[i].Item2;
            }
        }

        foreach (Collider c in keptColliders)
        {
            if (c.IsSwitchedOn)
            {
                next.AddCollider(c);
            }
        }

        foreach (PhysicsJoint j in keptJoints)
        {
            if (j.IsSwitchedOn)
            {
                next.AddJoint(j);
            }
        }
    }

    /// <summary>
    /// The flag is read from the root, so a whole tree is kept or left together, whichever node the
    /// component sits on.
    /// </summary>
    private static bool Kept(Component c) => c.IsAlive && c.Node.Root.IsKeptAcrossScenes;

    private static void AddKept<T>(List<T> from, List<T> to)
        where T : Component
    {
        foreach (T item in from)
        {
            if (Kept(item) && !to.Contains(item))
            {
                to.Add(item);
            }
        }
    }
}
