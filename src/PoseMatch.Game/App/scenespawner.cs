using System.Diagnostics.CodeAnalysis;
using PoseMatch.Engine.Services;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Application;

/// <summary>The scene core that asks the application core for a level when the scene is ready.</summary>
#pragma warning disable CS8981 // Scenes refer to the spawner by this all-lower-case name.
[SuppressMessage("Style", "IDE1006", Justification = "Scenes refer to the spawner by this name.")]
public sealed class scenespawner : SceneCore, ISceneReady
{
    public void OnSceneReady() => App.Instance.SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED();

    /// <summary>Passes pause and resume to the analytics manager, which may not exist yet.</summary>
    protected override void OnPauseChanged(bool paused)
    {
        try
        {
            App.Instance.SDKManagement.OnAppPause(paused);
        }
        catch (Exception ex)
        {
            // Before the first start-up pass there is no application core or manager to tell; any other
            // failure is absorbed the same way, so the second line says which it was.
            Log.Info("onapppause not ready yet");
            Log.Warning($"Pause hook absorbed {ex.GetType().Name}: {ex.Message}");
        }
    }
}
