using System.Globalization;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Application;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Progress;

namespace PoseMatch.Game.Runner;

/// <summary>
/// A run's score, on the runner's node: the distance run (the track goes by at the obstacles' speed), plus a
/// bonus for each barrier passed and each orb touched. When a run ends the score is weighed against the
/// personal best kept in the preferences under <see cref="bestKey"/>, which a better score replaces.
/// </summary>
public sealed class RunScore : Component
{
    /// <summary>Points per world unit run.</summary>
    [Setting]
    internal float pointsPerUnit = 1f;

    /// <summary>Points for a barrier that reaches the score trigger.</summary>
    [Setting]
    internal int barrierBonus = 10;

    /// <summary>Points for an orb the runner touches; the orb is taken off the track.</summary>
    [Setting]
    internal int orbBonus = 5;

    /// <summary>The tag of the orbs that score when touched.</summary>
    [Setting]
    internal string orbTag = "Orb";

    /// <summary>The preference that keeps the personal best.</summary>
    [Setting]
    internal string bestKey = "runner.best";

    /// <summary>The track's speed while no <see cref="RunnerPace"/> leads the waves (the obstacles' own speed).</summary>
    [Setting]
    internal float baseSpeed = 5f;

    private PlayerEntity? player;
    private bool running;
    private bool bestRead;
    private int best;
    private long wallStart;
    private DateTimeOffset utcStart;

    /// <summary>World units run in the current (or last) run.</summary>
    public float Distance { get; private set; }

    /// <summary>Seconds of the current (or last) run.</summary>
    public float Elapsed { get; private set; }

    public int Barriers { get; private set; }

    public int Orbs { get; private set; }

    public int Score => (int)(Distance * pointsPerUnit) + (Barriers * barrierBonus) + (Orbs * orbBonus);

    /// <summary>The personal best, this run's score included once the run is over.</summary>
    public int Best
    {
        get
        {
            ReadBest();
            return best;
        }
    }

    /// <summary>The last run that ended beat the best before it.</summary>
    public bool IsNewBest { get; private set; }

    /// <summary>A run is on and being scored.</summary>
    public bool IsRunning => running;

    /// <summary>The score's parts for a distance and counts, as <see cref="Score"/> adds them.</summary>
    public int ScoreFor(float distance, int barriers, int orbs) =>
        (int)(distance * pointsPerUnit) + (barriers * barrierBonus) + (orbs * orbBonus);

    protected override void OnSwitchedOn()
    {
        player = Node.Get<PlayerEntity>();
        if (player != null)
        {
            player.OnPlayerPassEnemy += CountBarrier;
        }
    }

    protected override void OnSwitchedOff()
    {
        if (Exists(player))
        {
            player!.OnPlayerPassEnemy -= CountBarrier;
        }
    }

    /// <summary>
    /// Catches up with the run's state: starts scoring a run that has begun, or closes one that has ended and
    /// weighs it against the best. Each frame does it; a reader that cannot wait for that frame's turn calls it.
    /// </summary>
    public void Settle()
    {
        bool on = App.InstanceOrNull is { isGameRunning: true };
        if (on && !running)
        {
            Begin();
        }
        else if (!on && running)
        {
            End();
        }
    }

    protected override void OnFrame()
    {
        Settle();
        if (!running)
        {
            return;
        }

        float dt = Time.DeltaTime;
        RunnerPace? pace = App.Instance.Gameplay.Pace;
        Distance += dt * (Exists(pace) ? pace!.Speed : baseSpeed);
        Elapsed += dt;
    }

    protected override void OnTriggerEntered(Collider other)
    {
        // Contacts come in the physics steps, before this frame's own catch-up.
        Settle();
        SceneNode orb = other.Node;
        if (!running || orbBonus == 0 || orb.Tag != orbTag || !orb.IsActiveInHierarchy)
        {
            return;
        }

        Orbs++;
        orb.Active = false;
        orb.Destroy();
    }

    private void CountBarrier()
    {
        Settle();
        if (running)
        {
            Barriers++;
        }
    }

    private void Begin()
    {
        ReadBest();
        running = true;
        IsNewBest = false;
        Distance = 0f;
        Elapsed = 0f;
        Barriers = 0;
        Orbs = 0;
        TimeProvider clock = AnalyticsServices.Clock;
        wallStart = clock.GetTimestamp();
        utcStart = clock.GetUtcNow();
    }

    protected override void OnDestroyed()
    {
        // A run cut short by the menu, Quit or the window closing.
        if (running)
        {
            running = false;
            WritePlay(PlayExit.Ending(Loop));
        }
    }

    private void WritePlay(PlayEnd end) =>
        AnalyticsServices.Plays?.Run(new RunPlay(utcStart, Score, Distance, Elapsed, end));

    private void End()
    {
        running = false;
        WritePlay(PlayExit.Stated ?? PlayEnd.Crashed);
        int score = Score;
        if (score <= best)
        {
            return;
        }

        IsNewBest = true;
        best = score;
        KeyValueStore.Shared.SetString(bestKey, score.ToString(CultureInfo.InvariantCulture));
    }

    private void ReadBest()
    {
        if (bestRead)
        {
            return;
        }

        bestRead = true;
        string text = KeyValueStore.Shared.GetString(bestKey, "0");
        if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out best))
        {
            // Kept as it is until a run beats it: a bad value is reported, not silently replaced.
            Log.Warning($"The personal best \"{bestKey}\" is not a whole number (\"{text}\"); counting it as 0");
            best = 0;
        }
    }
}
