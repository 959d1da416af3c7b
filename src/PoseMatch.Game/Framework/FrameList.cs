using System.Globalization;
using System.Runtime.CompilerServices;
using PoseMatch.Engine.Services;

namespace PoseMatch.Game.Framework;

/// <summary>
/// The dispatch list of one callback kind for one framework kind: a singly linked list of handler nodes in the
/// order they were added, with switching by id at once and removal deferred to the next walk.
/// </summary>
/// <remarks>
/// Handlers may call <see cref="Add"/>, <see cref="Enable"/> and <see cref="Remove"/> on the list being walked:
/// a node appended during a walk is reached by that walk; a node marked during a walk that began without
/// marks is still called and is unlinked by the next walk; when the walk began with marks, a node marked
/// ahead of the cursor is unlinked uncalled. The links, head, tail and the id map are consistent at every
/// handler call, so a handler that throws leaves a list the next walk can start from cleanly.
/// </remarks>
public sealed class FrameList
{
    internal NodeFrame? head;
    internal NodeFrame? tail;

    /// <summary>Every linked node, by id.</summary>
    internal readonly Dictionary<int, NodeFrame> activeNodes = [];

    /// <summary>Ids whose removal was asked for and not yet carried out by a walk.</summary>
    internal readonly HashSet<int> inactiveNodes = [];

    // The walk's cursor and the last kept node before it; kept after the walk, read by nothing.
    internal NodeFrame? tempCurrent;
    internal NodeFrame? tempPrevious;

    /// <summary>Appends the node, unless a node with its id is already linked (then the new one is dropped).</summary>
    public void Add(NodeFrame entry)
    {
        ArgumentNullException.ThrowIfNull(entry);
        if (!activeNodes.TryAdd(entry.id, entry))
        {
            return;
        }

        if (head == null)
        {
            head = entry;
        }
        else
        {
            tail!.next = entry;
        }

        tail = entry;
    }

    /// <summary>Switches the node of that id on or off; unknown ids are ignored.</summary>
    public void Enable(int id, bool enable)
    {
        if (activeNodes.TryGetValue(id, out NodeFrame? node))
        {
            node.enabled = enable;
        }
    }

    /// <summary>Marks the node of that id for removal by the next walk; unknown ids are ignored.</summary>
    public void Remove(int id)
    {
        if (activeNodes.ContainsKey(id))
        {
            inactiveNodes.Add(id);
        }
    }

    /// <summary>Calls every enabled node in order, unlinking marked nodes as it reaches them. Allocates nothing.</summary>
    public void Check()
    {
        NodeFrame? current = head;
        if (current == null)
        {
            return;
        }

        if (inactiveNodes.Count != 0)
        {
            PruningWalk();
            return;
        }

        // No removal pending: only flags and links are touched. The walk is bound by the load of each link, so
        // the link is read before the handler runs, keeping that load off the handler's path. Of what a handler
        // may do to this list (add, switch, mark), only an append while this node is the tail changes its link,
        // so a null link is read again after the call: a node appended by a handler is reached by this walk.
        while (true)
        {
            NodeFrame? following = current.next;
            if (current.enabled)
            {
                Call(current);
                following ??= current.next;
            }

            if (following == null)
            {
                tempCurrent = current;
                return;
            }

            current = following;
        }
    }

    /// <summary>The walk that began with marks: each node is tested on arrival and unlinked uncalled when marked.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private void PruningWalk()
    {
        while (head != null && inactiveNodes.Remove(head.id))
        {
            NodeFrame released = head;
            activeNodes.Remove(released.id);
            head = released.next;
        }

        NodeFrame? current = head;
        tempCurrent = current;
        if (current == null)
        {
            tail = null;
            return;
        }

        if (current.enabled)
        {
            Call(current);
        }

        while (current.next != null)
        {
            NodeFrame previous = current;
            tempPrevious = previous;
            NodeFrame? cursor = current.next;
            while (cursor != null && inactiveNodes.Remove(cursor.id))
            {
                activeNodes.Remove(cursor.id);
                cursor = cursor.next;
            }

            previous.next = cursor;
            tempCurrent = cursor;
            if (cursor == null)
            {
                tail = previous;
                return;
            }

            current = cursor;
            if (current.enabled)
            {
                Call(current);
            }
        }
    }

    /// <summary>
    /// Calls the node's handler with one indirect call: the three node kinds are sealed, so telling them apart
    /// is a compare of the node's type, and their handler is called straight instead of through
    /// <see cref="NodeFrame.Load"/> and then the handler. Any other kind of node goes through its
    /// <see cref="NodeFrame.Load"/>. Per-frame nodes are tested first: they are the most walked.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Call(NodeFrame node)
    {
        if (node is NodeUpdate update)
        {
            update.handler.OnUpdate();
        }
        else if (node is NodeLateUpdate late)
        {
            late.handler.OnLateUpdate();
        }
        else if (node is NodeFixedUpdate fixedStep)
        {
            fixedStep.handler.OnFixedUpdate();
        }
        else
        {
            node.Load();
        }
    }

    /// <summary>Writes the id of each node, head to tail, to the log, one line per node.</summary>
    public void DebugPrint()
    {
        for (NodeFrame? n = head; n != null; n = n.next)
        {
            Log.Info(n.id.ToString(CultureInfo.InvariantCulture));
        }
    }

    /// <summary>A new list of the linked ids, head to tail.</summary>
    public List<int> GetList()
    {
        var ids = new List<int>(activeNodes.Count);
        for (NodeFrame? n = head; n != null; n = n.next)
        {
            ids.Add(n.id);
        }

        return ids;
    }

    internal void Clear()
    {
        head = null;
        tail = null;
        tempCurrent = null;
        tempPrevious = null;
        activeNodes.Clear();
        inactiveNodes.Clear();
    }
}
