using PoseMatch.Engine;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Game.Posing;

/// <summary>
/// Gives a control pip the glyph of the part it moves (<see cref="PartGlyphs"/>) once it is bound, keeps the
/// glyph as opaque as the pip while it glows and fades, and recolours a live pip when the player switches palette.
/// Sits beside the pip on its node; a pip bound to no posed part shows no glyph.
/// </summary>
public sealed class PartMark : Component
{
    private readonly List<UIImage> inks = [];
    private readonly List<UIText> letters = [];
    private IKControlPip? pip;
    private SceneNode? glyph;
    private PosedPart shown = PosedPart.None;
    private bool friendlyShown;
    private float alphaShown = -1f;

    /// <summary>The part whose glyph shows, or <see cref="PosedPart.None"/>.</summary>
    public PosedPart Part => shown;

    /// <summary>The glyph's root node, or null.</summary>
    public SceneNode? Glyph => glyph;

    protected override void OnFirstFrame() => Follow();

    protected override void OnAfterAnimation() => Follow();

    private void Follow()
    {
        pip ??= Node.Get<IKControlPip>();
        if (pip == null)
        {
            return;
        }

        PosedPart part = pip.ControlObject is { IsAlive: true } control && control.Get<ControlPipTint>() is { } tint ? tint.Part : PosedPart.None;
        bool friendly = PartMarks.FriendlyColours;
        if (part != shown)
        {
            Show(part, friendly);
        }
        else if (friendly != friendlyShown && part != PosedPart.None && !pip.isDisabled)
        {
            // A matched pip keeps its glow colours; a live one takes the new palette.
            friendlyShown = friendly;
            Rgba color = PartMarks.ColorOf(part, friendly);
            pip.Image.Color = color.WithAlpha(pip.Image.Color.A);
            PartGlyphs.Recolor(glyph!, color);
            alphaShown = -1f;
        }

        // The glyph fades with its dot.
        float alpha = MathUtil.Clamp01(pip.Image.Color.A / PartMarks.DotAlpha);
        if (alpha != alphaShown && glyph != null)
        {
            alphaShown = alpha;
            foreach (UIImage ink in inks)
            {
                ink.SetAlpha(alpha);
            }

            foreach (UIText letter in letters)
            {
                letter.Color = letter.Color.WithAlpha(alpha);
            }
        }
    }

    private void Show(PosedPart part, bool friendly)
    {
        if (glyph is { IsAlive: true })
        {
            glyph.Destroy();
        }

        glyph = null;
        inks.Clear();
        letters.Clear();
        shown = part;
        friendlyShown = friendly;
        alphaShown = -1f;
        if (part == PosedPart.None)
        {
            return;
        }

        float diameter = Node.Get<UIRect>() is { } rect ? MathF.Min(rect.SizeDelta.X, rect.SizeDelta.Y) : 64f;
        glyph = PartGlyphs.Build(Node, part, diameter, PartMarks.ColorOf(part, friendly));
        glyph.FindAllInSubtree(inks);
        glyph.FindAllInSubtree(letters);
    }
}
