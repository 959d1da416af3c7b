using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>
/// Turns the switched-on canvases into the renderer's draw list: images and texts of active nodes in
/// hierarchy order, each tinted by the buttons above it (pressed, hovered, dimmed).
/// </summary>
internal static class UIDrawListBuilder
{
    /// <summary>Fills <paramref name="items"/> (cleared first) with what the canvases show now, in draw order.</summary>
    public static void Build(CanvasList canvases, List<UIDrawItem> items, ITextMeasure? measure = null)
    {
        items.Clear();
        List<Canvas> ordered = canvases.InDrawOrder;
        for (int i = 0; i < ordered.Count; i++)
        {
            Canvas c = ordered[i];
            if (c.IsSwitchedOn)
            {
                Walk(c.Node, Rgba.White, items, measure);
            }
        }
    }

    private static Rgba Multiply(Rgba a, Rgba b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    /// <summary>The size a text draws at: its own, or smaller where it would run wider than its rectangle.</summary>
    public static float FittedSize(UIText text, float size, float width, ITextMeasure? measure)
    {
        if (measure == null || !text.FitWidth || width <= 0f || size <= 0f)
        {
            return size;
        }

        float measured = measure.Measure(text.Text, size).X;
        if (measured <= width)
        {
            return size;
        }

        // Spacing scales with the size, so the width does too: one division finds the size that fits.
        return size * Math.Max(width / measured, Math.Clamp(text.MinFitScale, 0f, 1f));
    }

    private static void Walk(SceneNode node, Rgba tint, List<UIDrawItem> items, ITextMeasure? measure)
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
        bool showsImage = image != null && image.Enabled && image.Color.A > 0f;
        bool showsText = text != null && text.Enabled && text.Text.Length > 0;
        if (showsImage || showsText)
        {
            Rect screen = rect.ScreenRect;
            float scale = rect.ScreenScale;
            if (showsImage)
            {
                items.Add(new UIDrawItem(node, UIDrawKind.Image, screen, Multiply(image!.Color, tint), image.Shape, image.CornerRadius * scale, string.Empty, 0f, TextAlignment.Center));
            }

            if (showsText)
            {
                UIText shown = text!;
                float size = FittedSize(shown, shown.Size * scale, screen.Width, measure);
                items.Add(new UIDrawItem(node, UIDrawKind.Text, screen, Multiply(shown.Color, tint), UIShape.Rectangle, 0f, shown.Text, size, shown.Alignment));
            }
        }

        ListView<SceneNode> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], tint, items, measure);
        }
    }
}
