using PoseMatch.Engine;
using PoseMatch.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Draws the UI system's draw list: filled rectangles, rounded rectangles and circles, and text laid out in
/// its rectangle. The list is in screen pixels from the bottom-left; the window counts from the top-left.
/// </summary>
internal sealed class UiRenderer(TextDrawer text)
{
    private static readonly Color TextShadow = new(20, 24, 40, 70);
    private readonly List<UIDrawItem> items = [];

    public void Draw(UISystem? system)
    {
        if (system == null)
        {
            return;
        }

        // Texts too wide for their place are drawn smaller: measured in the font they are drawn in.
        system.TextMeasure = text;
        system.BuildDrawList(items);
        float screenHeight = Host.WindowPixels.Height;
        for (int i = 0; i < items.Count; i++)
        {
            UIDrawItem item = items[i];
            if (item.Color.A <= 0f)
            {
                continue;
            }

            Rect r = item.ScreenRect;
            var box = new Rectangle(r.X, screenHeight - r.YMax, r.Width, r.Height);
            Color color = Palette.ToColor(item.Color);
            if (item.Kind == UIDrawKind.Image)
            {
                DrawImage(box, item.Shape, item.CornerRadius, color);
            }
            else if (item.Text.Length > 0 && item.FontSize > 0f)
            {
                DrawText(box, item, color);
            }
        }

        items.Clear();
    }

    private static void DrawImage(Rectangle box, UIShape shape, float cornerRadius, Color color)
    {
        if (box.Width <= 0f || box.Height <= 0f)
        {
            return;
        }

        switch (shape)
        {
            case UIShape.Circle:
                {
                    float rx = box.Width * 0.5f;
                    float ry = box.Height * 0.5f;
                    var center = new Vector2(box.X + rx, box.Y + ry);
                    if (MathF.Abs(rx - ry) < 0.5f)
                    {
                        DrawCircleSector(center, rx, 0f, 360f, Segments(rx), color);
                    }
                    else
                    {
                        DrawEllipse((int)MathF.Round(center.X), (int)MathF.Round(center.Y), rx, ry, color);
                    }

                    break;
                }

            case UIShape.RoundedRectangle when cornerRadius > 0f:
                {
                    float shorter = MathF.Min(box.Width, box.Height);
                    float roundness = Math.Clamp(2f * cornerRadius / shorter, 0f, 1f);
                    DrawRectangleRounded(box, roundness, Math.Max(Segments(cornerRadius) / 4, 4), color);
                    break;
                }

            case UIShape.Star:
                DrawStar(box, color);
                break;

            case UIShape.Ring:
                {
                    float outer = MathF.Min(box.Width, box.Height) * 0.5f;
                    var center = new Vector2(box.X + (box.Width * 0.5f), box.Y + (box.Height * 0.5f));
                    DrawRing(center, MathF.Max(outer - MathF.Max(cornerRadius, 1f), 0f), outer, 0f, 360f, Segments(outer), color);
                    break;
                }

            default:
                DrawRectangleRec(box, color);
                break;
        }
    }

    // Ten triangles from the centre, one per edge of the outline of alternating outer and inner points.
    private static void DrawStar(Rectangle box, Color color)
    {
        const float inner = 0.42f;
        float rx = box.Width * 0.5f;
        float ry = box.Height * 0.5f;
        var center = new Vector2(box.X + rx, box.Y + (ry * 1.06f));
        for (int i = 0; i < 10; i++)
        {
            Vector2 a = StarPoint(center, rx, ry, i, inner);
            Vector2 b = StarPoint(center, rx, ry, i + 1, inner);

            // Counter-clockwise on screen (y down) is the order raylib fills.
            DrawTriangle(center, b, a, color);
        }
    }

    private static Vector2 StarPoint(Vector2 center, float rx, float ry, int i, float inner)
    {
        float angle = (MathF.PI * 0.2f * i) - (MathF.PI * 0.5f);
        float scale = (i & 1) == 0 ? 1f : inner;
        return new Vector2(center.X + (MathF.Cos(angle) * rx * scale), center.Y + (MathF.Sin(angle) * ry * scale));
    }

    // Enough sides that the outline strays from the circle by under a third of a pixel; more only add thin
    // triangles that a software renderer shades block by block, many times over near the centre.
    private static int Segments(float radius) =>
        radius <= 0.34f ? 8 : Math.Clamp((int)MathF.Ceiling(MathF.PI / MathF.Acos(1f - (0.33f / radius))), 8, 128);

    /// <summary>How far across and down its rectangle's spare room a text of this alignment sits (0 left/top, 1 right/bottom).</summary>
    internal static (float X, float Y) AlignmentShare(TextAlignment alignment) => alignment switch
    {
        TextAlignment.TopLeft => (0f, 0f),
        TextAlignment.Top => (0.5f, 0f),
        TextAlignment.TopRight => (1f, 0f),
        TextAlignment.Left => (0f, 0.5f),
        TextAlignment.Center => (0.5f, 0.5f),
        TextAlignment.Right => (1f, 0.5f),
        TextAlignment.BottomLeft => (0f, 1f),
        TextAlignment.Bottom => (0.5f, 1f),
        _ => (1f, 1f),
    };

    private void DrawText(Rectangle box, in UIDrawItem item, Color color)
    {
        Vector2 size = text.Measure(item.Text, item.FontSize);
        (float ax, float ay) = AlignmentShare(item.Alignment);
        var at = new Vector2(box.X + ((box.Width - size.X) * ax), box.Y + ((box.Height - size.Y) * ay));

        // Light captions get a faint drop shadow so they read over a bright sky.
        if (IsLight(item.Color))
        {
            float offset = MathF.Max(1f, item.FontSize * 0.05f);
            text.Draw(item.Text, at + new Vector2(0f, offset), item.FontSize, Palette.WithAlpha(TextShadow, item.Color.A));
        }

        text.Draw(item.Text, at, item.FontSize, color);
    }

    private static bool IsLight(Rgba c) => (0.3f * c.R) + (0.59f * c.G) + (0.11f * c.B) > 0.7f;
}
