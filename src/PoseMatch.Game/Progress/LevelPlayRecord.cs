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
/// and read when the level or run is torn down; without one, the teardown itself tells (see <see cref="Ending"/>).
/// </summary>
public static class PlayExit
{
    private static readonly LoopLocal<Reason> current = new(static () => new Reason());

    /// <summary>The control that is ending the play: it holds for the teardown that follows.</summary>
    public static void Leaving(PlayEnd end)
    {
        Reason reason = current.Value;
        reason.End = end;
        reason.Frame = Time.FrameCount;
    }

    /// <summary>What the control ending the play said this frame, if one did.</summary>
    public static PlayEnd? Stated
    {
        get
        {
            Reason reason = current.Value;
            // Said during a frame (or between two, as a click handled before the next frame), it holds until the
            // teardown its scene load brings at the end of that frame or the next.
            return reason.Frame >= Time.FrameCount - 1 ? reason.End : null;
        }
    }

    /// <summary>
    /// How a play torn down now ended: as the control said; else the window closed (the program is ending), the scene
    /// started again (the same scene loading), or the player left for another screen (the menu, the level picker).
    /// </summary>
    public static PlayEnd Ending(GameLoop loop)
    {
        if (Stated is PlayEnd end)
        {
            return end;
        }

        if (loop.IsShuttingDown)
        {
            return PlayEnd.Closed;
        }

        return loop.Scenes.Loading is { } next && next != loop.Scenes.ActiveSceneName ? PlayEnd.Menu : PlayEnd.Restarted;
    }

    private sealed class Reason
    {
        public PlayEnd? End;
        public long Frame;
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
    private string letter = "";
    private int drags;
    private double seconds;
    private long wallStart;
    private DateTimeOffset utcStart;

    protected override void OnFrame()
    {
        if (level is not { IsAlive: true } || written)
        {
            return;
        }

        if (!started && level.Stage >= LevelStage.Matching)
        {
            started = true;

            // Taken now: at the end of the program the application core may be gone before this.
            if (App.InstanceOrNull is { } app)
            {
                letter = Letters[Math.Clamp(LevelLetter.FromIndex(app.LevelToLoad).Char - 'A', 0, 25)];
            }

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
        if (AnalyticsServices.Plays is not { } plays || level == null)
        {
            return;
        }

        double wall = AnalyticsServices.Clock.GetElapsedTime(wallStart).TotalSeconds;
        plays.Level(new LevelPlay(
            letter, level.LevelDigest, utcStart, Math.Max(0.0, gameSeconds), wall, drags, end,
            PlayerPreferences.ReducedMotion, level.LastInputKind, PlayJournal.SizeClassOf(Screen.Width, Screen.Height)));
    }
}
