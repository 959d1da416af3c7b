using System.Globalization;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Progress;

/// <summary>What the player has done in one level: won it or not, the best time from level start to match, the fewest drags.</summary>
public readonly record struct LevelRecord(bool Won, float BestSeconds, int FewestDrags)
{
    /// <summary>No win yet.</summary>
    public static LevelRecord None => new(false, 0f, 0);

    /// <summary>True once a win has left a time.</summary>
    public bool HasTime => Won && BestSeconds > 0f;
}

/// <summary>What a finished level did to its record.</summary>
public readonly record struct LevelResult(char Letter, float Seconds, int Drags, LevelRecord Before, LevelRecord After, int Stars)
{
    /// <summary>The time beat the earlier best (a first win counts as a best too).</summary>
    public bool IsNewBestTime => !Before.HasTime || Seconds < Before.BestSeconds;

    /// <summary>The drags beat the earlier fewest (a first win counts too).</summary>
    public bool IsFewestDrags => !Before.Won || Drags < Before.FewestDrags;
}

/// <summary>
/// The player's level records, kept in the preferences under "records.&lt;letter&gt;.won", ".bestTime" (seconds) and
/// ".fewestDrags". A record only gets better: a slower time or more drags leave the stored values as they were.
/// Unreadable stored values count as no record, so a hand-edited file never stops the game.
/// </summary>
public static class LevelRecords
{
    /// <summary>Every key starts with this.</summary>
    public const string KeyPrefix = "records.";

    /// <summary>Set to "1" once the first level a new player is given has been won: its guide is not shown again.</summary>
    public const string FirstLevelWonKey = "guide.firstLevelWon";

    public static string WonKey(char letter) => KeyPrefix + letter + ".won";

    public static string BestTimeKey(char letter) => KeyPrefix + letter + ".bestTime";

    public static string FewestDragsKey(char letter) => KeyPrefix + letter + ".fewestDrags";

    public static LevelRecord Get(char letter) => Get(KeyValueStore.Shared, letter);

    public static LevelRecord Get(KeyValueStore store, char letter)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (store.GetString(WonKey(letter), "0") != "1")
        {
            return LevelRecord.None;
        }

        float best = float.TryParse(store.GetString(BestTimeKey(letter), string.Empty), NumberStyles.Float, CultureInfo.InvariantCulture, out float t)
            && float.IsFinite(t) && t > 0f ? t : 0f;
        int drags = int.TryParse(store.GetString(FewestDragsKey(letter), string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out int d) ? d : int.MaxValue;
        return new LevelRecord(true, best, drags);
    }

    /// <summary>Enters a win of <paramref name="letter"/> in <paramref name="seconds"/> with <paramref name="drags"/> drags.</summary>
    public static LevelResult Submit(KeyValueStore store, char letter, float seconds, int drags, StarThresholds stars)
    {
        ArgumentNullException.ThrowIfNull(store);
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A level's time must be a positive number of seconds");
        }

        ArgumentOutOfRangeException.ThrowIfNegative(drags);
        LevelRecord before = Get(store, letter);
        float best = before.HasTime && before.BestSeconds <= seconds ? before.BestSeconds : seconds;
        int fewest = before.Won && before.FewestDrags <= drags ? before.FewestDrags : drags;
        store.SetString(WonKey(letter), "1");
        store.SetString(BestTimeKey(letter), best.ToString("0.###", CultureInfo.InvariantCulture));
        store.SetString(FewestDragsKey(letter), fewest.ToString(CultureInfo.InvariantCulture));
        return new LevelResult(letter, seconds, drags, before, new LevelRecord(true, best, fewest), stars.StarsFor(seconds));
    }

    /// <summary>Forgets every level's record (the settings' "Reset progress").</summary>
    public static void ResetAll(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        for (int i = 0; i < LevelLetter.Count; i++)
        {
            char letter = LevelLetter.FromIndex(i).Char;
            store.DeleteKey(WonKey(letter));
            store.DeleteKey(BestTimeKey(letter));
            store.DeleteKey(FewestDragsKey(letter));
        }

        store.DeleteKey(FirstLevelWonKey);
    }
}

/// <summary>
/// A level's star times: a win within <see cref="ThreeStarSeconds"/> earns three stars, within
/// <see cref="TwoStarSeconds"/> two, any slower win one. A time exactly on a threshold earns its stars.
/// </summary>
public readonly record struct StarThresholds(float ThreeStarSeconds, float TwoStarSeconds)
{
    /// <summary>For a level whose data names no times: brisk, but within reach of a first try.</summary>
    public static StarThresholds Default => new(30f, 60f);

    public int StarsFor(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds <= 0f)
        {
            return 0;
        }

        return seconds <= ThreeStarSeconds ? 3 : seconds <= TwoStarSeconds ? 2 : 1;
    }

    /// <summary>Stars of a record: none without a win, one for a win without a readable time.</summary>
    public int StarsFor(LevelRecord record) => !record.Won ? 0 : record.HasTime ? StarsFor(record.BestSeconds) : 1;

    /// <summary>Null when the times are usable (positive, three-star no later than two-star), else why not.</summary>
    public string? Problem() =>
        !(ThreeStarSeconds > 0f) || !float.IsFinite(ThreeStarSeconds) ? "the three-star time must be a number of seconds above 0"
        : !(TwoStarSeconds > 0f) || !float.IsFinite(TwoStarSeconds) ? "the two-star time must be a number of seconds above 0"
        : ThreeStarSeconds > TwoStarSeconds ? "the three-star time must not be longer than the two-star time"
        : null;
}
