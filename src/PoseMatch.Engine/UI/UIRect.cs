using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>
/// The rectangle of a UI node, laid out inside its parent node's rectangle.
/// <para>
/// Anchors (<see cref="AnchorMin"/>, <see cref="AnchorMax"/>) are fractions of the parent's rectangle; the
/// rectangle's size is the anchors' span of the parent plus <see cref="SizeDelta"/>, so with both anchors at
/// one point the size delta is the size. <see cref="Pivot"/> is the point of the rectangle (fractions of its
/// size) that sits at the anchor reference (the pivot's point of the anchor span) plus
/// <see cref="AnchoredPosition"/>; it is also the origin of the node, so the node's local position is that point.
/// </para>
/// <para>
/// The node's position stays the truth for where the rectangle is: writing the node's world or local
/// position moves the rectangle, and <see cref="AnchoredPosition"/> reads back the new offset. A size change
/// (from these properties, or from the parent, down to the canvas on a screen resize) calls
/// <c>OnRectSizeChanged()</c> on every component of the node at once. A node without a UI rectangle above
/// counts as a parent rectangle of zero size at its origin. On a canvas (<see cref="Canvas"/>) a node's
/// world position is its screen position in pixels from the bottom-left corner.
/// </para>
/// A rectangle places its node from its anchored position when it is created (a clone keeps the template's
/// anchored position under its new parent); set <see cref="AnchoredPosition"/>, not the node's position,
/// while building.
/// </summary>
[OnePerNode]
public class UIRect : Component
{
    [Setting]
    private Vec2 anchorMin = new(0.5f);

    [Setting]
    private Vec2 anchorMax = new(0.5f);

    [Setting]
    private Vec2 pivot = new(0.5f);

    [Setting]
    private Vec2 anchoredPosition;

    [Setting]
    private Vec2 sizeDelta = new(100f, 100f);

    // Where the node was last placed, to tell a direct move of the node from a layout change.
    private bool placed;
    private SceneNode? placedParent;
    private Vec2 placedAnchorReference;
    private Vec2 placedLocal;
    private Vec2 reportedSize;

    public UIRect()
    {
    }

    /// <summary>For kinds of rectangle with another default pivot.</summary>
    protected UIRect(Vec2 defaultPivot) => pivot = defaultPivot;

    /// <summary>Lower-left anchor, as fractions (0..1) of the parent's rectangle. Default (0.5, 0.5).</summary>
    public Vec2 AnchorMin
    {
        get => anchorMin;
        set => SetLayout(ref anchorMin, value, nameof(AnchorMin));
    }

    /// <summary>Upper-right anchor, as fractions (0..1) of the parent's rectangle. Default (0.5, 0.5).</summary>
    public Vec2 AnchorMax
    {
        get => anchorMax;
        set => SetLayout(ref anchorMax, value, nameof(AnchorMax));
    }

    /// <summary>The rectangle's own origin, as fractions of its size. Default (0.5, 0.5), the centre.</summary>
    public Vec2 Pivot
    {
        get => pivot;
        set => SetLayout(ref pivot, value, nameof(Pivot));
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    public Vec2 AnchoredPosition
    {
        get
        {
            SyncFromNode();
            return anchoredPosition;
        }

        set
        {
            RequireFinite(value, nameof(AnchoredPosition));
            anchoredPosition = value;
            Place();
        }
    }

    /// <summary>Size added to the anchors' span; the size itself when both anchors are at one point. Default (100, 100).</summary>
    public Vec2 SizeDelta
    {
        get => sizeDelta;
        set => SetLayout(ref sizeDelta, value, nameof(SizeDelta));
    }

    /// <summary>The rectangle's current size in its parent's units.</summary>
    public Vec2 Size => ComputeSize();

    /// <summary>The rectangle in the node's own space: its origin is the pivot, so x = -pivot.x * width.</summary>
    public Rect Rect
    {
        get
        {
            Vec2 size = ComputeSize();
            Vec2 p = Pivot;
            return new Rect(-p.X * size.X, -p.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The rectangle on the screen, in pixels from the bottom-left corner (axis-aligned bounds).</summary>
    public Rect ScreenRect
    {
        get
        {
            Rect r = Rect;
            Vec3 a = Node.PointToWorld(new Vec3(r.X, r.Y, 0f));
            Vec3 b = Node.PointToWorld(new Vec3(r.XMax, r.YMax, 0f));
            var min = new Vec2(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y));
            var max = new Vec2(MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Pixels per unit of this rectangle's space (the canvas scale times any node scale).</summary>
    public float ScreenScale => MathF.Abs(Node.LossyScale.X);

    /// <summary>The rectangle of the parent node, or null when the parent carries none.</summary>
    public UIRect? ParentRect => Node.Parent?.Get<UIRect>();

    /// <summary>The canvas this rectangle is drawn on (itself for a canvas), or null outside any canvas.</summary>
    public Canvas? Canvas => Node.FindInParents<Canvas>();

    /// <summary>True if the screen point (pixels from the bottom-left) lies inside <see cref="ScreenRect"/>.</summary>
    public bool ContainsScreenPoint(Vec2 point) => ScreenRect.Contains(point);

    /// <summary>Lays this rectangle and those below it out again (after a re-parent, for instance).</summary>
    public void Refresh()
    {
        SyncFromNode();
        Relayout();
    }

    protected internal override void OnCreated()
    {
        SyncFromNode();
        Place();
        reportedSize = ComputeSize();
    }

    /// <summary>The size from the anchors, the parent and the size delta; a canvas takes the screen's.</summary>
    protected virtual Vec2 ComputeSize()
    {
        Vec2 parentSize = ParentRect?.Size ?? Vec2.Zero;
        return ((anchorMax - anchorMin) * parentSize) + sizeDelta;
    }

    /// <summary>Puts the node where the layout says (a canvas: where the screen says).</summary>
    protected virtual void PlaceNode()
    {
        Vec2 reference = AnchorReference();
        Vec2 local = reference + anchoredPosition;
        SceneNode node = Node;
        node.LocalPosition = new Vec3(local, node.LocalPosition.Z);
        placedParent = node.Parent;
        placedAnchorReference = reference;
        placedLocal = local;
    }

    /// <summary>Places the node, reports a size change, and lays the children out again.</summary>
    internal void Relayout()
    {
        Place();
        Vec2 size = ComputeSize();
        if (size != reportedSize)
        {
            reportedSize = size;
            if (State == ComponentState.Live)
            {
                HookDispatch.SendRectSizeChanged(Node);
            }
        }

        ListView<SceneNode> children = Node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            UIRect? child = children[i].Get<UIRect>();
            if (child != null)
            {
                child.SyncFromNode();
                child.Relayout();
            }
        }
    }

    // A NaN or infinity would spread through the whole tree below and hide every node in it.
    /// <summary>
    /// Sets a layout setting; a new value keeps a direct move of the node (read back first) and lays the
    /// rectangle out again.
    /// </summary>
    private void SetLayout(ref Vec2 field, Vec2 value, string what)
    {
        if (field == value)
        {
            return;
        }

        RequireFinite(value, what);
        SyncFromNode();
        field = value;
        Relayout();
    }

    private static void RequireFinite(Vec2 v, string what)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            throw new ArgumentOutOfRangeException(what, v, $"{what} must be finite");
        }
    }

    private void Place()
    {
        placed = true;
        PlaceNode();
    }

    /// <summary>The point of the parent's rectangle (in the parent's space) that the pivot hangs from.</summary>
    private Vec2 AnchorReference()
    {
        UIRect? parent = ParentRect;
        if (parent == null)
        {
            return Vec2.Zero;
        }

        Rect pr = parent.Rect;
        Vec2 min = pr.Min + (pr.Size * anchorMin);
        Vec2 max = pr.Min + (pr.Size * anchorMax);
        return min + ((max - min) * pivot);
    }

    /// <summary>Picks up a direct move (or re-parent) of the node into the anchored position.</summary>
    private void SyncFromNode()
    {
        if (!placed || this is Canvas)
        {
            return;
        }

        SceneNode node = Node;
        var local = new Vec2(node.LocalPosition.X, node.LocalPosition.Y);
        if (node.Parent != placedParent)
        {
            anchoredPosition = local - AnchorReference();
            placedParent = node.Parent;
            placedAnchorReference = AnchorReference();
            placedLocal = local;
        }
        else if (local != placedLocal)
        {
            anchoredPosition = local - placedAnchorReference;
            placedLocal = local;
        }
    }
}
