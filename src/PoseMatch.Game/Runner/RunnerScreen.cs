using System.Globalization;
using PoseMatch.Engine;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Runner;

/// <summary>
/// The lane runner's screen: the start control starts a run, a clock shows how long the run has lasted,
/// the game-over panel shows the result with a restart control (the way back to the menu is the scene's).
/// With a <see cref="score"/> the run's score and distance show during the run and the game-over panel
/// gives score, distance, time and the personal best; without one the time survived is the result. The
/// runner's animator, if set, gets the <see cref="RunningParameter"/> so the character runs while a run is on.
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

    /// <summary>The run's score keeper; none keeps the time survived as the only result.</summary>
    [Setting]
    internal RunScore? score;

    /// <summary>The difficulty the waves follow from the start of each run; none keeps one wave a second.</summary>
    [Setting]
    internal RunnerPace? pace;

    /// <summary>The score during a run, large.</summary>
    [Setting]
    internal UIText? scoreText;

    /// <summary>The distance during a run.</summary>
    [Setting]
    internal UIText? distanceText;

    /// <summary>The personal best on the game-over panel, or the "new best" cue.</summary>
    [Setting]
    internal UIText? bestText;

    /// <summary>
    /// Restart begins the next run straight away in this scene, one click from the game-over panel; off, it
    /// reloads the scene, which shows the start panel again.
    /// </summary>
    [Setting]
    internal bool restartStartsRun;

    private static readonly Rgba BestColor = new(0.85f, 0.88f, 0.95f);
    private static readonly Rgba NewBestColor = new(1f, 0.84f, 0.25f);

    // Made whole up front: a score passes each small value once, and making them on the way would allocate.
    private const int CachedNumbers = 20000;
    private static readonly string[] numberTexts = MakeTexts(string.Empty);
    private static readonly string[] distanceTexts = MakeTexts(" m");

    private int shownScore = -1;
    private int shownDistance = -1;
    private float elapsed;
    private int shownTenths = -1;
    private bool runSeen;
    private bool over;
    private float panelHold;
    private float panelIn = -1f;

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
        panelHold = 0f;
        panelIn = -1f;
        runSeen = true;
        startPanel.Active = false;
        gameOverPanel.Active = false;
        App app = App.Instance;
        app.Gameplay.Pace = pace;
        app.StartGame();
        Log.Info("Run started");
    }

    /// <summary>
    /// Keeps the game-over panel of the run ending now back for <paramref name="seconds"/> of game time, so
    /// what ended it can be seen; the result is settled at once all the same. Without a call the panel shows
    /// in the frame the run ends.
    /// </summary>
    public void HoldPanel(float seconds)
    {
        if (seconds > 0f && !over)
        {
            panelHold = MathF.Max(panelHold, seconds);
        }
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
        shownScore = -1;
        shownDistance = -1;
        ShowScore();
    }

    protected override void OnDestroyed()
    {
        if (pace != null && App.InstanceOrNull is { } app && app.Gameplay.Pace == pace)
        {
            app.Gameplay.Pace = null;
        }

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

        if (panelIn >= 0f)
        {
            panelIn -= Time.DeltaTime;
            if (panelIn <= 0f)
            {
                ShowPanel();
            }
        }

        if (!runSeen || over)
        {
            return;
        }

        if (running)
        {
            elapsed += Time.DeltaTime;
            ShowClock();
            ShowScore();
            return;
        }

        over = true;
        ShowClock();
        ShowResult();
        if (panelHold > 0f)
        {
            panelIn = panelHold;
            panelHold = 0f;
            return;
        }

        ShowPanel();
    }

    private void ShowPanel()
    {
        panelIn = -1f;
        gameOverPanel.Active = true;
        Log.Info("Run over after " + ClockText(elapsed));
    }

    /// <summary>The game-over panel's texts: the time survived, or with a score keeper the whole result.</summary>
    private void ShowResult()
    {
        if (score == null || !Exists(score))
        {
            resultText.Text = Strings.Format("runner.lasted", "time", ClockText(elapsed));
            return;
        }

        score.Settle();
        ShowScore();
        resultText.Text = Strings.Format(
            "runner.result",
            "score",
            score.Score.ToString(CultureInfo.InvariantCulture),
            "distance",
            ((int)score.Distance).ToString(CultureInfo.InvariantCulture),
            "time",
            ClockText(score.Elapsed));
        if (bestText != null)
        {
            string best = score.Best.ToString(CultureInfo.InvariantCulture);
            bestText.Text = Strings.Format(score.IsNewBest ? "runner.newBest" : "runner.best", "best", best);
            bestText.Color = score.IsNewBest ? NewBestColor : BestColor;
        }

        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Score {score.Score}, {(int)score.Distance} m, {score.Barriers} barriers, {score.Orbs} orbs; best {score.Best}{(score.IsNewBest ? " (new best)" : string.Empty)}"));
    }

    private void ShowScore()
    {
        if (score == null || !Exists(score))
        {
            return;
        }

        int value = score.Score;
        if (scoreText != null && value != shownScore)
        {
            shownScore = value;
            scoreText.Text = NumberText(value);
        }

        int metres = (int)score.Distance;
        if (distanceText != null && metres != shownDistance)
        {
            shownDistance = metres;
            distanceText.Text = DistanceText(metres);
        }
    }

    /// <summary>A whole number as text; the small ones are made once and kept, so a running score allocates nothing.</summary>
    public static string NumberText(int value) =>
        value >= 0 && value < CachedNumbers ? numberTexts[value] : value.ToString(CultureInfo.InvariantCulture);

    /// <summary>A distance in whole world units ("metres") as text, kept like <see cref="NumberText"/>.</summary>
    public static string DistanceText(int metres) =>
        metres >= 0 && metres < CachedNumbers ? distanceTexts[metres] : string.Create(CultureInfo.InvariantCulture, $"{metres} m");

    private static string[] MakeTexts(string suffix)
    {
        var texts = new string[CachedNumbers];
        for (int i = 0; i < texts.Length; i++)
        {
            texts[i] = i.ToString(CultureInfo.InvariantCulture) + suffix;
        }

        return texts;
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
