using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Rendering;

/// <summary>
/// The switched-on cameras and shapes of the loop, in the order they were switched on, so the renderer
/// can draw a frame without walking the scene. Obtained with <c>loop.GetSystem&lt;RenderRegistry&gt;()</c>.
/// </summary>
public sealed class RenderRegistry : EngineSystem
{
    private readonly List<Camera> cameras = [];
    private readonly List<ShapeRenderer> shapes = [];

    public IReadOnlyList<Camera> Cameras => cameras;

    public IReadOnlyList<ShapeRenderer> Shapes => shapes;

    /// <summary>The first switched-on camera flagged <see cref="Camera.IsMain"/> or tagged "MainCamera", or null.</summary>
    public Camera? MainCamera
    {
        get
        {
            for (int i = 0; i < cameras.Count; i++)
            {
                Camera c = cameras[i];
                if (c.IsSwitchedOn && (c.IsMain || c.Node.Tag == Camera.MainTag))
                {
                    return c;
                }
            }

            return null;
        }
    }

    // Switch hooks fire on changes only, so a component is never added twice.
    internal void AddCamera(Camera c) => cameras.Add(c);

    internal void RemoveCamera(Camera c) => cameras.Remove(c);

    internal void AddShape(ShapeRenderer s) => shapes.Add(s);

    internal void RemoveShape(ShapeRenderer s) => shapes.Remove(s);
}
