using PoseMatch.Content.Audio;
using PoseMatch.Content.Characters;
using PoseMatch.Content.Runner;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.ScreenUtilities;
using PoseMatch.Game.Settings;

namespace PoseMatch.Content.Menu;

/// <summary>The main menu, the first scene: the game's title and one control per mode.</summary>
public static class MenuScene
{
    public const string Name = "menu";

    /// <summary>The pose-matching scene the first control opens.</summary>
    public const string PoseSceneName = Scenes.MainScene.Name;

    public const string Title = "PoseMatch";

    public static readonly Rgba Background = new(0.98f, 0.86f, 0.62f);

    /// <summary>The camera's vertical view angle on a 9:16 screen and on every wide one.</summary>
    public const float FieldOfView = 58f;


    public static void Build()
    {
        AppNode.Create();

        // Looking down past the figure, so it and the props stand in the band between the subtitle and the buttons.
        var cameraNode = new SceneNode("Main Camera") { Tag = Camera.MainTag, LocalPosition = new Vec3(0f, 1.5f, 7.5f) };
        cameraNode.WorldRotation = MathUtil.LookRotation(new Vec3(0f, 0.05f, 0f) - cameraNode.WorldPosition, Vec3.UnitY);
        Camera camera = cameraNode.Add<Camera>();
        camera.IsMain = true;
        camera.Background = Background;
        cameraNode.Add<TrueFOV>();

        // Held vertically in a wide window; in a tall one the width of a 9:16 screen is kept, so the props stay in.
        FovByOrientation orientation = cameraNode.Add<FovByOrientation>();
        orientation.landscapeVertical = FieldOfView;
        orientation.portraitHorizontal = 2f * MathF.Atan(MathF.Tan(FieldOfView * 0.5f * MathUtil.Deg2Rad) * (9f / 16f)) * MathUtil.Rad2Deg;

        // A figure between the two obstacles of the runner: both modes at a glance.
        var figure = new SceneNode("Figure") { LocalPosition = new Vec3(0f, 0f, 0.5f), LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.35f) };
        Mannequin.Build(figure, CharacterTemplates.Height, CharacterTemplates.PlayerColor);
        figure.Add<HumanoidAnimator>().Controller = RunnerAnimations.Controller;
        RunnerTemplates.AddBarrierLook(new SceneNode("Barrier") { LocalPosition = new Vec3(-1.5f, 0f, -0.3f), LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f) });
        RunnerTemplates.AddOrbLook(new SceneNode("Orb") { LocalPosition = new Vec3(1.5f, 0f, -0.3f) });

        BuildUI();
    }

    private static void BuildUI()
    {
        SceneNode safe = UiBuild.SafeCanvas("UI");
        var top = new Vec2(0.5f, 1f);
        var bottom = new Vec2(0.5f, 0f);
        UiBuild.TitlePlate(safe, 30f, new Vec2(460f, 152f));
        UiBuild.Text(safe, "Title", top, new Vec2(0f, -40f), new Vec2(500f, 90f), Title, 72f, new Rgba(0.2f, 0.14f, 0.3f));
        UiBuild.Text(safe, "Subtitle", top, new Vec2(0f, -128f), new Vec2(500f, 44f), Strings.Get("menu.subtitle"), 30f, new Rgba(0.3f, 0.22f, 0.36f));

        // The menu's own controls sit under one node, which the settings panel hides while it is open.
        UIRect controls = UiBuild.Fill(safe, "Controls");
        SceneNode c = controls.Node;
        UIButton pose = UiBuild.Button(c, "PoseButton", bottom, new Vec2(0f, 330f), new Vec2(340f, 84f), Strings.Get("menu.pose"), 34f, Key.P, Key.GamepadSouth);
        UIButton levels = UiBuild.Button(c, "LevelsButton", bottom, new Vec2(0f, 230f), new Vec2(340f, 84f), Strings.Get("menu.levels"), 34f, Key.L);
        UIButton runner = UiBuild.Button(c, "RunnerButton", bottom, new Vec2(0f, 130f), new Vec2(340f, 84f), Strings.Get("menu.runner"), 34f, Key.R, Key.GamepadStart);
        UIButton settings = UiBuild.Button(c, "SettingsButton", bottom, new Vec2(0f, 36f), new Vec2(240f, 64f), Strings.Get("menu.settings"), 28f, Key.S);
        SceneLinkButton levelsLink = levels.Node.Add<SceneLinkButton>();
        levelsLink.button = levels;
        levelsLink.scene = LevelPickerScene.Name;
        SettingsScreen settingsScreen = SettingsPanel.Build(safe, c);
        settings.Clicked += settingsScreen.Open;

        safe.Add<SoundOnShow>().Sound = GameSounds.MenuOpen;
        MenuScreen screen = safe.Add<MenuScreen>();
        screen.poseButton = pose;
        screen.runnerButton = runner;
        screen.poseScene = PoseSceneName;
        screen.runnerScene = RunnerScene.Name;

        // The menu has its own Settings control; Esc there closes the panel before it opens the pause menu.
        PauseMenuPanel.Add(mainMenuScene: null).settings = settingsScreen;
    }
}

/// <summary>Opens the scene of the mode the player picks; a mode whose scene is missing is shown disabled.</summary>
public sealed class MenuScreen : Component
{
    [Setting]
    public UIButton poseButton = null!;

    [Setting]
    public UIButton runnerButton = null!;

    [Setting]
    public string poseScene = string.Empty;

    [Setting]
    public string runnerScene = string.Empty;

    public void OpenPose() => Open(poseScene);

    public void OpenRunner() => Open(runnerScene);

    protected override void OnCreated()
    {
        SceneManager scenes = Loop.Scenes;
        poseButton.Interactable = scenes.IsRegistered(poseScene);
        runnerButton.Interactable = scenes.IsRegistered(runnerScene);
        poseButton.Clicked += OpenPose;
        runnerButton.Clicked += OpenRunner;
    }

    protected override void OnDestroyed()
    {
        if (Exists(poseButton))
        {
            poseButton.Clicked -= OpenPose;
        }

        if (Exists(runnerButton))
        {
            runnerButton.Clicked -= OpenRunner;
        }
    }

    private void Open(string scene)
    {
        SceneManager scenes = Loop.Scenes;
        if (scenes.IsRegistered(scene))
        {
            scenes.Load(scene);
        }
    }
}
