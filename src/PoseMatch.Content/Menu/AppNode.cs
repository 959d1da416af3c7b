using PoseMatch.Content.Audio;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Settings;

namespace PoseMatch.Content.Menu;

/// <summary>
/// The application core's node as every scene brings it. Whichever scene opens first makes the one that
/// lives for the whole run (later copies go at once), so all scenes must bring the same settings.
/// </summary>
public static class AppNode
{
    public static App Create()
    {
        // Every scene plays the same loop; a loop that already has the sounds and the music keeps them.
        if (EngineState.Ambient.Loop?.FindSystem<AudioSystem>() is AudioSystem audio)
        {
            GameSounds.AddTo(audio);
            audio.PlayMusic(GameSounds.Music);
        }

        if (AppCore.AppCoreInstance is App { IsAlive: true } live)
        {
            return live;
        }

        var node = new SceneNode("App");
        App app = node.Add<App>();
        app.gameOverSound = GameSounds.GameOver;
        // The levels the pose scene plays: the loop's one level set.
        app.levels = Authoring.LevelLibrary.PlayableTemplates();

        // Every letter comes up once before any comes round again.
        app.drawEachLevelOnce = true;
        app.followAnalyticsConsent = true;
        // A click on a control (Menu, Restart) is the control's, not also a touch that steps the runner.
        node.Add<InputActions>().PointerPressOnUIIgnored = true;
        node.Add<StoredRunnerKeys>();
        return app;
    }
}
