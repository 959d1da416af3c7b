using System.Globalization;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Runner;

/// <summary>
/// The lane runner's screen: the start control starts a run, a clock shows how long the run has lasted,
/// the game-over panel shows the result with a restart control (the way back to the menu is the scene's). No
/// score is kept; the time survived is the run's result. The runner's animator, if set, gets the
/// <see cref="RunningParameter"/> so the character runs while a run is on.
/// </summary>
public sealed class RunnerScreen : Component
{
    /// <summary>The animator parameter that is 1 while a run is on and 0 otherwise.</summary>
    public const string RunningParameter = "running";

    // Shown to a tenth of a second; each text is made once and kept, so a running clock allocates
    // nothing once a run has passed that time before.
    private const int CachedTenths = 36000;
    private static readonly string?[] clockTexts = new string?[CachedTenths];

    [Setting]
    public UIButton startButton = null!;

    [Setting]
    public UIButton restartButton = null!;

    /// <summary>Shown until a run starts.</summary>
    [Setting]
    public SceneNode startPanel = null!;

    /// <summary>Shown when a run ends.</summary>
    [Setting]
    public SceneNode gameOverPanel = null!;

    /// <summary>The clock of the run under way.</summary>
    [Setting]
    public UIText clockText = null!;

    /// <summary>The result on the game-over panel.</summary>
    [Setting]
    public UIText resultText = null!;

    [Setting]
    public HumanoidAnimator? runnerAnimator;

    /// <summary>
    /// Restart begins the next run straight away in this scene, one click from the game-over panel; off, it
    /// reloads the scene, which shows the start panel again.
    /// </summary>
    [Setting]
    internal bool restartStartsRun;

    private float elapsed;
    private int shownTenths = -1;
    private bool runSeen;
    private bool over;

    /// <summary>Seconds the current (or last) run has lasted.</summary>
    public float Elapsed => elapsed;

    /// <summary>The clock's text for a time: seconds with one decimal.</summary>
    public static string ClockText(float seconds)
    {
        int tenths = Math.Max(0, (int)(seconds * 10f));
        if (tenths >= CachedTenths)
        {
            return Format(tenths);
        }

        return clockTexts[tenths] ??= Format(tenths);
    }

    public void StartRun()
    {
        if (runSeen && !over)
        {
            return;
        }

        elapsed = 0f;
        shownTenths = -1;
        over = false;
        runSeen = true;
        startPanel.Active = false;
        gameOverPanel.Active = false;
        App.Instance.StartGame();
        Log.Info("Run started");
    }

    public void Restart()
    {
        if (restartStartsRun && over)
        {
            StartRun();
            return;
        }

        App.Instance.RestartGame();
    }

    protected override void OnCreated()
    {
        startButton.Clicked += StartRun;
        restartButton.Clicked += Restart;

        startPanel.Active = true;
        gameOverPanel.Active = false;
        clockText.Text = ClockText(0f);
    }

    protected override void OnDestroyed()
    {
        if (Exists(startButton))
        {
            startButton.Clicked -= StartRun;
        }

        if (Exists(restartButton))
        {
            restartButton.Clicked -= Restart;
        }
    }

    protected override void OnFrame()
    {
        bool running = App.InstanceOrNull is { isGameRunning: true };
        if (runnerAnimator != null && Exists(runnerAnimator))
        {
            runnerAnimator.SetFloat(RunningParameter, running ? 1f : 0f);
        }

        if (!runSeen || over)
        {
            return;
        }

        if (running)
        {
            elapsed += Time.DeltaTime;
            ShowClock();
            return;
        }

        over = true;
        ShowClock();
        resultText.Text = "You lasted " + ClockText(elapsed);
        gameOverPanel.Active = true;
        Log.Info("Run over after " + ClockText(elapsed));
    }

    private static string Format(int tenths) => string.Create(CultureInfo.InvariantCulture, $"{tenths / 10}.{tenths % 10} s");

    private void ShowClock()
    {
        int tenths = (int)(elapsed * 10f);
        if (tenths != shownTenths)
        {
            shownTenths = tenths;
            clockText.Text = ClockText(elapsed);
        }
    }
}
