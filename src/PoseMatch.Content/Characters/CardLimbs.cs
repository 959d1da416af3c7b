using PoseMatch.Content.Levels;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Content.Characters;

/// <summary>
/// On the card's copy of a pose figure (a figure whose parent carries a <see cref="PreviewMount"/>), the arms
/// and legs are drawn over the body, each with a dark outline, so a hand behind the head or an arm across the
/// chest still reads. Each limb shape is moved toward the eye along its own line of sight: on screen it stays
/// exactly where it was, only the depth changes. A figure anywhere else is left as it is.
/// </summary>
public sealed class CardLimbs : Component
{
    private static readonly HumanoidBone[] LimbBones =
    [
        HumanoidBone.LeftUpperArm, HumanoidBone.LeftLowerArm, HumanoidBone.LeftHand,
        HumanoidBone.RightUpperArm, HumanoidBone.RightLowerArm, HumanoidBone.RightHand,
        HumanoidBone.LeftUpperLeg, HumanoidBone.LeftLowerLeg, HumanoidBone.LeftFoot,
        HumanoidBone.RightUpperLeg, HumanoidBone.RightLowerLeg, HumanoidBone.RightFoot,
    ];

    /// <summary>How far toward the eye the limbs come, in the figure's own units (its height is 1.8).</summary>
    [Setting]
    public float Lift { get; set; } = 0.6f;

    /// <summary>Width of the outline around each limb, in the figure's units; 0 for none.</summary>
    [Setting]
    public float Outline { get; set; } = 0.035f;

    [Setting]
    public Rgba OutlineColor { get; set; } = Rgba.FromBytes(46, 56, 104);

    private readonly List<(ShapeRenderer Shape, Vec3 Offset, float Lift)> lifted = [];
    private bool onCard;

    /// <summary>Whether this figure is on a card and its limbs are drawn over its body.</summary>
    public bool OnCard => onCard;

    protected override void OnFirstFrame()
    {
        onCard = Node.Parent?.Get<PreviewMount>() != null;
        if (!onCard || Node.FindAllInSubtree<HumanoidRig>() is not [HumanoidRig rig, ..])
        {
            onCard = false;
            return;
        }

        foreach (HumanoidBone bone in LimbBones)
        {
            SceneNode node = rig.GetBone(bone);
            ShapeRenderer[] shapes = node.GetAll<ShapeRenderer>();
            foreach (ShapeRenderer shape in shapes)
            {
                if (Outline > 0f)
                {
                    // Behind its limb, in front of the body: a rim wherever the limb crosses the body or another limb.
                    ShapeRenderer rim = ShapeRenderer.AddTo(node, shape.Kind, shape.Size + new Vec3(2f * Outline), OutlineColor);
                    rim.Rotation = shape.Rotation;
                    rim.Offset = shape.Offset;
                    rim.Model = shape.Model;
                    lifted.Add((rim, shape.Offset, Lift * 0.85f));
                }

                lifted.Add((shape, shape.Offset, Lift));
            }
        }

        Place();
    }

    protected override void OnAfterAnimation() => Place();

    private void Place()
    {
        if (!onCard || Camera.Main is not Camera camera)
        {
            return;
        }

        Vec3 eye = camera.Eye;
        float scale = Node.LossyScale.X;
        for (int i = 0; i < lifted.Count; i++)
        {
            (ShapeRenderer shape, Vec3 offset, float lift) = lifted[i];
            SceneNode bone = shape.Node;
            Vec3 centre = bone.PointToWorld(offset);
            Vec3 toEye = eye - centre;
            float distance = toEye.Length();
            if (distance <= 1e-5f)
            {
                continue;
            }

            shape.Offset = bone.PointToLocal(centre + (toEye * (MathF.Min(lift * scale, distance * 0.5f) / distance)));
        }
    }
}
