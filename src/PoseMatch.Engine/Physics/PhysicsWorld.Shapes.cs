/*
 * Turns colliders into library shapes. Each collider goes to the nearest switched-on body at or
 * above its node, or gets a static library body of its own when there is none. A collider joining
 * an existing body only marks its shapes dirty, while CreateBody rebuilds them at once. The
 * library body sits at the volume centre and the node at its own origin; CenterOfMass is the
 * offset between them, in the node's unscaled axes.
 */
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Shape and mass building: library bodies for rigid bodies and for static colliders, and each body's shapes
/// rebuilt around the volume centre of its solid colliders.
/// </summary>
public sealed partial class PhysicsWorld
{
    private readonly List<Collider> scratchColliders = [];
    /// <summary>
    /// Runs parallel to the body's Colliders during RebuildShapes: entry i belongs to collider i,
    /// triggers included, so the placing loop can look centres up by index.
    /// </summary>
    private readonly List<(float Volume, Vec3 Center)> scratchVolumes = [];

    private void CreateBody(WorldBody rb)
    {
        RigidBody owner = rb.Owner;
        JBody b = world.CreateRigidBody();
        b.Tag = owner;
        rb.Body = b;
        owner.ApplySettingsTo(b);
        b.MotionType = owner.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        bodies.Add(rb);

        ApplyDamping(owner);

        // Colliders below that were static (or waiting) now belong to this body.
        scratchColliders.Clear();
        owner.Node.FindAllInSubtree(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            Collider c = scratchColliders[i];
            // The subtree can hold a nested body with colliders of its own; FindHost leaves those
            // with it.
            if (c.IsSwitchedOn && FindHost(c) == owner)
            {
                if (c.StaticBody != null)
                {
                    RemoveCollider(c);
                }

                if (c.Shape == null)
                {
                    c.Host = owner;
                    rb.Colliders.Add(c);
                }
            }
        }

        RebuildShapes(rb);
        // A velocity set before the library body existed is applied now. A kinematic body skips
        // the take, so its value stays pending.
        if (!owner.IsKinematic && owner.TakePendingVelocity(out Vec3 v, out Vec3 w))
        {
            b.Velocity = v;
            b.AngularVelocity = w;
        }
    }

    private void PlaceCollider(Collider c)
    {
        RigidBody? host = FindHost(c);
        if (host != null)
        {
            // Normally the body registered when it was switched on; one switched on a moment ago may not have yet.
            WorldBody link = host.Link ??= new WorldBody(host, this);
            if (link.Body == null)
            {
                CreateBody(link);
                // CreateBody has already gathered the switched-on colliders of the subtree; adding
                // this one again would list it twice and count its volume double.
                if (c.Host == host)
                {
                    return;
                }
            }

            c.Host = host;
            link.Colliders.Add(c);
            link.ShapesDirty = true;
            return;
        }

        JBody b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        Vec3 scale = c.Node.LossyScale;
        RigidBodyShape inner = c.CreateShape(scale, out JMatrix orient);
        // The static body sits at the node's origin, so the scaled centre becomes the shape's
        // offset: centre (0, 1, 0) at scale 2 gives (0, 2, 0).
        var shape = new ColliderShape(c, inner, c.Center * scale, orient);
        b.AddShape(shape);
        c.StaticPosition = c.Node.WorldPosition;
        c.StaticRotation = c.Node.WorldRotation;
        b.Position = c.StaticPosition;
        b.Orientation = c.StaticRotation;
        c.StaticBody = b;
        c.Shape = shape;
        staticColliders.Add(c);
        if (c.IsTrigger)
        {
            triggers.Add(c);
        }
    }

    /// <summary>
    /// Walks from the collider's own node towards the root and returns the first switched-on body.
    /// Switched-off bodies are passed over, so their colliders fall to a body higher up, or to
    /// null, which PlaceCollider treats as static.
    /// </summary>
    private static RigidBody? FindHost(Collider c)
    {
        for (SceneNode? n = c.Node; n != null; n = n.Parent)
        {
            RigidBody? rb = n.Get<RigidBody>();
            if (rb != null && rb.IsSwitchedOn)
            {
                return rb;
            }
        }

        return null;
    }

    /// <summary>Rebuilds a body's shapes around the volume centre of its colliders and sets its mass.</summary>
    private void RebuildShapes(WorldBody rb)
    {
        rb.ShapesDirty = false;
        rb.HasChildColliders = false;
        JBody b = rb.Body!;
        SceneNode node = rb.Owner.Node;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            Collider c = rb.Colliders[i];
            if (c.Shape != null)
            {
                b.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                c.Shape = null;
            }

            triggers.Remove(c);
        }

        Vec3 nodePos = node.WorldPosition;
        Quat nodeRot = node.WorldRotation;
        Quat invRot = Quat.Conjugate(nodeRot);

        // Volume centre of the solid colliders, in the node's unscaled axes.
        scratchVolumes.Clear();
        float total = 0f;
        Vec3 weighted = Vec3.Zero;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            Collider c = rb.Colliders[i];
            Vec3 center = Vec3.Transform(c.Node.PointToWorld(c.Center) - nodePos, invRot);
            float v = c.Volume(c.Node.LossyScale);
            scratchVolumes.Add((v, center));
            if (!c.IsTrigger)
            {
                total += v;
                weighted += v * center;
            }
        }

        // Volumes 1 at x = 0 and 3 at x = 4 give 12 / 4 = 3. With triggers only, or no colliders,
        // the centre is the node's origin.
        Vec3 com = total > 0f ? weighted / total : Vec3.Zero;
        Vec3 oldCom = rb.CenterOfMass;
        rb.CenterOfMass = com;

        // Solid shapes first so mass and inertia come from them alone; triggers keep the result.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < rb.Colliders.Count; i++)
            {
                Collider c = rb.Colliders[i];
                if (c.IsTrigger != (pass == 1))
                {
                    continue;
                }

                RigidBodyShape inner = c.CreateShape(c.Node.LossyScale, out JMatrix orient);
                Quat rel = Quat.Normalize(invRot * c.Node.WorldRotation);
                JMatrix linear = JMatrix.CreateFromQuaternion(rel) * orient;
                var shape = new ColliderShape(c, inner, scratchVolumes[i].Center - com, linear)
                {
                    BaseOrientation = orient,
                    PlacedCenter = scratchVolumes[i].Center,
                    PlacedRotation = rel,
                };
                b.AddShape(shape, MassInertiaUpdateMode.Preserve);
                rb.HasChildColliders |= c.Node != node;
                c.Shape = shape;
                if (c.IsTrigger)
                {
                    triggers.Add(c);
                }
            }

            if (pass == 0)
            {
                b.SetMassInertia(rb.Owner.Mass);
            }
        }

        // Exact equality means the node still stands where it was last synced. A first build, a
        // kinematic body or a moved node falls through and is placed from the node.
        if (rb.HasSimulatedPose && !rb.Owner.IsKinematic && nodePos == rb.SyncedPosition && nodeRot == rb.SyncedRotation)
        {
            // A smoothed node lags the simulation: re-centre the body where it is, not where its node shows it.
            Quat simRot = b.Orientation;
            // With no rotation, a body at x = 10 with old centre 1 has its node origin at 9; a new
            // centre of 3 puts the body at 12.
            Vec3 simOrigin = (Vec3)b.Position - Vec3.Transform(oldCom, simRot);
            b.Position = simOrigin + Vec3.Transform(com, simRot);
            // Shifts the previous pose by the same change of centre, under its own rotation, so
            // the node origin it stands for stays put.
            rb.PreviousPosition += Vec3.Transform(com - oldCom, rb.PreviousRotation);
            return;
        }

        b.Position = nodePos + Vec3.Transform(com, nodeRot);
        b.Orientation = nodeRot;
        rb.SyncedPosition = nodePos;
        rb.SyncedRotation = nodeRot;
        // Previous is set equal to current, so no pose from before this placement lingers.
        rb.PreviousPosition = b.Position;
        rb.PreviousRotation = b.Orientation;
        rb.HasSimulatedPose = true;
    }
}
