using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.ScreenUtilities;

/// <summary>An authoring aid: turns its node so that its forward axis points at the main camera.</summary>
public sealed class SetForwardToCamera : Component
{
    [AuthoringAction]
    public void SetForwardToCameraGo()
    {
        Camera main = Camera.Main ?? throw new InvalidOperationException($"'{Node.Path}' cannot face the camera: the scene has no main camera");
        Node.Forward = main.Node.WorldPosition - Node.WorldPosition;
    }
}
