using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Animation;

/// <summary>Sets limb goals and bone rotations in the IK pass of the animator on its node.</summary>
internal sealed class IKDriver : Component
{
    public readonly Vec3?[] Goals = new Vec3?[HumanoidSkeleton.LimbCount];
    public readonly float[] Weights = new float[HumanoidSkeleton.LimbCount];
    public readonly Quat?[] Rotations = new Quat?[HumanoidSkeleton.BoneCount];

    /// <summary>Clear everything after one pass, so the next frame sets nothing.</summary>
    public bool Once;

    public int Passes;

    protected internal override void OnIKPass()
    {
        Passes++;
        HumanoidAnimator a = Node.Get<HumanoidAnimator>()!;
        for (int g = 0; g < Goals.Length; g++)
        {
            if (Goals[g] is { } p)
            {
                a.SetGoalPosition((LimbGoal)g, p);
                a.SetGoalWeight((LimbGoal)g, Weights[g]);
            }
        }

        for (int b = 0; b < Rotations.Length; b++)
        {
            if (Rotations[b] is { } q)
            {
                a.SetBoneLocalRotation((HumanoidBone)b, q);
            }
        }

        if (Once)
        {
            Array.Clear(Goals);
            Array.Clear(Rotations);
        }
    }

    public void Reach(LimbGoal goal, Vec3 position, float weight = 1f)
    {
        Goals[(int)goal] = position;
        Weights[(int)goal] = weight;
    }
}

/// <summary>A mannequin with an animator and an IK driver on its model node, under a placed root.</summary>
internal sealed class TestFigure
{
    private TestFigure(SceneNode root, SceneNode model, HumanoidRig rig, HumanoidAnimator animator, IKDriver driver)
    {
        Root = root;
        Model = model;
        Rig = rig;
        Animator = animator;
        Driver = driver;
    }

    public SceneNode Root { get; }

    public SceneNode Model { get; }

    public HumanoidRig Rig { get; }

    public HumanoidAnimator Animator { get; }

    public IKDriver Driver { get; }

    public static TestFigure Create(Vec3 position = default, float yawDegrees = 0f, AnimationController? controller = null)
    {
        var root = new SceneNode("Figure") { LocalPosition = position, LocalRotation = MathUtil.Euler(0f, yawDegrees, 0f) };
        var model = new SceneNode("Model", root);
        HumanoidRig rig;
        using (EngineState.Ambient.Loop!.BuildBatch())
        {
            rig = Mannequin.Build(model);
        }

        HumanoidAnimator animator = model.Add<HumanoidAnimator>();
        animator.Controller = controller;
        IKDriver driver = model.Add<IKDriver>();
        return new TestFigure(root, model, rig, animator, driver);
    }

    public Vec3 At(HumanoidBone bone) => Rig.GetBone(bone).WorldPosition;

    /// <summary>A point given in the figure's own frame (x left, y up, z forward), in world space.</summary>
    public Vec3 Local(Vec3 p) => Root.PointToWorld(p);
}
