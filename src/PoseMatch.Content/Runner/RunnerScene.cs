using PoseMatch.Content.Menu;
using PoseMatch.Engine;
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Runner;
using PoseMatch.Game.ScreenUtilities;

namespace PoseMatch.Content.Runner;

/// <summary>
/// The lane runner: the runner on the middle of three lanes, obstacles coming down the track at it, a
/// start panel, the run's clock and a game-over panel with a restart control, all inside the safe area.
/// </summary>
public static class RunnerScene
{
    public const string Name = "runner";

    /// <summary>Where obstacles appear, down the track (world z).</summary>
    public const float SpawnDistance = 26f;

    public static readonly Vec3 CameraPosition = new(0f, 3.3f, 6.8f);

    public static readonly Vec3 CameraTarget = new(0f, 0.6f, -10f);

    /// <summary>Horizontal view angle on a tall screen: the three lanes and a margin on every phone shape.</summary>
    public const float HorizontalFov = 42f;

    /// <summary>Vertical view angle on a wide screen, where holding the width would crop the runner's feet.</summary>
    public const float LandscapeVerticalFov = 45f;

    /// <summary>Seconds the crash that ends a run shows before the game-over panel covers it.</summary>
    public const float CrashPanelHold = 0.7f;

    /// <summary>How far the music rises as the pace reaches its top, in semitones (0: it stays as made).</summary>
    public const float MusicRiseSemitones = 2f;

    public static readonly Rgba SkyColor = new(0.55f, 0.74f, 0.95f);
    public static readonly Rgba TrackColor = new(0.45f, 0.47f, 0.55f);
    public static readonly Rgba LaneLineColor = new(0.92f, 0.92f, 0.88f);
    public static readonly Rgba HudDetailColor = new(0.93f, 0.95f, 1f, 0.9f);

    // Built once per loop: loops on two threads never share a template (or its cached placements) while cloning.
    private static readonly LoopLocal<SceneNode> barrierTemplate = new(RunnerTemplates.CreateBarrierTemplate);
    private static readonly LoopLocal<SceneNode> orbTemplate = new(RunnerTemplates.CreateOrbTemplate);
    private static readonly LoopLocal<SceneNode> runnerTemplate = new(RunnerTemplates.CreateRunnerTemplate);

    public static void Build()
    {
        AppNode.Create();
        BuildCamera();
        BuildTrack();

        // The runner looks down the track, toward -z, where the obstacles come from.
        SceneNode runner = SceneNode.Clone(runnerTemplate.Value, Vec3.Zero, Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI));
        runner.Name = "Runner";

        // Turned half a circle too, so the obstacles travel backward along their forward axis toward the runner.
        var factoryNode = new SceneNode("ObstacleFactory")
        {
            LocalPosition = new Vec3(0f, 0f, -SpawnDistance),
            LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI),
        };
        ObstacleFactoryEntity factory = factoryNode.Add<ObstacleFactoryEntity>();
        factory.redObstacleTemplate = barrierTemplate.Value;
        factory.greenObstacleTemplate = orbTemplate.Value;
        factory.alsoClearedTag = RunnerTemplates.OrbTag;
        factoryNode.Add<ObstacleFactoryNexus>();
        RunnerPace pace = factoryNode.Add<RunnerPace>();

        // The music climbs a whole tone (and plays an eighth faster) as the pace climbs to its top.
        factoryNode.Add<RunnerMusic>().riseSemitones = MusicRiseSemitones;

        RunnerScreen screen = BuildUI(runner.Get<PlayerEntity>()!, pace);
        BuildCrash(runner.Get<PlayerEntity>()!, screen);
    }

    private static void BuildCamera()
    {
        // Low behind the runner and looking far down the track: the runner stands in the lower half of the
        // screen and the sky above is left to the clock.
        var node = new SceneNode("Main Camera") { Tag = Camera.MainTag, LocalPosition = CameraPosition };
        node.WorldRotation = MathUtil.LookRotation(CameraTarget - CameraPosition, Vec3.UnitY);
        Camera camera = node.Add<Camera>();
        camera.IsMain = true;
        camera.Background = SkyColor;
        camera.FarPlane = 200f;
        FovByOrientation orientation = node.Add<FovByOrientation>();
        orientation.portraitHorizontal = HorizontalFov;
        orientation.landscapeVertical = LandscapeVerticalFov;
        TrueFOV fov = node.Add<TrueFOV>();
        fov.FOVAxis = FOVAxis.Horizontal;
        fov.FOV = HorizontalFov;

        // The hit that ends a run shakes the view; the node itself never moves for it.
        node.Add<CameraShake>();
    }

    private static void BuildCrash(PlayerEntity runner, RunnerScreen screen)
    {
        var node = new SceneNode("Crash");
        RunnerCrash crash = node.Add<RunnerCrash>();
        crash.player = runner;
        crash.screen = screen;
        crash.panelHold = CrashPanelHold;
        crash.burstParticles = 90;
        ParticleEmitter sparks = new SceneNode("CrashSparks", node).Add<ParticleEmitter>();
        sparks.Capacity = 100;
        sparks.Lifetime = 0.75f;
        sparks.LifetimeVariation = 0.5f;
        sparks.Speed = 6f;
        sparks.SpeedVariation = 0.7f;
        sparks.Spread = 180f;
        sparks.Radius = 0.15f;
        sparks.Gravity = new Vec3(0f, -8f, 0f);
        sparks.Drag = 1.5f;
        sparks.StartSize = 0.32f;
        sparks.EndSize = 0.06f;
        sparks.SizeVariation = 0.5f;
        sparks.StartColor = Rgba.FromBytes(255, 244, 220);
        sparks.EndColor = Rgba.FromBytes(235, 60, 40, 0);
        sparks.Seed = 29;
        crash.burst = sparks;
    }

    private static void BuildTrack()
    {
        const float length = 60f;
        const float centreZ = -20f;
        // A thin slab just above the ground the renderer draws, so the two never fight over a pixel.
        var track = new SceneNode("Track") { LocalPosition = new Vec3(0f, 0.01f, centreZ) };
        ShapeRenderer.AddTo(track, ShapeKind.Box, new Vec3(3.3f, 0.02f, length), TrackColor);
        foreach (float x in (ReadOnlySpan<float>)[-1.5f, -0.5f, 0.5f, 1.5f])
        {
            var line = new SceneNode("LaneLine", track) { LocalPosition = new Vec3(x, 0.012f, 0f) };
            ShapeRenderer.AddTo(line, ShapeKind.Box, new Vec3(0.05f, 0.01f, length), LaneLineColor);
        }
    }

    private static RunnerScreen BuildUI(PlayerEntity runner, RunnerPace pace)
    {
        SceneNode safe = UiBuild.SafeCanvas("UI");
        var top = new Vec2(0.5f, 1f);
        var centre = new Vec2(0.5f, 0.5f);

        // The score is the figure that matters, large at the top; distance and time sit small beneath it, all on
        // one dark plate so they read over the sky and the track alike.
        UiBuild.Panel(safe, "HudPlate", top, new Vec2(0f, -10f), new Vec2(280f, 126f), UiBuild.PanelColor);
        UIText score = UiBuild.Text(safe, "Score", top, new Vec2(0f, -14f), new Vec2(300f, 76f), "0", 64f);
        UIText distance = UiBuild.Text(safe, "Distance", top, new Vec2(-70f, -92f), new Vec2(140f, 36f), RunnerScreen.DistanceText(0), 28f, HudDetailColor);
        UIText clock = UiBuild.Text(safe, "Clock", top, new Vec2(70f, -92f), new Vec2(140f, 36f), RunnerScreen.ClockText(0f), 28f, HudDetailColor);
        UiBuild.MenuButton(safe);

        SceneNode start = UiBuild.Panel(safe, "StartPanel", centre, new Vec2(0f, 40f), new Vec2(470f, 400f), UiBuild.PanelColor).Node;
        UiBuild.Text(start, "Title", top, new Vec2(0f, -24f), new Vec2(440f, 60f), Strings.Get("runner.title"), 46f);
        UiBuild.Text(start, "Hint", top, new Vec2(0f, -100f), new Vec2(440f, 150f),
            Strings.Get("runner.hint"), 25f);
        UIButton startButton = UiBuild.Button(start, "StartButton", new Vec2(0.5f, 0f), new Vec2(0f, 30f), new Vec2(240f, 76f), Strings.Get("runner.start"), 36f, Key.Space, Key.Enter, Key.GamepadSouth, Key.GamepadStart);

        SceneNode over = UiBuild.Panel(safe, "GameOverPanel", centre, new Vec2(0f, 40f), new Vec2(470f, 400f), UiBuild.PanelColor).Node;
        UiBuild.Text(over, "Title", top, new Vec2(0f, -24f), new Vec2(440f, 60f), Strings.Get("runner.gameOver"), 48f);
        UIText result = UiBuild.Text(over, "Result", top, new Vec2(0f, -96f), new Vec2(440f, 90f), string.Empty, 32f);
        UIText best = UiBuild.Text(over, "Best", top, new Vec2(0f, -196f), new Vec2(440f, 50f), string.Empty, 36f);
        UIButton restart = UiBuild.Button(over, "RestartButton", new Vec2(0.5f, 0f), new Vec2(0f, 30f), new Vec2(240f, 76f), Strings.Get("runner.restart"), 36f, Key.Space, Key.Enter, Key.R, Key.GamepadSouth, Key.GamepadStart);

        RunnerScreen screen = safe.Add<RunnerScreen>();
        screen.startButton = startButton;
        screen.restartButton = restart;
        screen.startPanel = start;
        screen.gameOverPanel = over;
        screen.clockText = clock;
        screen.resultText = result;
        screen.runnerAnimator = runner.playerAnimator;
        screen.score = runner.Node.Get<RunScore>();
        screen.pace = pace;
        screen.scoreText = score;
        screen.distanceText = distance;
        screen.bestText = best;
        screen.restartStartsRun = true;

        PauseMenuPanel.AddWithSettings(MenuScene.Name, start, over);
        return screen;
    }
}
