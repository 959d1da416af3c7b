using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Effects;

/// <summary>
/// Flashes every shape under its node: <see cref="Flash"/> turns their colours to <see cref="Color"/> at once,
/// and over <see cref="Duration"/> unscaled seconds they fade back to the colours they had. The shapes are
/// gathered when the flash starts; their own colours are back exactly when it ends or the component is
/// switched off.
/// </summary>
public sealed class ColorFlash : Component
{
    private readonly List<ShapeRenderer> shapes = [];
    private readonly List<Rgba> colors = [];
    private float elapsed;

    [Setting]
    public Rgba Color { get; set; } = Rgba.White;

    /// <summary>Unscaled seconds from the full flash back to the shapes' own colours.</summary>
    [Setting]
    public float Duration { get; set; } = 0.25f;

    public bool IsFlashing { get; private set; }

    public void Flash()
    {
        Restore();
        Node.FindAllInSubtree(shapes);
        for (int i = 0; i < shapes.Count; i++)
        {
            colors.Add(shapes[i].Color);
            shapes[i].Color = Tinted(shapes[i].Color, 1f);
        }

        elapsed = 0f;
        IsFlashing = shapes.Count > 0;
    }

    protected internal override void OnAfterAnimation()
    {
        if (!IsFlashing)
        {
            return;
        }

        elapsed += Loop.Clock.UnscaledDeltaTime;
        if (elapsed >= Duration)
        {
            Restore();
            return;
        }

        float k = 1f - (elapsed / Duration);
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].IsAlive)
            {
                shapes[i].Color = Tinted(colors[i], k * k);
            }
        }
    }

    protected internal override void OnSwitchedOff() => Restore();

    // The flash keeps each shape's own alpha, so a hidden or see-through part stays so.
    private Rgba Tinted(Rgba own, float k) => Rgba.Lerp(own, Color.WithAlpha(own.A), k);

    private void Restore()
    {
        for (int i = 0; i < shapes.Count; i++)
        {
            if (shapes[i].IsAlive)
            {
                shapes[i].Color = colors[i];
            }
        }

        shapes.Clear();
        colors.Clear();
        IsFlashing = false;
    }
}
