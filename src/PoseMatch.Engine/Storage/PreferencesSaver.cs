using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Storage;

/// <summary>
/// Saves the shared preferences: their changes at the very end of every frame (after a requested scene load,
/// so what a new scene writes while it builds is saved in the same frame), and once more at shutdown.
/// </summary>
public sealed class PreferencesSaver : EngineSystem
{
    protected internal override void OnFrameDone() => KeyValueStore.AutoSave();

    protected internal override void OnShutdown() => KeyValueStore.SaveOnShutdown();
}
