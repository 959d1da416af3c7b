/*
 * Pins down FrameList's linking, switching, marking and walking with small hand-written cases. Add
 * links nodes whose Handler logs its id in calls and then runs a reaction, if one is registered,
 * so a test can change the list in the middle of a walk. Walk clears the log, runs Check, verifies
 * the links and returns the ids called. Remove only marks a node: a later walk unlinks it, and
 * many of the cases turn on which walk that is.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Tests.Framework;

public sealed class FrameListTests
{
    private readonly List<int> calls = [];
    /// <summary>
    /// Keyed by id and used once: the handler takes its entry out before running it, so a reaction
    /// that throws or adds nodes does not repeat in the next walk.
    /// </summary>
    private readonly Dictionary<int, Action> reactions = [];
    private readonly FrameList list = new();

    private sealed class Handler(FrameListTests owner, int id) : IUpdate
    {
        public void OnUpdate()
        {
            owner.calls.Add(id);
            if (owner.reactions.Remove(id, out Action? react))
            {
                react();
            }
        }
    }

    private void Add(params int[] ids)
    {
        foreach (int id in ids)
        {
            list.Add(new NodeUpdate(id, new Handler(this, id)));
        }
    }

    private List<int> Walk()
    {
        calls.Clear();
        list.Check();
        AssertConsistent(list);
        // Returned as a copy, because the next walk clears the shared log.
        return [.. calls];
    }

    /// <summary>Links from head are exactly the map's nodes, once each, tail last; marks are all linked ids.</summary>
    internal static void AssertConsistent(FrameList l)
    {
        var seen = new HashSet<int>();
        NodeFrame? last = null;
        for (NodeFrame? n = l.head; n != null; n = n.next)
        {
            // Also stops the loop if the links form a cycle, since the first repeated id fails
            // here.
            Assert.True(seen.Add(n.id), $"id {n.id} linked twice");
            Assert.Same(n, l.activeNodes[n.id]);
            last = n;
        }

        // For an empty list last is null, so tail must be null as well.
        Assert.Same(last, l.tail);
        // Each linked node was found in the map above, so equal counts mean the map holds no node
        // that is not linked.
        Assert.Equal(l.activeNodes.Count, seen.Count);
        Assert.Subset(seen, l.inactiveNodes);
    }

    [Fact]
    public void An_empty_list_walks_prints_and_lists_nothing()
    {
        using var host = new HeadlessHost();
        int before = host.LogTexts().Count;
        Assert.Empty(Walk());
        list.DebugPrint();
        Assert.Equal(before, host.LogTexts().Count);
        Assert.Empty(list.GetList());
    }

    [Fact]
    public void DebugPrint_writes_one_line_per_id_head_to_tail()
    {
        using var host = new HeadlessHost();
        Add(7, 3, 11);
        int before = host.LogTexts().Count;
        list.DebugPrint();
        Assert.Equal(["7", "3", "11"], host.LogTexts().Skip(before));
    }

    [Fact]
    public void Add_of_a_linked_or_marked_id_is_ignored_and_an_unlinked_id_is_appended_fresh()
    {
        Add(1, 2, 3);
        // Switched off before the repeated Add, so the walk without 2 shows that Add neither
        // replaced the node nor switched it on.
        list.Enable(2, false);
        Add(2);
        Assert.Equal([1, 2, 3], list.GetList());
        Assert.Equal([1, 3], Walk());

        list.Remove(1);
        // Node 1 is marked but still linked, so this Add is ignored and does not cancel the mark;
        // the walk then drops 1. Only the next Add links it again, at the tail.
        Add(1);
        Assert.Equal([3], Walk());
        Assert.Equal([2, 3], list.GetList());

        Add(1);
        Assert.Equal([2, 3, 1], list.GetList());
        Assert.Equal([3, 1], Walk());
    }

    [Fact]
    public void Unknown_ids_are_ignored_and_a_second_Remove_adds_no_second_mark()
    {
        Add(1, 2);
        list.Enable(9, false);
        // A mark for an id that is not linked would break the rule that marks are a subset of the
        // linked ids.
        list.Remove(9);
        Assert.Empty(list.inactiveNodes);

        list.Remove(2);
        list.Remove(2);
        Assert.Single(list.inactiveNodes);
        Assert.Equal([1], Walk());
        Assert.Empty(list.inactiveNodes);
        Assert.Equal([1], list.GetList());
    }

    [Fact]
    public void A_node_switched_off_is_skipped_in_place_and_called_again_once_on()
    {
        Add(1, 2, 3);
        list.Enable(2, false);
        Assert.Equal([1, 3], Walk());
        list.Enable(2, true);
        Assert.Equal([1, 2, 3], Walk());
    }

    /// <summary>
    /// The rows put marked runs at the head, at the tail, in the middle, at alternate places and
    /// over the whole list. Head and tail must follow: with 4 and 5 marked, the tail moves back to
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(new[] { 1, 2 }, new[] { 3, 4, 5 })]
    [InlineData(new[] { 5 }, new[] { 1, 2, 3, 4 })]
    [InlineData(new[] { 4, 5 }, new[] { 1, 2, 3 })]
    [InlineData(new[] { 2, 3, 4 }, new[] { 1, 5 })]
    [InlineData(new[] { 1, 3, 5 }, new[] { 2, 4 })]
    [InlineData(new[] { 1, 2, 3, 4, 5 }, new int[0])]
    public void A_pruning_walk_unlinks_marked_runs_anywhere_and_calls_the_rest(int[] marked, int[] kept)
    {
        Add(1, 2, 3, 4, 5);
        foreach (int id in marked)
        {
            list.Remove(id);
        }

        Assert.Equal(kept, Walk());
        Assert.Equal(kept, list.GetList());
        Assert.Empty(list.inactiveNodes);
        if (kept.Length == 0)
        {
            Assert.Null(list.head);
            Assert.Null(list.tail);
        }
        else
        {
            Assert.Equal(kept[0], list.head!.id);
            Assert.Equal(kept[^1], list.tail!.id);
        }

        // The freed ids can be added again, at the tail.
        Add(marked);
        Assert.Equal([.. kept, .. marked], list.GetList());
    }

    /// <summary>
    /// A walk decides at its start whether it prunes. None is marked then, so 3 is called although
    /// handler 1 has just marked it.
    /// </summary>
    [Fact]
    public void A_node_marked_during_a_walk_without_marks_is_still_called_and_unlinked_by_the_next()
    {
        Add(1, 2, 3);
        reactions[1] = () => list.Remove(3);
        Assert.Equal([1, 2, 3], Walk());
        Assert.Equal([1, 2], Walk());
    }

    /// <summary>
    /// The mark on 2 makes this a pruning walk, so the mark put on 4 along the way counts as well,
    /// and the tail moves back to 3.
    /// </summary>
    [Fact]
    public void A_node_marked_ahead_during_a_pruning_walk_is_unlinked_uncalled()
    {
        Add(1, 2, 3, 4);
        list.Remove(2);
        reactions[1] = () => list.Remove(4);
        Assert.Equal([1, 3], Walk());
        Assert.Equal([1, 3], list.GetList());
        Assert.Equal(3, list.tail!.id);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_node_appended_by_a_handler_runs_in_the_same_walk(bool pruning)
    {
        Add(1, 2);
        // In the pruning case 3 is appended behind the marked 9, so unlinking 9 has to keep the
        // link to what was added after it.
        if (pruning)
        {
            Add(9);
            list.Remove(9);
        }

        reactions[2] = () => Add(3);
        reactions[3] = () => Add(4);
        Assert.Equal([1, 2, 3, 4], Walk());
        Assert.Equal([1, 2, 3, 4], list.GetList());
    }

    [Fact]
    public void A_throwing_handler_ends_the_walk_and_the_next_walk_starts_cleanly_from_the_head()
    {
        Add(1, 2, 3, 4);
        list.Remove(3);
        reactions[2] = () => throw new InvalidOperationException("handler failed");
        calls.Clear();
        // Check is called directly because the exception would leave Walk before its consistency
        // check, which is therefore made by hand below.
        Assert.Throws<InvalidOperationException>(list.Check);
        Assert.Equal([1, 2], calls);
        AssertConsistent(list);

        // Node 3 was never reached, so it kept its mark and is dropped now. The reaction of 2 is
        // used up, so 2 runs normally.
        Assert.Equal([1, 2, 4], Walk());
        Assert.Equal([1, 2, 4], list.GetList());
    }

    [Fact]
    public void Every_kind_of_node_reaches_its_own_handler_in_one_walk_including_a_node_that_only_overrides_Load()
    {
        var order = new List<string>();
        list.Add(new NodeUpdate(1, new Recorder(order, "update")));
        list.Add(new NodeLateUpdate(2, new Recorder(order, "late")));
        list.Add(new NodeFixedUpdate(3, new Recorder(order, "fixed")));
        list.Add(new LoadOnly(4, () => order.Add("load")));
        list.Check();
        Assert.Equal(["update", "late", "fixed", "load"], order);
    }

    private sealed class Recorder(List<string> order, string name) : IUpdate, ILateUpdate, IFixedUpdate
    {
        public void OnUpdate() => order.Add(name);

        public void OnLateUpdate() => order.Add(name);

        public void OnFixedUpdate() => order.Add(name);
    }

    /// <summary>
    /// Overrides nothing but Load, which shows that a walk needs only that method from a node.
    /// </summary>
    private sealed class LoadOnly(int id, Action load) : NodeFrame(id)
    {
        public override void Load() => load();
    }
}
