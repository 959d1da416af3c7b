using PoseMatch.Engine;

namespace PoseMatch.Content.Scenes;

/// <summary>The two parts of a posing screen: the card's rectangle and the room the figure is framed in.</summary>
public readonly record struct PlayRects(Rect Card, Rect Play);

/// <summary>
/// Splits a posing screen between the card and the play: on a tall screen the card sits in the bottom right
/// corner beside the menu button and the figure is framed above it; on a wide one the card stands at the left,
/// below the caption, and the figure is framed to its right. Both keep below the caption and the guide's line.
/// The card's height is a fixed share of the screen (less only where the screen is too narrow for it), so it
/// keeps its size from level to level. Pixels from the bottom-left; the UI's unit is the screen height over 960,
/// as the pose scene's canvas scales.
/// </summary>
public static class PlayLayout
{
    /// <summary>Room between the card, the screen's edges and the play, in UI units.</summary>
    public const float Margin = 16f;

    /// <summary>What the caption (20 + 104 units) and the guide's line under it (to 182 units) take from the top.</summary>
    public const float TopReserve = 190f;

    /// <summary>The menu button's corner (16 + 110 units wide, 16 + 52 units high) and a margin.</summary>
    public static readonly Vec2 MenuReserve = new(142f, 84f);

    /// <summary>The card's height as a share of the screen's on a tall screen.</summary>
    public const float PortraitCardShare = 0.3f;

    /// <summary>The card's height as a share of the screen's on a wide screen.</summary>
    public const float LandscapeCardShare = 0.6f;

    /// <summary>The largest share of the screen's width the card may take on a wide screen.</summary>
    public const float LandscapeMaxWidthShare = 0.34f;

    /// <summary>The reference height of the UI, in its units.</summary>
    public const float ReferenceHeight = 960f;

    /// <summary>The card and play rectangles of a screen; <paramref name="cardAspect"/> is the card's width over its height.</summary>
    public static PlayRects Compute(float width, float height, Rect safeArea, float cardAspect)
    {
        float unit = height / ReferenceHeight;
        float m = Margin * unit;
        float top = safeArea.YMax - (TopReserve * unit);
        if (width <= height)
        {
            float roomBeside = safeArea.Width - (MenuReserve.X * unit) - m;
            float cardHeight = MathF.Max(1f, MathF.Min(PortraitCardShare * height, roomBeside / cardAspect));
            float cardWidth = cardHeight * cardAspect;
            var card = new Rect(safeArea.XMax - m - cardWidth, safeArea.Y + m, cardWidth, cardHeight);
            float playBottom = card.YMax + m;
            return new PlayRects(card, new Rect(safeArea.X + m, playBottom, safeArea.Width - (2f * m), MathF.Max(1f, top - playBottom)));
        }

        float columnBottom = safeArea.Y + (MenuReserve.Y * unit);
        float column = top - columnBottom;
        float h = MathF.Max(1f, MathF.Min(LandscapeCardShare * height, MathF.Min(column - (2f * m), LandscapeMaxWidthShare * width / cardAspect)));
        float w = h * cardAspect;
        var left = new Rect(safeArea.X + m, columnBottom + ((column - h) * 0.5f), w, h);
        float playLeft = left.XMax + m;
        return new PlayRects(left, new Rect(playLeft, safeArea.Y + m, MathF.Max(1f, safeArea.XMax - m - playLeft), MathF.Max(1f, top - safeArea.Y - m)));
    }
}
