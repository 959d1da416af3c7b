namespace PoseMatch.Game.Framework;

/// <summary>A component waiting in a <see cref="QorList"/> for the start-up pass that processes it.</summary>
public sealed class NodeQor(Qor qor)
{
    internal NodeQor? next;

    /// <summary>The registered component (not owned).</summary>
    internal readonly Qor qor = qor;

    public Qor Qor => qor;
}

/// <summary>
/// The registry list of one framework kind: its three frame lists, and the queue of components registered
/// and not yet processed by a start-up pass. During a pass, <c>checkpoint</c> marks the last queued node the
/// pass processes; components queued behind it (created by the pass itself) wait for the next pass.
/// </summary>
public sealed class QorList
{
    public readonly FrameList updateList = new();
    public readonly FrameList lateUpdateList = new();
    public readonly FrameList fixedUpdateList = new();

    internal NodeQor? head;
    internal NodeQor? tail;
    internal NodeQor? checkpoint;

    private readonly Action<Qor> setup;

    public QorList() => setup = Setup;

    /// <summary>Queues the component; a component added twice is queued twice.</summary>
    public void Add(Qor qor)
    {
        ArgumentNullException.ThrowIfNull(qor);
        var node = new NodeQor(qor);
        if (head == null)
        {
            head = node;
        }
        else
        {
            tail!.next = node;
        }

        tail = node;
    }

    /// <summary>Fixes the set a pass processes: everything queued now.</summary>
    public void InitializeCheckpoint() => checkpoint = tail;

    /// <summary>
    /// Calls <paramref name="callback"/> for each queued component from the head up to and including the
    /// checkpoint; nodes queued meanwhile lie behind the checkpoint and are not visited.
    /// </summary>
    public void TraverseUntilCheckpoint(Action<Qor>? callback)
    {
        NodeQor? last = checkpoint;
        if (last == null)
        {
            return;
        }

        for (NodeQor? n = head; n != null; n = n.next)
        {
            callback?.Invoke(n.qor);
            if (n == last)
            {
                return;
            }
        }
    }

    public void SetupUntilCheckpoint() => TraverseUntilCheckpoint(setup);

    /// <summary>Drops the processed nodes; whatever was queued behind the checkpoint becomes the head.</summary>
    public void RemoveUntilCheckpoint()
    {
        if (checkpoint == null)
        {
            return;
        }

        head = checkpoint.next;
        if (tail == checkpoint)
        {
            tail = head;
        }

        checkpoint = null;
    }

    /// <summary>Switches the component's nodes in all three frame lists.</summary>
    public void EnableHandler(int id, bool enable)
    {
        updateList.Enable(id, enable);
        lateUpdateList.Enable(id, enable);
        fixedUpdateList.Enable(id, enable);
    }

    /// <summary>Marks the component's nodes in all three frame lists for removal by their next walks.</summary>
    public void DestroyHandler(int id)
    {
        updateList.Remove(id);
        lateUpdateList.Remove(id);
        fixedUpdateList.Remove(id);
    }

    /// <summary>The queued components, head to tail (diagnostics and tests).</summary>
    internal List<Qor> Queued()
    {
        var list = new List<Qor>();
        for (NodeQor? n = head; n != null; n = n.next)
        {
            list.Add(n.qor);
        }

        return list;
    }

    internal void Clear()
    {
        head = null;
        tail = null;
        checkpoint = null;
        updateList.Clear();
        lateUpdateList.Clear();
        fixedUpdateList.Clear();
    }

    /// <summary>Processes one component: initialise it, then build its frame nodes (switched on).</summary>
    private void Setup(Qor qor)
    {
        if (!qor.TakesPartInPass)
        {
            // Not started yet (its node went inactive before its first frame): it waits for a later pass.
            // A destroyed component is simply dropped.
            if (qor.IsAlive)
            {
                Add(qor);
            }

            return;
        }

        int id = qor.InstanceId;
        if (qor is IInitialize initialize)
        {
            initialize.OnInitialize();
        }

        if (qor is IUpdate update)
        {
            updateList.Add(new NodeUpdate(id, update));
        }

        if (qor is ILateUpdate lateUpdate)
        {
            lateUpdateList.Add(new NodeLateUpdate(id, lateUpdate));
        }

        if (qor is IFixedUpdate fixedUpdate)
        {
            fixedUpdateList.Add(new NodeFixedUpdate(id, fixedUpdate));
        }
    }
}
