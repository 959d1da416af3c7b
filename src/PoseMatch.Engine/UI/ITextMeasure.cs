namespace PoseMatch.Engine.UI;

/// <summary>How big a text draws in the host's font: the host's answer, so the layout can fit texts to their rectangles.</summary>
public interface ITextMeasure
{
    /// <summary>The size in pixels of <paramref name="text"/> (lines split at "\n") drawn <paramref name="fontSize"/> pixels high.</summary>
    Vec2 Measure(string text, float fontSize);
}
