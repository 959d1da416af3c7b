namespace PoseMatch.Game.Framework;

/// <summary>One handler in a <see cref="FrameList"/>, keyed by the instance id of the component that owns it.</summary>
public abstract class NodeFrame
{
    /// <summary>The walk calls this node only while true.</summary>
    internal bool enabled;

    internal readonly int id;

    /// <summary>The following node; null at the tail. Not owning: the list owns its nodes by id.</summary>
    internal NodeFrame? next;

    protected NodeFrame(int id)
    {
        this.id = id;
        enabled = true;
    }

    /// <summary>The instance id of the component that owns the handler.</summary>
    public int Id => id;

    public bool Enabled => enabled;

    /// <summary>Calls the node's handler.</summary>
    public abstract void Load();
}

public sealed class NodeUpdate(int id, IUpdate handler) : NodeFrame(id)
{
    internal readonly IUpdate handler = handler;

    public override void Load() => handler.OnUpdate();
}

public sealed class NodeLateUpdate(int id, ILateUpdate handler) : NodeFrame(id)
{
    internal readonly ILateUpdate handler = handler;

    public override void Load() => handler.OnLateUpdate();
}

public sealed class NodeFixedUpdate(int id, IFixedUpdate handler) : NodeFrame(id)
{
    internal readonly IFixedUpdate handler = handler;

    public override void Load() => handler.OnFixedUpdate();
}
