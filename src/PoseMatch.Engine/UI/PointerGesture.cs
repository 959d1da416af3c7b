using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>Where a pointer gesture stands between a press and its release.</summary>
internal enum PointerGesturePhase
{
    /// <summary>No press is held.</summary>
    Idle,

    /// <summary>A press is held with nothing (or nothing any more) to drag; a button under it may still be clicked.</summary>
    Pressed,

    /// <summary>A press is held on a drag receiver that has not heard the begin: the pointer has not moved the threshold yet.</summary>
    DragPending,

    /// <summary>The receiver has heard the begin; moves and the end go to it.</summary>
    Dragging,
}

/// <summary>
/// One pointer's gesture, fed the frame's pointer events in order. A press picks the drag receiver and the
/// button under it; the drag begins at the press (or once the pointer has moved <see cref="DragThreshold"/>
/// pixels), gets a move per pointer movement with its exact pixel delta, and ends on release wherever the
/// pointer is; the button is clicked if the release hits it too. It also keeps the hovered button.
/// </summary>
internal sealed class PointerGesture(UIHitTester hitTester)
{
    private Vec2 pressPosition;
    private Vec2 lastDragPosition;

    // Set exactly while the phase is DragPending or Dragging.
    private Component? target;
    private bool targetKeepsWhenOff;
    private UIButton? pressedButton;
    private UIButton? hoveredButton;

    public PointerGesturePhase Phase { get; private set; }

    /// <summary>Pixels the pointer must move after a press before a drag begins; 0 (default) begins at the press.</summary>
    public float DragThreshold { get; set; }

    /// <summary>The component being dragged, or null.</summary>
    public Component? DragTarget => Phase == PointerGesturePhase.Dragging ? target : null;

    /// <summary>The pointer was over a UI node that catches it at its last event.</summary>
    public bool IsPointerOverUI { get; private set; }

    public void Down(Vec2 p)
    {
        if (Phase != PointerGesturePhase.Idle)
        {
            // A release was lost (focus change, for instance): close the old gesture without a click.
            EndDrag(lastDragPosition);
            Clear();
        }

        Phase = PointerGesturePhase.Pressed;
        pressPosition = p;
        lastDragPosition = p;
        SceneNode? hit = hitTester.Hit(p, out bool asked);
        IsPointerOverUI = hit != null;
        if (hit == null)
        {
            SetHovered(null);
            return;
        }

        target = UIHitTester.FindReceiver(hit, asked);
        targetKeepsWhenOff = asked;
        if (target != null)
        {
            Phase = PointerGesturePhase.DragPending;
        }

        pressedButton = UIHitTester.FindButton(hit);
        if (pressedButton != null)
        {
            pressedButton.IsPressed = true;
        }

        SetHovered(pressedButton);
        if (target != null && DragThreshold <= 0f)
        {
            BeginDrag(p);
        }
    }

    public void Move(Vec2 p)
    {
        SceneNode? hit = hitTester.Hit(p, out _);
        IsPointerOverUI = hit != null;
        UIButton? over = UIHitTester.FindButton(hit);

        // While a press is held only its own button shows the hover.
        SetHovered(Phase != PointerGesturePhase.Idle ? (over == pressedButton ? over : null) : over);
        if (target == null)
        {
            return;
        }

        CheckTarget();
        if (target == null)
        {
            return;
        }

        if (Phase == PointerGesturePhase.DragPending)
        {
            if (Vec2.Distance(p, pressPosition) < DragThreshold)
            {
                return;
            }

            BeginDrag(pressPosition);
            if (target == null)
            {
                return;
            }
        }

        MoveDrag(p);
    }

    public void Up(Vec2 p)
    {
        if (Phase == PointerGesturePhase.Idle)
        {
            return;
        }

        CheckTarget();
        if (Phase == PointerGesturePhase.Dragging)
        {
            MoveDrag(p);
            EndDrag(p);
        }

        SceneNode? hit = hitTester.Hit(p, out _);
        IsPointerOverUI = hit != null;
        UIButton? released = UIHitTester.FindButton(hit);
        UIButton? pressed = pressedButton;
        Clear();
        SetHovered(released);
        if (pressed != null && released == pressed && pressed.AcceptsPointer)
        {
            pressed.Click();
        }
    }

    /// <summary>Drops the gesture without telling anyone: no end, no click.</summary>
    public void Clear()
    {
        Phase = PointerGesturePhase.Idle;
        target = null;
        targetKeepsWhenOff = false;
        if (pressedButton != null)
        {
            pressedButton.IsPressed = false;
            pressedButton = null;
        }
    }

    /// <summary>A destroyed receiver loses its drag silently; one switched off hears the end at once.</summary>
    public void CheckTarget()
    {
        if (target == null)
        {
            return;
        }

        if (!target.IsAlive)
        {
            DropTarget();
        }
        else if (!target.IsSwitchedOn && !targetKeepsWhenOff)
        {
            if (Phase == PointerGesturePhase.Dragging)
            {
                EndDrag(lastDragPosition);
            }

            DropTarget();
        }
    }

    private void BeginDrag(Vec2 at)
    {
        Phase = PointerGesturePhase.Dragging;
        lastDragPosition = at;
        HookGuard.Call(target!, nameof(IDragReceiver.DragBegan), new DragEvent(at, Vec2.Zero, pressPosition), static (r, e) => ((IDragReceiver)r).DragBegan(e));
        CheckTarget();
    }

    private void MoveDrag(Vec2 p)
    {
        Vec2 delta = p - lastDragPosition;
        if (delta == Vec2.Zero || target == null)
        {
            return;
        }

        lastDragPosition = p;
        HookGuard.Call(target, nameof(IDragReceiver.DragMoved), new DragEvent(p, delta, pressPosition), static (r, e) => ((IDragReceiver)r).DragMoved(e));
        CheckTarget();
    }

    private void EndDrag(Vec2 p)
    {
        if (Phase == PointerGesturePhase.Dragging && target != null && target.IsAlive)
        {
            // Dropped before the call, so the receiver already reads as not dragged while it hears the end.
            Component c = target;
            DropTarget();
            HookGuard.Call(c, nameof(IDragReceiver.DragEnded), new DragEvent(p, p - lastDragPosition, pressPosition), static (r, e) => ((IDragReceiver)r).DragEnded(e));
        }

        DropTarget();
    }

    /// <summary>The press stays held (a button may still be clicked), but nothing is dragged any more.</summary>
    private void DropTarget()
    {
        target = null;
        if (Phase != PointerGesturePhase.Idle)
        {
            Phase = PointerGesturePhase.Pressed;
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
}
