using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Content.Levels;

/// <summary>
/// Keeps its node a small distance in front of the main camera at a fixed point of the screen, turned to
/// face the camera: a corner display for miniature copies of scene figures. Its size on screen is a fixed
/// share of the screen height, whatever the window's shape.
/// </summary>
public sealed class PreviewMount : Component
{
    /// <summary>The screen point the node's origin sits on, as fractions of the screen (0, 0 bottom-left).</summary>
    [Setting]
    public Vec2 ScreenPoint { get; set; } = new(0.75f, 0.7f);

    /// <summary>Distance in front of the camera, in world units.</summary>
    [Setting]
    public float Depth { get; set; } = 1.5f;

    /// <summary>Uniform scale of the node: how small the copies are.</summary>
    [Setting]
    public float Scale { get; set; } = 0.1f;

    protected override void OnFrame() => Follow();

    protected override void OnSwitchedOn() => Follow();

    private void Follow()
    {
        if (Camera.Main is not Camera camera)
        {
            return;
        }

        Vec3 screen = new(ScreenPoint.X * Screen.Width, ScreenPoint.Y * Screen.Height, Depth);
        // Figures face their local +z; turned half a circle from the camera's view, they face the viewer.
        Quat facing = camera.Node.WorldRotation * Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI);
        Node.SetWorldPlacement(camera.ScreenToWorld(screen), facing);
        Node.LocalScale = new Vec3(Scale);
    }
}
