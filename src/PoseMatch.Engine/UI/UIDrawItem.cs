using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

public enum UIDrawKind
{
    Image,
    Text,
}

/// <summary>
/// One thing to draw of the UI, in screen pixels from the bottom-left corner, already tinted and scaled:
/// the renderer needs nothing of the layout. Items come in draw order (later on top).
/// </summary>
/// <param name="Node">The UI node drawn (for diagnostics).</param>
/// <param name="Kind">An image (filled shape) or a text.</param>
/// <param name="ScreenRect">The node's rectangle on the screen.</param>
/// <param name="Color">Final colour, button tint included.</param>
/// <param name="Shape">The image's shape (images only).</param>
/// <param name="CornerRadius">Rounded-rectangle corner radius in pixels (images only).</param>
/// <param name="Text">The text (texts only; empty otherwise).</param>
/// <param name="FontSize">Line height in pixels (texts only).</param>
/// <param name="Alignment">Where the text sits in the rectangle (texts only).</param>
public readonly record struct UIDrawItem(
    SceneNode Node,
    UIDrawKind Kind,
    Rect ScreenRect,
    Rgba Color,
    UIShape Shape,
    float CornerRadius,
    string Text,
    float FontSize,
    TextAlignment Alignment);
