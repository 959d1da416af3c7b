using System.Text.Json;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Guide;
using PoseMatch.Game.Level;
using PoseMatch.Game.Tests.Application;

namespace PoseMatch.Game.Tests.Level;

/// <summary>
/// A headless run of the shipped pose scene: application core, spawner, UI, camera, ground and the level
/// templates (the shipped ones unless given), with the analytics recorders writing into the host's folder.
/// </summary>
internal sealed class LevelFixture : IDisposable
{
    public const float Frame = 1f / 60f;

    private LevelFixture(HeadlessHost host) => Host = host;

    public HeadlessHost Host { get; }

    public LevelScene Level => LevelScene.Instance ?? throw new InvalidOperationException("No level is running");

    /// <param name="configure">Changes each level template's clone before its start-up pass (its scene core, by reference).</param>
    /// <param name="guide">A new player, who is given the first level with the guide; otherwise one who has won it already.</param>
    public static LevelFixture Start(int seed = 5, SceneNode[]? levels = null, float frameTime = Frame, int screenWidth = 540, int screenHeight = 960, bool guide = false)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = frameTime, ScreenWidth = screenWidth, ScreenHeight = screenHeight });
        AnalyticsServices.RecordLocally(host.DataFolderPath, AppFixture.Settings, TimeProvider.System);

        // The shipped game reports only with the player's leave: this player has given it.
        PlayerPreferences.SetBool(PlayerPreferences.AnalyticsConsentKey, true);
        if (!guide)
        {
            KeyValueStore.Shared.SetString(FirstLevelGuide.LearnedKey, "1");
        }

        SceneNode[] templates = levels ?? LevelLibrary.Loaded.Templates;
        host.Scene(MainScene.Name, () => MainScene.Build(templates));
        host.LoadScene(MainScene.Name);
        var fixture = new LevelFixture(host);

        // The scene's pass draws the level, the level's pass spawns the player and starts the game.
        host.RunUntil(() => LevelScene.Instance is { Stage: >= LevelStage.Ready }, 10);
        return fixture;
    }

    /// <summary>Runs frames with the scripted player at the pointer until <paramref name="until"/> holds.</summary>
    public void Play(ScriptedPlayer player, Func<bool> until, float maxSeconds)
    {
        int frames = (int)(maxSeconds / Host.FrameTime);
        for (int i = 0; i < frames; i++)
        {
            if (until())
            {
                return;
            }

            player.BeforeFrame(Host.FrameTime);
            Host.RunFrames(1);
        }

        Assert.Fail($"Not reached within {maxSeconds} s of play; the level is at {LevelScene.Instance?.Stage}");
    }

    /// <summary>The recorded lines of one analytics service, oldest first.</summary>
    public List<JsonElement> Lines(string service)
    {
        Host.Loop.Analytics.Flush();
        string path = AnalyticsServices.FilePath(Host.DataFolderPath, service);
        var result = new List<JsonElement>();
        if (File.Exists(path))
        {
            foreach (string line in File.ReadAllLines(path))
            {
                result.Add(JsonDocument.Parse(line).RootElement.Clone());
            }
        }

        return result;
    }

    public List<string> LogTexts() => Log.Texts();

    public void Dispose() => Host.Dispose();
}
