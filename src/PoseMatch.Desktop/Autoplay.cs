using System.Globalization;
using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Services;
using PoseMatch.Game.Level;

namespace PoseMatch.Desktop;

/// <summary>
/// The window's scripted run (--autoplay N): the scripted player works the pointer instead of the mouse,
/// levels are restarted between wins, and the run ends once N levels are won, or fails when a level takes
/// too long. With a screenshot path, each level also leaves five pictures beside it: while posing, at the
/// match, just after the knock-over, during the flail and when the camera has arrived.
/// </summary>
internal sealed class Autoplay(int levels, string? screenshotPath)
{
    /// <summary>Game seconds a level may take before the run counts as failed.</summary>
    public const float LevelTimeLimit = 90f;

    /// <summary>Seconds after the match at which the flail picture is taken: the knock-over comes 0.75 s after it.</summary>
    public const float FlailShotDelay = 1.4f;

    /// <summary>Seconds after the match at which the impact picture is taken: a few frames into the knock-over.</summary>
    public const float ImpactShotDelay = 0.85f;

    /// <summary>Seconds into a level at which the mid-posing picture is taken.</summary>
    public const float PosingShotTime = 1.6f;

    /// <summary>Frames left on the last level's end before the run stops.</summary>
    private const int EndFrames = 20;

    private readonly ScriptedPlayer player = new();
    private LevelScene? level;
    private float levelSeconds;
    private float matchedSeconds = -1f;
    private bool flailShot;
    private bool impactShot;
    private int endFrames;
    private string? pendingShot;

    public int Levels { get; } = levels;

    public bool Done { get; private set; }

    public bool Failed { get; private set; }

    public int LevelsWon => player.LevelsFinished;

    /// <summary>Queues the frame's pointer events; call it instead of reading the mouse, before the frame runs.</summary>
    public void BeforeFrame(float frameTime)
    {
        player.ClickRestart = player.LevelsFinished < Levels;
        int matched = player.LevelsMatched;
        int finished = player.LevelsFinished;
        player.BeforeFrame(frameTime);
        Track(frameTime, matched, finished);
    }

    /// <summary>Saves a picture of the frame being drawn if one is due; call it between drawing and presenting.</summary>
    public void Shoot(DesktopWindow window)
    {
        if (pendingShot != null && screenshotPath != null)
        {
            window.SaveScreenshot(pendingShot);
        }

        pendingShot = null;
    }

    private void Track(float frameTime, int matchedBefore, int finishedBefore)
    {
        LevelScene? current = LevelScene.Instance;
        if (current != level)
        {
            level = current;
            levelSeconds = 0f;
            matchedSeconds = -1f;
            flailShot = false;
            impactShot = false;
        }

        float before = levelSeconds;
        levelSeconds += frameTime;
        if (before < PosingShotTime && levelSeconds >= PosingShotTime && matchedSeconds < 0f)
        {
            Shot("posing");
        }

        if (player.LevelsMatched > matchedBefore)
        {
            matchedSeconds = 0f;
            Shot("match");
        }
        else if (matchedSeconds >= 0f)
        {
            matchedSeconds += frameTime;
            if (!impactShot && matchedSeconds >= ImpactShotDelay)
            {
                impactShot = true;
                Shot("impact");
            }
            else if (!flailShot && matchedSeconds >= FlailShotDelay)
            {
                flailShot = true;
                Shot("flail");
            }
        }

        if (player.LevelsFinished > finishedBefore)
        {
            Shot("end");
            Log.Info(string.Create(CultureInfo.InvariantCulture, $"Autoplay: level {player.LevelsFinished} of {Levels} won in {levelSeconds:F1} s"));
        }

        if (player.LevelsFinished >= Levels)
        {
            Done = ++endFrames >= EndFrames;
        }
        else if (matchedSeconds < 0f && levelSeconds > LevelTimeLimit)
        {
            Log.Error(string.Create(CultureInfo.InvariantCulture, $"Autoplay: level {player.LevelsFinished + 1} was not won within {LevelTimeLimit} s"));
            Failed = true;
            Done = true;
        }
    }

    private void Shot(string moment)
    {
        if (screenshotPath == null)
        {
            return;
        }

        string stem = Path.Combine(Path.GetDirectoryName(screenshotPath) ?? ".", Path.GetFileNameWithoutExtension(screenshotPath));
        pendingShot = string.Create(CultureInfo.InvariantCulture, $"{stem}-{player.LevelsFinished + (moment == "end" ? 0 : 1)}-{moment}.png");
    }
}
