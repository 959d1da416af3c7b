namespace PoseMatch.Engine.UI;

/// <summary>One step of a pointer drag, in screen pixels from the bottom-left corner.</summary>
/// <param name="Position">Where the pointer is now.</param>
/// <param name="Delta">The pointer's movement since the previous event of this drag (zero at the begin).</param>
/// <param name="PressPosition">Where the pointer went down.</param>
public readonly record struct DragEvent(Vec2 Position, Vec2 Delta, Vec2 PressPosition);

/// <summary>
/// Implemented by a component that can be dragged. A drag goes to the receiver on the topmost UI node hit
/// by the press (or the nearest receiver above that node); it begins with <see cref="DragBegan"/>, gets a
/// <see cref="DragMoved"/> for every pointer movement with the exact pixel delta since the previous drag
/// event, and always ends with <see cref="DragEnded"/> on release, wherever the pointer then is. A receiver
/// that is switched off during a drag gets <see cref="DragEnded"/> at once; one that is destroyed gets nothing
/// more. Calls run at frame step 2, guarded like hooks.
/// </summary>
public interface IDragReceiver
{
    void DragBegan(DragEvent e);

    void DragMoved(DragEvent e);

    void DragEnded(DragEvent e);
}
