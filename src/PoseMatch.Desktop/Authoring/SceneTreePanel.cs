/*
 * Draws the scene's nodes as an ImGui tree by recursion from the roots, and passes clicks to the
 * shared OverlaySelection. While Reveal is set, the selection's ancestors are forced open and the
 * tree scrolls to the selected node. Drawing only reads Reveal; the caller clears it afterwards
 * through Revealed.
 */
using System.Globalization;
using ImGuiNET;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Desktop.Authoring;

/// <summary>The overlay's "Scene" window content: the node tree, inactive nodes dimmed; a click selects.</summary>
internal sealed class SceneTreePanel(OverlaySelection selection)
{
    public void Draw(ListView<SceneNode> roots)
    {
        foreach (SceneNode root in roots)
        {
            NodeTree(root);
        }
    }

    private void NodeTree(SceneNode node)
    {
        if (!node.IsAlive)
        {
            return;
        }

        ImGuiTreeNodeFlags flags = ImGuiTreeNodeFlags.OpenOnArrow | ImGuiTreeNodeFlags.SpanAvailWidth;
        if (node.Children.Count == 0)
        {
            // A childless node pushes no tree level, which is why TreePop below runs only for
            // nodes with children.
            flags |= ImGuiTreeNodeFlags.Leaf | ImGuiTreeNodeFlags.NoTreePushOnOpen;
        }

        if (node == selection.Node)
        {
            flags |= ImGuiTreeNodeFlags.Selected;
        }

        if (selection.Reveal && selection.Node is { } shown && IsAncestorOf(node, shown))
        {
            ImGui.SetNextItemOpen(true);
        }

        bool inactive = !node.IsActiveInHierarchy;
        if (inactive)
        {
            ImGui.PushStyleColor(ImGuiCol.Text, AuthoringOverlay.DimColor);
        }

        // The id comes from node.Id, so siblings with equal names open and close separately.
        bool open = ImGui.TreeNodeEx(node.Id.ToString(CultureInfo.InvariantCulture), flags, node.Name);
        if (inactive)
        {
            ImGui.PopStyleColor();
        }

        // A click on the arrow only folds the node and leaves the selection as it was.
        if (ImGui.IsItemClicked() && !ImGui.IsItemToggledOpen())
        {
            selection.SelectInTree(node);
        }

        if (selection.Reveal && node == selection.Node)
        {
            ImGui.SetScrollHereY();
        }

        if (open && node.Children.Count > 0)
        {
            foreach (SceneNode child in node.Children)
            {
                NodeTree(child);
            }

            ImGui.TreePop();
        }
    }

    private static bool IsAncestorOf(SceneNode node, SceneNode of)
    {
        for (SceneNode? p = of.Parent; p != null; p = p.Parent)
        {
            if (p == node)
            {
                return true;
            }
        }

        return false;
    }
}
