using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Enemy;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Progress;

namespace PoseMatch.Game.Level;

/// <summary>Where a level is in its flow.</summary>
public enum LevelStage
{
    /// <summary>Created; the scene is not ready yet.</summary>
    Initialised,

    /// <summary>Player spawned; in pose mode the level waits here.</summary>
    Ready,

    /// <summary>The player is posing; the match is checked every 0.04 s.</summary>
    Matching,

    /// <summary>Matched; the end follows 0.75 s later.</summary>
    Matched,

    /// <summary>The enemy is down, the camera and the ball are moving.</summary>
    Ending,

    /// <summary>The camera has arrived; the restart button is shown.</summary>
    Restartable,
}

/// <summary>
/// The scene core of a pose-matching level, carried by every level template. At scene ready it spawns the
/// player and starts the game: preview copies of the enemy and the target pose, the enemy held on its
/// springs, the pose hidden, the player splayed out with its pips. It checks the match every 0.04 s; 0.75 s
/// after the first success it knocks the enemy over, plays the player in, glides the camera to its goal and
/// throws the ball, and the restart button shown at the camera's arrival reloads the scene.
/// </summary>
public sealed class LevelScene : SceneCore, IInitialize, ISceneReady
{
    /// <summary>Seconds between two match checks.</summary>
    public const float CheckInterval = 0.04f;

    /// <summary>Seconds from the match to the end of the level.</summary>
    public const float EndGameDelay = 0.75f;

    /// <summary>Progress per second of the camera's glide.</summary>
    public const float CameraGlideRate = 0.75f;

    private static readonly LoopSlot<LevelScene> current = new();

    /// <summary>Authoring: scene ready spawns the player but does not start the game.</summary>
    [Setting]
    internal bool poseMode;

    /// <summary>The level a new player is given first, with the guide over it.</summary>
    [Setting]
    internal bool firstLevel;

    [Setting]
    internal float limbThreshold;

    [Setting]
    internal float rootThreshold;

    [Setting]
    internal EnemyEntity enemy = null!;

    [Setting]
    internal PoseToMatchEntity pose = null!;

    /// <summary>Parent of the preview copies of the enemy and the pose; switched off at the end.</summary>
    [Setting]
    internal SceneNode previewPanel = null!;

    private PlayerEntity player = null!;

    [Setting]
    internal SceneNode cameraGoal = null!;

    /// <summary>Progress per second of each ball flight; must be positive.</summary>
    [Setting]
    internal float ballSpeed = 1f;

    /// <summary>Seconds the ball rests in the player's hand.</summary>
    [Setting]
    internal float ballRethrowDelay;

    [Setting]
    internal SceneNode football = null!;

    [Setting]
    internal SceneNode fromFootballTarget = null!;

    [Setting]
    internal SceneNode toFootballTarget = null!;

    [Setting]
    internal SceneNode playerTemplate = null!;

    /// <summary>
    /// Sounds of the level's end (names the loop knows; empty for none): all five parts in place, the camera's
    /// glide, and the ball caught and kicked away.
    /// </summary>
    [Setting]
    internal string allPartsSound = string.Empty;

    [Setting]
    internal string cameraGlideSound = string.Empty;

    [Setting]
    internal string ballCatchSound = string.Empty;

    [Setting]
    internal string ballKickSound = string.Empty;

    private UIButton restartButton = null!;

    /// <summary>The wave, impact and confetti shown over the level's end; none leaves the end as it was.</summary>
    [Setting]
    internal KnockoutPayoff? payoff;

    /// <summary>A win within this many seconds earns three stars.</summary>
    [Setting]
    internal float threeStarSeconds = StarThresholds.Default.ThreeStarSeconds;

    /// <summary>A win within this many seconds earns two stars; any slower win one.</summary>
    [Setting]
    internal float twoStarSeconds = StarThresholds.Default.TwoStarSeconds;

    /// <summary>
    /// Progress per second of the camera's glide when the player asked for reduced motion; 0 keeps
    /// <see cref="CameraGlideRate"/> whatever the player asked.
    /// </summary>
    [Setting]
    internal float reducedMotionGlideRate;

    /// <summary>
    /// Share of each side of the screen that the fallen enemy's hips and head and the player's hips must keep
    /// clear of at the end of the glide: where they would fall outside, the camera backs off and shifts from
    /// its goal, eased in over the glide's last part and followed while the ragdoll settles. 0 lands exactly
    /// on the goal, whatever the shot shows.
    /// </summary>
    [Setting]
    internal float framingMargin;

    /// <summary>How far, in world units, the camera may back off from its goal to keep the enemy in frame.</summary>
    [Setting]
    internal float framingMaxBackOff = 4f;

    /// <summary>Glide progress (0..1) from which the framing offset is blended in.</summary>
    [Setting]
    internal float framingFromProgress = 0.5f;

    /// <summary>Rate per second at which the shown offset follows the fitted one.</summary>
    [Setting]
    internal float framingEaseRate = 4f;

    /// <summary>The digest of the level file this level was built from (the play record names it); empty when built otherwise.</summary>
    [Setting]
    internal string levelDigest = string.Empty;

    private LevelStage stage;
    private bool cameraArrived;
    private EndShotFraming framing;
    private double startedAt = double.NaN;
    private double matchedAt = double.NaN;

    /// <summary>The level scene initialised last; null before any.</summary>
    public static LevelScene? Instance
    {
        get => current.Value;
        private set => current.Value = value;
    }

    /// <summary>Where the level is in its flow.</summary>
    public LevelStage Stage => stage;

    /// <summary>The spawned player; absent before scene ready.</summary>
    internal PlayerEntity Player => player;

    internal PoseToMatchEntity Pose => pose;

    internal EnemyEntity Enemy => enemy;

    internal float LimbThreshold => limbThreshold;

    /// <summary>The level a new player is given first.</summary>
    public bool IsFirstLevel => firstLevel;

    internal float RootThreshold => rootThreshold;

    internal UIButton RestartButton => restartButton;

    /// <summary>Parent of the card's copies of the enemy and the pose.</summary>
    internal SceneNode PreviewPanel => previewPanel;

    /// <summary>The glide is over: the camera is at its goal, or at the goal's framed placement.</summary>
    internal bool CameraArrived => cameraArrived;

    /// <summary>The offset from the goal the end shot shows now (goal axes: right, up, back); zero unframed.</summary>
    internal Vec3 FramingOffset => framing.Applied;

    /// <summary>The level's star times.</summary>
    public StarThresholds StarTimes => new(threeStarSeconds, twoStarSeconds);

    /// <summary>Game seconds from the start of the game to the successful match check; NaN before the match.</summary>
    public float PlaySeconds => (float)(matchedAt - startedAt);

    /// <summary>Game seconds since the game started: to the match once matched; 0 before the start.</summary>
    public double SecondsPlayed => double.IsNaN(startedAt) ? 0.0 : (double.IsNaN(matchedAt) ? Time.Elapsed : matchedAt) - startedAt;

    /// <summary>The digest of the level's file.</summary>
    public string LevelDigest => levelDigest;

    /// <summary>
    /// What the player posed with last, for the play record: the pointer unless the posing code says otherwise (keys
    /// or a pad set it when they move a handle).
    /// </summary>
    public PlayInput LastInputKind { get; set; } = PlayInput.Pointer;

    /// <summary>Drags the player started in this level, up to now.</summary>
    public int Drags => player is { IsAlive: true } p ? p.DragCount : 0;

    public void OnInitialize()
    {
        Instance = this;
        Log.Info("Scene Core!");
    }

    public void OnSceneReady()
    {
        Log.Info("Scene Ready!");
        App.Instance.Play();
        SceneNode playerNode = SceneNode.Clone(playerTemplate);
        player = playerNode.Get<PlayerEntity>()
            ?? throw new InvalidOperationException($"Player template '{playerTemplate.Name}' has no PlayerEntity on its root");
        player.SetPipsPanel(UIEntity.instance.mainMenuPanel);
        restartButton = UIEntity.instance.restartButton;
        stage = LevelStage.Ready;
        if (!poseMode)
        {
            StartGame();
        }
    }

    /// <summary>Sets up preview, enemy, pose, player, ball and restart button, and starts the match check.</summary>
    [AuthoringAction]
    public void StartGame()
    {
        // The copies show the figures as the level brings them, before they are prepared or hidden.
        SceneNode.Clone(enemy.Node, previewPanel);
        SceneNode.Clone(pose.Node, previewPanel);

        enemy.EnableMovablePose();
        pose.DisableRagdollColliders();
        pose.HideModel();

        player.Node.WorldPosition = pose.Node.WorldPosition;
        player.CopyPose(pose);
        player.SetUpForControl();

        stage = LevelStage.Matching;
        startedAt = Time.Elapsed;
        StartRoutine(nameof(CheckAverageDistance));
        football.WorldPosition = fromFootballTarget.WorldPosition;
        restartButton.Clicked += restart;
    }

    /// <summary>The end of the level, reached by name 0.75 s after the match.</summary>
    public void EndGame()
    {
        stage = LevelStage.Ending;
        player.RemovePips();
        enemy.RagdollAndFlail(player.GetCenter());
        payoff?.OnImpact(payoff.Target);
        player.PlayAnim();
        StartRoutine(nameof(MoveCameraToCameraGoal));
        previewPanel.Active = false;
        UIEntity.instance.poseText.Node.Parent?.Active = false;
        StartRoutine(nameof(moveFootballToPlayerHand));
        App.Instance.PoseMatched();
    }

    /// <summary>Reloads the active scene; the application core draws the next level at its scene ready.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The restart button's listener keeps the name designers wired.")]
    public void restart()
    {
        SceneManager scenes = Loop.Scenes;
        scenes.Load(scenes.ActiveSceneName);
    }

    // One eased step from (a, qa) to (b, qb) at progress lerp: the placement is taken before lerp grows, so
    // the first step is the start itself and no step passes the end.
    private static void EasedStep(SceneNode node, Vec3 a, Quat qa, Vec3 b, Quat qb, float lerp)
    {
        float s = MathUtil.Smoothstep(lerp);
        node.WorldPosition = a + ((b - a) * s);
        node.WorldRotation = Quat.Lerp(qa, qb, s);
    }

    private IEnumerator CheckAverageDistance()
    {
        while (true)
        {
            if (player.CheckDistances(pose, limbThreshold, rootThreshold))
            {
                stage = LevelStage.Matched;
                Audio.Play(allPartsSound);
                matchedAt = Time.Elapsed;
                player.PrePlayAnim();
                CallAfter(nameof(EndGame), EndGameDelay);
                payoff?.OnMatched(player.GetCenter(), EndGameDelay);
                StopRoutine(nameof(CheckAverageDistance));
            }

            yield return Wait.Seconds(CheckInterval);
        }
    }
    private IEnumerator MoveCameraToCameraGoal()
    {
        Camera cam = Camera.Main ?? throw new InvalidOperationException("The camera glide needs a main camera in the scene");
        SceneNode camera = cam.Node;
        Audio.Play(cameraGlideSound);
        float lerp = 0f;
        Vec3 startPosition = camera.WorldPosition;
        Quat startRotation = camera.WorldRotation;
        float rate = reducedMotionGlideRate > 0f && PlayerPreferences.ReducedMotion ? reducedMotionGlideRate : CameraGlideRate;
        bool framed = framingMargin > 0f;
        while (lerp < 1f)
        {
            // The goal is read at every step: it may move during the glide.
            EasedStep(camera, startPosition, startRotation, cameraGoal.WorldPosition, cameraGoal.WorldRotation, lerp);
            if (framed && lerp >= framingFromProgress)
            {
                // Blended in from nothing, so the glide does not jump where the framing starts.
                float from = Math.Clamp(framingFromProgress, 0f, 0.999f);
                float weight = MathUtil.Smoothstep((lerp - from) / (1f - from));
                Vec3 shift = FramedPosition(cam) - cameraGoal.WorldPosition;
                camera.WorldPosition += shift * weight;
            }

            lerp += Time.DeltaTime * rate;
            yield return null;
        }

        camera.WorldPosition = framed ? FramedPosition(cam) : cameraGoal.WorldPosition;
        camera.WorldRotation = cameraGoal.WorldRotation;
        cameraArrived = true;
        while (payoff != null && payoff.IsAlive && payoff.HoldsRestart)
        {
            yield return null;
            if (framed)
            {
                camera.WorldPosition = FramedPosition(cam);
            }
        }

        restartButton.Node.Active = true;
        stage = LevelStage.Restartable;

        // The ragdoll goes on moving after the restart shows; the shot keeps it until the scene reloads.
        while (framed)
        {
            yield return null;
            camera.WorldPosition = FramedPosition(cam);
        }
    }

    // The goal's position moved by this frame's framing offset, fitted around the fallen enemy and the player.
    private Vec3 FramedPosition(Camera cam)
    {
        Vec3 goal = cameraGoal.WorldPosition;
        Quat rotation = cameraGoal.WorldRotation;
        Span<Vec3> points = stackalloc Vec3[3];
        int n = 0;
        if (enemy.modelContainer.Get<HumanoidRig>() is { } rig)
        {
            points[n++] = rig.GetBone(HumanoidBone.Hips).WorldPosition;
            points[n++] = rig.GetBone(HumanoidBone.Head).WorldPosition;
        }

        points[n++] = player.GetCenter();
        float tan = MathF.Tan(cam.FieldOfView * MathUtil.Deg2Rad * 0.5f);
        framing.Step(goal, rotation, tan, cam.Aspect, framingMargin, points[..n], toFootballTarget.WorldPosition, framingMaxBackOff, framingEaseRate, Time.DeltaTime);
        return EndShotFraming.Place(goal, rotation, framing.Applied);
    }
    [SuppressMessage("Style", "IDE1006", Justification = "Routines are started by this name.")]
    private IEnumerator moveFootballToPlayerHand()
    {
        float lerp = 0f;
        while (lerp < 1f)
        {
            // Both ends are read at every step, so the ball follows a moving hand.
            SceneNode hand = player.GetCatchingHand();
            EasedStep(football, fromFootballTarget.WorldPosition, fromFootballTarget.WorldRotation, hand.WorldPosition, hand.WorldRotation, lerp);
            lerp += Time.DeltaTime * ballSpeed;
            yield return null;
        }

        SceneNode catchingHand = player.GetCatchingHand();
        football.WorldPosition = catchingHand.WorldPosition;
        football.WorldRotation = catchingHand.WorldRotation;
        football.SetParent(catchingHand, keepWorldPlacement: true);
        Audio.PlayAt(ballCatchSound, football.WorldPosition);
        yield return Wait.Seconds(ballRethrowDelay);
        StartRoutine(nameof(moveFootballToTargetPos));
    }
    [SuppressMessage("Style", "IDE1006", Justification = "Routines are started by this name.")]
    private IEnumerator moveFootballToTargetPos()
    {
        football.SetParent(null, keepWorldPlacement: true);
        Audio.PlayAt(ballKickSound, football.WorldPosition);
        float lerp = 0f;
        while (lerp < 1f)
        {
            SceneNode hand = player.GetCatchingHand();
            EasedStep(football, hand.WorldPosition, hand.WorldRotation, toFootballTarget.WorldPosition, toFootballTarget.WorldRotation, lerp);
            lerp += Time.DeltaTime * ballSpeed;
            yield return null;
        }

        football.WorldPosition = toFootballTarget.WorldPosition;
        football.WorldRotation = toFootballTarget.WorldRotation;
        payoff?.OnBallArrived(toFootballTarget.WorldPosition);
    }
}
