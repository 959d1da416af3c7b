using System.Text.Json;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Tests.Application;

/// <summary>
/// A headless run with the application core, the scene spawner and a UI entity in scene "Main", small
/// empty level templates, and the local analytics recorders writing into the host's data folder.
/// </summary>
internal sealed class AppFixture : IDisposable
{
    public const string SceneName = "Main";

    private AppFixture(HeadlessHost host, SceneNode[] templates)
    {
        Host = host;
        Templates = templates;
    }

    public HeadlessHost Host { get; }

    public SceneNode[] Templates { get; }

    public App App => App.Instance;

    public string DataFolder => Host.DataFolderPath;

    /// <summary>Makes the run; with <paramref name="load"/>, loads the scene and runs its first frame (the first pass).</summary>
    /// <param name="followConsent">The core follows the player's stored analytics choice, as the shipped game's does.</param>
    public static AppFixture Start(int templates = 3, bool dontSpawnLevel = false, int seed = 7, bool load = true, float frameTime = 1f / 60f, bool followConsent = false)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = frameTime });
        AnalyticsServices.RecordLocally(host.DataFolderPath, Settings, new TickingClock());
        var levelTemplates = new SceneNode[templates];
        for (int i = 0; i < templates; i++)
        {
            levelTemplates[i] = SceneNode.CreateTemplate("Level " + (char)('A' + i));
        }

        host.Scene(SceneName, () =>
        {
            var app = new SceneNode("App").Add<App>();
            app.levels = levelTemplates;
            app.dontSpawnLevel = dontSpawnLevel;
            app.followAnalyticsConsent = followConsent;
            app.Node.Add<InputActions>();
            var camera = new SceneNode("Camera").Add<Camera>();
            camera.IsMain = true;
            camera.Node.WorldPosition = new Vec3(0f, 2f, -10f);
            new SceneNode("Spawner").Add<scenespawner>();
            var ui = new SceneNode("UI").Add<UIEntity>();
            ui.Node.Add<UINexus>();
            ui.poseText = new SceneNode("PoseText", ui.Node).Add<UIText>();
        });

        var fixture = new AppFixture(host, levelTemplates);
        if (load)
        {
            host.LoadScene(SceneName);
            host.RunFrames(1);
        }

        return fixture;
    }

    public static AnalyticsSettings Settings { get; } = new()
    {
        Events = new AnalyticsSettings.EventKeys { AppId = "test-app", ProjectId = "test-project" },
        Social = new AnalyticsSettings.SocialKeys { AppId = "test-social", ClientToken = "t" },
        Progression = new AnalyticsSettings.ProgressionKeys { GameKey = "g", SecretKey = "s" },
    };

    /// <summary>Live level clones in the scene, by template name.</summary>
    public List<string> SpawnedLevels()
    {
        var names = new List<string>();
        foreach (SceneNode root in Host.Loop.Scenes.Roots)
        {
            if (root.IsAlive && root.Name.StartsWith("Level ", StringComparison.Ordinal))
            {
                names.Add(root.Name);
            }
        }

        return names;
    }

    public string PoseText => UIEntity.instance.poseText.Text;

    /// <summary>The recorded lines of one service, oldest first.</summary>
    public List<JsonElement> Lines(string service)
    {
        Host.Loop.Analytics.Flush();
        string path = AnalyticsServices.FilePath(DataFolder, service);
        var result = new List<JsonElement>();
        if (!File.Exists(path))
        {
            return result;
        }

        foreach (string line in File.ReadAllLines(path))
        {
            result.Add(JsonDocument.Parse(line).RootElement.Clone());
        }

        return result;
    }

    /// <summary>The operations of one service, oldest first.</summary>
    public List<string> Operations(string service) => Lines(service).Select(l => l.GetProperty("operation").GetString()!).ToList();

    /// <summary>Every recorded line of the three services in the order the calls were made.</summary>
    public List<JsonElement> AllLines() =>
        Lines("progression").Concat(Lines("events")).Concat(Lines("social"))
            .OrderBy(l => l.GetProperty("utc").GetString(), StringComparer.Ordinal).ToList();

    public void Dispose() => Host.Dispose();

    /// <summary>A clock one millisecond further at every reading, so the time stamps give the order of calls.</summary>
    private sealed class TickingClock : TimeProvider
    {
        private DateTimeOffset now = new(2026, 1, 1, 0, 0, 0, TimeSpan.Zero);

        public override DateTimeOffset GetUtcNow()
        {
            now = now.AddMilliseconds(1);
            return now;
        }
    }
}
