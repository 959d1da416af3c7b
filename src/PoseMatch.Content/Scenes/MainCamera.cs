using PoseMatch.Engine;
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Content.Scenes;

/// <summary>The main camera of a posing scene: tagged and flagged main, turned about up to face the stage.</summary>
public static class MainCamera
{
    /// <summary>
    /// A root node "Main Camera" at <paramref name="position"/>, a half turn about up so it looks back along
    /// the stage toward the origin, with its camera set to <paramref name="fieldOfView"/> and
    /// <paramref name="background"/>, and a camera shake.
    /// </summary>
    public static Camera Create(Vec3 position, float fieldOfView, Rgba background)
    {
        var node = new SceneNode("Main Camera")
        {
            Tag = Camera.MainTag,
            LocalPosition = position,
            LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI),
        };
        Camera camera = node.Add<Camera>();
        camera.IsMain = true;
        camera.FieldOfView = fieldOfView;
        camera.Background = background;

        // Impacts (the knock-over, a runner's crash) shake the view; the node itself never moves for it.
        node.Add<CameraShake>();
        return camera;
    }
}
