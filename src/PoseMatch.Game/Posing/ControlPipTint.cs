using PoseMatch.Engine;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Posing;

/// <summary>
/// Marks a control node with the colour its pip takes when bound to it, so one pip template serves every
/// limb and each limb's handle still reads at a glance. A node of one of the five posed parts names its
/// part instead, and its pip takes that part's colour in the palette the player chose (<see cref="PartMarks"/>).
/// </summary>
public sealed class ControlPipTint : Component
{
    [Setting]
    internal Rgba color = Rgba.White;

    /// <summary>The posed part this node moves; <see cref="PosedPart.None"/> uses <see cref="color"/>.</summary>
    [Setting]
    internal PosedPart part = PosedPart.None;

    public PosedPart Part => part;

    /// <summary>The pip's colour now: the part's in the chosen palette, at the dots' opacity, or the set colour.</summary>
    public Rgba Color => part == PosedPart.None ? color : PartMarks.ColorOf(part).WithAlpha(PartMarks.DotAlpha);
}
