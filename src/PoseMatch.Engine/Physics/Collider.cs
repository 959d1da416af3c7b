using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Base of the collider shapes. A collider belongs to the nearest switched-on <see cref="RigidBody"/> on
/// its node or above it; without one it is static and follows its node. A trigger touches nothing: it
/// reports colliders that enter it through <c>OnTriggerEntered</c> on its node's components.
/// Switching a collider off removes it from the world at once, so its contacts stop at once.
/// </summary>
public abstract class Collider : Component
{
    private bool isTrigger;
    private Vec3 center;

    /// <summary>Touches nothing; reports entering colliders instead.</summary>
    [Setting]
    public bool IsTrigger
    {
        get => isTrigger;
        set => Reshape(ref isTrigger, value);
    }

    /// <summary>Centre of the shape in the node's local space.</summary>
    [Setting]
    public Vec3 Center
    {
        get => center;
        set => Reshape(ref center, value);
    }

    /// <summary>The body this collider moves with, or null for a static collider (or one not in the world).</summary>
    public RigidBody? AttachedRigidBody => Host;

    /// <summary>True while the collider is part of the physics world.</summary>
    public bool IsInWorld => Shape != null;

    // ---------------------------------------------------------------- world bookkeeping (PhysicsWorld)

    internal PhysicsWorld? Physics { get; set; }

    internal RigidBody? Host { get; set; }

    /// <summary>The collider's own static body when it has no <see cref="Host"/>.</summary>
    internal JBody? StaticBody { get; set; }

    internal ColliderShape? Shape { get; set; }

    internal bool QueuedForWorld { get; set; }

    /// <summary>Node placement the static body was last put at.</summary>
    internal Vec3 StaticPosition { get; set; }

    internal Quat StaticRotation { get; set; }

    /// <summary>The unscaled shape, sized by the node's world scale, centred on the origin.</summary>
    internal abstract RigidBodyShape CreateShape(Vec3 scale, out JMatrix orientation);

    /// <summary>Volume in world units (weights the centre of mass).</summary>
    internal abstract float Volume(Vec3 scale);

    /// <summary>
    /// Sets a setting that shapes the collider; a new value has the shape rebuilt in the world before the next step.
    /// </summary>
    protected void Reshape<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value))
        {
            return;
        }

        field = value;
        if (State == ComponentState.Live && Physics is { } physics)
        {
            physics.ColliderChanged(this);
        }
    }

    protected internal override void OnSwitchedOn() => Node.Loop!.GetSystem<PhysicsSystem>().World.AddCollider(this);

    protected internal override void OnSwitchedOff() => Physics?.RemoveCollider(this);

    internal static float Positive(float v, string name) =>
        float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a finite number, 0 or more");
}

/// <summary>A shape in the world that knows the collider it comes from.</summary>
internal sealed class ColliderShape(Collider owner, RigidBodyShape shape, JVector offset, JMatrix orientation)
    : TransformedShape(shape, in offset, in orientation)
{
    public Collider Owner { get; } = owner;

    /// <summary>The shape's own turn (a capsule's axis), before the collider node's placement on its body.</summary>
    public JMatrix BaseOrientation { get; init; } = JMatrix.Identity;

    /// <summary>The collider's centre and rotation relative to its body's node when the shape was last placed.</summary>
    public Vec3 PlacedCenter { get; set; }

    public Quat PlacedRotation { get; set; } = Quat.Identity;
}
