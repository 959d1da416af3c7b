using PoseMatch.Content.Menu;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Content.Demo;

/// <summary>
/// A small scene that exercises the whole path from scene to window: a camera, a mannequin whose right hand
/// reaches for a ball, a few lit shapes, a caption panel and a handle that drags the ball.
/// </summary>
public static class DemoScene
{
    public const string Name = "demo";

    /// <summary>The caption panel's fill; window tests look for it at <see cref="PanelProbe"/>.</summary>
    public static readonly Rgba PanelColor = Rgba.FromBytes(46, 56, 104);

    /// <summary>The handle's fill.</summary>
    public static readonly Rgba HandleColor = Rgba.FromBytes(255, 196, 61);

    /// <summary>The caption panel: anchored to the top of the screen, inset from the sides and the top.</summary>
    public const float PanelInset = 24f;

    public const float PanelHeight = 84f;

    /// <summary>Where the ball hangs when the scene starts.</summary>
    public static readonly Vec3 BallStart = new(-0.55f, 1.5f, 0.3f);

    public const string CaptionText = "Drag the ball!";

    /// <summary>A pixel inside the caption panel clear of its text, from the window's top-left, for a 540x960 window.</summary>
    public static (int X, int Y) PanelProbe => ((int)PanelInset + 14, (int)(PanelInset + (PanelHeight * 0.5f)));

    public static void Build()
    {
        var cameraNode = new SceneNode("Main Camera") { Tag = Camera.MainTag, LocalPosition = new Vec3(0f, 1.7f, 6.6f) };
        cameraNode.WorldRotation = MathUtil.LookRotation(new Vec3(0f, 0.95f, 0f) - cameraNode.WorldPosition, Vec3.UnitY);
        Camera camera = cameraNode.Add<Camera>();
        camera.FieldOfView = 40f;
        camera.IsMain = true;
        camera.Background = new Rgba(0.52f, 0.72f, 0.93f);

        var figure = new SceneNode("Figure") { LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, -0.25f) };
        Mannequin.Build(figure, 1.8f);
        figure.Add<HumanoidAnimator>();

        var ball = new SceneNode("Ball") { LocalPosition = BallStart };
        ShapeRenderer.AddTo(ball, ShapeKind.Sphere, new Vec3(0.22f), Rgba.FromBytes(239, 96, 80));
        figure.Add<DemoReach>().Target = ball;

        var plinth = new SceneNode("Plinth") { LocalPosition = new Vec3(0.95f, 0.25f, -0.9f) };
        ShapeRenderer.AddTo(plinth, ShapeKind.Box, new Vec3(0.5f, 0.5f, 0.5f), Rgba.FromBytes(94, 186, 170));
        var spinner = new SceneNode("Spinner") { LocalPosition = new Vec3(0.95f, 0.78f, -0.9f), LocalRotation = Quat.CreateFromYawPitchRoll(0.5f, 0.6f, 0.3f) };
        ShapeRenderer.AddTo(spinner, ShapeKind.Box, new Vec3(0.3f, 0.3f, 0.3f), Rgba.FromBytes(255, 196, 61));
        spinner.Add<DemoSpin>();
        var column = new SceneNode("Column") { LocalPosition = new Vec3(-1.15f, 0.55f, -1.8f) };
        ShapeRenderer.AddTo(column, ShapeKind.Cylinder, new Vec3(0.36f, 1.1f, 0.36f), Rgba.FromBytes(160, 142, 220));
        var pill = new SceneNode("Pill") { LocalPosition = new Vec3(-1.15f, 1.27f, -1.8f), LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 1.5707964f) };
        ShapeRenderer.AddTo(pill, ShapeKind.Capsule, new Vec3(0.28f, 0.7f, 0.28f), Rgba.FromBytes(239, 96, 80));

        BuildUI(ball);
    }

    private static void BuildUI(SceneNode ball)
    {
        var ui = new SceneNode("UI");
        ui.Add<Canvas>();

        UiBuild.CaptionPanel(ui, PanelInset, PanelHeight, PanelColor, 22f, CaptionText, 40f);

        var handle = new SceneNode("Ball Handle", ui);
        UIRect handleRect = handle.Add<UIRect>();
        handleRect.AnchorMin = Vec2.Zero;
        handleRect.AnchorMax = Vec2.Zero;
        handleRect.SizeDelta = new Vec2(64f, 64f);
        UIImage ring = handle.Add<UIImage>();
        ring.Shape = UIShape.Circle;
        ring.Color = HandleColor.WithAlpha(0.45f);
        var dot = new SceneNode("Dot", handle);
        UIRect dotRect = dot.Add<UIRect>();
        dotRect.SizeDelta = new Vec2(26f, 26f);
        UIImage dotImage = dot.Add<UIImage>();
        dotImage.Shape = UIShape.Circle;
        dotImage.Color = HandleColor;
        dotImage.RaycastTarget = false;
        handle.Add<DemoHandle>().Target = ball;
    }
}

/// <summary>Holds the figure's right hand on a target node during the IK pass.</summary>
public sealed class DemoReach : Component
{
    private HumanoidAnimator? animator;

    [Setting]
    public SceneNode? Target { get; set; }

    protected override void OnCreated() => animator = Node.Get<HumanoidAnimator>();

    protected override void OnIKPass()
    {
        if (animator != null && Target is { IsAlive: true } target)
        {
            animator.SetGoalPosition(LimbGoal.RightHand, target.WorldPosition);
            animator.SetGoalWeight(LimbGoal.RightHand, 1f);
        }
    }
}

/// <summary>Turns its node slowly, so a still frame shows the loop is running.</summary>
public sealed class DemoSpin : Component
{
    [Setting]
    public float DegreesPerSecond { get; set; } = 40f;

    protected override void OnFrame() =>
        Node.LocalRotation = Quat.CreateFromYawPitchRoll(DegreesPerSecond * MathUtil.Deg2Rad * Engine.Runtime.Time.DeltaTime, 0f, 0f) * Node.LocalRotation;
}

/// <summary>
/// A screen handle over a scene node: it sits where the node appears, and dragging it moves the node in the
/// plane facing the camera at the node's depth.
/// </summary>
public sealed class DemoHandle : Component, IDragReceiver
{
    [Setting]
    public SceneNode? Target { get; set; }

    public void DragBegan(DragEvent e)
    {
    }

    public void DragMoved(DragEvent e)
    {
        if (Camera.Main is not Camera camera || Target is not { IsAlive: true } target)
        {
            return;
        }

        Vec3 screen = camera.WorldToScreen(target.WorldPosition);
        target.WorldPosition = camera.ScreenToWorld(new Vec3(new Vec2(screen.X, screen.Y) + e.Delta, screen.Z));
        Follow();
    }

    public void DragEnded(DragEvent e)
    {
    }

    protected override void OnAfterAnimation() => Follow();

    private void Follow()
    {
        if (Camera.Main is Camera camera && Target is { IsAlive: true } target)
        {
            Vec3 screen = camera.WorldToScreen(target.WorldPosition);
            Node.WorldPosition = new Vec3(screen.X, screen.Y, 0f);
        }
    }
}
