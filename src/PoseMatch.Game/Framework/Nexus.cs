using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Framework;

/// <summary>
/// Sits on an entity's node and wires the entity to the rest of the game: <see cref="OnConnect"/> when the
/// entity is connected (its start-up pass, then each switch-on), <see cref="OnDisconnect"/> undoing exactly
/// that at each switch-off. Neither registered nor counted; its own enabled flag is not consulted.
/// </summary>
public abstract class Nexus : Component
{
    public abstract void OnConnect();

    public abstract void OnDisconnect();
}
