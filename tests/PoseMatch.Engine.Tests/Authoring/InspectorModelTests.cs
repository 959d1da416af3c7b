/*
 * Pins down how component settings and actions are listed, written from text and invoked, with
 * Gadget and SpecialGadget as specimens, and also covers the scene outline, rotation text and
 * picking by screen point. The setting and action tests go through ComponentModel.For, choose a
 * slot by name, then compare the text read back or the entries in Gadget.Calls. Tests that need
 * nodes create a HeadlessHost first and dispose it at the end, while the listing tests work from
 * the Type alone. Member names and the order of the settings are part of the expectations, so
 * renaming a member or moving a setting changes results.
 */
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Authoring;

/// <summary>
/// Calm is 0 and Angry is 1, so the text "1" reads as Angry while "7" matches no member and is
/// refused. The error text lists the names in this order.
/// </summary>
public enum Mood
{
    Calm,
    Angry,
}

public class Gadget : Component
{
    [Setting]
    public float speed = 1.5f;

    /// <summary>
    /// Internal, yet expected in the listing, while the public scratch is not: the attribute
    /// decides, not the visibility.
    /// </summary>
    [Setting]
    internal int count = 3;

    [Setting]
    public bool armed;

    [Setting]
    public string label = "hi";

    [Setting]
    public Mood mood;

    [Setting]
    public Vec3 offset;

    [Setting]
    public Rgba tint = Rgba.White;

    [Setting]
    public SceneNode? target;

    [Setting]
    public float[] weights = [1f, 2f];

    /// <summary>
    /// Backs Radius and carries no attribute, so only the property shows up as a setting.
    /// </summary>
    private float radius = 1f;

    // Not a setting: the inspector leaves it out.
    public float scratch;

    /// <summary>
    /// The setter throws for zero, negatives and NaN, because NaN &gt; 0 is false as well. The text
    /// "-1" is a valid number and fails only here; the test then expects this message inside an
    /// AuthoringInputException and a radius still at 1.
    /// </summary>
    [Setting]
    public float Radius
    {
        get => radius;
        set => radius = value > 0f ? value : throw new ArgumentOutOfRangeException(nameof(value), value, "A radius must be positive");
    }

    /// <summary>
    /// Actions append here when they run, so an unchanged count shows that a refused call never
    /// reached the method body.
    /// </summary>
    public List<string> Calls { get; } = [];

    [AuthoringAction]
    public void Reset() => Calls.Add("Reset");

    /// <summary>
    /// Mixes bool, enum and int parameters so that one call goes through several parsers. The
    /// parameter names matter, since a parse error is expected to name "interpolation".
    /// </summary>
    [AuthoringAction]
    public void Configure(bool useGravity, bool isKinematic, BodyInterpolation interpolation, CollisionDetection collisionDetectionMode, int layerMask) =>
        Calls.Add($"Configure {useGravity} {isKinematic} {interpolation} {collisionDetectionMode} {layerMask}");

    /// <summary>
    /// Formats the vector with its own ToString, giving "&lt;1, 0, -2&gt;", which differs from the
    /// "1, 0, -2" form that settings are read back in.
    /// </summary>
    [AuthoringAction]
    public void Aim(Vec3 point) => Calls.Add($"Aim {point}");

    /// <summary>
    /// A SceneNode cannot be given as text, so this action is listed but its CanInvoke is false and
    /// its Problem names the type.
    /// </summary>
    [AuthoringAction]
    public void Follow(SceneNode node) => Calls.Add($"Follow {node.Name}");

    /// <summary>
    /// Throws from inside the action body, to tell an action's own failure apart from a refused
    /// argument.
    /// </summary>
    [AuthoringAction]
    public void Explode() => throw new InvalidOperationException("boom");

    public void NotAnAction() => Calls.Add("NotAnAction");

    [AuthoringAction]
    private void Hidden(float amount) => Calls.Add($"Hidden {amount}");
}

/// <summary>
/// Puts one setting and one action below Gadget. Reflection on a derived type does not return the
/// private methods of its base, so listing Hidden for this type takes a look at the base type too.
/// </summary>
public sealed class SpecialGadget : Gadget
{
    [Setting]
    public float extra;

    [AuthoringAction]
    public void Special() => Calls.Add("Special");
}

public class InspectorModelTests
{
    [Fact]
    public void Lists_settings_in_declaration_order_base_first_with_their_kinds()
    {
        ComponentModel model = ComponentModel.For(typeof(SpecialGadget));
        var names = new List<string>();
        foreach (SettingSlot s in model.Settings)
        {
            // Name and kind go into one string, so a single comparison checks order, kinds and the
            // absence of radius and scratch.
            names.Add($"{s.Name}:{s.Kind}");
        }

        Assert.Equal(
            ["speed:Number", "count:Integer", "armed:Boolean", "label:Text", "mood:Choice", "offset:Vector3", "tint:Color",
             "target:Reference", "weights:Other", "Radius:Number", "extra:Number"],
            names);
    }

    [Fact]
    public void Lists_authoring_actions_public_and_private_inherited_included_and_nothing_else()
    {
        ComponentModel model = ComponentModel.For(typeof(SpecialGadget));
        var names = new List<string>();
        foreach (ActionSlot a in model.Actions)
        {
            names.Add(a.Name);
        }

        // Sorting takes the order of actions out of the expectation; only the set of names is
        // checked, and NotAnAction must be missing from it.
        names.Sort(StringComparer.Ordinal);
        Assert.Equal(["Aim", "Configure", "Explode", "Follow", "Hidden", "Reset", "Special"], names);
        Assert.False(model.Action("Follow").CanInvoke);
        Assert.Contains("SceneNode", model.Action("Follow").Problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// The third value is the normalised text: 0x10 reads back as 16, blanks around a number go but
    /// those in a string stay, "angry" finds Angry despite its case, parentheses around a vector
    /// are optional, and a colour given three channels gets an alpha of 1.
    /// </summary>
    [Theory]
    [InlineData("speed", "2.25", "2.25")]
    [InlineData("speed", " -0.5 ", "-0.5")]
    [InlineData("count", "0x10", "16")]
    [InlineData("count", "-7", "-7")]
    [InlineData("armed", "TRUE", "true")]
    [InlineData("label", "  spaced  ", "  spaced  ")]
    [InlineData("mood", "angry", "Angry")]
    [InlineData("mood", "1", "Angry")]
    [InlineData("offset", "(1, 2.5, -3)", "1, 2.5, -3")]
    [InlineData("offset", "1,2,3", "1, 2, 3")]
    [InlineData("tint", "0.5, 0.25, 1", "0.5, 0.25, 1, 1")]
    [InlineData("Radius", "4", "4")]
    public void Writing_a_setting_from_text_changes_the_component(string setting, string text, string readBack)
    {
        using var host = new HeadlessHost();
        Gadget g = new SceneNode("g").Add<Gadget>();
        SettingSlot slot = ComponentModel.For(g).Setting(setting);
        slot.WriteText(g, text);
        Assert.Equal(readBack, slot.ReadText(g));
    }

    /// <summary>
    /// The limits behind some rows: 1e39 is above the largest float, about 3.4e38, and 3000000000
    /// is above the largest int, 2147483647. "1,5" fails because a comma separates components and
    /// is no decimal point.
    /// </summary>
    [Theory]
    [InlineData("speed", "abc", "not a number")]
    [InlineData("speed", "NaN", "not a finite number")]
    [InlineData("speed", "1e39", "too large for a float")]
    [InlineData("speed", "1,5", "not a number")]
    [InlineData("count", "3000000000", "out of range")]
    [InlineData("count", "2.5", "not a whole number")]
    [InlineData("armed", "yes", "not true or false")]
    [InlineData("mood", "Sleepy", "not one of Calm, Angry")]
    [InlineData("mood", "7", "not one of Calm, Angry")]
    [InlineData("offset", "1, 2", "not x, y, z")]
    [InlineData("offset", "1, 2, inf", "not a finite number")]
    [InlineData("tint", "2, 0, 0", "each channel is 0..1")]
    [InlineData("Radius", "-1", "A radius must be positive")]
    [InlineData("target", "Root", "set by reference")]
    public void Bad_text_is_a_clear_error_that_changes_nothing(string setting, string text, string expected)
    {
        using var host = new HeadlessHost();
        Gadget g = new SceneNode("g").Add<Gadget>();
        SettingSlot slot = ComponentModel.For(g).Setting(setting);
        // Captured before the write, so the last comparison holds whatever default the setting
        // has.
        string before = slot.ReadText(g);
        var ex = Assert.Throws<AuthoringInputException>(() => slot.WriteText(g, text));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.Contains(setting, ex.Message, StringComparison.Ordinal);
        Assert.Equal(before, slot.ReadText(g));
    }

    [Fact]
    public void Actions_run_with_parsed_arguments_and_bad_arguments_run_nothing()
    {
        using var host = new HeadlessHost();
        Gadget g = new SceneNode("g").Add<Gadget>();
        ComponentModel model = ComponentModel.For(g);

        model.Action("Reset").InvokeWithTexts(g, []);
        model.Action("Configure").InvokeWithTexts(g, ["true", "false", "Interpolate", "ContinuousSpeculative", "6"]);
        model.Action("Aim").InvokeWithTexts(g, ["(1, 0, -2)"]);
        model.Action("Hidden").InvokeWithTexts(g, ["0.5"]);
        Assert.Equal(["Reset", "Configure True False Interpolate ContinuousSpeculative 6", "Aim <1, 0, -2>", "Hidden 0.5"], g.Calls);

        ActionSlot configure = model.Action("Configure");
        // Two good arguments come before the bad one, so this also shows that nothing runs on a
        // partly parsed list.
        var bad = Assert.Throws<AuthoringInputException>(() => configure.InvokeWithTexts(g, ["true", "false", "Sometimes", "Discrete", "1"]));
        Assert.Contains("interpolation", bad.Message, StringComparison.Ordinal);
        Assert.Contains("None, Interpolate, Extrapolate", bad.Message, StringComparison.Ordinal);
        var count = Assert.Throws<AuthoringInputException>(() => configure.InvokeWithTexts(g, ["true"]));
        Assert.Contains("takes 5 argument(s), got 1", count.Message, StringComparison.Ordinal);
        Assert.Throws<AuthoringInputException>(() => model.Action("Follow").InvokeWithTexts(g, ["g"]));
        // Passes an object instead of text; a value of the wrong type is refused with the same
        // exception as unreadable text.
        Assert.Throws<AuthoringInputException>(() => model.Action("Aim").Invoke(g, (object?)"not a vector"));
        // Four entries come from the four good calls above, so none of the refused ones left a
        // trace.
        Assert.Equal(4, g.Calls.Count);

        // The action's own failure comes out as it was thrown, not wrapped.
        var boom = Assert.Throws<InvalidOperationException>(() => model.Action("Explode").InvokeWithTexts(g, []));
        Assert.Equal("boom", boom.Message);
    }

    [Fact]
    public void A_destroyed_component_refuses_actions()
    {
        using var host = new HeadlessHost();
        Gadget g = new SceneNode("g").Add<Gadget>();
        // Takes effect before it returns, so the action meets a destroyed component without a
        // frame being run.
        g.DestroyNow();
        var ex = Assert.Throws<AuthoringInputException>(() => ComponentModel.For(g).Action("Reset").InvokeWithTexts(g, []));
        Assert.Contains("destroyed", ex.Message, StringComparison.Ordinal);
        Assert.Empty(g.Calls);
    }

    [Fact]
    public void Outline_lists_live_nodes_depth_first_with_depths_inactive_included()
    {
        using var host = new HeadlessHost();
        var a = new SceneNode("A");
        var a1 = new SceneNode("A1", a);
        _ = new SceneNode("A1x", a1);
        // Inactive but alive, so it belongs in the outline, whereas the destroyed Gone does not.
        var a2 = new SceneNode("A2", a) { Active = false };
        _ = new SceneNode("B");
        var gone = new SceneNode("Gone");
        gone.DestroyNow();
        _ = a2;

        var entries = new List<OutlineEntry>();
        SceneOutline.Collect(host.Loop.Scenes, entries);
        var rows = new List<string>();
        foreach (OutlineEntry e in entries)
        {
            rows.Add($"{e.Depth}:{e.Node.Name}");
        }

        Assert.Equal(["0:A", "1:A1", "2:A1x", "1:A2", "0:B"], rows);
        Assert.Same(a1, SceneOutline.FindByPath(host.Loop.Scenes, "A/A1"));
        Assert.Null(SceneOutline.FindByPath(host.Loop.Scenes, "A/Nope"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(30f, 45f, -20f)]
    [InlineData(-80f, 170f, 10f)]
    [InlineData(10f, -120f, 135f)]
    public void Rotation_text_round_trips_through_euler_degrees(float x, float y, float z)
    {
        Quat q = MathUtil.Euler(x, y, z);
        var back = (Quat)AuthoringValues.Parse(AuthoringValues.Format(q), typeof(Quat))!;
        // A quaternion and its negative are the same rotation with a dot product near -1, hence
        // the absolute value. The limit of 0.99999 allows an angle of about half a degree between
        // the two.
        Assert.True(MathF.Abs(Quat.Dot(q, back)) > 0.99999f, $"{q} vs {back}");
    }

    [Fact]
    public void Picking_finds_the_nearest_shown_shape_under_the_point()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 800, ScreenHeight = 600 });
        // The half turn about Y makes the camera look towards negative Z from z = 10, so Near is 8
        // units away and Far 12, both straight ahead at the same height.
        var camNode = new SceneNode("Camera") { LocalPosition = new Vec3(0f, 1f, 10f), LocalRotation = MathUtil.Euler(0f, 180f, 0f) };
        Camera cam = camNode.Add<Camera>();
        cam.IsMain = true;
        ShapeRenderer near = Shape("Near", ShapeKind.Sphere, new Vec3(0f, 1f, 2f));
        ShapeRenderer far = Shape("Far", ShapeKind.Box, new Vec3(0f, 1f, -2f));
        ShapeRenderer side = Shape("Side", ShapeKind.Capsule, new Vec3(3f, 1f, 0f));
        host.RunFrames(1);
        // Far comes before Near in the list, so taking the first hit instead of the closest one
        // would fail.
        var shapes = new List<ShapeRenderer> { far, near, side };

        Vec2 centre = new(cam.WorldToScreen(near.Node.WorldPosition).X, cam.WorldToScreen(near.Node.WorldPosition).Y);
        Assert.Same(near.Node, ShapePicker.Pick(cam, shapes, centre));
        // A disabled shape stays in the list but must no longer be hit, which uncovers Far at the
        // same screen point.
        near.Enabled = false;
        Assert.Same(far.Node, ShapePicker.Pick(cam, shapes, centre));
        // Aims 0.4 above the capsule's centre, so a test against a small ball around the centre
        // would miss it.
        Vec3 s = cam.WorldToScreen(side.Node.WorldPosition + new Vec3(0f, 0.4f, 0f));
        Assert.Same(side.Node, ShapePicker.Pick(cam, shapes, new Vec2(s.X, s.Y)));
        Assert.Null(ShapePicker.Pick(cam, shapes, new Vec2(5f, 5f)));
    }

    private static ShapeRenderer Shape(string name, ShapeKind kind, Vec3 at)
    {
        var node = new SceneNode(name) { LocalPosition = at };
        ShapeRenderer r = node.Add<ShapeRenderer>();
        r.Kind = kind;
        // The capsule is tall and narrow, the other kinds fill a unit cube.
        r.Size = kind == ShapeKind.Capsule ? new Vec3(0.4f, 1.2f, 0.4f) : new Vec3(1f, 1f, 1f);
        return r;
    }
}
