using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Content.Menu;

/// <summary>
/// Keeps a rectangle that fills its parent no wider than <see cref="MaxWidth"/>, centred: a column of rows on a
/// wide screen keeps its labels beside their controls instead of at the far edges.
/// </summary>
public sealed class WidthCap : Component
{
    /// <summary>The widest the rectangle may be, in its parent's units.</summary>
    [Setting]
    public float MaxWidth { get; set; } = 540f;

    protected override void OnSwitchedOn() => Fit();

    protected override void OnFrame() => Fit();

    private void Fit()
    {
        if (Node.Get<UIRect>() is not UIRect rect || Node.Parent?.Get<UIRect>() is not UIRect parent)
        {
            return;
        }

        float room = parent.Size.X;
        float cut = room > MaxWidth ? room - MaxWidth : 0f;
        if (rect.SizeDelta.X != -cut)
        {
            rect.SizeDelta = new Vec2(-cut, rect.SizeDelta.Y);
        }
    }
}
