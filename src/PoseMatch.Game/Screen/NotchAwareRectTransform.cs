using PoseMatch.Engine;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Game.ScreenUtilities;

/// <summary>
/// Keeps its node's UI rectangle exactly over the screen's safe area (the part clear of notches, cut-outs
/// and rounded corners), in the units of the parent's rectangle, so the UI laid out inside stays visible.
/// It fits at its first frame, then every half second, and at once whenever the parent's rectangle changes
/// size (reported by the <see cref="ScreenUtilities.NARTHelper"/> it puts on the parent node). Anchors, pivot,
/// rotation and scale given to the rectangle are overwritten at every fit. The parent node must carry a UI
/// rectangle (a canvas, typically).
/// </summary>
public sealed class NotchAwareRectTransform : Component
{
    private const float RefitPeriod = 0.5f;
    private const float UnlockDelay = 0.1f;

    internal NARTHelper? NARTHelper;

    internal UIRect? parentRectTransform;
    internal UIRect? rectTransform;
    internal Vec2 screenSize;
    internal bool isUnlocked;

    /// <summary>
    /// Fits the rectangle over the safe area: hung from the parent's bottom-left corner by its own, with the
    /// safe area scaled from screen pixels to the parent's units on each axis. Does nothing before the unlock.
    /// </summary>
    public void OnParentCanvasDimensionsChange()
    {
        if (!isUnlocked)
        {
            return;
        }

        SceneNode parent = Node.Parent
            ?? throw new InvalidOperationException($"The notch-aware rectangle '{Node.Path}' needs a parent with a UI rectangle");
        if (!Exists(NARTHelper))
        {
            NARTHelper = parent.Get<NARTHelper>() ?? parent.Add<NARTHelper>();
        }

        parentRectTransform ??= parent.Get<UIRect>()
            ?? throw new InvalidOperationException($"The parent of the notch-aware rectangle '{Node.Path}' has no UI rectangle");
        rectTransform ??= Node.Get<UIRect>()!;

        screenSize = new Vec2(Screen.Width, Screen.Height);
        rectTransform.AnchorMin = Vec2.Zero;
        rectTransform.AnchorMax = Vec2.Zero;
        rectTransform.Pivot = Vec2.Zero;
        Node.WorldRotation = Quat.Identity;
        Node.LocalScale = Vec3.One;

        Vec2 parentSize = parentRectTransform.Size;
        float w = parentSize.X;
        float h = parentSize.Y;
        Rect safe = Screen.SafeArea;
        rectTransform.AnchoredPosition = new Vec2(w * (safe.X / screenSize.X), h * (safe.Y / screenSize.Y));
        rectTransform.SizeDelta = new Vec2(w * (safe.Width / screenSize.X), h * (safe.Height / screenSize.Y));
    }

    protected override void OnCreated()
    {
        if (Node.Get<UIRect>() == null)
        {
            Node.Add<UIRect>();
        }
    }

    protected override void OnFirstFrame()
    {
        // The game never runs in an editor, so the component unlocks and fits at once.
        Unlock();
        OnParentCanvasDimensionsChange();
    }

    protected override void OnFrame()
    {
        if (isUnlocked)
        {
            if (!IsCallPending(nameof(OnParentCanvasDimensionsChange)))
            {
                CallRepeating(nameof(OnParentCanvasDimensionsChange), 0f, RefitPeriod);
            }
        }
        else if (!IsCallPending(nameof(Unlock)))
        {
            CallAfter(nameof(Unlock), UnlockDelay);
        }
    }

    // Delayed calls go on while a node is inactive; a hidden rectangle must not keep fitting itself or
    // putting helpers back on its parent.
    protected override void OnSwitchedOff() => CancelCall(nameof(OnParentCanvasDimensionsChange));

    private void Unlock()
    {
        isUnlocked = true;
        CancelCall(nameof(Unlock));
    }
}
