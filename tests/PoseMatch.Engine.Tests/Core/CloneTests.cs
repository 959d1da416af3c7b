/*
 * Holds SceneNode.Clone to its copying rules: settings are copied, references into the cloned tree
 * turn to their counterparts in the copy, references to the outside stay, and other state starts
 * afresh. The nested components and data types are specimens shaped for single rules, and some of
 * their names appear in expected error texts. A typical test fills a template or live node, clones
 * it and compares both sides, sometimes editing the copy to show that the source does not change.
 * Further tests cover placement, creation hooks, cached type information and the refusals raised
 * when a component is added.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Core;

public class CloneTests
{
    private enum Mood
    {
        Calm,
        Angry,
    }

    /// <summary>
    /// Lets a setting refer to a component through a type that is neither a node nor a component.
    /// </summary>
    private interface IMarker;

    private sealed class Marker : Component, IMarker;

    private sealed class Holder : Component
    {
        [Setting]
        public int Count;

        [Setting]
        public Vec3 Offset;

        [Setting]
        public string Text = string.Empty;

        [Setting]
        public Mood Mood;

        [Setting]
        public SceneNode? InsideNode;

        [Setting]
        public Marker? InsideComponent;

        [Setting]
        public SceneNode? OutsideNode;

        [Setting]
        public Marker? OutsideComponent;

        /// <summary>
        /// The declared type does not reveal a component here, nor does object below, so remapping
        /// has to go by the value held.
        /// </summary>
        [Setting]
        public IMarker? ThroughInterface;

        [Setting]
        public object? ThroughObject;

        [Setting]
        public Component?[] Mixed = [];

        [Setting]
        public float[] Numbers = [];

        [Setting]
        public List<SceneNode> Nodes = [];

        /// <summary>
        /// A component may refer to itself, and the copy must then point at the new component, not
        /// the old one.
        /// </summary>
        [Setting]
        public Holder? Self;

        /// <summary>
        /// A property rather than a field, so the copy has to handle both.
        /// </summary>
        [Setting]
        public float Speed { get; set; }

        // Not a setting: starts as the constructor leaves it.
        public int Runtime;
    }

    /// <summary>
    /// The attribute sits on the abstract base, so the limit counts the derived kinds together: a
    /// HeavyBody blocks a LightBody.
    /// </summary>
    [OnePerNode]
    private abstract class Body : Component;

    private sealed class HeavyBody : Body;

    private sealed class LightBody : Body;

    [Fact]
    public void A_clone_copies_settings_remaps_references_inside_its_tree_and_leaves_outside_ones()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var outside = new SceneNode("Outside");
        Marker outsideMarker = outside.Add<Marker>();

        SceneNode t = SceneNode.CreateTemplate("T");
        t.Tag = "Enemy";
        t.Layer = 7;
        // Every value set here differs from the usual default, so a property that was not copied
        // would show.
        var child = new SceneNode("Child", t) { LocalPosition = new Vec3(1, 2, 3), LocalScale = new Vec3(2f), Active = false };
        Marker insideMarker = child.Add<Marker>();
        insideMarker.Enabled = false;
        Holder h = t.Add<Holder>();
        h.Count = 3;
        h.Offset = new Vec3(0.5f, 0, -1);
        h.Text = "hi";
        h.Mood = Mood.Angry;
        h.Speed = 2.5f;
        // Must not reach the copy, where 0 is expected.
        h.Runtime = 99;
        h.InsideNode = child;
        h.InsideComponent = insideMarker;
        h.OutsideNode = outside;
        h.OutsideComponent = outsideMarker;
        h.ThroughInterface = insideMarker;
        h.ThroughObject = child;
        // An inside reference, an outside one and a null in one array, so remapping is decided
        // element by element.
        h.Mixed = [insideMarker, outsideMarker, null];
        h.Numbers = [1f, 2f];
        // Includes the template's root itself, which must turn into the copy and not only its
        // descendants.
        h.Nodes = [child, outside, t];
        h.Self = h;

        SceneNode copy = SceneNode.Clone(t);
        Holder c = copy.Get<Holder>()!;
        SceneNode copyChild = copy.FindChild("Child")!;
        Marker copyMarker = copyChild.Get<Marker>()!;

        // The final 0 is Runtime: the copy has the value its constructor leaves, not the
        // template's 99.
        Assert.Equal((3, new Vec3(0.5f, 0, -1), "hi", Mood.Angry, 2.5f, 0), (c.Count, c.Offset, c.Text, c.Mood, c.Speed, c.Runtime));
        Assert.Equal(("Enemy", 7), (copy.Tag, copy.Layer));
        Assert.Equal((new Vec3(1, 2, 3), new Vec3(2f), false), (copyChild.LocalPosition, copyChild.LocalScale, copyChild.Active));
        Assert.False(copyMarker.Enabled);

        Assert.Same(copyChild, c.InsideNode);
        Assert.Same(copyMarker, c.InsideComponent);
        Assert.Same(copyMarker, c.ThroughInterface);
        Assert.Same(copyChild, c.ThroughObject);
        Assert.Same(c, c.Self);
        Assert.Same(outside, c.OutsideNode);
        Assert.Same(outsideMarker, c.OutsideComponent);

        // Equal contents alone would also pass with a shared array, so identity is checked first,
        // here and for the two collections below.
        Assert.NotSame(h.Mixed, c.Mixed);
        Assert.Equal([copyMarker, outsideMarker, null], c.Mixed);
        Assert.NotSame(h.Numbers, c.Numbers);
        Assert.Equal([1f, 2f], c.Numbers);
        Assert.NotSame(h.Nodes, c.Nodes);
        Assert.Equal([copyChild, outside, copy], c.Nodes);

        // The template is untouched by its clone.
        c.Numbers[0] = 42f;
        Assert.Equal(1f, h.Numbers[0]);
        Assert.Same(child, h.InsideNode);
    }

    [Fact]
    public void A_clone_of_a_live_node_remaps_onto_itself_too()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var live = new SceneNode("Live");
        Holder h = live.Add<Holder>();
        h.InsideNode = new SceneNode("Kid", live);
        h.Runtime = 5;

        SceneNode copy = SceneNode.Clone(live);
        Assert.Same(copy.FindChild("Kid"), copy.Get<Holder>()!.InsideNode);
        Assert.Equal(0, copy.Get<Holder>()!.Runtime);
        // No parent was given, so the copy of a live node joins the roots of the scene.
        Assert.Contains(copy, host.Loop.Scenes.Roots);
    }

    [Fact]
    public void The_clone_overloads_place_the_copy_at_its_own_a_given_or_a_parent_relative_placement()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        // A quarter turn about Y carries +Z onto +X, which is what the Forward and world position
        // checks below build on.
        Quat turn = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 2);
        SceneNode t = SceneNode.CreateTemplate("T");
        t.LocalPosition = new Vec3(0, 0, 1);
        var parent = new SceneNode("Parent") { LocalPosition = new Vec3(10, 0, 0), LocalRotation = turn };

        SceneNode own = SceneNode.Clone(t);
        AssertNear(new Vec3(0, 0, 1), own.WorldPosition);
        Assert.Null(own.Parent);

        SceneNode placed = SceneNode.Clone(t, new Vec3(5, 6, 7), turn);
        AssertNear(new Vec3(5, 6, 7), placed.WorldPosition);
        AssertNear(Vec3.UnitX, placed.Forward);

        SceneNode under = SceneNode.Clone(t, parent);
        Assert.Same(parent, under.Parent);
        AssertNear(new Vec3(0, 0, 1), under.LocalPosition);
        // The parent's turn moves the local (0, 0, 1) to (1, 0, 0), and its position adds (10, 0,
        // 0).
        AssertNear(new Vec3(11, 0, 0), under.WorldPosition);

        // With a parent and a placement, the placement is in world space: the copy ends at (1, 1,
        // 1) facing +Z although the parent is moved and turned.
        SceneNode underAt = SceneNode.Clone(t, parent, new Vec3(1, 1, 1), Quat.Identity);
        Assert.Same(parent, underAt.Parent);
        AssertNear(new Vec3(1, 1, 1), underAt.WorldPosition);
        AssertNear(Vec3.UnitZ, underAt.Forward);
    }

    private sealed class SpawnOnCreate : HookRecorder
    {
        [Setting]
        public SceneNode? Spawn;

        /// <summary>
        /// Starts a second clone while the outer one is still running its creation hooks. Recording
        /// first puts "Created:Outer" ahead of the inner clone's entries.
        /// </summary>
        protected internal override void OnCreated()
        {
            base.OnCreated();
            // Spawn already holds its copied value here, because a clone's settings are filled in
            // before its creation hooks run.
            if (Spawn != null)
            {
                SceneNode.Clone(Spawn);
            }
        }
    }

    [Fact]
    public void A_clone_made_by_a_creation_hook_of_another_clone_leaves_the_outer_one_whole()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        SceneNode inner = SceneNode.CreateTemplate("Inner");
        inner.Add<HookRecorder>();
        new SceneNode("InnerKid", inner).Add<HookRecorder>();
        SceneNode outer = SceneNode.CreateTemplate("Outer");
        outer.Add<SpawnOnCreate>().Spawn = inner;
        var kid = new SceneNode("OuterKid", outer);
        // Points from the child back to the root, and the child comes after the hook that spawns,
        // so a nested clone that disturbed the outer one's remapping would show here.
        kid.Add<Holder>().InsideNode = outer;

        SceneNode copy = SceneNode.Clone(outer);
        // The inner clone completes between Outer's creation and its switching on. OuterKid leaves
        // no entry since Holder records nothing.
        Assert.Equal(
            ["Created:Outer", "Created:Inner", "On:Inner", "Created:InnerKid", "On:InnerKid", "On:Outer"],
            Trace.Take());
        Assert.Same(copy, copy.FindChild("OuterKid")!.Get<Holder>()!.InsideNode);
        Assert.True(copy.FindChild("OuterKid")!.Get<Holder>()!.IsSwitchedOn);
    }

    [Fact]
    public void Type_information_is_found_once_per_type_whatever_the_number_of_clones()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        SceneNode t = SceneNode.CreateTemplate("T");
        t.Add<Holder>().InsideNode = new SceneNode("Child", t);
        t.FindChild("Child")!.Add<Marker>();
        // The first clone may still build type information, so it has to come before the count is
        // taken.
        SceneNode.Clone(t);
        int afterFirst = ComponentTypeInfo.BuiltCount;

        for (int i = 0; i < 20; i++)
        {
            SceneNode.Clone(t);
        }

        // Twenty more clones must leave the count alone, meaning that they all use the cached
        // entry.
        Assert.Equal(afterFirst, ComponentTypeInfo.BuiltCount);
        Assert.Same(ComponentTypeInfo.Get(typeof(Holder)), t.Get<Holder>()!.TypeInfo);
    }

    [Fact]
    public void A_node_carries_one_component_of_a_one_per_node_kind()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var n = new SceneNode("N");
        HeavyBody first = n.Add<HeavyBody>();
        n.Add<Marker>();

        // The refusal names both the limited kind and the component that occupies it.
        InvalidOperationException ex = Assert.Throws<InvalidOperationException>(() => n.Add<LightBody>());
        Assert.Contains("already has a Body (HeavyBody)", ex.Message, StringComparison.Ordinal);
        // The overload taking a Type keeps the same limit as the generic one.
        Assert.Throws<InvalidOperationException>(() => n.Add(typeof(HeavyBody)));

        // Destroyed at the end of the frame it still counts; destroyed at once it does not.
        first.Destroy();
        Assert.Throws<InvalidOperationException>(() => n.Add<LightBody>());
        first.DestroyNow();
        Assert.IsType<LightBody>(n.Add<LightBody>());
        // Also shows that the refused adds left nothing on the node.
        Assert.Single(n.GetAll<Body>());
    }

    /// <summary>
    /// A struct holding a reference: a plain value copy would leave Target pointing into the
    /// template.
    /// </summary>
    private struct Aim
    {
        public SceneNode? Target;
        public float Weight;
    }

    /// <summary>
    /// Sealed and creatable without arguments, with a list and a struct inside, so the copy has to
    /// go several levels down.
    /// </summary>
    private sealed class AimData
    {
        public string Label = string.Empty;
        public List<float> Steps = [];
        public Aim Aim;
    }

    /// <summary>
    /// The attribute exempts this type from copying, so the template and its clones refer to one
    /// object.
    /// </summary>
    [SharedData]
    private sealed class Palette
    {
        public Rgba Colour;
    }

    private sealed class DataHolder : Component
    {
        [Setting]
        public Aim Aim;

        [Setting]
        public Aim[] Aims = [];

        [Setting]
        public AimData? Data;

        /// <summary>
        /// Stays null in the clone; no empty instance is made for it.
        /// </summary>
        [Setting]
        public AimData? Missing = null;

        [Setting]
        public Palette? Shared;
    }

    [Fact]
    public void Struct_and_plain_data_settings_get_their_own_copy_with_references_remapped_and_shared_data_stays_shared()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var outside = new SceneNode("Outside");
        SceneNode t = SceneNode.CreateTemplate("T");
        var child = new SceneNode("Child", t);
        DataHolder h = t.Add<DataHolder>();
        h.Aim = new Aim { Target = child, Weight = 0.5f };
        // One target inside the tree and one outside, to check remapping within each struct of an
        // array.
        h.Aims = [new Aim { Target = child, Weight = 1f }, new Aim { Target = outside, Weight = 2f }];
        h.Data = new AimData { Label = "look", Steps = [1f, 2f], Aim = new Aim { Target = child, Weight = 3f } };
        h.Shared = new Palette { Colour = new Rgba(1, 0, 0, 1) };

        SceneNode copy = SceneNode.Clone(t);
        DataHolder c = copy.Get<DataHolder>()!;
        SceneNode copyChild = copy.FindChild("Child")!;

        Assert.Same(copyChild, c.Aim.Target);
        Assert.Equal(0.5f, c.Aim.Weight);
        Assert.Equal([(copyChild, 1f), (outside, 2f)], [(c.Aims[0].Target!, c.Aims[0].Weight), (c.Aims[1].Target!, c.Aims[1].Weight)]);
        Assert.NotSame(h.Data, c.Data);
        Assert.Equal(("look", 3f), (c.Data!.Label, c.Data.Aim.Weight));
        Assert.Same(copyChild, c.Data.Aim.Target);
        Assert.Null(c.Missing);
        Assert.Same(h.Shared, c.Shared);

        // A clone's edits stay its own.
        c.Data.Steps.Add(9f);
        c.Data.Label = "changed";
        // The source list still has two entries after the clone's got a third, so the list nested
        // in the data was copied as well.
        Assert.Equal(("look", 2), (h.Data.Label, h.Data.Steps.Count));
        Assert.Same(child, h.Aim.Target);
        Assert.Same(child, h.Data.Aim.Target);
    }

    /// <summary>
    /// The field can be set only during construction, so a remapped Target could not be written
    /// into a copy; the refusal names it.
    /// </summary>
    private struct FixedAim(SceneNode? target)
    {
        public readonly SceneNode? Target = target;
    }

    /// <summary>
    /// Not sealed, so a value could be of a derived class with fields that the declared type does
    /// not show.
    /// </summary>
    private class OpenData
    {
        public float Value = 1f;
    }

    /// <summary>
    /// Contains its own type, so the nesting has no fixed depth.
    /// </summary>
    private sealed class Chain
    {
        public Chain? Next = null;
    }

    /// <summary>
    /// Its only constructor needs an argument, so a copy cannot be created empty and then filled.
    /// </summary>
    private sealed class NoDefault(float value)
    {
        public float Value = value;
    }

    private sealed class WithDictionary : Component
    {
        [Setting]
        public Dictionary<string, float> Table = [];
    }

    private sealed class WithReadonlyStruct : Component
    {
        [Setting]
        public FixedAim Aim = new(null);
    }

    private sealed class WithOpenClass : Component
    {
        [Setting]
        public OpenData? Data = null;
    }

    private sealed class WithChain : Component
    {
        [Setting]
        public Chain? Chain = null;
    }

    private sealed class WithNoDefault : Component
    {
        [Setting]
        public NoDefault? Data = null;
    }

    private sealed class WithGrid : Component
    {
        [Setting]
        public float[,] Grid = new float[1, 1];
    }

    /// <summary>
    /// Several of these settings are null when the component is added, so the refusal goes by the
    /// declared type and not by the value.
    /// </summary>
    [Theory]
    [InlineData(typeof(WithDictionary), "WithDictionary.Table", "share one object")]
    [InlineData(typeof(WithNoDefault), "WithNoDefault.Data", "share one object")]
    [InlineData(typeof(WithReadonlyStruct), "WithReadonlyStruct.Aim", "field Target is readonly")]
    [InlineData(typeof(WithOpenClass), "WithOpenClass.Data", "seal the class")]
    [InlineData(typeof(WithChain), "WithChain.Chain", "holds itself")]
    [InlineData(typeof(WithGrid), "WithGrid.Grid", "one-dimensional")]
    public void A_setting_type_a_clone_cannot_copy_soundly_is_refused_when_the_component_is_first_added(Type component, string setting, string why)
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var n = new SceneNode("N");

        InvalidOperationException refusal = Assert.Throws<InvalidOperationException>(() => n.Add(component));
        Assert.Contains($"[Setting] {setting} has type", refusal.Message, StringComparison.Ordinal);
        Assert.Contains(why, refusal.Message, StringComparison.Ordinal);
        // A refused component must not stay behind on the node.
        Assert.Empty(n.Components);
    }

    /// <summary>
    /// The tolerance is needed because a turn built from a float PI / 2 is not exact.
    /// </summary>
    private static void AssertNear(Vec3 expected, Vec3 actual) =>
        Assert.True(Vec3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
