using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

/// <summary>Small builders for UI trees on a headless host.</summary>
internal static class UITestScene
{
    public static HeadlessHost Host(int width = 1000, int height = 500, Rect? safe = null) =>
        new(new HeadlessOptions { ScreenWidth = width, ScreenHeight = height, SafeArea = safe });

    public static Canvas Canvas(string name = "Canvas") => new SceneNode(name).Add<Canvas>();

    public static UIRect Rect(SceneNode parent, string name, Vec2 anchorMin, Vec2 anchorMax, Vec2 pivot, Vec2 anchoredPosition, Vec2 sizeDelta)
    {
        var node = new SceneNode(name, parent);
        UIRect r = node.Add<UIRect>();
        r.AnchorMin = anchorMin;
        r.AnchorMax = anchorMax;
        r.Pivot = pivot;
        r.SizeDelta = sizeDelta;
        r.AnchoredPosition = anchoredPosition;
        return r;
    }

    /// <summary>A centred box with an image, of the given size, its centre at a screen point.</summary>
    public static UIImage Box(SceneNode parent, string name, Vec2 center, Vec2 size)
    {
        UIRect r = Rect(parent, name, new(0f), new(0f), new(0.5f), center, size);
        return r.Node.Add<UIImage>();
    }
}
