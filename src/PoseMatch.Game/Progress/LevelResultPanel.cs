using System.Globalization;
using PoseMatch.Engine;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Progress;

/// <summary>
/// Enters each won level in the player's records at the moment of the match, and shows the result on the
/// end-of-level panel once the restart button is up: this level's time, its best, its stars, and a cue when the
/// time is a new best. The panel starts hidden; in a scene without it the records are kept all the same.
/// </summary>
public sealed class LevelResultPanel : Component
{
    public static readonly Rgba StarOnColor = Rgba.FromBytes(255, 196, 46);
    public static readonly Rgba StarOffColor = new(1f, 1f, 1f, 0.25f);

    /// <summary>The panel shown at the end; hidden until then.</summary>
    [Setting]
    public SceneNode? panel;

    [Setting]
    public UIText? timeText;

    [Setting]
    public UIText? bestText;

    /// <summary>Shown only when the time beat the earlier best.</summary>
    [Setting]
    public SceneNode? newBestCue;

    /// <summary>Three star images, lit from the left.</summary>
    [Setting]
    public UIImage[] stars = [];

    private LevelScene? recorded;
    private LevelScene? shown;

    /// <summary>What the last won level did to its record; null before any win in this scene.</summary>
    public LevelResult? LastResult { get; private set; }

    /// <summary>Time text as the panel and the picker show it: tenths of a second.</summary>
    public static string FormatSeconds(float seconds) => seconds.ToString("0.0", CultureInfo.InvariantCulture) + " s";

    protected override void OnCreated()
    {
        panel?.Active = false;
    }

    protected override void OnFrame()
    {
        LevelScene? level = LevelScene.Instance;
        if (level is not { IsAlive: true })
        {
            return;
        }

        if (level.Stage >= LevelStage.Matched && recorded != level)
        {
            recorded = level;
            Record(level);
        }

        if (level.Stage == LevelStage.Restartable && shown != level && LastResult is LevelResult result)
        {
            shown = level;
            Show(result);
        }
    }

    private void Record(LevelScene level)
    {
        float seconds = level.PlaySeconds;
        if (!float.IsFinite(seconds) || App.InstanceOrNull is not App app)
        {
            return;
        }

        // A match found by the check inside the start has taken no time; it still counts as a win.
        seconds = Math.Max(seconds, 0.001f);
        char letter = LevelLetter.FromIndex(app.LevelToLoad).Char;
        LastResult = LevelRecords.Submit(KeyValueStore.Shared, letter, seconds, level.Drags, level.StarTimes);
    }

    private void Show(LevelResult result)
    {
        timeText?.Text = Strings.Format("level.time", "time", FormatSeconds(result.Seconds));
        bestText?.Text = Strings.Format("level.best", "time", FormatSeconds(result.After.BestSeconds));
        newBestCue?.Active = result.IsNewBestTime;
        for (int i = 0; i < stars.Length; i++)
        {
            stars[i].Color = i < result.Stars ? StarOnColor : StarOffColor;
        }

        panel?.Active = true;
    }
}
