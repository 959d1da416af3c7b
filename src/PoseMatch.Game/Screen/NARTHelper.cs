using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Game.ScreenUtilities;

/// <summary>
/// Put on the parent of a <see cref="NotchAwareRectTransform"/> by the rectangle itself: forwards every size
/// change of this node's rectangle to the notch-aware rectangles on this node and below (a screen rotation
/// or window resize refits them at once), and removes itself once none is left. Removed by anything else,
/// it asks for a replacement half a second later.
/// </summary>
public sealed class NARTHelper : Component
{
    private const float CheckPeriod = 0.5f;
    private const float UndoDelay = 0.5f;

    // A fit can change a size and bring the size change back here, so each walk rents its own list.
    // Per thread: loops on two threads lay out at once.
    [ThreadStatic]
    private static Stack<List<NotchAwareRectTransform>>? freeLists;

    internal bool isSafeDestroy;

    protected override void OnCreated()
    {
        if (Node.Get<UIRect>() == null)
        {
            Node.Add<UIRect>();
        }
    }

    protected override void OnRectSizeChanged()
    {
        List<NotchAwareRectTransform> rects = freeLists is { Count: > 0 } ? freeLists.Pop() : [];
        try
        {
            Node.FindAllInSubtree(rects, includeInactive: false);
            for (int i = 0; i < rects.Count; i++)
            {
                rects[i].OnParentCanvasDimensionsChange();
            }
        }
        finally
        {
            rects.Clear();
            (freeLists ??= new Stack<List<NotchAwareRectTransform>>()).Push(rects);
        }
    }

    protected override void OnFrame()
    {
        if (!isSafeDestroy && !IsCallPending(nameof(SafeDestroyLoop)))
        {
            CallRepeating(nameof(SafeDestroyLoop), 0f, CheckPeriod);
        }
    }

    protected override void OnDestroyed()
    {
        if (!isSafeDestroy)
        {
            CallAfter(nameof(UndoDestroy), UndoDelay);
        }
    }

    private void SafeDestroyLoop()
    {
        if (Node.FindInSubtree<NotchAwareRectTransform>(includeInactive: false) != null)
        {
            return;
        }

        isSafeDestroy = true;
        CancelCall(nameof(SafeDestroyLoop));
        Destroy();
    }

    private void UndoDestroy() => Node.Add<NARTHelper>();
}
