using System.Globalization;
using System.Runtime.InteropServices;
using System.Text.Json;

namespace PoseMatch.Engine.Services;

/// <summary>How a level or a run came to an end.</summary>
public enum PlayEnd
{
    /// <summary>The level was matched.</summary>
    Won,

    /// <summary>The player left for the menu.</summary>
    Menu,

    /// <summary>The game's Quit.</summary>
    Quit,

    /// <summary>The window was closed (or the program ended) mid-play.</summary>
    Closed,

    /// <summary>The scene was loaded again before the level was won.</summary>
    Restarted,

    /// <summary>A run: the runner hit an obstacle.</summary>
    Crashed,
}

/// <summary>What the player posed with last.</summary>
public enum PlayInput
{
    Pointer,
    Keys,
    Pad,
}

/// <summary>The window's size, by its shorter side: under 600 pixels, under 1000, or more.</summary>
public enum SizeClass
{
    Compact,
    Medium,
    Expanded,
}

/// <summary>One level played: what <see cref="PlayJournal.Level"/> writes.</summary>
/// <param name="Level">The level's letter.</param>
/// <param name="LevelDigest">The digest of the level's file (what it plays).</param>
/// <param name="Start">When the level started, UTC.</param>
/// <param name="GameSeconds">Game time from the start to the match, or to the end of an unwon level (pauses excluded).</param>
/// <param name="WallSeconds">Wall time over the same span, pauses and time in the background included.</param>
public readonly record struct LevelPlay(
    string Level, string LevelDigest, DateTimeOffset Start, double GameSeconds, double WallSeconds, int Drags, PlayEnd Ended,
    bool ReducedMotion, PlayInput Input, SizeClass Size);

/// <summary>One lane-runner run: what <see cref="PlayJournal.Run"/> writes.</summary>
public readonly record struct RunPlay(DateTimeOffset Start, int Score, double Distance, double Seconds, PlayEnd Ended);

/// <summary>
/// The designers' play record (analytics/plays.jsonl): one line per level played and per runner run, with what the
/// services are never sent (level letter and digest, game and wall time, drags, how it ended). The lines' shape is
/// written down in plays.schema.json beside the README.
/// </summary>
public sealed class PlayJournal(AnalyticsJournal journal)
{
    /// <summary>The service name of the play record's lines.</summary>
    public const string ServiceName = "plays";

    /// <summary>The system the game runs on ("linux-x64").</summary>
    public static readonly string SystemName = RuntimeInformation.RuntimeIdentifier;

    public AnalyticsJournal Journal { get; } = journal;

    /// <summary>The size class of a window of the given size in pixels.</summary>
    public static SizeClass SizeClassOf(int width, int height)
    {
        int shorter = Math.Min(width, height);
        return shorter < 600 ? SizeClass.Compact : shorter < 1000 ? SizeClass.Medium : SizeClass.Expanded;
    }

    public void Level(in LevelPlay play) =>
        Journal.Record("level", play, static (w, p) =>
        {
            w.WriteString("system"u8, SystemName);
            w.WriteString("level"u8, p.Level);
            w.WriteString("levelDigest"u8, p.LevelDigest);
            WriteTime(w, "start"u8, p.Start);
            w.WriteNumber("gameSeconds"u8, Math.Round(p.GameSeconds, 3));
            w.WriteNumber("wallSeconds"u8, Math.Round(p.WallSeconds, 3));
            w.WriteNumber("drags"u8, p.Drags);
            w.WriteString("ended"u8, Name(p.Ended));
            w.WriteBoolean("reducedMotion"u8, p.ReducedMotion);
            w.WriteString("input"u8, Name(p.Input));
            w.WriteString("sizeClass"u8, Name(p.Size));
        });

    public void Run(in RunPlay run) =>
        Journal.Record("run", run, static (w, r) =>
        {
            w.WriteString("system"u8, SystemName);
            WriteTime(w, "start"u8, r.Start);
            w.WriteNumber("score"u8, r.Score);
            w.WriteNumber("distance"u8, Math.Round(r.Distance, 2));
            w.WriteNumber("seconds"u8, Math.Round(r.Seconds, 3));
            w.WriteString("ended"u8, Name(r.Ended));
        });

    public static string Name(PlayEnd end) => end switch
    {
        PlayEnd.Won => "won",
        PlayEnd.Menu => "menu",
        PlayEnd.Quit => "quit",
        PlayEnd.Closed => "closed",
        PlayEnd.Restarted => "restarted",
        _ => "crashed",
    };

    public static string Name(PlayInput input) => input switch
    {
        PlayInput.Pointer => "pointer",
        PlayInput.Keys => "keys",
        _ => "pad",
    };

    public static string Name(SizeClass size) => size switch
    {
        SizeClass.Compact => "compact",
        SizeClass.Medium => "medium",
        _ => "expanded",
    };

    private static void WriteTime(Utf8JsonWriter w, ReadOnlySpan<byte> name, DateTimeOffset time)
    {
        Span<byte> text = stackalloc byte[32];
        time.UtcDateTime.TryFormat(text, out int length, "yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);
        w.WriteString(name, text[..length]);
    }
}
