using PoseMatch.Content.Audio;
using PoseMatch.Content.Characters;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Runner;

namespace PoseMatch.Content.Runner;

/// <summary>
/// The lane runner's templates. The two obstacles differ in shape as well as colour, so a player who cannot
/// tell red from green still reads them at a glance: the deadly one is a square barrier marked with a big X,
/// the harmless one a round orb in a ring.
/// </summary>
public static class RunnerTemplates
{
    /// <summary>The tag that makes an obstacle end the run, count as passed and go at game over.</summary>
    public const string EnemyTag = "Enemy";

    /// <summary>The tag of the orbs, which score when the runner touches them.</summary>
    public const string OrbTag = "Orb";

    /// <summary>World units an obstacle travels per second.</summary>
    public const float ObstacleSpeed = 5f;

    /// <summary>Seconds an obstacle lives: long enough to pass the camera, so a long run does not pile them up.</summary>
    public const float ObstacleLifetime = 9f;

    public static readonly Rgba BarrierColor = new(0.88f, 0.2f, 0.2f);
    public static readonly Rgba BarrierMarkColor = new(1f, 0.95f, 0.88f);
    public static readonly Rgba OrbColor = new(0.24f, 0.78f, 0.4f);
    public static readonly Rgba OrbRingColor = new(0.75f, 1f, 0.8f);

    /// <summary>The barrier: tagged "Enemy", a red slab with a light X on both faces and a row of studs on top.</summary>
    public static SceneNode CreateBarrierTemplate()
    {
        SceneNode root = SceneNode.CreateTemplate("Barrier");
        root.Tag = EnemyTag;
        AddMotion(root);
        BoxCollider box = root.Add<BoxCollider>();

        // A little smaller than what is drawn: a graze that looks like a miss is a miss.
        box.Size = new Vec3(0.62f, 0.8f, 0.24f);
        box.Center = new Vec3(0f, 0.45f, 0f);
        AddBarrierLook(root);
        return root;
    }

    /// <summary>The barrier's shapes under <paramref name="root"/>, standing on its origin.</summary>
    public static void AddBarrierLook(SceneNode root)
    {
        ShapeRenderer.AddTo(new SceneNode("Slab", root) { LocalPosition = new Vec3(0f, 0.45f, 0f) }, ShapeKind.Box, new Vec3(0.8f, 0.9f, 0.3f), BarrierColor);
        foreach (float side in (ReadOnlySpan<float>)[-1f, 1f])
        {
            foreach (float turn in (ReadOnlySpan<float>)[-1f, 1f])
            {
                var bar = new SceneNode("Mark", root)
                {
                    LocalPosition = new Vec3(0f, 0.45f, side * 0.16f),
                    LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, turn * MathF.PI / 4f),
                };
                ShapeRenderer.AddTo(bar, ShapeKind.Box, new Vec3(0.95f, 0.11f, 0.03f), BarrierMarkColor);
            }
        }

        for (int i = -1; i <= 1; i++)
        {
            var stud = new SceneNode("Stud", root)
            {
                LocalPosition = new Vec3(i * 0.26f, 0.95f, 0f),
                LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI / 4f),
            };
            ShapeRenderer.AddTo(stud, ShapeKind.Box, new Vec3(0.14f, 0.14f, 0.14f), BarrierColor);
        }
    }

    /// <summary>The orb: harmless (not an "Enemy"), a green ball standing in a light ring; touching it scores.</summary>
    public static SceneNode CreateOrbTemplate()
    {
        SceneNode root = SceneNode.CreateTemplate("Orb");
        root.Tag = OrbTag;
        AddMotion(root);
        SphereCollider sphere = root.Add<SphereCollider>();
        sphere.Radius = 0.28f;
        sphere.Center = new Vec3(0f, 0.5f, 0f);
        AddOrbLook(root);
        return root;
    }

    /// <summary>The orb's shapes under <paramref name="root"/>, standing on its origin.</summary>
    public static void AddOrbLook(SceneNode root)
    {
        ShapeRenderer.AddTo(new SceneNode("Ball", root) { LocalPosition = new Vec3(0f, 0.5f, 0f) }, ShapeKind.Sphere, new Vec3(0.56f), OrbColor);
        var ring = new SceneNode("Ring", root)
        {
            LocalPosition = new Vec3(0f, 0.5f, 0f),
            LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, MathF.PI / 2f),
        };
        ShapeRenderer.AddTo(ring, ShapeKind.Cylinder, new Vec3(0.82f, 0.05f, 0.82f), OrbRingColor);
    }

    /// <summary>
    /// The runner: the posing player's character with a trigger of its own (an "Enemy" that touches it ends
    /// the run), a wide score trigger behind it across every lane, its lane wiring, and a running clip. A step
    /// pressed during the cool-down is kept for its end, the drawn figure slides between lanes and turns
    /// see-through while a barrier comes close in its lane, and the run is scored.
    /// </summary>
    public static SceneNode CreateRunnerTemplate()
    {
        SceneNode root = CharacterTemplates.CreatePlayerTemplate(CharacterTemplates.CreateControlPipTemplate());
        root.Add<PlayerNexus>();
        BoxCollider body = root.Add<BoxCollider>();
        body.IsTrigger = true;
        // A little narrower and shorter than the drawn figure (arms out to about 0.55): a brush is not a hit.
        body.Size = new Vec3(0.4f, 1.5f, 0.3f);
        body.Center = new Vec3(0f, 0.75f, 0f);

        // The runner faces down the track (its own +z), so "behind" is its -z. The trigger is wide enough to
        // reach every lane from the outermost one.
        var score = new SceneNode("ScoreTrigger", root) { LocalPosition = new Vec3(0f, 0.5f, -1.4f) };
        score.Add<PlayerAddScore>();
        BoxCollider scoreBox = score.Add<BoxCollider>();
        scoreBox.IsTrigger = true;
        scoreBox.Size = new Vec3(6f, 1f, 0.3f);

        PlayerEntity player = root.Get<PlayerEntity>()!;
        player.iKController.IKAmount = 0f;
        player.playerAnimator.Controller = RunnerAnimations.Controller;
        player.laneStepSound = GameSounds.LaneStep;
        player.hitSound = GameSounds.RunnerHit;
        player.bufferStepDuringCooldown = true;

        SceneNode figure = player.playerAnimator.Node;
        root.Add<LaneSlide>().figure = figure;
        root.Add<LaneSightFade>().figure = figure;
        root.Add<RunScore>().orbTag = OrbTag;
        return root;
    }

    private static void AddMotion(SceneNode root)
    {
        root.Add<ObstacleItem>().speed = ObstacleSpeed;
        RigidBody body = root.Add<RigidBody>();
        body.IsKinematic = true;
        body.UseGravity = false;
        root.Add<RemoveAfter>().seconds = ObstacleLifetime;
    }
}

/// <summary>Destroys its node a number of seconds after it is made.</summary>
public sealed class RemoveAfter : Component
{
    [Setting]
    public float seconds = 10f;

    protected override void OnCreated() => Node.Destroy(seconds);
}

/// <summary>The runner's animations: the idle loop before and after a run, a running loop during it.</summary>
public static class RunnerAnimations
{
    public const string IdleState = "Idle";
    public const string RunState = "Run";

    // Built once per loop: a controller is frozen by its first use there, and never shared with another loop's.
    private static readonly LoopLocal<AnimationController> controller = new(CreateController);

    public static AnimationController Controller => controller.Value;

    private static AnimationController CreateController() => new AnimationController("Runner")
        .AddParameter(RunnerScreen.RunningParameter, 0f)
        .AddState(IdleState, CharacterAnimations.CreateIdleClip())
        .AddState(RunState, CreateRunClip())
        .AddTransition(IdleState, RunState, TransitionTrigger.ParameterAbove, RunnerScreen.RunningParameter, 0.5f, 0.15f)
        .AddTransition(RunState, IdleState, TransitionTrigger.ParameterBelow, RunnerScreen.RunningParameter, 0.5f, 0.3f);

    /// <summary>A jog on the spot: legs and arms swing in opposition, knees and elbows bent, a slight lean.</summary>
    public static AnimationClip CreateRunClip()
    {
        const float length = 0.6f;
        var clip = new AnimationClip("Run", length, loop: true);
        for (int k = 0; k <= 4; k++)
        {
            float t = length * k / 4f;
            float s = MathF.Sin(k * MathF.PI / 2f);
            float lift = MathF.Max(0f, MathF.Cos(k * MathF.PI / 2f));
            float drop = MathF.Max(0f, -MathF.Cos(k * MathF.PI / 2f));
            clip.AddRotationKey(HumanoidBone.Spine, t, 8f, 0f, 0f);
            clip.AddRotationKey(HumanoidBone.LeftUpperLeg, t, -35f * s, 0f, 0f);
            clip.AddRotationKey(HumanoidBone.RightUpperLeg, t, 35f * s, 0f, 0f);
            clip.AddRotationKey(HumanoidBone.LeftLowerLeg, t, 20f + (50f * lift), 0f, 0f);
            clip.AddRotationKey(HumanoidBone.RightLowerLeg, t, 20f + (50f * drop), 0f, 0f);
            clip.AddRotationKey(HumanoidBone.LeftUpperArm, t, 40f * s, 0f, 8f);
            clip.AddRotationKey(HumanoidBone.RightUpperArm, t, -40f * s, 0f, -8f);
            clip.AddRotationKey(HumanoidBone.LeftLowerArm, t, -75f, 0f, 0f);
            clip.AddRotationKey(HumanoidBone.RightLowerArm, t, -75f, 0f, 0f);
            clip.AddHipsPositionKey(t, new Vec3(0f, (Mannequin.HipsHeightRatio * CharacterTemplates.Height) - 0.04f + (0.04f * MathF.Abs(s)), 0f));
        }

        return clip;
    }
}
