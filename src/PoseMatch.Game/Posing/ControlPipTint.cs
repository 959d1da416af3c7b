using PoseMatch.Engine;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Posing;

/// <summary>
/// Marks a control node with the colour its pip takes when bound to it, so one pip template serves every
/// limb and each limb's handle still reads at a glance.
/// </summary>
public sealed class ControlPipTint : Component
{
    [Setting]
    internal Rgba color = Rgba.White;
}
