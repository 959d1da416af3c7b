using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Application;

/// <summary>The UI entity's connector; the UI needs no wiring of its own.</summary>
public sealed class UINexus : Nexus
{
    public override void OnConnect()
    {
    }

    public override void OnDisconnect()
    {
    }
}
