using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Animation;

/// <summary>
/// Builds a well-proportioned humanoid skeleton of a given height under a model node, standing on the
/// node's origin, facing its local +Z, arms hanging at the sides. Every bone carries a
/// <see cref="ShapeRenderer"/> (capsules for limbs and trunk, spheres for head and hands, and two eyes on the
/// face so front and back read at a glance) tied to one
/// <see cref="ModelRenderer"/> on the model node, so the whole figure shows or hides with it. Bones are named
/// after <see cref="HumanoidBone"/> and have identity rest rotations, so clip keys are plain turns from the
/// rest pose. Works on templates as well as live nodes.
/// </summary>
public static class Mannequin
{
    /// <summary>Height of the hips joint above the model node, as a fraction of the mannequin's height.</summary>
    public const float HipsHeightRatio = 0.530f;

    // Joint offsets from the parent joint, in units of the height; the character's left is +X.
    private static readonly (HumanoidBone Bone, HumanoidBone? Parent, Vec3 Offset)[] Joints =
    [
        (HumanoidBone.Hips, null, new Vec3(0f, HipsHeightRatio, 0f)),
        (HumanoidBone.Spine, HumanoidBone.Hips, new Vec3(0f, 0.060f, 0f)),
        (HumanoidBone.Chest, HumanoidBone.Spine, new Vec3(0f, 0.110f, 0f)),
        (HumanoidBone.Neck, HumanoidBone.Chest, new Vec3(0f, 0.130f, 0f)),
        (HumanoidBone.Head, HumanoidBone.Neck, new Vec3(0f, 0.050f, 0f)),
        (HumanoidBone.LeftUpperArm, HumanoidBone.Chest, new Vec3(0.110f, 0.100f, 0f)),
        (HumanoidBone.LeftLowerArm, HumanoidBone.LeftUpperArm, new Vec3(0.012f, -0.165f, 0f)),
        (HumanoidBone.LeftHand, HumanoidBone.LeftLowerArm, new Vec3(0.006f, -0.150f, 0f)),
        (HumanoidBone.RightUpperArm, HumanoidBone.Chest, new Vec3(-0.110f, 0.100f, 0f)),
        (HumanoidBone.RightLowerArm, HumanoidBone.RightUpperArm, new Vec3(-0.012f, -0.165f, 0f)),
        (HumanoidBone.RightHand, HumanoidBone.RightLowerArm, new Vec3(-0.006f, -0.150f, 0f)),
        (HumanoidBone.LeftUpperLeg, HumanoidBone.Hips, new Vec3(0.055f, -0.030f, 0f)),
        (HumanoidBone.LeftLowerLeg, HumanoidBone.LeftUpperLeg, new Vec3(0f, -0.230f, 0f)),
        (HumanoidBone.LeftFoot, HumanoidBone.LeftLowerLeg, new Vec3(0f, -0.225f, 0f)),
        (HumanoidBone.RightUpperLeg, HumanoidBone.Hips, new Vec3(-0.055f, -0.030f, 0f)),
        (HumanoidBone.RightLowerLeg, HumanoidBone.RightUpperLeg, new Vec3(0f, -0.230f, 0f)),
        (HumanoidBone.RightFoot, HumanoidBone.RightLowerLeg, new Vec3(0f, -0.225f, 0f)),
    ];

    /// <summary>The default skin colour of a mannequin.</summary>
    public static readonly Rgba DefaultColor = new(0.93f, 0.80f, 0.62f);

    /// <summary>
    /// Adds the skeleton, its shapes, a <see cref="ModelRenderer"/> and a <see cref="HumanoidRig"/> to
    /// <paramref name="model"/> and returns the rig. <paramref name="height"/> is in world units.
    /// </summary>
    public static HumanoidRig Build(SceneNode model, float height = 1.8f, Rgba? color = null)
    {
        ArgumentNullException.ThrowIfNull(model);
        if (!float.IsFinite(height) || height <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(height), height, "A mannequin's height must be a positive number of world units");
        }

        if (model.Get<HumanoidRig>() != null)
        {
            throw new InvalidOperationException($"'{model.Path}' already has a humanoid rig");
        }

        Rgba skin = color ?? DefaultColor;
        var nodes = new SceneNode[HumanoidSkeleton.BoneCount];
        foreach ((HumanoidBone bone, HumanoidBone? parent, Vec3 offset) in Joints)
        {
            SceneNode p = parent is { } pb ? nodes[(int)pb] : model;
            nodes[(int)bone] = new SceneNode(bone.ToString(), p) { LocalPosition = offset * height };
        }

        ModelRenderer look = model.Add<ModelRenderer>();
        float h = height;
        Limb(nodes, look, skin, h, HumanoidBone.Spine, HumanoidBone.Chest, 0.070f);
        Limb(nodes, look, skin, h, HumanoidBone.Chest, HumanoidBone.Neck, 0.085f);
        Limb(nodes, look, skin, h, HumanoidBone.Neck, HumanoidBone.Head, 0.028f);
        Limb(nodes, look, skin, h, HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, 0.030f);
        Limb(nodes, look, skin, h, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand, 0.025f);
        Limb(nodes, look, skin, h, HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, 0.030f);
        Limb(nodes, look, skin, h, HumanoidBone.RightLowerArm, HumanoidBone.RightHand, 0.025f);
        Limb(nodes, look, skin, h, HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, 0.045f);
        Limb(nodes, look, skin, h, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot, 0.035f);
        Limb(nodes, look, skin, h, HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, 0.045f);
        Limb(nodes, look, skin, h, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot, 0.035f);

        // The pelvis lies across the hip joints.
        Shape(nodes[(int)HumanoidBone.Hips], look, skin, ShapeKind.Capsule, new Vec3(0.15f, 0.23f, 0.15f) * h,
            new Vec3(0f, -0.015f * h, 0f), MathUtil.FromToRotation(Vec3.UnitY, Vec3.UnitX));
        Shape(nodes[(int)HumanoidBone.Head], look, skin, ShapeKind.Sphere, new Vec3(0.13f * h),
            new Vec3(0f, 0.060f * h, 0.005f * h), Quat.Identity);
        // Eyes, so the player can tell the figure's front from its back.
        Rgba eye = new(0.12f, 0.12f, 0.16f);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            Shape(nodes[(int)HumanoidBone.Head], look, eye, ShapeKind.Sphere, new Vec3(0.022f * h),
                new Vec3(side * 0.022f * h, 0.070f * h, 0.062f * h), Quat.Identity);
        }

        foreach (HumanoidBone hand in (ReadOnlySpan<HumanoidBone>)[HumanoidBone.LeftHand, HumanoidBone.RightHand])
        {
            Shape(nodes[(int)hand], look, skin, ShapeKind.Sphere, new Vec3(0.055f * h), new Vec3(0f, -0.035f * h, 0f), Quat.Identity);
        }

        // Feet point forward from the ankle, resting on the ground.
        Vec3 heel = new Vec3(0f, -0.020f, -0.025f) * h, toe = new Vec3(0f, -0.022f, 0.095f) * h;
        foreach (HumanoidBone foot in (ReadOnlySpan<HumanoidBone>)[HumanoidBone.LeftFoot, HumanoidBone.RightFoot])
        {
            Shape(nodes[(int)foot], look, skin, ShapeKind.Capsule, new Vec3(0.046f * h, Vec3.Distance(heel, toe) + (0.046f * h), 0.046f * h),
                (heel + toe) * 0.5f, MathUtil.FromToRotation(Vec3.UnitY, toe - heel));
        }

        HumanoidRig rig = model.Add<HumanoidRig>();
        rig.Height = height;
        for (int i = 0; i < nodes.Length; i++)
        {
            rig.SetBone((HumanoidBone)i, nodes[i]);
        }

        rig.CaptureRestPose();
        return rig;
    }

    // A capsule from a joint to its child joint.
    private static void Limb(SceneNode[] nodes, ModelRenderer look, Rgba skin, float h, HumanoidBone from, HumanoidBone to, float radius)
    {
        Vec3 span = nodes[(int)to].LocalPosition;
        float d = 2f * radius * h;
        Shape(nodes[(int)from], look, skin, ShapeKind.Capsule, new Vec3(d, span.Length() + d, d), span * 0.5f,
            MathUtil.FromToRotation(Vec3.UnitY, span));
    }

    private static void Shape(SceneNode node, ModelRenderer look, Rgba skin, ShapeKind kind, Vec3 size, Vec3 offset, Quat rotation)
    {
        ShapeRenderer s = ShapeRenderer.AddTo(node, kind, size, skin);
        s.Offset = offset;
        s.Rotation = rotation;
        s.Model = look;
    }
}
