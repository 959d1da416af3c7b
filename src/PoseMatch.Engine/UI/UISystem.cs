using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>
/// The UI's part of the frame. At step 2 it lets every canvas follow the screen (a resize reaches
/// <c>OnRectSizeChanged</c> of the rectangles whose size changed), clicks the buttons whose shortcut key was
/// pressed this frame (<see cref="UIShortcuts"/>), then feeds this frame's pointer events to the gesture
/// (<see cref="PointerGesture"/>), which turns them into drags and clicks on what the hit tester
/// (<see cref="UIHitTester"/>) finds under the pointer:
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
/// It also builds the draw list for the renderer (<see cref="BuildDrawList"/>, by
/// <see cref="UIDrawListBuilder"/>). Runs before input actions.
/// </summary>
public sealed class UISystem : EngineSystem
{
    private readonly CanvasList canvases = new();
    private readonly UIHitTester hitTester;
    private readonly PointerGesture gesture;

    public UISystem()
    {
        hitTester = new UIHitTester(canvases);
        gesture = new PointerGesture(hitTester);
        DeviceDrag = new DeviceDrag(() => gesture.Phase == PointerGesturePhase.Dragging);
    }

    /// <summary>Drags driven by keys or a gamepad, through the same receivers as the pointer's.</summary>
    public DeviceDrag DeviceDrag { get; }

    /// <summary>
    /// The host's text measure, with which texts that would run wider than their rectangle are drawn smaller
    /// (<see cref="UIText.FitWidth"/>); null (headless, by default) leaves every text at its size.
    /// </summary>
    public ITextMeasure? TextMeasure { get; set; }

    /// <summary>
    /// How far the pointer must move after a press before a drag begins, in layout units (pixels times the screen's
    /// <see cref="ScreenState.UIScale"/>, so a finger's wobble counts the same on a dense display); 0 (default)
    /// begins at the press.
    /// </summary>
    public float DragThreshold { get; set; }

    /// <summary>A drag is in progress.</summary>
    public bool IsDragging => gesture.Phase == PointerGesturePhase.Dragging;

    /// <summary>The component being dragged, or null.</summary>
    public Component? DragTarget => gesture.DragTarget;

    /// <summary>The pointer was over a UI node that catches it at its last event this frame or before.</summary>
    public bool IsPointerOverUI => gesture.IsPointerOverUI;

    /// <summary>The canvases switched on, in draw order.</summary>
    public IReadOnlyList<Canvas> Canvases => canvases.InDrawOrder;

    /// <summary>Where the pointer gesture stands now.</summary>
    internal PointerGesturePhase GesturePhase => gesture.Phase;

    /// <summary>
    /// The topmost UI node under a screen point that catches the pointer, or null. With
    /// <paramref name="askedWhenOff"/> true the hit is a node that catches it only because it asked to while
    /// inactive.
    /// </summary>
    public SceneNode? HitTest(Vec2 screenPoint, out bool askedWhenOff) => hitTester.Hit(screenPoint, out askedWhenOff);

    public SceneNode? HitTest(Vec2 screenPoint) => hitTester.Hit(screenPoint, out _);

    /// <summary>Fills <paramref name="items"/> (cleared first) with what the UI shows now, in draw order.</summary>
    public void BuildDrawList(List<UIDrawItem> items) => UIDrawListBuilder.Build(canvases, items, TextMeasure);

    internal void AddCanvas(Canvas canvas) => canvases.Add(canvas);

    internal void RemoveCanvas(Canvas canvas) => canvases.Remove(canvas);

    protected internal override void OnPlatformEvents()
    {
        canvases.FollowScreen();
        gesture.DragThreshold = DragThreshold * Loop.Screen.UIScale;

        gesture.CheckTarget();
        DeviceDrag.Check();
        ListView<Key> pressed = Loop.Input.PressedThisFrame;
        for (int i = 0; i < pressed.Count; i++)
        {
            UIShortcuts.Click(canvases, pressed[i]);
        }

        ListView<PointerEvent> events = Loop.Input.PointerEvents;
        for (int i = 0; i < events.Count; i++)
        {
            PointerEvent e = events[i];
            switch (e.Kind)
            {
                case PointerEventKind.Down:
                    // The pointer has the first claim on what is dragged.
                    DeviceDrag.End();
                    gesture.Down(e.Position);
                    break;
                case PointerEventKind.Move:
                    gesture.Move(e.Position);
                    break;
                default:
                    gesture.Up(e.Position);
                    break;
            }
        }
    }

    protected internal override void OnSceneUnloading()
    {
        gesture.Clear();
        DeviceDrag.Clear();
    }

    protected internal override void OnShutdown()
    {
        gesture.Clear();
        DeviceDrag.Clear();
        canvases.Clear();
    }
}
