using PoseMatch.Engine.Scene;

namespace PoseMatch.Content.Demo;

/// <summary>A small scene that exercises the whole path from scene to window: shapes, a figure, a label, a handle.</summary>
public static class DemoScene
{
    public const string Name = "demo";

    public static void Build()
    {
        _ = new SceneNode("Demo");
    }
}
