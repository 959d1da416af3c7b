using PoseMatch.Content.Characters;
using PoseMatch.Content.Demo;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Runner;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Content;

/// <summary>Every scene the game ships, registered by name in one place.</summary>
public static class ContentScenes
{
    /// <summary>The scene the game starts in.</summary>
    public const string DefaultScene = MenuScene.Name;

    /// <summary>The pose-matching scene, where a scripted run (--autoplay) starts.</summary>
    public const string PoseScene = MainScene.Name;

    /// <summary>True for the pose-match scene and the menus a player opens it from (a scripted run may start there).</summary>
    public static bool LeadsToLevels(string scene) => scene is PoseScene or MenuScene.Name or LevelPickerScene.Name;

    public static void RegisterAll(SceneManager scenes)
    {
        ArgumentNullException.ThrowIfNull(scenes);

        scenes.Register(DemoScene.Name, DemoScene.Build);
        scenes.Register(PosingDemo.Name, PosingDemo.Build);
        scenes.Register(MainScene.Name, MainScene.Build);
        scenes.Register(MenuScene.Name, MenuScene.Build);
        scenes.Register(LevelPickerScene.Name, LevelPickerScene.Build);
        scenes.Register(RunnerScene.Name, RunnerScene.Build);
    }
}
