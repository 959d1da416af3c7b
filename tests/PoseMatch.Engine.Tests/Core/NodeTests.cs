/*
 * Checks the placement, hierarchy and component lookups of scene nodes, and the repeatability of
 * the seeded random source. The node tests first open a host with an empty scene and then build
 * their nodes by hand, reading results back without running a frame, so changes have to be visible
 * at once. Vectors and rotations are compared through the two AssertNear overloads, since float
 * results are not exact.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Tests.Core;

public class NodeTests
{
    /// <summary>
    /// A quarter turn about Y that carries +Z onto +X, which keeps the expected positions easy to
    /// work out by hand.
    /// </summary>
    private static readonly Quat Turn = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);

    /// <summary>
    /// Includes both vertical directions, where a cross product with world up vanishes, and vectors
    /// that are not of unit length, which the setters have to normalize.
    /// </summary>
    public static TheoryData<Vec3> Directions() =>
    [
        Vec3.UnitY, -Vec3.UnitY, Vec3.UnitX, new Vec3(0, 0, -3), new Vec3(1, 1, 0), new Vec3(-0.3f, -2f, 0.7f),
    ];

    /// <summary>
    /// The parent is rotated, so the setter must convert the wanted world rotation into a local one
    /// for these checks to hold.
    /// </summary>
    [Theory]
    [MemberData(nameof(Directions))]
    public void Setting_up_turns_world_up_onto_it_by_the_shortest_arc(Vec3 v)
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var parent = new SceneNode("P") { LocalRotation = MathUtil.Euler(30, 40, 50) };
        var n = new SceneNode("N", parent) { Up = v };

        AssertNear(Vec3.Normalize(v), n.Up);

        // Shortest arc: the axis perpendicular to both world up and v is left where it was.
        Vec3 axis = Vec3.Cross(Vec3.UnitY, v);
        // For a vertical v the cross product is zero and gives no axis. Straight up must then mean
        // no rotation; straight down can be reached by a half turn about any level axis, so only
        // the resulting Up is checked.
        if (axis.LengthSquared() > 1e-6f)
        {
            axis = Vec3.Normalize(axis);
            AssertNear(axis, Vec3.Transform(axis, n.WorldRotation));
        }
        else if (Vec3.Dot(v, Vec3.UnitY) > 0)
        {
            AssertNear(Quat.Identity, n.WorldRotation);
        }
    }

    [Theory]
    [MemberData(nameof(Directions))]
    public void Setting_forward_looks_along_it_with_world_up_as_the_hint(Vec3 v)
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var parent = new SceneNode("P") { LocalRotation = MathUtil.Euler(10, 70, -20) };
        var n = new SceneNode("N", parent) { Forward = v };

        AssertNear(Vec3.Normalize(v), n.Forward);
        // Close to vertical, world up is nearly parallel to the view direction and no longer fixes
        // the roll, so these cases are left out. The steep (-0.3, -2, 0.7) has a normalized Y of
        // about -0.93 and is still checked.
        if (MathF.Abs(Vec3.Dot(Vec3.Normalize(v), Vec3.UnitY)) < 0.99f)
        {
            // Upright: the side stays level and up leans toward world up.
            Assert.True(MathF.Abs(n.Side.Y) < 1e-4f, $"side {n.Side} is not level");
            Assert.True(n.Up.Y > 0f);
        }

        Assert.True(MathF.Abs(n.WorldRotation.Length() - 1f) < 1e-4f);
    }

    [Fact]
    public void Placement_composes_parent_first_and_points_map_both_ways()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var p = new SceneNode("P") { LocalPosition = new Vec3(1, 0, 0), LocalRotation = Turn, LocalScale = new Vec3(2f) };
        var c = new SceneNode("C", p) { LocalPosition = new Vec3(0, 0, 1) };

        // Scale comes first, then rotation, then translation: (0,0,1) doubles to (0,0,2), turns to
        // (2,0,0) and moves by (1,0,0) to (3,0,0).
        AssertNear(new Vec3(3, 0, 0), c.WorldPosition);
        AssertNear(Vec3.UnitX, c.Forward);
        AssertNear(new Vec3(2f), c.LossyScale);
        Vec3 local = new(0.5f, -1f, 2f);
        AssertNear(local, c.PointToLocal(c.PointToWorld(local)));
        AssertNear(Vec3.Transform(local, c.LocalToWorld), c.PointToWorld(local));

        // Moving the parent moves the cached world placement of the child.
        p.LocalPosition = new Vec3(0, 5, 0);
        AssertNear(new Vec3(2, 5, 0), c.WorldPosition);
        // Setting a world position on the child must change only its own local position, so the
        // parent is checked as well.
        c.WorldPosition = new Vec3(0, 0, 0);
        AssertNear(new Vec3(0, 5, 0), p.WorldPosition);
        AssertNear(new Vec3(0, 0, 0), c.WorldPosition);
    }

    [Fact]
    public void Reparenting_keeps_the_world_placement_unless_told_to_keep_the_local_one()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var target = new SceneNode("Target") { LocalPosition = new Vec3(10, 0, 0), LocalRotation = Turn, LocalScale = new Vec3(2f) };
        var n = new SceneNode("N") { LocalPosition = new Vec3(1, 2, 3), LocalRotation = MathUtil.Euler(0, 0, 30) };
        Vec3 pos = n.WorldPosition;
        Quat rot = n.WorldRotation;

        n.SetParent(target);
        Assert.Same(target, n.Parent);
        Assert.DoesNotContain(n, host.Loop.Scenes.Roots);
        AssertNear(pos, n.WorldPosition);
        AssertNear(rot, n.WorldRotation);
        // Under a parent scaled by 2, keeping the world size means the local scale has to be
        // halved.
        AssertNear(Vec3.One, n.LossyScale);

        n.SetParent(null);
        Assert.Contains(n, host.Loop.Scenes.Roots);
        AssertNear(pos, n.WorldPosition);

        // Back at the root, the local placement equals the world one again, so (1,2,3) is what
        // gets carried over. Under the target it lands at (16,4,-2): doubled to (2,4,6), turned to
        // (6,4,-2), then moved by 10 along X.
        n.SetParent(target, keepWorldPlacement: false);
        AssertNear(new Vec3(1, 2, 3), n.LocalPosition);
        AssertNear(target.PointToWorld(new Vec3(1, 2, 3)), n.WorldPosition);

        // The node is a child of the target at this point, so the reverse link would close a loop.
        InvalidOperationException cycle = Assert.Throws<InvalidOperationException>(() => target.SetParent(n));
        Assert.Contains("own descendant", cycle.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Component_lookups_cover_the_node_its_parents_and_its_subtree_in_a_stable_order()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var root = new SceneNode("Root");
        HookRecorder r0 = root.Add<HookRecorder>();
        var a = new SceneNode("A", root);
        FrameRecorder a1 = a.Add<FrameRecorder>();
        HookRecorder a2 = a.Add<HookRecorder>();
        var hidden = new SceneNode("Hidden", root) { Active = false };
        HookRecorder h = hidden.Add<HookRecorder>();
        var deep = new SceneNode("Deep", a);
        HookRecorder d = deep.Add<HookRecorder>();

        // A FrameRecorder also counts as a HookRecorder, so lookups match derived types and return
        // the component added first.
        Assert.Same(a1, a.Get<HookRecorder>());
        Assert.Equal([a1, a2], a.GetAll<HookRecorder>());
        Assert.Same(a1, deep.FindInParents<FrameRecorder>());
        Assert.Same(d, deep.FindInParents<HookRecorder>());
        Assert.Same(a1, deep.FindInParents<HookRecorder>(includeSelf: false));
        Assert.Equal([r0, a1, a2, d], root.FindAllInSubtree<HookRecorder>());
        // The walk goes depth first: Deep, below A, comes before Hidden although Hidden was
        // created earlier.
        Assert.Equal([r0, a1, a2, d, h], root.FindAllInSubtree<HookRecorder>(includeInactive: true));
        // An inactive starting node is skipped like any other, even when the search begins at it.
        Assert.Null(hidden.FindInSubtree<HookRecorder>());
        Assert.Same(h, hidden.FindInSubtree<HookRecorder>(includeInactive: true));
        Assert.Same(deep, root.Find("A/Deep"));
        Assert.Equal("Root/A/Deep", deep.Path);

        a2.DestroyNow();
        Assert.Equal([a1], a.GetAll<HookRecorder>());
        // Layers run from 0 to 31, so 32 is the first value refused above the range.
        Assert.Throws<ArgumentOutOfRangeException>(() => root.Layer = 32);
        root.Layer = 31;
        deep.Tag = "Goal";
        Assert.Equal([deep], host.Loop.Scenes.FindWithTag("Goal"));
    }

    [Fact]
    public void A_seeded_random_source_repeats_and_keeps_to_its_ranges()
    {
        static List<float> Draws(RandomSource r)
        {
            var list = new List<float>();
            for (int i = 0; i < 200; i++)
            {
                // Integer arguments pick the overload that leaves out the upper bound, so these
                // draws give 0, 1 or 2. They land at even indexes and the float draws at odd ones,
                // which is how the checks below separate them.
                list.Add(r.Range(0, 3));
                list.Add(r.Range(-1f, 1f));
            }

            return list;
        }

        List<float> first = Draws(new RandomSource(7));
        Assert.Equal(first, Draws(new RandomSource(7)));
        Assert.NotEqual(first, Draws(new RandomSource(8)));

        var ints = first.Where((_, i) => i % 2 == 0).ToHashSet();
        Assert.Equal([0f, 1f, 2f], ints.Order());
        Assert.All(first.Where((_, i) => i % 2 == 1), f => Assert.InRange(f, -1f, 1f));
        // Equal bounds return that bound instead of failing, for integers and floats alike.
        Assert.Equal(4, new RandomSource(1).Range(4, 4));
        Assert.Equal(2.5f, new RandomSource(1).Range(2.5f, 2.5f));

        // Each host seeds the shared source, so two runs with the same seed draw the same.
        int[] run1, run2;
        using (new HeadlessHost(new HeadlessOptions { Seed = 99 }))
        {
            run1 = [RandomSource.Shared.Range(0, 1000), RandomSource.Shared.Range(0, 1000)];
        }

        using (new HeadlessHost(new HeadlessOptions { Seed = 99 }))
        {
            run2 = [RandomSource.Shared.Range(0, 1000), RandomSource.Shared.Range(0, 1000)];
        }

        Assert.Equal(run1, run2);
    }

    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    /// <summary>
    /// A quaternion and its negative describe the same rotation, so the absolute value of the dot
    /// product is compared with 1.
    /// </summary>
    private static void AssertNear(Quat expected, Quat actual) =>
        Assert.True(MathF.Abs(Quat.Dot(expected, actual)) > 1f - 1e-5f, $"expected {expected}, got {actual}");
}
