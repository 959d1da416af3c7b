using PoseMatch.Content.Audio;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Content.Characters;

/// <summary>
/// The posable characters and the control pip, built as templates.
/// <para>
/// Every character has the same hierarchy, which the posing code relies on:
/// <code>
/// Player | PoseToMatch | Enemy           the character's node (PlayerEntity, PoseToMatchEntity, ...)
///   Model                                model container: mannequin rig, HumanoidAnimator, IKControl
///     Hips ... RightHand/CatchingHand    bones (the player's catching hand hangs below its right hand)
///   Targets                              the seven IK targets, turned half a circle about y
///     HipsTarget BodyTarget HeadTarget RightHandTarget LeftHandTarget RightFootTarget LeftFootTarget
///   RootController                       player only: the node the root pip drags
/// </code>
/// The mannequin faces +Z with its right side at −X. The targets' parent is turned 180° about y so that, in
/// the targets' local space, +X is the character's right: pose data, the splay of the player's hands and
/// feet and the stored pose record all speak of the right hand at +x. The character's node itself stays
/// unturned, since aiming the hips and neck (setting a bone's up direction) keeps no twist about world up.
/// </para>
/// </summary>
public static class CharacterTemplates
{
    /// <summary>Mannequin height in world units.</summary>
    public const float Height = 1.8f;

    /// <summary>Height of the hips joint above the character's node, for the mannequin of <see cref="Height"/>.</summary>
    public const float HipsHeight = 0.53f * Height;

    /// <summary>Hips target above the model container: the hips joint, so a standing pose leaves the container at rest.</summary>
    public const float HipsTargetOffset = HipsHeight;

    /// <summary>Body target above the hips bone: about the chest, the point the hips' up axis aims at.</summary>
    public const float BodyTargetOffset = 0.5f;

    /// <summary>Head target above the neck bone.</summary>
    public const float HeadTargetOffset = 0.3f;

    /// <summary>The root controller's rest height above the player's node: the centre of the splay, near the waist.</summary>
    public const float RootControllerOffset = 1.0f;

    /// <summary>Width and height of the splay rectangle: hands up and out, feet wide, all within reach.</summary>
    public static readonly Vec2 SplaySize = new(1.2f, 1.4f);

    /// <summary>
    /// Where posing starts (world x, y): half a unit above the pose figure's spot, so the player has to drag
    /// the root down onto it.
    /// </summary>
    public static readonly Vec2 InitialPlayerPosition = new(0f, 0.5f);

    public static readonly Rgba PlayerColor = new(0.98f, 0.78f, 0.55f);
    public static readonly Rgba PoseFigureColor = new(0.55f, 0.78f, 0.98f);

    /// <summary>
    /// The target figure's trunk and head: a dark slate that every handle colour stands out against, and that
    /// stands out itself against the light preview card. Half see-through, so a hand behind the back still
    /// shows through the body.
    /// </summary>
    public static readonly Rgba PoseBodyColor = Rgba.FromBytes(62, 72, 104).WithAlpha(0.6f);
    public static readonly Rgba EnemyColor = new(0.86f, 0.32f, 0.30f);

    /// <summary>Pip colours, one per part, so each handle reads at a glance (the five posed parts' come from <see cref="PartMarks"/>).</summary>
    public static readonly Rgba RootPipColor = PartMarks.ColorOf(PosedPart.Hips, friendly: false).WithAlpha(PartMarks.DotAlpha);
    public static readonly Rgba LeftHandPipColor = PartMarks.ColorOf(PosedPart.LeftHand, friendly: false).WithAlpha(PartMarks.DotAlpha);
    public static readonly Rgba RightHandPipColor = PartMarks.ColorOf(PosedPart.RightHand, friendly: false).WithAlpha(PartMarks.DotAlpha);
    public static readonly Rgba LeftFootPipColor = PartMarks.ColorOf(PosedPart.LeftFoot, friendly: false).WithAlpha(PartMarks.DotAlpha);
    public static readonly Rgba RightFootPipColor = PartMarks.ColorOf(PosedPart.RightFoot, friendly: false).WithAlpha(PartMarks.DotAlpha);
    public static readonly Rgba HeadPipColor = new(0.95f, 0.95f, 0.95f, 0.9f);
    public static readonly Rgba HipsPipColor = new(0.6f, 0.6f, 0.62f, 0.9f);
    public static readonly Rgba BodyPipColor = new(1f, 0.6f, 0.2f, 0.9f);

    /// <summary>The bright colour a matched pip flashes to before it fades out.</summary>
    public static readonly Rgba PipGlowColor = new(1f, 1f, 0.75f, 1f);

    /// <summary>Pip diameter in pixels: a comfortable finger or mouse target.</summary>
    public const float PipSize = 64f;

    /// <summary>Glow phases per second: flash in 0.5 s, fade out in 0.5 s.</summary>
    public const float PipGlowSpeed = 2f;

    /// <summary>The standing pose the targets rest at, in the targets' local space (+x the character's right).</summary>
    public static CharacterPose RestPose { get; } = new(
        Hips: new Vec3(0f, HipsHeight, 0f),
        Body: new Vec3(0f, HipsHeight + BodyTargetOffset, 0f),
        Head: new Vec3(0f, (0.83f * Height) + HeadTargetOffset, 0f),
        RightHand: new Vec3(0.128f * Height, 0.485f * Height, 0f),
        LeftHand: new Vec3(-0.128f * Height, 0.485f * Height, 0f),
        RightFoot: new Vec3(0.055f * Height, 0.045f * Height, 0f),
        LeftFoot: new Vec3(-0.055f * Height, 0.045f * Height, 0f));

    /// <summary>A round handle on an overlay canvas that drags one control node.</summary>
    public static SceneNode CreateControlPipTemplate()
    {
        SceneNode pip = SceneNode.CreateTemplate("ControlPip");
        UIRect rect = pip.Add<UIRect>();
        rect.SizeDelta = new Vec2(PipSize, PipSize);
        UIImage image = pip.Add<UIImage>();
        image.Shape = UIShape.Circle;
        image.Color = new Rgba(1f, 1f, 1f, 0.9f);
        IKControlPip control = pip.Add<IKControlPip>();
        control.pipGlowColor = PipGlowColor;
        control.glowSpeed = PipGlowSpeed;
        control.grabSound = GameSounds.PipGrab;
        control.releaseSound = GameSounds.PipRelease;

        // The part's shape on the dot, so it reads without its colour.
        pip.Add<PartMark>();
        return pip;
    }

    /// <summary>The player character: posed through five pips created from <paramref name="controlPipTemplate"/>.</summary>
    public static SceneNode CreatePlayerTemplate(SceneNode controlPipTemplate)
    {
        SceneNode root = SceneNode.CreateTemplate("Player");
        root.Tag = "Player";
        PlayerEntity player = root.Add<PlayerEntity>();
        IKControl ik = BuildCharacter(root, PlayerColor, RestPose, out HumanoidAnimator animator);

        SceneNode hand = animator.GetBone(HumanoidBone.RightHand);
        var catchingHand = new SceneNode("CatchingHand", hand) { LocalPosition = new Vec3(0f, -0.06f * Height, 0.03f) };

        var rootController = new SceneNode("RootController", root) { LocalPosition = new Vec3(0f, RootControllerOffset, 0f) };
        Tint(rootController, RootPipColor, PosedPart.Hips);

        player.playerAnimator = animator;
        player.rootController = rootController;
        player.rootControllerOffset = RootControllerOffset;
        player.initialPlayerPos = InitialPlayerPosition;
        player.initialControllerOffsets = SplaySize;
        player.catchingHand = catchingHand;
        player.snapSound = GameSounds.PartSnap;
        player.snapRiseSemitones = GameSounds.SnapRiseSemitones;
        player.iKController = ik;
        player.controlPipTemplate = controlPipTemplate;
        return root;
    }

    /// <summary>
    /// The figure that carries a level's target pose, standing in <paramref name="pose"/> (rest pose if
    /// none). Its pip panel is set by the scene that uses it in authoring.
    /// </summary>
    public static SceneNode CreatePoseFigureTemplate(SceneNode controlPipTemplate, CharacterPose? pose = null)
    {
        SceneNode root = SceneNode.CreateTemplate("PoseToMatch");
        PoseToMatchEntity figure = root.Add<PoseToMatchEntity>();

        // Authoring aid: a designer placing the figure turns it to face the camera in one press.
        root.Add<SetForwardToCamera>();
        IKControl ik = BuildCharacter(root, PoseBodyColor, pose ?? RestPose, out HumanoidAnimator animator);
        PaintLimbsByHandle(ik.Node.Get<HumanoidRig>()!);
        figure.playerAnimator = animator;
        figure.iKController = ik;
        figure.modelContainer = ik.Node;
        figure.modelRenderer = ik.Node.Get<ModelRenderer>()!;
        figure.controlPipTemplate = controlPipTemplate;
        return root;
    }

    /// <summary>
    /// The enemy figure without its game component: rig, animator, IK controller and targets, standing in
    /// <paramref name="pose"/>. The level adds its entity, ragdoll bodies and joints to the returned template:
    /// "Model" holds the animator and is where the ragdoll's bodies belong (on the bone nodes), and the direct
    /// children of "Targets" are the seven IK targets, ready for a body and a collider each.
    /// </summary>
    public static SceneNode CreateEnemyTemplate(CharacterPose? pose = null)
    {
        SceneNode root = SceneNode.CreateTemplate("Enemy");
        BuildCharacter(root, EnemyColor, pose ?? RestPose, out _);
        return root;
    }

    private static IKControl BuildCharacter(SceneNode root, Rgba color, CharacterPose pose, out HumanoidAnimator animator)
    {
        var model = new SceneNode("Model", root);
        Mannequin.Build(model, Height, color);
        animator = model.Add<HumanoidAnimator>();
        animator.Controller = CharacterAnimations.Controller;
        IKControl ik = model.Add<IKControl>();
        ik.IKAmount = 1f;
        ik.modelContainer = model;
        ik.hipsTargetOffset = HipsTargetOffset;
        ik.bodyTargetOffset = BodyTargetOffset;
        ik.headTargetOffset = HeadTargetOffset;

        var targets = new SceneNode("Targets", root) { LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI) };
        ik.HipsTarget = Target(targets, "HipsTarget", HipsPipColor, PosedPart.None);
        ik.BodyTarget = Target(targets, "BodyTarget", BodyPipColor, PosedPart.None);
        ik.HeadTarget = Target(targets, "HeadTarget", HeadPipColor, PosedPart.None);
        ik.RightHandTarget = Target(targets, "RightHandTarget", RightHandPipColor, PosedPart.RightHand);
        ik.LeftHandTarget = Target(targets, "LeftHandTarget", LeftHandPipColor, PosedPart.LeftHand);
        ik.RightFootTarget = Target(targets, "RightFootTarget", RightFootPipColor, PosedPart.RightFoot);
        ik.LeftFootTarget = Target(targets, "LeftFootTarget", LeftFootPipColor, PosedPart.LeftFoot);
        pose.ApplyTo(ik);
        return ik;
    }

    /// <summary>
    /// Each limb of the target figure in the colour of the handle that moves it, and the pelvis in the hips
    /// handle's: the picture says which dot goes where, and an arm in front of the body never melts into it.
    /// </summary>
    /// <remarks>The template is painted in the default palette; the level's card marks repaint the copy the card shows.</remarks>
    public static void PaintLimbsByHandle(HumanoidRig rig) => PartMarks.PaintLimbs(rig, friendly: false);

    private static SceneNode Target(SceneNode parent, string name, Rgba pipColor, PosedPart part)
    {
        var node = new SceneNode(name, parent);
        Tint(node, pipColor, part);
        return node;
    }

    private static void Tint(SceneNode node, Rgba color, PosedPart part)
    {
        ControlPipTint tint = node.Add<ControlPipTint>();
        tint.color = color;
        tint.part = part;
    }
}
