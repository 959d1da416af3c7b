using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Animation;

/// <summary>
/// The bone hierarchy of a humanoid under a model node: which node is which bone, and the rest pose the
/// animator falls back to for bones a clip does not key. The model node (the one carrying this component)
/// faces its local +Z with +Y up; the character's left is its local +X.
/// Build one with <see cref="Mannequin.Build"/> or assign bones with <see cref="SetBone"/> and
/// <see cref="CaptureRestPose"/>.
/// </summary>
[OnePerNode]
public sealed class HumanoidRig : Component
{
    [Setting]
    private SceneNode?[] bones = new SceneNode?[HumanoidSkeleton.BoneCount];

    [Setting]
    private Vec3[] restPositions = new Vec3[HumanoidSkeleton.BoneCount];

    [Setting]
    private Quat[] restRotations = CreateIdentities();

    // Each bone's rest rotation relative to the model node: lets the solver find the character's own
    // forward as carried by a bone, whatever the bone's rest orientation.
    [Setting]
    private Quat[] restModelRotations = CreateIdentities();

    /// <summary>Height of the character standing in its rest pose, in world units (before scale).</summary>
    [Setting]
    public float Height { get; set; }

    /// <summary>The node of a bone; a clear error if the rig has none.</summary>
    public SceneNode GetBone(HumanoidBone bone) =>
        FindBone(bone) ?? throw new InvalidOperationException($"The humanoid rig on '{Node.Path}' has no {bone} bone");

    /// <summary>The node of a bone, or null if the rig has none (or it was destroyed).</summary>
    public SceneNode? FindBone(HumanoidBone bone)
    {
        SceneNode? n = bones[HumanoidSkeleton.CheckBone(bone)];
        return n is { IsAlive: true } ? n : null;
    }

    /// <summary>True when every bone of the skeleton is assigned.</summary>
    public bool IsComplete
    {
        get
        {
            for (int i = 0; i < bones.Length; i++)
            {
                if (bones[i] is not { IsAlive: true })
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>Assigns a node (this node's descendant) to a bone.</summary>
    public void SetBone(HumanoidBone bone, SceneNode node)
    {
        int i = HumanoidSkeleton.CheckBone(bone);
        ArgumentNullException.ThrowIfNull(node);
        SceneNode? p = node.Parent;
        while (p != null && p != Node)
        {
            p = p.Parent;
        }

        if (p == null)
        {
            throw new ArgumentException($"'{node.Path}' is not below the rig's node '{Node.Path}'", nameof(node));
        }

        bones[i] = node;
    }

    /// <summary>Takes the bones' current local placements as the rest pose.</summary>
    public void CaptureRestPose()
    {
        Quat modelInverse = Quat.Inverse(Node.WorldRotation);
        for (int i = 0; i < bones.Length; i++)
        {
            SceneNode? b = bones[i];
            if (b == null)
            {
                continue;
            }

            restPositions[i] = b.LocalPosition;
            restRotations[i] = b.LocalRotation;
            restModelRotations[i] = Quat.Normalize(modelInverse * b.WorldRotation);
        }
    }

    public Vec3 RestPosition(HumanoidBone bone) => restPositions[HumanoidSkeleton.CheckBone(bone)];

    public Quat RestRotation(HumanoidBone bone) => restRotations[HumanoidSkeleton.CheckBone(bone)];

    /// <summary>Puts every bone back in its rest pose.</summary>
    public void ResetToRestPose()
    {
        for (int i = 0; i < bones.Length; i++)
        {
            SceneNode? b = bones[i];
            if (b is { IsAlive: true })
            {
                b.LocalPosition = restPositions[i];
                b.LocalRotation = restRotations[i];
            }
        }
    }

    internal SceneNode? BoneAt(int i)
    {
        SceneNode? n = bones[i];
        return n is { IsAlive: true } ? n : null;
    }

    internal Vec3 RestPositionAt(int i) => restPositions[i];

    internal Quat RestRotationAt(int i) => restRotations[i];

    internal Quat RestModelRotationAt(int i) => restModelRotations[i];

    private static Quat[] CreateIdentities()
    {
        var a = new Quat[HumanoidSkeleton.BoneCount];
        Array.Fill(a, Quat.Identity);
        return a;
    }
}
