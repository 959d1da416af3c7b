using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Progress;

/// <summary>
/// Why the play on screen is about to end, set by the control that ends it (the pause menu's Main menu and Quit)
/// and read when the level or run is torn down. Nothing set means the scene was loaded again or, at the end of the
/// program, that the window was closed.
/// </summary>
public static class PlayExit
{
    private static readonly LoopLocal<Reason> current = new(static () => new Reason());

    /// <summary>The control that is ending the play.</summary>
    public static void Leaving(PlayEnd end) => current.Value.End = end;

    /// <summary>The control ending the play, if one is.</summary>
    public static PlayEnd? Pending => current.Value.End;

    /// <summary>How a play torn down now ended.</summary>
    public static PlayEnd Ending(GameLoop loop) =>
        current.Value.End ?? (loop.IsShuttingDown ? PlayEnd.Closed : PlayEnd.Restarted);

    /// <summary>A new scene is up: what ended the last one is spent.</summary>
    internal static void Clear() => current.Value.End = null;

    private sealed class Reason
    {
        public PlayEnd? End;
    }
}

/// <summary>
/// Writes the designers' play record of a level (<see cref="PlayJournal"/>): one line when the level is won, or when
/// it is left unwon, with how it was left. Only with the player's leave, as all analytics; pose mode records nothing.
/// </summary>
public sealed class LevelPlayRecord : Component
{
    private static readonly string[] Letters = [.. Enumerable.Range(0, 26).Select(i => ((char)('A' + i)).ToString())];

    /// <summary>The level this records.</summary>
    [Setting]
    public LevelScene? level;

    private bool started;
    private bool written;
    private int drags;
    private double seconds;
    private long wallStart;
    private DateTimeOffset utcStart;

    protected override void OnCreated() => PlayExit.Clear();

    protected override void OnFrame()
    {
        if (level is not { IsAlive: true } || written)
        {
            return;
        }

        if (!started && level.Stage >= LevelStage.Matching)
        {
            started = true;
            TimeProvider clock = AnalyticsServices.Clock;
            wallStart = clock.GetTimestamp();
            utcStart = clock.GetUtcNow();
        }

        if (!started)
        {
            return;
        }

        // Kept each frame: when the scene goes, the player (who counts the drags) may be gone before this.
        drags = level.Drags;
        seconds = level.SecondsPlayed;
        if (level.Stage >= LevelStage.Matched)
        {
            Write(PlayEnd.Won, level.PlaySeconds);
        }
    }

    protected override void OnDestroyed()
    {
        if (started && !written && level != null)
        {
            if (level.IsAlive)
            {
                drags = Math.Max(drags, level.Drags);
                seconds = Math.Max(seconds, level.SecondsPlayed);
            }

            Write(PlayExit.Ending(Loop), seconds);
        }
    }

    private void Write(PlayEnd end, double gameSeconds)
    {
        written = true;
        if (AnalyticsServices.Plays is not { } plays || App.InstanceOrNull is not { } app || level == null)
        {
            return;
        }

        double wall = AnalyticsServices.Clock.GetElapsedTime(wallStart).TotalSeconds;
        plays.Level(new LevelPlay(
            Letters[Math.Clamp(LevelLetter.FromIndex(app.LevelToLoad).Char - 'A', 0, 25)], level.LevelDigest, utcStart, Math.Max(0.0, gameSeconds), wall, drags, end,
            PlayerPreferences.ReducedMotion, level.LastInputKind, PlayJournal.SizeClassOf(Screen.Width, Screen.Height)));
    }
}
