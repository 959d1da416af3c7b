using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.DataStructures;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// The physics of one scene over one Jitter2 world (<see cref="PhysicsSystem"/> makes a fresh one at every
/// scene load and moves the bodies of nodes kept across loads into it). Each fixed step (0.02 s) it
/// <list type="number">
/// <item>puts new bodies, colliders and joints into the world;</item>
/// <item>moves kinematic bodies and static colliders after their nodes (kinematic ones by velocity, so they push);</item>
/// <item>teleports dynamic bodies whose node the game moved, and turns pending forces into the step's impulses;</item>
/// <item>steps the world in library steps of at most 1/60 s, single-threaded, so a seeded run repeats exactly;</item>
/// <item>writes dynamic bodies back to their nodes, parents before children;</item>
/// <item>finds colliders that entered triggers and reports them on the trigger's node.</item>
/// </list>
/// Removal is immediate: a body, collider or joint that is switched off or destroyed leaves the world at once.
/// </summary>
public sealed class PhysicsWorld : IDisposable
{
    /// <summary>Largest library step the world is advanced by.</summary>
    public const float MaxLibraryStep = 1f / 60f;

    /// <summary>
    /// A kinematic body whose node jumps farther than this in one fixed step is teleported instead of swept,
    /// so placing a character somewhere new does not bat away everything on the way.
    /// </summary>
    public const float KinematicTeleportDistance = 2f;

    private static readonly Vec3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly List<RigidBody> bodies = [];
    private readonly List<RigidBody> pendingBodies = [];
    private readonly List<Collider> pendingColliders = [];
    private readonly List<Collider> staticColliders = [];
    private readonly List<Collider> triggers = [];
    private readonly List<PhysicsJoint> joints = [];
    private readonly List<PhysicsJoint> pendingJoints = [];
    private readonly List<Collider> scratchColliders = [];
    private readonly List<(float Volume, Vec3 Center)> scratchVolumes = [];
    private readonly ProxySink querySink = new();
    private readonly List<TriggerEntry> entries = [];
    private HashSet<long> overlaps = [];
    private HashSet<long> nextOverlaps = [];
    private readonly World world;
    private float lastFixedDelta = 0.02f;

    private readonly DynamicTree.RayCastFilterPre rayFilter;
    private uint rayLayerMask;
    private bool rayHitsTriggers;

    static PhysicsWorld()
    {
        // The library reports through its own logger; its warnings and errors belong in ours.
        Logger.Listener = static (level, message) =>
        {
            if (level == Logger.LogLevel.Warning)
            {
                Log.Warning("Jitter2: " + message);
            }
            else if (level == Logger.LogLevel.Error)
            {
                Log.Error("Jitter2: " + message);
            }
        };
    }

    public PhysicsWorld()
    {
        world = new World { Gravity = DefaultGravity, SubstepCount = 1 };
        world.BroadPhaseFilter = new PairFilter();
        rayFilter = RayAccepts;
    }

    /// <summary>World gravity in m/s².</summary>
    public Vec3 Gravity
    {
        get => world.Gravity;
        set => world.Gravity = value;
    }

    /// <summary>Library steps per fixed step, so each is at most <see cref="MaxLibraryStep"/>.</summary>
    public static int LibraryStepsFor(float fixedDelta) => Math.Max(1, (int)MathF.Ceiling((fixedDelta / MaxLibraryStep) - 1e-4f));

    /// <summary>The library step length used for a fixed step.</summary>
    public static float LibraryStep(float fixedDelta) => fixedDelta / LibraryStepsFor(fixedDelta);

    /// <summary>Bodies in the world.</summary>
    public int BodyCount => bodies.Count;

    /// <summary>The Jitter2 world, for diagnostics and benchmarks.</summary>
    internal World Library => world;

    public bool IsDisposed => world.IsDisposed;

    /// <summary>
    /// The first collider hit by a ray from <paramref name="origin"/> along <paramref name="direction"/> within
    /// <paramref name="maxDistance"/>, among layers in <paramref name="layerMask"/> (one bit per layer).
    /// Triggers are skipped unless <paramref name="hitTriggers"/>. A ray starting inside a collider hits it at distance 0.
    /// </summary>
    public bool Raycast(Vec3 origin, Vec3 direction, float maxDistance, out RaycastHit hit, uint layerMask = uint.MaxValue, bool hitTriggers = false)
    {
        hit = default;
        float length = direction.Length();
        if (!(length > 1e-12f) || !float.IsFinite(length) || !(maxDistance > 0f))
        {
            return false;
        }

        Flush();
        if (world.IsDisposed)
        {
            return false;
        }

        Vec3 unit = direction / length;
        rayLayerMask = layerMask;
        rayHitsTriggers = hitTriggers;
        float limit = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(origin, unit, limit, rayFilter, null, out IDynamicTreeProxy? proxy, out JVector normal, out float lambda)
            || proxy is not ColliderShape shape)
        {
            return false;
        }

        hit = new RaycastHit(shape.Owner, origin + (unit * lambda), normal, lambda);
        return true;
    }

    private bool RayAccepts(IDynamicTreeProxy proxy) =>
        proxy is ColliderShape s && (rayHitsTriggers || !s.Owner.IsTrigger) && (rayLayerMask & (1u << s.Owner.Node.Layer)) != 0;

    // ---------------------------------------------------------------- membership

    internal void AddBody(RigidBody b)
    {
        b.Physics = this;
        if (b.Body == null && !b.QueuedForWorld)
        {
            b.QueuedForWorld = true;
            pendingBodies.Add(b);
        }
    }

    internal void RemoveBody(RigidBody b)
    {
        if (b.QueuedForWorld)
        {
            b.QueuedForWorld = false;
            pendingBodies.Remove(b);
        }

        if (b.Body == null)
        {
            return;
        }

        for (int i = b.Joints.Count - 1; i >= 0; i--)
        {
            PhysicsJoint j = b.Joints[i];
            Disconnect(j);
            QueueJoint(j);
        }

        for (int i = 0; i < b.Colliders.Count; i++)
        {
            Collider c = b.Colliders[i];
            c.Host = null;
            c.Shape = null;
            QueueCollider(c);
        }

        b.Colliders.Clear();
        b.pendingForce = b.pendingTorque = Vec3.Zero;
        if (!world.IsDisposed)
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
        if (c.Host is { } host)
        {
            // Take the shape out now so its contacts stop at once; mass and centre follow at the next step.
            if (c.Shape != null && host.Body != null && !world.IsDisposed)
            {
                host.Body.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
            }

            host.Colliders.Remove(c);
            ShapesChanged(host);
        }
        else if (c.StaticBody != null)
        {
            if (!world.IsDisposed)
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

    internal void ShapesChanged(RigidBody b) => b.ShapesDirty = true;

    internal void MotionChanged(RigidBody b)
    {
        if (b.Body == null)
        {
            return;
        }

        if (b.IsKinematic)
        {
            b.Body.MotionType = MotionType.Kinematic;
            b.Body.Velocity = JVector.Zero;
            b.Body.AngularVelocity = JVector.Zero;
        }
        else
        {
            b.Body.MotionType = MotionType.Dynamic;
            b.PreviousPosition = b.Body.Position;
            b.PreviousRotation = b.Body.Orientation;
            b.SyncedPosition = b.Node.WorldPosition;
            b.SyncedRotation = b.Node.WorldRotation;
        }

        b.Body.SetActivationState(true);
    }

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
        if (world.IsDisposed)
        {
            return;
        }

        for (int i = 0; i < pendingBodies.Count; i++)
        {
            RigidBody b = pendingBodies[i];
            b.QueuedForWorld = false;
            if (b.IsSwitchedOn && b.Body == null)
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

    // ---------------------------------------------------------------- the fixed step

    /// <summary>Runs one fixed step of <paramref name="fixedDelta"/> seconds.</summary>
    public void Step(float fixedDelta)
    {
        if (fixedDelta <= 0f || world.IsDisposed)
        {
            return;
        }

        if (fixedDelta != lastFixedDelta)
        {
            lastFixedDelta = fixedDelta;
            for (int i = 0; i < bodies.Count; i++)
            {
                ApplyDamping(bodies[i]);
            }
        }

        Flush();
        SortByDepth();
        float inv = 1f / fixedDelta;

        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            JBody b = rb.Body!;
            Vec3 nodePos = rb.Node.WorldPosition;
            Quat nodeRot = rb.Node.WorldRotation;
            if (!IsFinite(nodePos, nodeRot))
            {
                // Fed to the solver, one bad placement would spread to everything it touches.
                if (!rb.WarnedBadPlacement)
                {
                    rb.WarnedBadPlacement = true;
                    Log.Warning($"Physics: '{rb.Node.Path}' has a non-finite placement; its body stays where it was");
                }

                if (rb.IsKinematic && ((Vec3)b.Velocity != Vec3.Zero || (Vec3)b.AngularVelocity != Vec3.Zero))
                {
                    b.Velocity = JVector.Zero;
                    b.AngularVelocity = JVector.Zero;
                }

                continue;
            }

            if (rb.HasChildColliders)
            {
                FollowChildColliders(rb, nodePos, nodeRot);
            }

            Vec3 com = nodePos + Vec3.Transform(rb.CenterOfMass, nodeRot);
            if (rb.IsKinematic)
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

                rb.pendingForce = rb.pendingTorque = Vec3.Zero;
                continue;
            }

            if (nodePos != rb.SyncedPosition || nodeRot != rb.SyncedRotation)
            {
                b.Position = com;
                b.Orientation = nodeRot;
                rb.SyncedPosition = nodePos;
                rb.SyncedRotation = nodeRot;
            }

            if (rb.pendingForce != Vec3.Zero)
            {
                // A force for the whole step acts now: Jitter2's own forces reach the velocity one step late.
                b.ApplyImpulse(rb.pendingForce * fixedDelta);
                rb.pendingForce = Vec3.Zero;
            }

            if (rb.pendingTorque != Vec3.Zero)
            {
                Vec3 dw = Vec3.Transform(rb.pendingTorque * fixedDelta, WorldInverseInertia(b));
                b.AngularVelocity = (Vec3)b.AngularVelocity + dw;
                rb.pendingTorque = Vec3.Zero;
            }

            rb.PreviousPosition = b.Position;
            rb.PreviousRotation = b.Orientation;
        }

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

        int n = LibraryStepsFor(fixedDelta);
        float h = fixedDelta / n;
        for (int s = 0; s < n; s++)
        {
            world.Step(h, multiThread: false);
        }

        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            if (!rb.IsKinematic)
            {
                WriteNode(rb, rb.Body!.Position, rb.Body.Orientation);
            }
        }

        FindTriggerEntries();
    }

    /// <summary>Places smoothed bodies' nodes <paramref name="alpha"/> of a fixed step past the last one.</summary>
    public void Smooth(float alpha)
    {
        if (world.IsDisposed || !AnySmoothed())
        {
            return;
        }

        float ahead = alpha * lastFixedDelta;
        for (int i = 0; i < bodies.Count; i++)
        {
            RigidBody rb = bodies[i];
            if (rb.IsKinematic)
            {
                continue;
            }

            // A node the game moved since the last write keeps that placement: the next step teleports the body there.
            if (rb.Node.WorldPosition != rb.SyncedPosition || rb.Node.WorldRotation != rb.SyncedRotation)
            {
                continue;
            }

            JBody b = rb.Body!;
            switch (rb.Interpolation)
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

    /// <summary>
    /// Releases the library's memory. Components still in this world are let go first, so touching them later
    /// (a body's velocity, a joint's drives) reaches no freed memory.
    /// </summary>
    public void Dispose()
    {
        if (world.IsDisposed)
        {
            return;
        }

        for (int i = joints.Count - 1; i >= 0; i--)
        {
            Disconnect(joints[i]);
        }

        for (int i = bodies.Count - 1; i >= 0; i--)
        {
            RemoveBody(bodies[i]);
        }

        for (int i = staticColliders.Count - 1; i >= 0; i--)
        {
            RemoveCollider(staticColliders[i]);
        }

        foreach (RigidBody b in pendingBodies)
        {
            b.QueuedForWorld = false;
        }

        foreach (Collider c in pendingColliders)
        {
            c.QueuedForWorld = false;
        }

        foreach (PhysicsJoint j in pendingJoints)
        {
            j.QueuedForWorld = false;
        }

        pendingBodies.Clear();
        pendingColliders.Clear();
        pendingJoints.Clear();
        world.Dispose();
    }

    /// <summary>Takes the bodies, colliders and joints of nodes kept across scene loads out of this world into <paramref name="next"/>.</summary>
    internal void MoveKeptTo(PhysicsWorld next)
    {
        next.Gravity = Gravity;
        var keptBodies = new List<RigidBody>();
        var keptColliders = new List<Collider>();
        var keptJoints = new List<PhysicsJoint>();
        foreach (RigidBody b in bodies)
        {
            if (Kept(b))
            {
                keptBodies.Add(b);
                foreach (Collider c in b.Colliders)
                {
                    keptColliders.Add(c);
                }

                foreach (PhysicsJoint j in b.Joints)
                {
                    if (Kept(j) && !keptJoints.Contains(j))
                    {
                        keptJoints.Add(j);
                    }
                }
            }
        }

        AddKept(pendingBodies, keptBodies);
        AddKept(staticColliders, keptColliders);
        AddKept(pendingColliders, keptColliders);
        AddKept(joints, keptJoints);
        AddKept(pendingJoints, keptJoints);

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

    private static bool IsFinite(Vec3 p, Quat q) =>
        float.IsFinite(p.X + p.Y + p.Z) && float.IsFinite(q.X + q.Y + q.Z + q.W);

    private bool AnySmoothed()
    {
        for (int i = 0; i < bodies.Count; i++)
        {
            if (bodies[i].Interpolation != BodyInterpolation.None && !bodies[i].IsKinematic)
            {
                return true;
            }
        }

        return false;
    }

    // ---------------------------------------------------------------- bodies and shapes

    private void CreateBody(RigidBody rb)
    {
        JBody b = world.CreateRigidBody();
        b.Tag = rb;
        rb.Body = b;
        rb.ApplySettingsTo(b);
        b.MotionType = rb.IsKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        bodies.Add(rb);

        ApplyDamping(rb);

        // Colliders below that were static (or waiting) now belong to this body.
        scratchColliders.Clear();
        rb.Node.FindAllInSubtree(scratchColliders);
        for (int i = 0; i < scratchColliders.Count; i++)
        {
            Collider c = scratchColliders[i];
            if (c.IsSwitchedOn && FindHost(c) == rb)
            {
                if (c.StaticBody != null)
                {
                    RemoveCollider(c);
                }

                if (c.Shape == null)
                {
                    c.Host = rb;
                    rb.Colliders.Add(c);
                }
            }
        }

        RebuildShapes(rb);
        if (!rb.IsKinematic && rb.TakePendingVelocity(out Vec3 v, out Vec3 w))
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
            if (host.Body == null)
            {
                CreateBody(host);
                if (c.Host == host)
                {
                    return;
                }
            }

            c.Host = host;
            host.Colliders.Add(c);
            host.ShapesDirty = true;
            return;
        }

        JBody b = world.CreateRigidBody();
        b.MotionType = MotionType.Static;
        Vec3 scale = c.Node.LossyScale;
        RigidBodyShape inner = c.CreateShape(scale, out JMatrix orient);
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
    private void RebuildShapes(RigidBody rb)
    {
        rb.ShapesDirty = false;
        rb.HasChildColliders = false;
        JBody b = rb.Body!;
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

        Vec3 nodePos = rb.Node.WorldPosition;
        Quat nodeRot = rb.Node.WorldRotation;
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
                rb.HasChildColliders |= c.Node != rb.Node;
                c.Shape = shape;
                if (c.IsTrigger)
                {
                    triggers.Add(c);
                }
            }

            if (pass == 0)
            {
                b.SetMassInertia(rb.Mass);
            }
        }

        if (rb.HasSimulatedPose && !rb.IsKinematic && nodePos == rb.SyncedPosition && nodeRot == rb.SyncedRotation)
        {
            // A smoothed node lags the simulation: re-centre the body where it is, not where its node shows it.
            Quat simRot = b.Orientation;
            Vec3 simOrigin = (Vec3)b.Position - Vec3.Transform(oldCom, simRot);
            b.Position = simOrigin + Vec3.Transform(com, simRot);
            rb.PreviousPosition += Vec3.Transform(com - oldCom, rb.PreviousRotation);
            return;
        }

        b.Position = nodePos + Vec3.Transform(com, nodeRot);
        b.Orientation = nodeRot;
        rb.SyncedPosition = nodePos;
        rb.SyncedRotation = nodeRot;
        rb.PreviousPosition = b.Position;
        rb.PreviousRotation = b.Orientation;
        rb.HasSimulatedPose = true;
    }

    /// <summary>
    /// Colliders on nodes below a body's node move with the body, and also where animation puts them (a hand
    /// on a forearm's body): their shapes are moved in place. The mass distribution stays as it was built.
    /// </summary>
    private static void FollowChildColliders(RigidBody rb, Vec3 nodePos, Quat nodeRot)
    {
        Quat invRot = Quat.Conjugate(nodeRot);
        bool moved = false;
        for (int i = 0; i < rb.Colliders.Count; i++)
        {
            Collider c = rb.Colliders[i];
            if (c.Node == rb.Node || c.Shape is not { } shape)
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

    private void WriteNode(RigidBody rb, Vec3 comPosition, Quat rotation)
    {
        SceneNode node = rb.Node;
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
            for (SceneNode? n = bodies[i].Node.Parent; n != null; n = n.Parent)
            {
                d++;
            }

            bodies[i].Depth = d;
        }

        for (int i = 1; i < bodies.Count; i++)
        {
            RigidBody x = bodies[i];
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
        j.Connect(world);
        joints.Add(j);
        if (!j.CollideConnected && j.Connected is { } other)
        {
            RigidBody self = j.OwnBody!;
            self.IgnoredBodies.Add(other);
            other.IgnoredBodies.Add(self);
            RemoveContacts(self.Body!, other.Body!);
        }
    }

    private void Disconnect(PhysicsJoint j)
    {
        if (!j.IsConnected)
        {
            return;
        }

        if (!j.CollideConnected && j.Connected is { } other && j.OwnBody is { } self)
        {
            self.IgnoredBodies.Remove(other);
            other.IgnoredBodies.Remove(self);
        }

        j.Disconnect(world);
        joints.Remove(j);
    }

    private void RemoveContacts(JBody a, JBody b)
    {
        // Contacts made before the joint existed would keep fighting it.
        List<Arbiter>? doomed = null;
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

    // ---------------------------------------------------------------- triggers

    private void FindTriggerEntries()
    {
        nextOverlaps.Clear();
        entries.Clear();
        for (int t = 0; t < triggers.Count; t++)
        {
            Collider trigger = triggers[t];
            ColliderShape? ts = trigger.Shape;
            JBody? tb = ts?.RigidBody;
            if (ts == null || tb == null)
            {
                continue;
            }

            querySink.Items.Clear();
            JBoundingBox box = ts.WorldBoundingBox;
            world.DynamicTree.Query(ref querySink.Sink, in box);
            for (int i = 0; i < querySink.Items.Count; i++)
            {
                if (querySink.Items[i] is not ColliderShape os || os == ts || os.RigidBody is not { } ob || ob == tb)
                {
                    continue;
                }

                Collider other = os.Owner;
                if (!PhysicsLayers.CanCollide(trigger.Node.Layer, other.Node.Layer))
                {
                    continue;
                }

                // A pair of triggers is found from both sides; keep it once.
                if (other.IsTrigger && other.InstanceId < trigger.InstanceId)
                {
                    continue;
                }

                JQuaternion qa = tb.Orientation, qb = ob.Orientation;
                JVector pa = tb.Position, pb = ob.Position;
                if (!NarrowPhase.Overlap(ts, os, qa, qb, pa, pb))
                {
                    continue;
                }

                long key = ((long)trigger.InstanceId << 32) | (uint)other.InstanceId;
                if (nextOverlaps.Add(key) && !overlaps.Contains(key))
                {
                    entries.Add(new TriggerEntry(trigger, other));
                }
            }
        }

        (overlaps, nextOverlaps) = (nextOverlaps, overlaps);
        if (entries.Count == 0)
        {
            return;
        }

        if (entries.Count > 1)
        {
            // Reports go out in a fixed order (by instance ids), whatever order the tree query found them in.
            entries.Sort(TriggerEntry.Comparer);
        }
        for (int i = 0; i < entries.Count; i++)
        {
            TriggerEntry e = entries[i];
            if (e.Trigger.IsSwitchedOn && e.Other.IsSwitchedOn)
            {
                HookDispatch.SendTriggerEntered(e.Trigger.Node, e.Other);
            }

            if (e.Other.IsTrigger && e.Trigger.IsSwitchedOn && e.Other.IsSwitchedOn)
            {
                HookDispatch.SendTriggerEntered(e.Other.Node, e.Trigger);
            }
        }

        entries.Clear();
    }

    private readonly record struct TriggerEntry(Collider Trigger, Collider Other)
    {
        public static readonly IComparer<TriggerEntry> Comparer = new ById();

        private sealed class ById : IComparer<TriggerEntry>
        {
            public int Compare(TriggerEntry a, TriggerEntry b)
            {
                int c = a.Trigger.InstanceId.CompareTo(b.Trigger.InstanceId);
                return c != 0 ? c : a.Other.InstanceId.CompareTo(b.Other.InstanceId);
            }
        }
    }

    /// <summary>Collects tree query results without allocating.</summary>
    private sealed class ProxySink
    {
        public readonly List<IDynamicTreeProxy> Items = [];
        public Collector Sink;

        public ProxySink() => Sink = new Collector(Items);

        public struct Collector(List<IDynamicTreeProxy> items) : ISink<IDynamicTreeProxy>
        {
            public readonly void Add(in IDynamicTreeProxy item) => items.Add(item);
        }
    }

    /// <summary>Pairs that never touch: triggers (found by the overlap pass), layers apart, bodies joined apart.</summary>
    private sealed class PairFilter : IBroadPhaseFilter
    {
        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not ColliderShape a || proxyB is not ColliderShape b)
            {
                return true;
            }

            Collider ca = a.Owner, cb = b.Owner;
            if (ca.IsTrigger || cb.IsTrigger)
            {
                return false;
            }

            if (!PhysicsLayers.CanCollide(ca.Node.Layer, cb.Node.Layer))
            {
                return false;
            }

            RigidBody? ha = ca.Host, hb = cb.Host;
            return ha == null || hb == null || !ha.IgnoredBodies.Contains(hb);
        }
    }
}
