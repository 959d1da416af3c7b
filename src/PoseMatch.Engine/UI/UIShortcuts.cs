using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>
/// A key pressed this frame clicks the topmost shown, interactable button that has it as its shortcut; a shown
/// <see cref="ShortcutBarrier"/> keeps it from canvases drawn below its own.
/// </summary>
internal static class UIShortcuts
{
    public static void Click(CanvasList canvases, Key key)
    {
        List<Canvas> ordered = canvases.InDrawOrder;
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            UIButton? found = null;
            bool barred = false;
            FindLast(ordered[i].Node, key, ref found, ref barred);
            if (found != null)
            {
                found.Click();
                return;
            }

            if (barred)
            {
                return;
            }
        }
    }

    /// <summary>The last shown, interactable button in draw order below <paramref name="node"/> with this shortcut.</summary>
    private static void FindLast(SceneNode node, Key key, ref UIButton? found, ref bool barred)
    {
        if (!node.Active)
        {
            return;
        }

        barred |= node.Get<ShortcutBarrier>() != null;

        UIButton? b = node.Get<UIButton>();
        if (b != null && b.AcceptsPointer && b.HasShortcut(key))
        {
            found = b;
        }

        ListView<SceneNode> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            FindLast(children[i], key, ref found, ref barred);
        }
    }
}
