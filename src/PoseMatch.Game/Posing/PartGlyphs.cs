using PoseMatch.Engine;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Game.Posing;

/// <summary>
/// Builds a part's glyph inside a round dot: a ring for the hips, an open hand or a footprint with the side's
/// letter on the palm or sole. Every piece is anchored by fractions of the dot, so the glyph grows and shrinks
/// with it; none takes the pointer.
/// </summary>
public static class PartGlyphs
{
    /// <summary>
    /// The glyph's root node ("Glyph"), filling <paramref name="dot"/>, for a dot of <paramref name="diameter"/> units.
    /// With <paramref name="letterOnly"/> a hand or foot shows its letter alone, large: for a mark too small for the
    /// shape, on a figure whose limb already says whether it is an arm or a leg.
    /// </summary>
    public static SceneNode Build(SceneNode dot, PosedPart part, float diameter, Rgba dotColor, bool letterOnly = false)
    {
        ArgumentNullException.ThrowIfNull(dot);
        var root = new SceneNode("Glyph", dot);
        UIRect fill = root.Add<UIRect>();
        fill.AnchorMin = Vec2.Zero;
        fill.AnchorMax = Vec2.One;
        fill.SizeDelta = Vec2.Zero;
        Rgba ink = PartMarks.InkOn(dotColor);
        if (letterOnly && PartMarks.GlyphOf(part) != PartGlyphKind.Ring)
        {
            Letter(root, PartMarks.LetterOf(part), 0.7f * diameter, ink);
            return root;
        }

        switch (PartMarks.GlyphOf(part))
        {
            case PartGlyphKind.Hand:
                Hand(root, diameter, ink, dotColor, part == PosedPart.LeftHand);
                break;
            case PartGlyphKind.Foot:
                Foot(root, diameter, ink, dotColor, part == PosedPart.LeftFoot);
                break;
            default:
                Piece(root, "Ring", new Vec2(0.5f, 0.5f), new Vec2(0.56f, 0.56f), UIShape.Ring, 0.11f * diameter, ink);
                break;
        }

        return root;
    }

    /// <summary>Recolours a glyph built by <see cref="Build"/> for a dot of a new colour.</summary>
    public static void Recolor(SceneNode glyph, Rgba dotColor)
    {
        ArgumentNullException.ThrowIfNull(glyph);
        Rgba ink = PartMarks.InkOn(dotColor);
        foreach (SceneNode piece in glyph.Children)
        {
            if (piece.Get<UIImage>() is { } image)
            {
                image.Color = ink.WithAlpha(image.Color.A);
            }

            // A letter alone on the dot is drawn in ink; one on a palm or sole in the dot's colour.
            if (piece.Get<UIText>() is { } alone)
            {
                alone.Color = ink.WithAlpha(alone.Color.A);
            }

            foreach (SceneNode inner in piece.Children)
            {
                if (inner.Get<UIText>() is { } letter)
                {
                    letter.Color = dotColor.WithAlpha(letter.Color.A);
                }
            }
        }
    }

    // Palm, four fingers and a thumb on the side towards the body; the letter on the palm.
    private static void Hand(SceneNode root, float d, Rgba ink, Rgba dotColor, bool left)
    {
        UIImage palm = Piece(root, "Palm", new Vec2(0.5f, 0.4f), new Vec2(0.44f, 0.38f), UIShape.RoundedRectangle, 0.1f * d, ink);
        for (int i = 0; i < 4; i++)
        {
            float x = 0.345f + (i * 0.103f);
            float lift = i is 1 or 2 ? 0.03f : 0f;
            Piece(root, "Finger" + i, new Vec2(x, 0.66f + lift), new Vec2(0.085f, 0.22f), UIShape.RoundedRectangle, 0.04f * d, ink);
        }

        // The figure faces the viewer: its left hand is on the screen's right, thumb pointing back towards the body.
        float thumbX = left ? 0.235f : 0.765f;
        Piece(root, "Thumb", new Vec2(thumbX, 0.45f), new Vec2(0.1f, 0.2f), UIShape.RoundedRectangle, 0.045f * d, ink);
        Letter(palm.Node, PartMarks.LetterOf(left ? PosedPart.LeftHand : PosedPart.RightHand), 0.33f * d, dotColor);
    }

    // A footprint: a sole with five toes in an arc over it, the big toe on the side towards the body; the letter on the sole.
    private static void Foot(SceneNode root, float d, Rgba ink, Rgba dotColor, bool left)
    {
        UIImage sole = Piece(root, "Sole", new Vec2(0.5f, 0.37f), new Vec2(0.36f, 0.46f), UIShape.Circle, 0f, ink);
        ReadOnlySpan<(float X, float Y, float Size)> toes = [(-0.1f, 0.7f, 0.15f), (0.0f, 0.72f, 0.105f), (0.075f, 0.705f, 0.09f), (0.135f, 0.675f, 0.08f), (0.18f, 0.63f, 0.07f)];
        float side = left ? 1f : -1f;
        for (int i = 0; i < toes.Length; i++)
        {
            (float x, float y, float size) = toes[i];
            Piece(root, "Toe" + i, new Vec2(0.5f + (side * x), y), new Vec2(size, size), UIShape.Circle, 0f, ink);
        }

        Letter(sole.Node, PartMarks.LetterOf(left ? PosedPart.LeftFoot : PosedPart.RightFoot), 0.33f * d, dotColor);
    }

    private static UIImage Piece(SceneNode root, string name, Vec2 centre, Vec2 size, UIShape shape, float corner, Rgba color)
    {
        var node = new SceneNode(name, root);
        UIRect rect = node.Add<UIRect>();
        rect.AnchorMin = centre - (size * 0.5f);
        rect.AnchorMax = centre + (size * 0.5f);
        rect.SizeDelta = Vec2.Zero;
        UIImage image = node.Add<UIImage>();
        image.Shape = shape;
        image.CornerRadius = corner;
        image.Color = color;
        image.RaycastTarget = false;
        return image;
    }

    private static void Letter(SceneNode on, string letter, float size, Rgba color)
    {
        var node = new SceneNode("Letter", on);
        UIRect rect = node.Add<UIRect>();
        rect.AnchorMin = Vec2.Zero;
        rect.AnchorMax = Vec2.One;
        rect.SizeDelta = Vec2.Zero;
        UIText text = node.Add<UIText>();
        text.Text = letter;
        text.Size = size;
        text.Color = color.WithAlpha(1f);
    }
}
