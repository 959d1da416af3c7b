using PoseMatch.Content.Characters;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

/// <summary>Drives the framework's frame lists, as the application core does in the game.</summary>
public sealed class PosingAppCore : AppCore;

/// <summary>
/// A portrait screen with a main camera, an overlay canvas with a pip panel, the pose figure and the player
/// built from the shipped templates, after their start-up pass. <see cref="StartPosing"/> does what the
/// level does at game start.
/// </summary>
internal sealed class PosingScene : IDisposable
{
    public const float Frame = 1f / 60f;

    /// <summary>A pose to match: arms out to the sides, legs apart (targets' space, +x the character's right).</summary>
    public static readonly CharacterPose StarPose = CharacterTemplates.RestPose with
    {
        RightHand = new Vec3(0.75f, 1.45f, 0.05f),
        LeftHand = new Vec3(-0.75f, 1.45f, 0.05f),
        RightFoot = new Vec3(0.35f, 0.12f, 0f),
        LeftFoot = new Vec3(-0.35f, 0.12f, 0f),
    };

    private PosingScene(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public Camera Camera { get; private set; } = null!;

    public UIRect Panel { get; private set; } = null!;

    public SceneNode PipTemplate { get; private set; } = null!;

    public PoseToMatchEntity Pose { get; private set; } = null!;

    public PlayerEntity Player { get; private set; } = null!;

    public IKControl PlayerIK => Player.GetIKController();

    public IKControl PoseIK => Pose.GetIKController();

    /// <param name="configurePlayer">Changes the player's settings on its clone, before its start-up pass.</param>
    public static PosingScene Create(CharacterPose? pose = null, Vec3? posePosition = null, Action<PlayerEntity>? configurePlayer = null)
    {
        var scene = new PosingScene(new HeadlessHost(new HeadlessOptions { FrameTime = Frame, ScreenWidth = 540, ScreenHeight = 960 }));
        scene.Host.Scene("Posing", () => scene.Build(pose ?? StarPose, posePosition ?? Vec3.Zero, configurePlayer));
        scene.Host.LoadScene("Posing");
        scene.Host.RunFrames(1);
        return scene;
    }

    /// <summary>The level's game start: player onto the pose's spot, pose copied, splay and pips.</summary>
    public void StartPosing()
    {
        Player.Node.WorldPosition = Pose.Node.WorldPosition;
        Player.CopyPose(Pose);
        Player.SetUpForControl();
        Host.RunFrames(1);
    }

    /// <summary>The five pips, in the order root, left hand, right hand, left foot, right foot.</summary>
    public IKControlPip[] Pips()
    {
        var pips = new List<IKControlPip>();
        Panel.Node.FindAllInSubtree(pips, includeInactive: true);
        return [.. pips];
    }

    public IKControlPip PipOf(SceneNode controlNode) =>
        Array.Find(Pips(), p => p.ControlObject == controlNode && p.IsAlive)
        ?? throw new InvalidOperationException($"No pip controls '{controlNode.Path}'");

    public Vec2 ScreenOf(Vec3 world)
    {
        Vec3 s = Camera.WorldToScreen(world);
        return new Vec2(s.X, s.Y);
    }

    public static Vec2 ScreenOf(IKControlPip pip) => new(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);

    /// <summary>Drags a pip with the pointer, from its centre, so that its control node ends at <paramref name="world"/>.</summary>
    public void DragPipTo(IKControlPip pip, Vec3 world, int steps = 6) =>
        Host.Pointer.Drag(ScreenOf(pip), ScreenOf(world), steps);

    public void Dispose() => Host.Dispose();

    private void Build(CharacterPose pose, Vec3 posePosition, Action<PlayerEntity>? configurePlayer)
    {
        new SceneNode("App").Add<PosingAppCore>();

        var cameraNode = new SceneNode("Camera")
        {
            LocalPosition = new Vec3(0f, 1.2f, 6f),
            LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI),
        };
        Camera = cameraNode.Add<Camera>();
        Camera.IsMain = true;
        Camera.FieldOfView = 40f;

        var canvas = new SceneNode("Canvas");
        canvas.Add<Canvas>();
        var panel = new SceneNode("Pips", canvas);
        Panel = panel.Add<UIRect>();
        Panel.AnchorMin = Vec2.Zero;
        Panel.AnchorMax = Vec2.One;
        Panel.SizeDelta = Vec2.Zero;

        PipTemplate = CharacterTemplates.CreateControlPipTemplate();
        SceneNode poseNode = SceneNode.Clone(CharacterTemplates.CreatePoseFigureTemplate(PipTemplate, pose), posePosition, Quat.Identity);
        Pose = poseNode.Get<PoseToMatchEntity>()!;
        Pose.controlPipsPanel = Panel;

        SceneNode playerNode = SceneNode.Clone(CharacterTemplates.CreatePlayerTemplate(PipTemplate));
        Player = playerNode.Get<PlayerEntity>()!;
        Player.SetPipsPanel(Panel);
        configurePlayer?.Invoke(Player);
    }
}
