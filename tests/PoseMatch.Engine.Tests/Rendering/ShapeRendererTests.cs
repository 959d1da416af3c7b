/*
 * Checks which shapes the render registry lists, how a capsule's world segment is worked out, and
 * that bad sizes are refused. The tests create a headless host before building nodes and shapes.
 */
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Rendering;

public class ShapeRendererTests
{
    [Fact]
    public void The_registry_lists_switched_on_shapes_until_they_are_switched_off_or_destroyed()
    {
        using var host = new HeadlessHost();
        var a = new SceneNode("A");
        ShapeRenderer sa = a.Add<ShapeRenderer>();
        var b = new SceneNode("B", a);
        ShapeRenderer sb = b.Add<ShapeRenderer>();
        RenderRegistry registry = host.Loop.GetSystem<RenderRegistry>();
        Assert.Equal([sa, sb], registry.Shapes);

        b.Active = false;
        Assert.Equal([sa], registry.Shapes);
        b.Active = true;
        // This switches off only the component, so the shape on the child node stays listed.
        sa.Enabled = false;
        Assert.Equal([sb], registry.Shapes);
        // Destroying the parent must take the child's shape with it. The list is read after a
        // frame, so it need not change during the call itself.
        a.Destroy();
        host.RunFrames(1);
        Assert.Empty(registry.Shapes);
    }

    [Fact]
    public void A_capsule_segment_spans_its_length_less_the_caps_along_its_turned_axis()
    {
        using var host = new HeadlessHost();
        var node = new SceneNode("Bone") { LocalPosition = new Vec3(1f, 2f, 3f), LocalScale = new Vec3(2f) };
        ShapeRenderer s = node.Add<ShapeRenderer>();
        s.Kind = ShapeKind.Capsule;
        s.Size = new Vec3(0.2f, 1f, 0.2f);
        s.Offset = new Vec3(0f, 0.5f, 0f);
        s.Rotation = MathUtil.FromToRotation(Vec3.UnitY, Vec3.UnitX);

        // Scale 2 gives radius 0.1 * 2 = 0.2 and length 2, leaving 2 - 0.4 = 1.6 between the cap
        // centres. The offset is scaled but not turned, so the middle is (1, 3, 3) and X runs from
        // 0.2 to 1.8.
        s.GetWorldSegment(out Vec3 start, out Vec3 end, out float radius);
        Assert.Equal(0.2f, radius, 1e-5f);
        Assert.True(Vec3.Distance(start, new Vec3(0.2f, 3f, 3f)) < 1e-4f, start.ToString());
        Assert.True(Vec3.Distance(end, new Vec3(1.8f, 3f, 3f)) < 1e-4f, end.ToString());
    }

    [Fact]
    public void A_negative_or_non_finite_size_is_refused_and_the_old_size_kept()
    {
        using var host = new HeadlessHost();
        ShapeRenderer s = new SceneNode("S").Add<ShapeRenderer>();
        s.Size = new Vec3(1f, 2f, 3f);
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Size = new Vec3(-1f, 1f, 1f));
        Assert.Throws<ArgumentOutOfRangeException>(() => s.Size = new Vec3(float.NaN, 1f, 1f));
        Assert.Equal(new Vec3(1f, 2f, 3f), s.Size);
    }
}
