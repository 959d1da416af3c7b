using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.ScreenUtilities;

/// <summary>
/// Holds the camera on its node to a true view angle along one axis. The camera takes a vertical angle, so
/// on screens of different shapes a fixed vertical angle shows more or less of the scene's width; with
/// <see cref="FOVAxis.Horizontal"/> the same width is seen on every screen. Written every frame, so a
/// change of angle, axis or window shape takes effect at once.
/// </summary>
public sealed class TrueFOV : Component
{
    private const float DegreesToRadians = 0.017453292f;
    private const float RadiansToDegrees = 57.29578f;

    [Setting]
    public FOVAxis FOVAxis;

    /// <summary>The view angle in degrees along <see cref="FOVAxis"/>.</summary>
    [Setting]
    public float FOV = 35.98339f;

    private Camera? camera;

    /// <summary>The vertical angle that shows <paramref name="horizontalDegrees"/> across a view of the given aspect (width / height).</summary>
    public static float VerticalFromHorizontal(float horizontalDegrees, float aspect) =>
        2f * MathF.Atan(MathF.Tan(horizontalDegrees * DegreesToRadians * 0.5f) / aspect) * RadiansToDegrees;

    protected override void OnCreated()
    {
        if (Node.Get<Camera>() == null)
        {
            Node.Add<Camera>();
        }
    }

    protected override void OnFrame()
    {
        if (!Exists(camera))
        {
            camera = Node.Get<Camera>();
            if (camera == null)
            {
                // Its camera was removed; a new one is picked up the frame it appears.
                return;
            }
        }

        switch (FOVAxis)
        {
            case FOVAxis.Horizontal:
                camera!.FieldOfView = VerticalFromHorizontal(FOV, camera.Aspect);
                break;
            case FOVAxis.Vertical:
                camera!.FieldOfView = FOV;
                break;
            default:
                break;
        }
    }
}
