using System.Collections;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Scene;

/// <summary>
/// A piece of behaviour or data attached to one <see cref="SceneNode"/>. The loop calls a hook only on
/// types that override it. "Switched on" means alive, enabled and on a node active in its hierarchy.
/// </summary>
public abstract class Component
{
    private bool enabled = true;
    private SceneNode? node;

    /// <summary>The node this component is attached to.</summary>
    public SceneNode Node => node ?? throw new InvalidOperationException($"{GetType().Name} is not attached to a node");

    /// <summary>An id unique among every node and component created in this process; never reused.</summary>
    public int InstanceId { get; private set; }

    public bool IsAlive => State is ComponentState.Live or ComponentState.Pending or ComponentState.Template;

    /// <summary>Set while the component is being destroyed, so its destroy hook knows whether it ever ran.</summary>
    internal bool WasLiveBeforeDying { get; private set; }

    /// <summary>The component's own enabled flag.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value)
            {
                return;
            }

            enabled = value;
            if (State == ComponentState.Live)
            {
                node!.Loop?.Lifecycle.RefreshSwitchedOn(this);
            }
        }
    }

    /// <summary>Alive, enabled, and on a node active in its hierarchy.</summary>
    public bool IsSwitchedOn => IsAlive && enabled && node != null && !node.IsTemplate && node.IsActiveInHierarchy;

    internal ComponentState State { get; private set; } = ComponentState.Unbound;

    /// <summary>The on/off state last reported through the switch hooks.</summary>
    internal bool ReportedOn { get; set; }

    internal bool FirstFrameDone { get; set; }

    /// <summary>True while the component's own destroy hook runs (a delayed call made then outlives it).</summary>
    internal bool InDestroyHook { get; set; }

    internal ComponentTypeInfo TypeInfo { get; private set; } = null!;

    /// <summary>True if the component is alive (the null-safe form of <see cref="IsAlive"/>).</summary>
    public static bool Exists(Component? c) => c is { IsAlive: true };

    // ---------------------------------------------------------------- hooks

    /// <summary>Once, when the component is created (after its whole clone or build batch is in place).</summary>
    protected internal virtual void OnCreated()
    {
    }

    /// <summary>Each time the component becomes switched on (also right after creation if it is on).</summary>
    protected internal virtual void OnSwitchedOn()
    {
    }

    /// <summary>Each time the component stops being switched on (disabled, node deactivated, or before destruction).</summary>
    protected internal virtual void OnSwitchedOff()
    {
    }

    /// <summary>Once, before the first frame in which the component is switched on.</summary>
    protected internal virtual void OnFirstFrame()
    {
    }

    /// <summary>Every frame while switched on, after its first frame.</summary>
    protected internal virtual void OnFrame()
    {
    }

    /// <summary>Every frame after the animation step.</summary>
    protected internal virtual void OnAfterAnimation()
    {
    }

    /// <summary>Every fixed step, before the physics world steps.</summary>
    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>Once, when the component or its node is destroyed.</summary>
    protected internal virtual void OnDestroyed()
    {
    }

    /// <summary>When the application is paused (true) or resumed (false).</summary>
    protected internal virtual void OnPauseChanged(bool paused)
    {
    }

    /// <summary>On the components of a trigger's node when another collider enters the trigger.</summary>
    protected internal virtual void OnTriggerEntered(Collider other)
    {
    }

    /// <summary>On the components of an animator's node, during the animator's IK pass.</summary>
    protected internal virtual void OnIKPass()
    {
    }

    /// <summary>On the components of a UI node whose rectangle changed size.</summary>
    protected internal virtual void OnRectSizeChanged()
    {
    }

    // ---------------------------------------------------------------- routines and delayed calls

    /// <summary>Starts the routine method of that name; its first step runs now.</summary>
    public TimedRoutine StartRoutine(string methodName)
    {
        IEnumerator body = NamedCalls.Routine(GetType(), methodName)(this);
        return Scheduler.Start(this, body, methodName);
    }

    /// <summary>Starts a routine from an iterator; its first step runs now.</summary>
    public TimedRoutine StartRoutine(IEnumerator routine) => Scheduler.Start(this, routine, null);

    /// <summary>Stops every routine of that name started by name on this component.</summary>
    public void StopRoutine(string methodName) => Scheduler.StopByName(this, methodName);

    public void StopRoutine(TimedRoutine? routine) => routine?.Stop();

    public void StopAllRoutines() => Scheduler.StopAll(this);

    /// <summary>
    /// Calls the named method once after <paramref name="delay"/> seconds of game time. Made from the
    /// component's own <c>OnDestroyed</c>, the call is still delivered while the node lives, so a component
    /// can arrange its own replacement.
    /// </summary>
    public void CallAfter(string methodName, float delay) => Scheduler.CallAfter(this, methodName, delay, 0f, repeating: false);

    /// <summary>Calls the named method after <paramref name="delay"/> seconds, then every <paramref name="period"/> seconds.</summary>
    /// <exception cref="ArgumentOutOfRangeException">The period is not a positive number of seconds.</exception>
    public void CallRepeating(string methodName, float delay, float period) => Scheduler.CallAfter(this, methodName, delay, period, repeating: true);

    /// <summary>Whether a delayed call of that name is pending on this component.</summary>
    public bool IsCallPending(string methodName) => Scheduler.IsPending(this, methodName);

    /// <summary>Cancels every pending delayed call of that name on this component.</summary>
    public void CancelCall(string methodName) => Scheduler.Cancel(this, methodName);

    public void CancelAllCalls() => Scheduler.CancelAll(this);

    // ---------------------------------------------------------------- destruction

    /// <summary>Destroys this component at the end of the frame (on a template: at once).</summary>
    public void Destroy()
    {
        if (State is ComponentState.Live or ComponentState.Pending && node!.Loop != null)
        {
            node.Loop.Lifecycle.QueueDestroy(this);
        }
        else
        {
            DestroyNow();
        }
    }

    /// <summary>Destroys this component after <paramref name="seconds"/> of game time (0 or less: at the end of the frame).</summary>
    public void Destroy(float seconds)
    {
        if (!float.IsFinite(seconds))
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A destroy delay must be a finite number of seconds");
        }

        if (seconds > 0f && State is ComponentState.Live or ComponentState.Pending && node!.Loop != null)
        {
            node.Loop.Lifecycle.QueueDestroyAfter(this, seconds);
        }
        else
        {
            Destroy();
        }
    }

    /// <summary>Destroys this component at once.</summary>
    public void DestroyNow()
    {
        if (!IsAlive)
        {
            return;
        }

        if (State is ComponentState.Live or ComponentState.Pending && node!.Loop != null)
        {
            node.Loop.Lifecycle.DestroyComponentNow(this);
        }
        else
        {
            MarkDead();
            node?.components.Remove(this);
        }
    }

    public override string ToString() => node == null ? GetType().Name : $"{GetType().Name} on '{node.Path}'";

    internal Scheduler Scheduler =>
        (node?.Loop ?? GameLoop.Current ?? throw new InvalidOperationException("No game loop is running")).Scheduler;

    internal void Bind(SceneNode n)
    {
        if (node != null)
        {
            throw new InvalidOperationException($"{GetType().Name} is already attached to '{node.Name}'");
        }

        node = n;
        InstanceId = InstanceIds.Next();
        TypeInfo = ComponentTypeInfo.Get(GetType());
        State = n.IsTemplate ? ComponentState.Template : ComponentState.Pending;
    }

    internal void MarkLive() => State = ComponentState.Live;

    internal void MarkDead() => State = ComponentState.Dead;

    /// <summary>First half of a destruction: the component reads as destroyed; its destroy hook is still to come.</summary>
    internal void MarkDying()
    {
        if (State is ComponentState.Live or ComponentState.Pending)
        {
            WasLiveBeforeDying = State == ComponentState.Live;
            State = ComponentState.Dying;
        }
    }

    internal void SetEnabledRaw(bool value) => enabled = value;
}

internal enum ComponentState
{
    /// <summary>Constructed, not yet attached.</summary>
    Unbound,

    /// <summary>On a template: data only, never run.</summary>
    Template,

    /// <summary>Attached to a live node, creation hooks not yet run (inside a build batch).</summary>
    Pending,

    /// <summary>Created and running.</summary>
    Live,

    /// <summary>Being destroyed: reads as destroyed; its destroy hook has not run yet.</summary>
    Dying,

    /// <summary>Destroyed; the instance id stays dead.</summary>
    Dead,
}
