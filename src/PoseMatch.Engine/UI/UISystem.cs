using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.UI;

/// <summary>
/// The UI's part of the frame. At step 2 it lets every canvas follow the screen (a resize reaches
/// <c>OnRectSizeChanged</c> of the rectangles whose size changed), then turns this frame's pointer events
/// into drags and clicks:
/// <list type="bullet">
/// <item>a press hits the topmost UI node under the pointer (canvases by sort order, then hierarchy order,
/// later siblings and children on top); hit are images that are on, on an active node and not fully
/// transparent (unless they ask otherwise), and texts that ask for it;</item>
/// <item>the drag receiver (<see cref="IDragReceiver"/>) on that node, or the nearest one above it, gets the
/// drag: begin at the press (or once the pointer has moved <see cref="DragThreshold"/> pixels), a move per
/// pointer movement with its exact pixel delta, and an end on release wherever the pointer is;</item>
/// <item>the button (<see cref="UIButton"/>) found the same way is clicked if the release hits it too.</item>
/// <item>a key pressed this frame clicks the topmost shown button that has it as its shortcut.</item>
/// </list>
/// It also builds the draw list for the renderer (<see cref="BuildDrawList"/>). Runs before input actions.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly List<Canvas> canvases = [];

    private bool pointerHeld;
    private Vec2 pressPosition;
    private Vec2 lastDragPosition;
    private Component? dragComponent;
    private bool dragBegun;
    private bool dragKeepsWhenOff;
    private UIButton? pressedButton;
    private UIButton? hoveredButton;

    /// <summary>Pixels the pointer must move after a press before a drag begins; 0 (default) begins at the press.</summary>
    public float DragThreshold { get; set; }

    /// <summary>A drag is in progress.</summary>
    public bool IsDragging => dragBegun && dragComponent != null;

    /// <summary>The component being dragged, or null.</summary>
    public Component? DragTarget => IsDragging ? dragComponent : null;

    /// <summary>The pointer was over a UI node that catches it at its last event this frame or before.</summary>
    public bool IsPointerOverUI { get; private set; }

    /// <summary>The canvases switched on, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases
    {
        get
        {
            SortCanvases();
            return canvases;
        }
    }

    /// <summary>
    /// The topmost UI node under a screen point that catches the pointer, or null. With
    /// <paramref name="askedWhenOff"/> true the hit is a node that catches it only because it asked to while
    /// inactive.
    /// </summary>
    public SceneNode? HitTest(Vec2 screenPoint, out bool askedWhenOff)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            SceneNode? best = null;
            bool bestAsked = false;
            HitWalk(canvases[i].Node, screenPoint, active: true, ref best, ref bestAsked);
            if (best != null)
            {
                askedWhenOff = bestAsked;
                return best;
            }
        }

        askedWhenOff = false;
        return null;
    }

    public SceneNode? HitTest(Vec2 screenPoint) => HitTest(screenPoint, out _);

    /// <summary>Fills <paramref name="items"/> (cleared first) with what the UI shows now, in draw order.</summary>
    public void BuildDrawList(List<UIDrawItem> items)
    {
        items.Clear();
        SortCanvases();
        for (int i = 0; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            if (c.IsSwitchedOn)
            {
                DrawWalk(c.Node, Rgba.White, items);
            }
        }
    }

    internal void AddCanvas(Canvas canvas)
    {
        if (!canvases.Contains(canvas))
        {
            canvases.Add(canvas);
        }
    }

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    protected internal override void OnPlatformEvents()
    {
        for (int i = 0; i < canvases.Count; i++)
        {
            canvases[i].FollowScreen();
        }

        CheckDragTarget();
        ListView<Key> pressed = Loop.Input.PressedThisFrame;
        for (int i = 0; i < pressed.Count; i++)
        {
            ClickShortcut(pressed[i]);
        }

        ListView<PointerEvent> events = Loop.Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    PointerDown(e.Position);
                    break;
                case PointerEventKind.Move:
                    PointerMove(e.Position);
                    break;
                default:
                    PointerUp(e.Position);
                    break;
            }
        }
    }

    protected internal override void OnSceneUnloading() => ClearGesture();

    protected internal override void OnShutdown()
    {
        ClearGesture();
        canvases.Clear();
    }

    private static bool Contains(Rect r, Vec2 p, float padding) =>
        p.X >= r.X - padding && p.X <= r.XMax + padding && p.Y >= r.Y - padding && p.Y <= r.YMax + padding;

    private static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    private static void HitWalk(SceneNode node, Vec2 p, bool active, ref SceneNode? best, ref bool bestAsked)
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
        if (catches && Contains(rect.ScreenRect, p, imageCatches ? image!.HitPadding * rect.ScreenScale : 0f))
        {
            best = node;
            bestAsked = !nodeActive || (image != null && !image.IsSwitchedOn);
        }

        ListView<SceneNode> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            HitWalk(children[i], p, nodeActive, ref best, ref bestAsked);
        }
    }

    private static void DrawWalk(SceneNode node, Rgba tint, List<UIDrawItem> items)
    {
        if (!node.Active)
        {
            return;
        }

        UIRect? rect = node.Get<UIRect>();
        if (rect == null)
        {
            return;
        }

        UIButton? button = node.Get<UIButton>();
        if (button != null && button.IsSwitchedOn)
        {
            tint = Multiply(tint, button.CurrentTint);
        }

        UIImage? image = node.Get<UIImage>();
        UIText? text = node.Get<UIText>();
        if ((image != null && image.Enabled && image.Color.A > 0f) || (text != null && text.Enabled && text.Text.Length > 0))
        {
            Rect screen = rect.ScreenRect;
            float scale = rect.ScreenScale;
            if (image != null && image.Enabled && image.Color.A > 0f)
            {
                items.Add(new UIDrawItem(node, UIDrawKind.Image, screen, Multiply(image.Color, tint), image.Shape, image.CornerRadius * scale, string.Empty, 0f, TextAlignment.Center));
            }

            if (text != null && text.Enabled && text.Text.Length > 0)
            {
                items.Add(new UIDrawItem(node, UIDrawKind.Text, screen, Multiply(text.Color, tint), UIShape.Rectangle, 0f, text.Text, text.Size * scale, text.Alignment));
            }
        }

        ListView<SceneNode> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            DrawWalk(children[i], tint, items);
        }
    }

    /// <summary>The nearest receiver on the node or above it, up to the node's canvas.</summary>
    private static Component? FindReceiver(SceneNode hit, bool askedWhenOff)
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

    private static UIButton? FindButton(SceneNode? hit)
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

    /// <summary>The last shown, interactable button in draw order below <paramref name="node"/> with this shortcut.</summary>
    private static void FindShortcut(SceneNode node, Key key, ref UIButton? found)
    {
        if (!node.Active)
        {
            return;
        }

        UIButton? b = node.Get<UIButton>();
        if (b != null && b.AcceptsPointer && b.HasShortcut(key))
        {
            found = b;
        }

        ListView<SceneNode> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            FindShortcut(children[i], key, ref found);
        }
    }

    private static void CallReceiver(Component c, int which, DragEvent e)
    {
        var r = (IDragReceiver)c;
        try
        {
            switch (which)
            {
                case 0:
                    r.DragBegan(e);
                    break;
                case 1:
                    r.DragMoved(e);
                    break;
                default:
                    r.DragEnded(e);
                    break;
            }
        }
        catch (Exception ex)
        {
            string hook = which == 0 ? "DragBegan" : which == 1 ? "DragMoved" : "DragEnded";
            Log.Exception(ex, $"{c.GetType().Name}.{hook} on '{(c.IsAlive ? c.Node.Path : "?")}'");
        }
    }

    private void ClickShortcut(Key key)
    {
        SortCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            UIButton? found = null;
            FindShortcut(canvases[i].Node, key, ref found);
            if (found != null)
            {
                found.Click();
                return;
            }
        }
    }

    private void PointerDown(Vec2 p)
    {
        if (pointerHeld)
        {
            // A release was lost (focus change, for instance): close the old gesture without a click.
            EndDrag(lastDragPosition);
            ClearGesture();
        }

        pointerHeld = true;
        pressPosition = p;
        lastDragPosition = p;
        SceneNode? hit = HitTest(p, out bool asked);
        IsPointerOverUI = hit != null;
        if (hit == null)
        {
            SetHovered(null);
            return;
        }

        dragComponent = FindReceiver(hit, asked);
        dragKeepsWhenOff = asked;
        pressedButton = FindButton(hit);
        if (pressedButton != null)
        {
            pressedButton.IsPressed = true;
        }

        SetHovered(pressedButton);
        if (dragComponent != null && DragThreshold <= 0f)
        {
            BeginDrag(p);
        }
    }

    private void PointerMove(Vec2 p)
    {
        SceneNode? hit = HitTest(p);
        IsPointerOverUI = hit != null;
        UIButton? over = FindButton(hit);
        SetHovered(pointerHeld ? (over == pressedButton ? over : null) : over);
        if (!pointerHeld || dragComponent == null)
        {
            return;
        }

        CheckDragTarget();
        if (dragComponent == null)
        {
            return;
        }

        if (!dragBegun)
        {
            if (Vec2.Distance(p, pressPosition) < DragThreshold)
            {
                return;
            }

            BeginDrag(pressPosition);
            if (dragComponent == null)
            {
                return;
            }
        }

        MoveDrag(p);
    }

    private void PointerUp(Vec2 p)
    {
        if (!pointerHeld)
        {
            return;
        }

        CheckDragTarget();
        if (dragBegun && dragComponent != null)
        {
            MoveDrag(p);
            EndDrag(p);
        }

        SceneNode? hit = HitTest(p);
        IsPointerOverUI = hit != null;
        UIButton? released = FindButton(hit);
        UIButton? pressed = pressedButton;
        ClearGesture();
        SetHovered(released);
        if (pressed != null && released == pressed && pressed.AcceptsPointer)
        {
            pressed.Click();
        }
    }

    private void BeginDrag(Vec2 at)
    {
        dragBegun = true;
        lastDragPosition = at;
        CallReceiver(dragComponent!, 0, new DragEvent(at, Vec2.Zero, pressPosition));
        CheckDragTarget();
    }

    private void MoveDrag(Vec2 p)
    {
        Vec2 delta = p - lastDragPosition;
        if (delta == Vec2.Zero || dragComponent == null)
        {
            return;
        }

        lastDragPosition = p;
        CallReceiver(dragComponent, 1, new DragEvent(p, delta, pressPosition));
        CheckDragTarget();
    }

    private void EndDrag(Vec2 p)
    {
        if (dragBegun && dragComponent != null && dragComponent.IsAlive)
        {
            Component c = dragComponent;
            dragComponent = null;
            dragBegun = false;
            CallReceiver(c, 2, new DragEvent(p, p - lastDragPosition, pressPosition));
        }

        dragComponent = null;
        dragBegun = false;
    }

    /// <summary>A destroyed receiver loses its drag silently; one switched off hears the end at once.</summary>
    private void CheckDragTarget()
    {
        if (dragComponent == null)
        {
            return;
        }

        if (!dragComponent.IsAlive)
        {
            dragComponent = null;
            dragBegun = false;
        }
        else if (!dragComponent.IsSwitchedOn && !dragKeepsWhenOff)
        {
            if (dragBegun)
            {
                EndDrag(lastDragPosition);
            }

            dragComponent = null;
        }
    }

    private void ClearGesture()
    {
        pointerHeld = false;
        dragComponent = null;
        dragBegun = false;
        dragKeepsWhenOff = false;
        if (pressedButton != null)
        {
            pressedButton.IsPressed = false;
            pressedButton = null;
        }
    }

    private void SetHovered(UIButton? button)
    {
        if (hoveredButton == button)
        {
            return;
        }

        if (hoveredButton != null)
        {
            hoveredButton.IsHovered = false;
        }

        hoveredButton = button;
        if (button != null)
        {
            button.IsHovered = true;
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable, allocation-free, and the list is a handful long.
        for (int i = 1; i < canvases.Count; i++)
        {
            Canvas c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder > c.SortOrder)
            {
                canvases[j + 1] = canvases[j];
                j--;
            }

            canvases[j + 1] = c;
        }
    }
}
