using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.UI;

/// <summary>Where a text sits inside its rectangle.</summary>
public enum TextAlignment
{
    TopLeft,
    Top,
    TopRight,
    Left,
    Center,
    Right,
    BottomLeft,
    Bottom,
    BottomRight,
}

/// <summary>A line (or lines) of text laid inside its node's rectangle.</summary>
public sealed class UIText : Component
{
    [Setting]
    private string text = string.Empty;

    /// <summary>The text shown; null reads as empty.</summary>
    public string Text
    {
        get => text;
        set => text = value ?? string.Empty;
    }

    /// <summary>Font size (line height) in the rectangle's units. Default 32.</summary>
    [Setting]
    public float Size { get; set; } = 32f;

    [Setting]
    public Rgba Color { get; set; } = Rgba.White;

    [Setting]
    public TextAlignment Alignment { get; set; } = TextAlignment.Center;

    /// <summary>
    /// Whether a text too wide for its rectangle is drawn smaller until it fits, down to <see cref="MinFitScale"/>
    /// of its size (a longer word in another language, say). Default true; a text that fits is drawn at its size
    /// either way. Needs the host's <see cref="UISystem.TextMeasure"/>.
    /// </summary>
    [Setting]
    public bool FitWidth { get; set; } = true;

    /// <summary>The smallest share of <see cref="Size"/> that fitting may go to. Default 0.6.</summary>
    [Setting]
    public float MinFitScale { get; set; } = 0.6f;

    /// <summary>
    /// Whether the text catches the pointer. Default false, so captions never block the drags and clicks of
    /// what lies under them; a button's label passes its hits to the button either way.
    /// </summary>
    [Setting]
    public bool RaycastTarget { get; set; }

    protected internal override void OnCreated()
    {
        if (Node.Get<UIRect>() == null)
        {
            Node.Add<UIRect>();
        }
    }

    internal bool CatchesPointer(bool nodeActive) => RaycastTarget && nodeActive && IsSwitchedOn && Color.A > 0f;
}
