using Jitter2.Dynamics;
using PoseMatch.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Puts its node under physics. A dynamic body moves by forces, contacts and joints and writes its placement
/// back to its node after every fixed step; a kinematic body follows its node (so animation or game code
/// can move it) and pushes dynamic bodies on its way. The colliders on the node and below it, down to the
/// next body, give it its shape; the body's origin for physics is the volume centre of those colliders.
/// <para>
/// With <see cref="Interpolation"/> on, the node shows a smoothed placement between fixed steps while
/// <see cref="Position"/> and <see cref="Rotation"/> keep the simulated one. Moving the node of a dynamic
/// body by hand teleports the body there at the next step.
/// </para>
/// </summary>
[OnePerNode]
public sealed class RigidBody : Component
{
    private float mass = 1f;
    private bool isKinematic;
    private bool useGravity = true;
    private bool lockRotation;
    private float linearDamping;
    private float angularDamping = 0.05f;
    private float friction = 0.5f;
    private float restitution;
    private CollisionDetection collisionDetection;
    private Vec3 pendingVelocity;
    private Vec3 pendingAngularVelocity;
    private bool hasPendingVelocity;
    private Vec3 pendingForce;
    private Vec3 pendingTorque;

    /// <summary>Total mass in kilograms; must be above 0.</summary>
    [Setting]
    public float Mass
    {
        get => mass;
        set
        {
            if (!float.IsFinite(value) || value <= 0f)
            {
                throw new ArgumentOutOfRangeException(nameof(Mass), value, "A body's mass must be a finite number above 0");
            }

            mass = value;
            if (Link is { Body: not null } link)
            {
                link.World.ShapesChanged(link);
            }
        }
    }

    /// <summary>Follows its node instead of being moved by physics. Can be switched at any time.</summary>
    [Setting]
    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (Link is { } link)
            {
                link.World.MotionChanged(link);
            }
        }
    }

    /// <summary>Whether gravity pulls the body (dynamic bodies only).</summary>
    [Setting]
    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Body != null)
            {
                Body.AffectedByGravity = value;
            }
        }
    }

    [Setting]
    public BodyInterpolation Interpolation { get; set; }

    /// <summary>See <see cref="Physics.CollisionDetection"/> for how the modes map onto the library.</summary>
    [Setting]
    public CollisionDetection CollisionDetection
    {
        get => collisionDetection;
        set
        {
            collisionDetection = value;
            if (Body != null)
            {
                Body.EnableCcd = value != CollisionDetection.Discrete;
            }
        }
    }

    /// <summary>The body moves but never turns (a runner's capsule).</summary>
    [Setting]
    public bool LockRotation
    {
        get => lockRotation;
        set
        {
            lockRotation = value;
            if (Body != null)
            {
                Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    /// <summary>Linear velocity lost per second, as a rate (0: none).</summary>
    [Setting]
    public float LinearDamping
    {
        get => linearDamping;
        set
        {
            linearDamping = Collider.Positive(value, nameof(LinearDamping));
            Link?.World.ApplyDamping(this);
        }
    }

    /// <summary>Angular velocity lost per second, as a rate.</summary>
    [Setting]
    public float AngularDamping
    {
        get => angularDamping;
        set
        {
            angularDamping = Collider.Positive(value, nameof(AngularDamping));
            Link?.World.ApplyDamping(this);
        }
    }

    /// <summary>Friction coefficient of the body's contacts.</summary>
    [Setting]
    public float Friction
    {
        get => friction;
        set
        {
            friction = Collider.Positive(value, nameof(Friction));
            if (Body != null)
            {
                Body.Friction = friction;
            }
        }
    }

    /// <summary>Bounciness 0..1.</summary>
    [Setting]
    public float Restitution
    {
        get => restitution;
        set
        {
            restitution = Math.Clamp(value, 0f, 1f);
            if (Body != null)
            {
                Body.Restitution = restitution;
            }
        }
    }

    /// <summary>Linear velocity in m/s (world).</summary>
    public Vec3 Velocity
    {
        get => Body != null ? Body.Velocity : pendingVelocity;
        set
        {
            CheckFinite(value, nameof(Velocity));
            if (Body != null)
            {
                if (!isKinematic)
                {
                    Body.Velocity = value;
                }
            }
            else
            {
                pendingVelocity = value;
                hasPendingVelocity = true;
            }
        }
    }

    /// <summary>Angular velocity in rad/s (world).</summary>
    public Vec3 AngularVelocity
    {
        get => Body != null ? Body.AngularVelocity : pendingAngularVelocity;
        set
        {
            CheckFinite(value, nameof(AngularVelocity));
            if (Body != null)
            {
                if (!isKinematic)
                {
                    Body.AngularVelocity = value;
                }
            }
            else
            {
                pendingAngularVelocity = value;
                hasPendingVelocity = true;
            }
        }
    }

    /// <summary>The simulated world position of the node (not the smoothed one the node may show).</summary>
    public Vec3 Position => Body != null ? (Vec3)Body.Position - Vec3.Transform(CenterOfMass, (Quat)Body.Orientation) : Node.WorldPosition;

    /// <summary>The simulated world rotation of the node.</summary>
    public Quat Rotation => Body != null ? (Quat)Body.Orientation : Node.WorldRotation;

    /// <summary>The body's centre of mass in world space.</summary>
    public Vec3 WorldCenterOfMass => Body != null ? Body.Position : Node.PointToWorld(CenterOfMass);

    /// <summary>Centre of mass relative to the node, in the node's unscaled axes (the volume centre of its colliders).</summary>
    public Vec3 CenterOfMass => Link?.CenterOfMass ?? Vec3.Zero;

    /// <summary>True while physics lets the body rest (it wakes on contact, force or impulse).</summary>
    public bool IsSleeping => Body != null && !Body.IsActive;

    /// <summary>True while the body is part of the physics world.</summary>
    public bool IsInWorld => Body != null;

    /// <summary>The force pending for the next fixed step.</summary>
    public Vec3 PendingForce => pendingForce;

    // ---------------------------------------------------------------- the world's record of this body

    /// <summary>Made by the world the body joins; the world alone writes it.</summary>
    internal WorldBody? Link { get; set; }

    internal JBody? Body => Link?.Body;

    internal bool TakePendingVelocity(out Vec3 velocity, out Vec3 angular)
    {
        velocity = pendingVelocity;
        angular = pendingAngularVelocity;
        bool had = hasPendingVelocity;
        hasPendingVelocity = false;
        pendingVelocity = pendingAngularVelocity = Vec3.Zero;
        return had;
    }

    /// <summary>Hands the forces and torques added since the last step to the step, and clears them.</summary>
    internal void TakePendingForces(out Vec3 force, out Vec3 torque)
    {
        force = pendingForce;
        torque = pendingTorque;
        pendingForce = pendingTorque = Vec3.Zero;
    }

    // ---------------------------------------------------------------- forces

    /// <summary>
    /// A continuous force (N) over the next fixed step: the velocity changes by force × step / mass.
    /// Forces add up until that step; kinematic bodies ignore them.
    /// </summary>
    public void AddForce(Vec3 force)
    {
        CheckFinite(force, nameof(force));
        pendingForce += force;
    }

    /// <summary>A continuous force applied at a world point, which also turns the body.</summary>
    public void AddForceAtPosition(Vec3 force, Vec3 worldPoint)
    {
        CheckFinite(force, nameof(force));
        CheckFinite(worldPoint, nameof(worldPoint));
        pendingForce += force;
        pendingTorque += Vec3.Cross(worldPoint - WorldCenterOfMass, force);
    }

    /// <summary>A continuous torque (N·m, world axes) over the next fixed step.</summary>
    public void AddTorque(Vec3 torque)
    {
        CheckFinite(torque, nameof(torque));
        pendingTorque += torque;
    }

    /// <summary>An impulse (N·s): the velocity changes at once by impulse / mass. Kinematic bodies ignore it.</summary>
    public void ApplyImpulse(Vec3 impulse)
    {
        CheckFinite(impulse, nameof(impulse));
        if (isKinematic)
        {
            return;
        }

        if (Body != null)
        {
            Body.ApplyImpulse(impulse);
        }
        else
        {
            Velocity += impulse / mass;
        }
    }

    /// <summary>Wakes a sleeping body at the next step.</summary>
    public void WakeUp() => Body?.SetActivationState(true);

    // ---------------------------------------------------------------- lifecycle

    protected internal override void OnSwitchedOn() => Node.Loop!.GetSystem<PhysicsSystem>().World.AddBody(this);

    protected internal override void OnSwitchedOff() => Link?.World.RemoveBody(this);

    internal void ApplySettingsTo(JBody b)
    {
        b.AffectedByGravity = useGravity;
        b.EnableCcd = collisionDetection != CollisionDetection.Discrete;
        b.AllowedMotion = lockRotation ? MotionAxes.Linear : MotionAxes.All;
        b.Friction = friction;
        b.Restitution = restitution;
    }

    private static void CheckFinite(Vec3 v, string name)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y) || !float.IsFinite(v.Z))
        {
            throw new ArgumentException($"{name} must be finite, got {v}", name);
        }
    }

}
