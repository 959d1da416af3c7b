using Jitter2;
using PoseMatch.Engine.Scene;
using JBody = Jitter2.Dynamics.RigidBody;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// Base of the joints: ties the <see cref="RigidBody"/> on the joint's node to <see cref="ConnectedBody"/>
/// (or to the world when that is null). The joint connects at the next fixed step once both bodies are in
/// the world, and leaves the world at once when it, or either body, is switched off or destroyed.
/// </summary>
public abstract class PhysicsJoint : Component
{
    private RigidBody? connectedBody;
    private bool collideConnected;
    private bool warnedNoBody;

    /// <summary>The other body; null ties the joint to a fixed point in the world.</summary>
    [Setting]
    public RigidBody? ConnectedBody
    {
        get => connectedBody;
        set
        {
            if (connectedBody == value)
            {
                return;
            }

            if (value != null && value.Node == Node)
            {
                throw new ArgumentException($"A joint on '{Node.Path}' cannot connect its node's own body", nameof(ConnectedBody));
            }

            connectedBody = value;
            Reconnect(resetRest: true);
        }
    }

    /// <summary>Whether the two bodies still collide with each other (off by default, so joints do not fight contacts).</summary>
    [Setting]
    public bool CollideConnected
    {
        get => collideConnected;
        set
        {
            if (collideConnected == value)
            {
                return;
            }

            collideConnected = value;
            Reconnect(resetRest: false);
        }
    }

    /// <summary>True while the joint acts in the world.</summary>
    public bool IsConnected { get; private set; }

    /// <summary>The body on the joint's node, once connected.</summary>
    public RigidBody? Body => OwnBody;

    internal RigidBody? OwnBody { get; private set; }

    /// <summary>The connected body the joint was connected with (null: the world).</summary>
    internal RigidBody? Connected { get; private set; }

    internal bool QueuedForWorld { get; set; }

    internal PhysicsWorld? Physics { get; set; }

    /// <summary>Whether the rest placement has been taken (at the first connection).</summary>
    protected bool HasRest { get; set; }

    internal bool CanConnect
    {
        get
        {
            RigidBody? own = Node.Get<RigidBody>();
            if (own == null && !warnedNoBody)
            {
                warnedNoBody = true;
                Engine.Log.Warning($"{GetType().Name} on '{Node.Path}' has no RigidBody on its node; it waits for one");
            }

            if (own is not { IsInWorld: true })
            {
                return false;
            }

            return connectedBody == null || (connectedBody.IsInWorld && connectedBody != own);
        }
    }

    internal void Connect(World world)
    {
        RigidBody own = Node.Get<RigidBody>()!;
        OwnBody = own;
        Connected = connectedBody;
        own.Link!.Joints.Add(this);
        connectedBody?.Link!.Joints.Add(this);
        Build(world, own.Body!, connectedBody?.Body ?? world.NullBody);
        IsConnected = true;
    }

    internal void Disconnect(World world)
    {
        Tear(world);
        OwnBody?.Link?.Joints.Remove(this);
        Connected?.Link?.Joints.Remove(this);
        OwnBody = null;
        Connected = null;
        IsConnected = false;
    }

    /// <summary>Creates the joint's constraints between <paramref name="own"/> and <paramref name="connected"/>.</summary>
    private protected abstract void Build(World world, JBody own, JBody connected);

    /// <summary>Removes the constraints made by <see cref="Build"/> (those still in the world).</summary>
    private protected abstract void Tear(World world);

    /// <summary>A setting changed that the constraints are built from: rebuild them at the next step.</summary>
    protected void Reconnect(bool resetRest)
    {
        if (resetRest)
        {
            HasRest = false;
        }

        if (State == ComponentState.Live && Physics is { } physics && IsSwitchedOn)
        {
            physics.RemoveJoint(this);
            physics.AddJoint(this);
        }
    }

    protected internal override void OnSwitchedOn() => Node.Loop!.GetSystem<PhysicsSystem>().World.AddJoint(this);

    protected internal override void OnSwitchedOff() => Physics?.RemoveJoint(this);

    private protected static void RemoveIfValid(World world, Jitter2.Dynamics.Constraints.Constraint? c)
    {
        // A released world has freed its constraints' memory: nothing is left to remove.
        if (!world.IsDisposed && c is { IsValid: true })
        {
            world.Remove(c);
        }
    }
}
