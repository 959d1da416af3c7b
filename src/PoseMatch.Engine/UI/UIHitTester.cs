using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>
/// Finds what the pointer is over: the topmost UI node under a point (canvases by sort order, then hierarchy
/// order, later siblings and children on top), and from that node the drag receiver and the button that
/// answer it. Hit are images that are on, on an active node and not fully transparent (unless they ask
/// otherwise), and texts that ask for it. A press on none of them in a canvas goes to the image nearest to it
/// whose <see cref="UIImage.GrabRadius"/> reaches it.
/// </summary>
internal sealed class UIHitTester(CanvasList canvases)
{
    /// <summary>
    /// The topmost UI node under <paramref name="screenPoint"/> that catches the pointer, or null. With
    /// <paramref name="askedWhenOff"/> true the hit catches it only because it asked to while inactive.
    /// </summary>
    public SceneNode? Hit(Vec2 screenPoint, out bool askedWhenOff)
    {
        List<Canvas> ordered = canvases.InDrawOrder;
        for (int i = ordered.Count - 1; i >= 0; i--)
        {
            var found = new Found { NearestDistance = float.PositiveInfinity };
            Walk(ordered[i].Node, screenPoint, active: true, ref found);
            if (found.Best != null)
            {
                askedWhenOff = found.BestAsked;
                return found.Best;
            }

            if (found.Nearest != null)
            {
                askedWhenOff = false;
                return found.Nearest;
            }
        }

        askedWhenOff = false;
        return null;
    }

    /// <summary>The nearest receiver on the node or above it, up to the node's canvas.</summary>
    public static Component? FindReceiver(SceneNode hit, bool askedWhenOff)
    {
        for (SceneNode? n = hit; n != null; n = n.Parent)
        {
            ListView<Component> list = n.Components;
            for (int i = 0; i < list.Count; i++)
            {
                Component c = list[i];
                if (c is IDragReceiver && c.IsAlive && (c.IsSwitchedOn || askedWhenOff))
                {
                    return c;
                }
            }

            if (n.Get<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    /// <summary>
    /// The nearest button on the node or above it, up to the node's canvas, if it takes the pointer; the
    /// nearest one that does not hides those further up.
    /// </summary>
    public static UIButton? FindButton(SceneNode? hit)
    {
        for (SceneNode? n = hit; n != null; n = n.Parent)
        {
            UIButton? b = n.Get<UIButton>();
            if (b != null)
            {
                return b.AcceptsPointer ? b : null;
            }

            if (n.Get<Canvas>() != null)
            {
                break;
            }
        }

        return null;
    }

    private static bool Contains(Rect r, Vec2 p, float padding) =>
        p.X >= r.X - padding && p.X <= r.XMax + padding && p.Y >= r.Y - padding && p.Y <= r.YMax + padding;

    // The topmost node hit, and the nearest one a grab radius reaches.
    private struct Found
    {
        public SceneNode? Best;
        public bool BestAsked;
        public SceneNode? Nearest;
        public float NearestDistance;
    }

    private static void Walk(SceneNode node, Vec2 p, bool active, ref Found found)
    {
        bool nodeActive = active && node.Active;
        UIRect? rect = node.Get<UIRect>();
        if (rect == null)
        {
            return;
        }

        UIImage? image = node.Get<UIImage>();
        UIText? text = node.Get<UIText>();
        bool imageCatches = image != null && image.CatchesPointer(nodeActive);
        bool catches = imageCatches || (text != null && text.CatchesPointer(nodeActive));
        Rect screen = rect.ScreenRect;
        if (catches && Contains(screen, p, imageCatches ? image!.HitPadding * rect.ScreenScale : 0f))
        {
            found.Best = node;
            found.BestAsked = !nodeActive || (image != null && !image.IsSwitchedOn);
        }
        else if (imageCatches && nodeActive && image!.GrabRadius > 0f)
        {
            float distance = Vec2.Distance(screen.Center, p);
            if (distance <= image.GrabRadius * rect.ScreenScale && distance < found.NearestDistance)
            {
                found.Nearest = node;
                found.NearestDistance = distance;
            }
        }

        ListView<SceneNode> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], p, nodeActive, ref found);
        }
    }
}
