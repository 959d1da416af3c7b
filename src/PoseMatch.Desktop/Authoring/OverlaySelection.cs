using PoseMatch.Engine.Scene;

namespace PoseMatch.Desktop.Authoring;

/// <summary>
/// The overlay's selected node, shared by its panels. A node selected from outside the tree (a right-click in the
/// 3D view, "Select parent", --select, pose mode) is revealed: the tree opens down to it and scrolls to it once.
/// A node clicked in the tree is already in view.
/// </summary>
internal sealed class OverlaySelection
{
    private SceneNode? node;

    /// <summary>The selected node while it is alive.</summary>
    public SceneNode? Node => node is { IsAlive: true } ? node : null;

    /// <summary>The tree's next draw opens down to the selection and scrolls to it.</summary>
    public bool Reveal { get; private set; }

    public void Select(SceneNode? value)
    {
        node = value;
        Reveal = value != null;
    }

    /// <summary>Selected by a click in the tree, where it is already visible.</summary>
    public void SelectInTree(SceneNode value) => node = value;

    /// <summary>The tree has been drawn with the selection in view.</summary>
    public void Revealed() => Reveal = false;
}
