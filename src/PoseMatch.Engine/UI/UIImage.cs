using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>The outline an image fills within its rectangle.</summary>
public enum UIShape
{
    Rectangle,
    RoundedRectangle,

    /// <summary>An ellipse inscribed in the rectangle (a circle when it is square).</summary>
    Circle,

    /// <summary>A five-pointed star inscribed in the rectangle, one point up (hit-tested as its rectangle).</summary>
    Star,

    /// <summary>The outline of the inscribed circle, <see cref="UIImage.CornerRadius"/> wide inward (hit-tested as its rectangle).</summary>
    Ring,
}

/// <summary>
/// A filled shape over its node's rectangle. It catches the pointer (so it can start drags and clicks) while
/// it is on, its node is active and its colour is not fully transparent; <see cref="HitWhenTransparent"/>
/// and <see cref="HitWhenInactive"/> widen that for nodes that ask.
/// </summary>
public sealed class UIImage : Component
{
    /// <summary>Fill colour. Default white.</summary>
    [Setting]
    public Rgba Color { get; set; } = Rgba.White;

    [Setting]
    public UIShape Shape { get; set; } = UIShape.Rectangle;

    /// <summary>Corner radius of a rounded rectangle, or the width of a ring, in the rectangle's units. Default 8.</summary>
    [Setting]
    public float CornerRadius { get; set; } = 8f;

    /// <summary>Whether the image catches the pointer at all. Default true.</summary>
    [Setting]
    public bool RaycastTarget { get; set; } = true;

    /// <summary>Catch the pointer even with a colour of alpha 0. Default false.</summary>
    [Setting]
    public bool HitWhenTransparent { get; set; }

    /// <summary>Catch the pointer even while the node is inactive or the image switched off. Default false.</summary>
    [Setting]
    public bool HitWhenInactive { get; set; }

    /// <summary>
    /// Extra margin around the rectangle that still catches the pointer, in the rectangle's units: a small
    /// handle stays easy to grab with a finger. Default 0.
    /// </summary>
    [Setting]
    public float HitPadding { get; set; }

    /// <summary>Keeps red, green and blue and sets alpha.</summary>
    public void SetAlpha(float alpha) => Color = Color.WithAlpha(alpha);

    protected internal override void OnCreated()
    {
        if (Node.Get<UIRect>() == null)
        {
            Node.Add<UIRect>();
        }
    }

    internal bool CatchesPointer(bool nodeActive) =>
        RaycastTarget
        && (HitWhenInactive || (nodeActive && IsSwitchedOn))
        && (HitWhenTransparent || Color.A > 0f);
}
