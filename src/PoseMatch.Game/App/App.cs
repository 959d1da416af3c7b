using System.Collections;
using System.Diagnostics.CodeAnalysis;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Level;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Application;

/// <summary>
/// The game's application core: made with the first scene and kept for the whole run. It owns the
/// services (input hub, lane runner, score holder, analytics manager), draws a level at every scene ready
/// (never the one drawn last), labels the pose to match, reports level start and match, sets a frame rate
/// that divides the display's refresh rate, starts and stops the lane runner and turns the four input
/// actions ("Left", "Right", "Touch", "TouchPosition") into <see cref="GameInput"/> events.
/// <para>
/// Scene set-up: the core's node also carries the <see cref="InputActions"/> that deliver those actions,
/// and the core survives scene loads with it; each scene holds a <see cref="scenespawner"/> and a
/// <see cref="UIEntity"/> whose pose label the draw writes; touches need a main camera.
/// </para>
/// </summary>
public sealed class App : AppCore, IInitialize, IUpdate
{
    /// <summary>The lowest frame rate <see cref="Play"/> asks for, before dividing the refresh rate.</summary>
    public const int MINIMUM_TARGET_FRAMERATE = 40;

    /// <summary>Frame rate assumed when the display reports none.</summary>
    public const int FallbackRefreshRate = 60;

    private const float PoseStartedDelay = 0.5f;

    // One application core per loop: two games on two threads each have theirs.
    private static readonly LoopSlot<App> current = new();

    private GameInput _input = null!;
    private Gameplay _gameplay = null!;
    private GameData _gamedata = null!;
    private SDKManagement _sdkManagement = null!;
    private TimedRoutine? gameRoutine;

    /// <summary>True from <see cref="StartGame"/> to <see cref="StopGame"/>; the lane bounds read it.</summary>
    public bool isGameRunning;

    private int lastLevelLoaded = -1;

    /// <summary>When set, a scene ready starts the analytics services and draws no level.</summary>
    [Setting]
    public bool dontSpawnLevel;

    /// <summary>The sound of a run ending (a name the loop knows; empty for none).</summary>
    [Setting]
    internal string gameOverSound = string.Empty;

    /// <summary>The level templates; index 0 is level A.</summary>
    [Setting]
    public SceneNode[] levels = [];

    /// <summary>
    /// When set, reporting follows the player's stored choice (<see cref="Settings.AnalyticsConsent"/>) from the
    /// first pass on; when clear, the services report as installed.
    /// </summary>
    [Setting]
    internal bool followAnalyticsConsent;

    private Vec2 touchPosition;
    private bool isTouching;
    private int levelToLoad;

    // A level the player picked: the next draw takes it instead of a random one, once.
    private int pickedLevel = -1;

    /// <summary>
    /// When set, the draw deals every level once before any comes round again, still never the last one twice in a
    /// row; when clear, each draw is any level but the last.
    /// </summary>
    [Setting]
    internal bool drawEachLevelOnce;

    // The levels dealt in the current round, a bit each (the deal covers the first 64).
    private ulong dealt;

    /// <summary>Raised by <see cref="StopGame"/>: the run is over.</summary>
    public event Action? GameOver;

    /// <summary>The application core; there is none before the first start-up pass has initialised it.</summary>
    public static App Instance => current.Value ?? throw new InvalidOperationException("The application core is not initialised yet");

    /// <summary>The application core, or null before the first start-up pass.</summary>
    public static App? InstanceOrNull => current.Value;

    public GameInput Input => _input;

    public Gameplay Gameplay => _gameplay;

    public GameData GameData => _gamedata;

    public SDKManagement SDKManagement => _sdkManagement;

    /// <summary>The index of the template drawn for the current level (0 before the first draw).</summary>
    public int LevelToLoad => levelToLoad;

    public void OnInitialize()
    {
        current.Value = this;
        _input = new GameInput();
        _gameplay = new Gameplay();
        _gamedata = new GameData();
        if (followAnalyticsConsent)
        {
            Settings.AnalyticsConsent.ApplyStored();
        }

        _sdkManagement = new SDKManagement();
        _sdkManagement.Prepare();
        Log.Info("App Core!");
    }

    /// <summary>
    /// The level draw, at every scene ready of the scene spawner: starts the analytics services, then draws
    /// a template other than the last, spawns it, labels its pose and reports its start half a second later.
    /// </summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The draw keeps the game's own name; designers and tools call it by it.")]
    public void SPAWNDAMNITWHYISTHISSOGODDAMNCONVOLUTED()
    {
        SDKManagement.StartServices();
        if (dontSpawnLevel)
        {
            return;
        }

        int count = levels?.Length ?? 0;
        if (count == 0)
        {
            Log.Warning("No level templates to draw from; no level spawned");
            return;
        }

        levelToLoad = lastLevelLoaded;
        bool picked = pickedLevel >= 0 && pickedLevel < count;
        if (picked)
        {
            levelToLoad = pickedLevel;
        }

        pickedLevel = -1;
        if (!picked && drawEachLevelOnce && count > 1)
        {
            levelToLoad = Deal(Math.Min(count, 64));
        }

        while (!picked && levelToLoad == lastLevelLoaded)
        {
            levelToLoad = RandomSource.Shared.Range(0, count);

            // With a single template there is nothing else to draw: it comes up every time.
            if (count == 1)
            {
                break;
            }
        }

        lastLevelLoaded = levelToLoad;
        if (levelToLoad < 64)
        {
            dealt |= 1UL << levelToLoad;
        }

        SceneNode template = levels![levelToLoad]
            ?? throw new InvalidOperationException($"Level template {levelToLoad} ({PoseLetter(levelToLoad)}) is not set");
        SceneNode.Clone(template);
        UIText label = (UIEntity.instance?.poseText)
            ?? throw new InvalidOperationException("The level draw needs a UI entity with a pose label in the scene");
        label.Text = PoseLabel(levelToLoad);
        CallAfter(nameof(PoseStarted), PoseStartedDelay);
    }

    // One of the levels not dealt this round, the last one aside; a new round once all have come up.
    private int Deal(int count)
    {
        ulong all = count == 64 ? ulong.MaxValue : (1UL << count) - 1;
        if ((dealt & all) == all)
        {
            dealt = 0;
        }

        ulong open = all & ~dealt;
        if (lastLevelLoaded is >= 0 and < 64 && (open & ~(1UL << lastLevelLoaded)) != 0)
        {
            open &= ~(1UL << lastLevelLoaded);
        }

        int k = RandomSource.Shared.Range(0, System.Numerics.BitOperations.PopCount(open));
        for (int i = 0; i < count; i++)
        {
            if ((open & (1UL << i)) != 0 && k-- == 0)
            {
                return i;
            }
        }

        return 0;
    }

    /// <summary>
    /// The player picked a level: the next draw takes template <paramref name="levelIndex"/> (even the one drawn
    /// last), and the draws after it are random again, never repeating the level before.
    /// </summary>
    public void PickLevel(int levelIndex)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(levelIndex);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(levelIndex, levels?.Length ?? 0);
        pickedLevel = levelIndex;
    }

    /// <summary>True once this run has drawn a level.</summary>
    public bool HasDrawnLevel => lastLevelLoaded >= 0;

    /// <summary>The level the next draw takes, or -1 for a random one.</summary>
    public int PickedLevel => pickedLevel;

    /// <summary>Writes the running level's label again, in the language now chosen.</summary>
    public void RelabelPose()
    {
        if (UIEntity.instance?.poseText is UIText label && Exists(label) && label.Text.Length > 0)
        {
            label.Text = PoseLabel(levelToLoad);
        }
    }

    /// <summary>The label of a level: in English "Match pose " and the level's letter (A for index 0), then "!".</summary>
    public static string PoseLabel(int levelIndex) => Strings.Format("level.caption", "letter", PoseLetter(levelIndex).ToString());

    private static char PoseLetter(int levelIndex) => LevelLetter.FromIndex(levelIndex).Char;

    /// <summary>Reached by name half a second after a draw.</summary>
    public void PoseStarted() => SDKManagement.PoseStartEvent(levelToLoad + 1);

    /// <summary>The level was matched.</summary>
    public void PoseMatched() => SDKManagement.PoseMatchEvent(levelToLoad + 1);

    /// <summary>The level scene is ready to play.</summary>
    public void Play()
    {
        SetIntegerDivisibleFramerate(MINIMUM_TARGET_FRAMERATE);
        GameData.DataInitialUpdate();
    }

    /// <summary>
    /// Sets the target frame rate to the display's refresh rate divided by the largest whole number that
    /// keeps it at or above <paramref name="targetRefreshRate"/> (the refresh rate itself below twice it).
    /// A display that reports no refresh rate counts as <see cref="FallbackRefreshRate"/> Hz.
    /// </summary>
    public void SetIntegerDivisibleFramerate(int targetRefreshRate)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(targetRefreshRate);
        int refresh = Screen.RefreshRate;
        if (refresh <= 0)
        {
            refresh = FallbackRefreshRate;
        }

        int divisor = refresh / targetRefreshRate;
        if (divisor <= 1)
        {
            divisor = 1;
        }

        Screen.TargetFrameRate = refresh / divisor;
    }

    /// <summary>Starts the lane runner: one obstacle wave now, then one a second. A run already on starts over.</summary>
    public void StartGame()
    {
        // Only the newest routine's handle is kept, so an older one could never be stopped again and would
        // go on spawning after the game is over; it ends here instead.
        StopRoutine(gameRoutine);
        IEnumerator routine = Gameplay.GameRoutine();
        isGameRunning = true;
        gameRoutine = StartRoutine(routine);
    }

    /// <summary>Ends a run: stops the waves and raises <see cref="GameOver"/>; without a run, nothing.</summary>
    public void StopGame()
    {
        if (!isGameRunning)
        {
            return;
        }

        isGameRunning = false;
        StopRoutine(gameRoutine);
        Audio.Play(gameOverSound);
        GameOver?.Invoke();
        GameData.SaveScore();
    }

    /// <summary>Loads the active scene again.</summary>
    public void RestartGame()
    {
        SceneManager scenes = Loop.Scenes;
        scenes.Load(scenes.ActiveSceneName);
    }

    public void OnUpdate()
    {
        if (isTouching)
        {
            Input.GoToTouch(touchPosition);
        }
    }

    // The input actions, delivered by name to this node: "Left" and "Right" on each press, "Touch" on
    // press and release, "TouchPosition" whenever the pointer moves.
    // A scene without framework components (the menu, the level picker) brings the core but runs no start-up
    // pass, so its keys can arrive before the input hub exists: there is nobody to hear them yet.
    private void OnLeft() => _input?.ReceiveOnLeft();

    private void OnRight() => _input?.ReceiveOnRight();

    private void OnTouch(InputValue value) => isTouching = value.IsPressed;

    private void OnTouchPosition(InputValue value) => touchPosition = value.AsVec2();
}
