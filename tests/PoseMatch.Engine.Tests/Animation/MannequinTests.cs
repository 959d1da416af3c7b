/*
 * Checks that the built-in mannequin has the right size, is drawn completely, can be hidden by one
 * switch and survives cloning. The tests build it under a plain node and inspect the rig, the bone
 * nodes and their shape renderers directly, without running a frame. The headless host is created
 * first because it supplies the render registry that the shapes are counted in.
 */
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Animation;

public class MannequinTests
{
    [Theory]
    [InlineData(1.8f)]
    [InlineData(0.9f)]
    public void A_mannequin_stands_on_its_node_with_every_bone_drawn(float height)
    {
        using var host = new HeadlessHost();
        var model = new SceneNode("Model");
        HumanoidRig rig = Mannequin.Build(model, height);

        Assert.True(rig.IsComplete);
        // Starting at the opposite extremes lets the first shape replace both values.
        float lowest = float.MaxValue, highest = float.MinValue;
        for (int i = 0; i < HumanoidSkeleton.BoneCount; i++)
        {
            SceneNode bone = rig.GetBone((HumanoidBone)i);
            // The enum value serves as bone index and its name as node name, so renaming a bone
            // changes the nodes too.
            Assert.Equal(((HumanoidBone)i).ToString(), bone.Name);
            ShapeRenderer shape = Assert.IsType<ShapeRenderer>(bone.Get<ShapeRenderer>());
            Assert.True(shape.IsShown);
            shape.GetWorldSegment(out Vec3 a, out Vec3 b, out float r);
            // A shape is a segment with a radius, so its extent in height goes r beyond the lower
            // and the higher end point.
            lowest = MathF.Min(lowest, MathF.Min(a.Y, b.Y) - r);
            highest = MathF.Max(highest, MathF.Max(a.Y, b.Y) + r);
        }

        // The tolerance grows with the figure: 0.018 at a height of 1.8, 0.009 at 0.9.
        Assert.Equal(0f, lowest, 0.01f * height);
        Assert.Equal(height, highest, 0.02f * height);
        Assert.True(rig.GetBone(HumanoidBone.LeftHand).WorldPosition.X > 0f, "the character's left is its +X");
    }

    [Fact]
    public void Switching_the_model_renderer_off_hides_every_shape()
    {
        using var host = new HeadlessHost();
        var model = new SceneNode("Model");
        Mannequin.Build(model);
        model.Get<ModelRenderer>()!.Enabled = false;

        ShapeRenderer[] shapes = model.FindAllInSubtree<ShapeRenderer>();
        Assert.All(shapes, s => Assert.False(s.IsShown));
        // Hidden shapes stay registered; the switch changes only whether they are shown.
        Assert.Equal(shapes.Length, host.Loop.GetSystem<RenderRegistry>().Shapes.Count);
    }

    [Fact]
    public void A_clone_of_a_mannequin_template_has_its_own_bones_and_model_switch()
    {
        using var host = new HeadlessHost();
        SceneNode template = SceneNode.CreateTemplate("Figure");
        Mannequin.Build(new SceneNode("Model", template), 1.6f, new Rgba(1f, 0f, 0f));

        SceneNode copy = SceneNode.Clone(template, new Vec3(3f, 0f, 0f), Quat.Identity);
        HumanoidRig rig = copy.FindInSubtree<HumanoidRig>()!;
        SceneNode hand = rig.GetBone(HumanoidBone.RightHand);
        // The cloned rig must point to the cloned bones. A reference left on the template would
        // have another root.
        Assert.Same(copy, hand.Root);
        Assert.Equal(1.6f, rig.Height);
        ShapeRenderer shape = hand.Get<ShapeRenderer>()!;
        Assert.Same(copy.FindInSubtree<ModelRenderer>(), shape.Model);
        Assert.Equal(new Rgba(1f, 0f, 0f), shape.Color);
        // The offset of 3 belongs to the copy's root, so the hips keep their local rest position.
        Assert.Equal(rig.RestPosition(HumanoidBone.Hips), rig.GetBone(HumanoidBone.Hips).LocalPosition);
    }
}
