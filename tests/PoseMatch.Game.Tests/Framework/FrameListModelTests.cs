/*
 * Tests FrameList against a simple reference by running the same random operations on both and
 * comparing them. Side holds what the two have in common: the scripted reaction of each id and the
 * log of calls. Actual forwards to a real FrameList, while Model applies the rules to an indexed
 * list. A walk reaches Called through either one, and Called may add, switch, mark or throw in the
 * middle of that walk. Same compares order, switches, marks and calls, and Show prints the model
 * when they differ.
 */
using CsCheck;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Tests.Framework;

/// <summary>
/// Random Add / Enable / Remove / Check sequences on a <see cref="FrameList"/> and on a plain ordered list
/// with the same rules, whose handlers mutate the list being walked (and sometimes throw).
/// </summary>
public sealed class FrameListModelTests
{
    /// <summary>
    /// Kept small so that random operations often hit an id that is already linked, switched off or
    /// marked.
    /// </summary>
    private const int Ids = 8;

    private enum React
    {
        None,
        Add,
        Enable,
        Disable,
        Remove,
        Throw,
    }

    /// <summary>
    /// Target is drawn for None and Throw too but is not used there. It may be the handler's own
    /// id, so a handler can mark or switch off itself.
    /// </summary>
    private readonly record struct Reaction(React Kind, int Target);

    private sealed class HandlerFailed : Exception;

    /// <summary>Shared by both sides: what each id's handler does, at most once per walk, and the calls made.</summary>
    private abstract class Side(Reaction[] reactions)
    {
        private readonly bool[] firedThisWalk = new bool[Ids];

        public List<int> Calls { get; } = [];

        public void Walk()
        {
            // Reset per walk and not per run, so a handler reacts again in the next walk.
            Array.Clear(firedThisWalk);
            try
            {
                RunWalk();
            }
            catch (HandlerFailed)
            {
                // The walk ends at the throwing handler; both sides must agree on what is left.
            }
        }

        public abstract void Add(int id);

        public abstract void Enable(int id, bool on);

        public abstract void Remove(int id);

        protected abstract void RunWalk();

        protected void Called(int id)
        {
            // Logged before the guard, so a second call of an id in one walk still shows up when
            // the logs are compared, even though it has no reaction.
            Calls.Add(id);
            if (firedThisWalk[id])
            {
                return;
            }

            // Set before the reaction runs, so it holds even when that reaction throws. One
            // reaction per id puts a bound on how much a single walk can change the list.
            firedThisWalk[id] = true;
            Reaction r = reactions[id];
            switch (r.Kind)
            {
                case React.Add:
                    Add(r.Target);
                    break;
                case React.Enable:
                    Enable(r.Target, true);
                    break;
                case React.Disable:
                    Enable(r.Target, false);
                    break;
                case React.Remove:
                    Remove(r.Target);
                    break;
                case React.Throw:
                    throw new HandlerFailed();
            }
        }
    }

    private sealed class Actual(Reaction[] reactions) : Side(reactions)
    {
        public FrameList List { get; } = new();

        /// <summary>
        /// A new node is made on every call, also for an id already linked; the list itself must
        /// then ignore it, as Model does by searching first.
        /// </summary>
        public override void Add(int id) => List.Add(new NodeUpdate(id, new Handler(this, id)));

        public override void Enable(int id, bool on) => List.Enable(id, on);

        public override void Remove(int id) => List.Remove(id);

        protected override void RunWalk() => List.Check();

        private sealed class Handler(Actual owner, int id) : IUpdate
        {
            public void OnUpdate() => owner.Called(id);
        }
    }

    /// <summary>The reference: an ordered list of (id, on, marked), walked by index.</summary>
    private sealed class Model(Reaction[] reactions) : Side(reactions)
    {
        public List<(int Id, bool On, bool Marked)> Entries { get; } = [];

        public override void Add(int id)
        {
            // A marked entry is still in the list, so adding its id changes nothing and the mark
            // stays.
            if (Entries.FindIndex(e => e.Id == id) < 0)
            {
                Entries.Add((id, true, false));
            }
        }

        public override void Enable(int id, bool on)
        {
            int i = Entries.FindIndex(e => e.Id == id);
            if (i >= 0)
            {
                Entries[i] = Entries[i] with { On = on };
            }
        }

        public override void Remove(int id)
        {
            int i = Entries.FindIndex(e => e.Id == id);
            if (i >= 0)
            {
                // Only marks the entry. Since handlers never take entries out, the index held by a
                // running walk stays valid.
                Entries[i] = Entries[i] with { Marked = true };
            }
        }

        protected override void RunWalk()
        {
            // Marks are honoured only by a walk that starts with some; such a walk drops each marked entry on arrival.
            bool pruning = Entries.Exists(e => e.Marked);
            // Example with entries 0, 1, 2 where handler 0 removes 2: if nothing was marked at the
            // start, 2 is still called and goes in the next walk; if 1 was already marked, both 1
            // and 2 are dropped uncalled.
            int i = 0;
            // Count is read again on each turn, so entries appended by a handler are reached in
            // the same walk.
            while (i < Entries.Count)
            {
                if (pruning && Entries[i].Marked)
                {
                    Entries.RemoveAt(i);
                    // The index does not move, because the next entry has slid into the freed
                    // place.
                    continue;
                }

                if (Entries[i].On)
                {
                    Called(Entries[i].Id);
                }

                i++;
            }
        }
    }

    private static bool Same(Actual a, Model m)
    {
        // Fails by assertion instead of returning false, so a broken link is reported as such
        // before the two sides are compared.
        FrameListTests.AssertConsistent(a.List);
        var marked = new HashSet<int>();
        var ids = new List<int>();
        foreach ((int id, bool on, bool isMarked) in m.Entries)
        {
            ids.Add(id);
            if (isMarked)
            {
                marked.Add(id);
            }

            if (a.List.activeNodes[id].enabled != on)
            {
                return false;
            }
        }

        // GetList includes marked nodes that are still linked, so ids holds them as well. Calls is
        // never cleared, so a difference in any earlier walk remains visible.
        return ids.SequenceEqual(a.List.GetList()) && marked.SetEquals(a.List.inactiveNodes) && a.Calls.SequenceEqual(m.Calls);
    }

    /// <summary>
    /// An entry reads as its id plus its state: 3-off-x is id 3, switched off and marked.
    /// </summary>
    private static string Show(Model m) =>
        string.Join(" ", m.Entries.Select(e => $"{e.Id}{(e.On ? "" : "-off")}{(e.Marked ? "-x" : "")}")) + " | calls " + string.Join(",", m.Calls);

    [Fact]
    public void FrameList_matches_the_reference_list_under_random_operations_with_mutating_handlers()
    {
        // The weights add up to 11, so a handler throws in 1 case of 11. With eight handlers,
        // about 47% of samples have none that throws, which leaves many walks that run to the end.
        Gen<Reaction> reaction = Gen.Select(
            Gen.Frequency((4, Gen.Const(React.None)), (2, Gen.Const(React.Add)), (1, Gen.Const(React.Enable)),
                (1, Gen.Const(React.Disable)), (2, Gen.Const(React.Remove)), (1, Gen.Const(React.Throw))),
            Gen.Int[0, Ids - 1],
            (kind, target) => new Reaction(kind, target));

        // Both sides get the same reaction array but their own state, built anew for each sample.
        Gen<(Actual, Model)> initial = reaction.Array[Ids].Select(r => (new Actual(r), new Model(r)));
        Gen<int> id = Gen.Int[0, Ids - 1];

        Check.SampleModelBased(
            initial,
            id.Operation<Actual, Model>(i => $"Add {i}", (a, i) => a.Add(i), (m, i) => m.Add(i)),
            Gen.Select(id, Gen.Bool).Operation<Actual, Model>(
                t => $"Enable {t.Item1} {t.Item2}", (a, t) => a.Enable(t.Item1, t.Item2), (m, t) => m.Enable(t.Item1, t.Item2)),
            id.Operation<Actual, Model>(i => $"Remove {i}", (a, i) => a.Remove(i), (m, i) => m.Remove(i)),
            Gen.Const(0).Operation<Actual, Model>(_ => "Check", (a, _) => a.Walk(), (m, _) => m.Walk()),
            equal: Same,
            seed: null,
            iter: 1000,
            threads: 1,
            printActual: a => string.Join(",", a.List.GetList()),
            printModel: Show);
    }
}
