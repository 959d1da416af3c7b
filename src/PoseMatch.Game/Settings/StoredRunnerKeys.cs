using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Settings;

/// <summary>
/// Puts the player's runner keys (<see cref="RunnerKeys"/>) into the <see cref="InputActions"/> of its node once
/// they have read their bindings files; add it after them.
/// </summary>
public sealed class StoredRunnerKeys : Component
{
    protected override void OnCreated()
    {
        InputActions? actions = Node.Get<InputActions>();
        if (actions != null && Loop is { } loop)
        {
            RunnerKeys.ApplyStored(actions.Map, loop.Data.Preferences, loop.Log);
        }
    }
}
