using System.Globalization;

namespace PoseMatch.Engine.Replay;

/// <summary>
/// Everything a run starts from besides its input: the game's version, the random seed, the frame time (fixed, or
/// null when each frame's measured time is recorded), the first scene, the screen, the levels in play (their order
/// and a digest of their content) and the preferences the run started with.
/// </summary>
public sealed record ReplayHeader
{
    public string GameVersion { get; init; } = "";

    public int Seed { get; init; }

    /// <summary>The frame time every frame ran with; null for a run on a real clock, whose frames carry their own.</summary>
    public float? FixedFrameTime { get; init; }

    public string Scene { get; init; } = "";

    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    public Rect SafeArea { get; init; }

    /// <summary>The levels the run could draw, in order, with a digest of their files (see the program that records).</summary>
    public string Levels { get; init; } = "";

    /// <summary>The preferences at the start of the run, in key order.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Preferences { get; init; } = [];

    /// <summary>
    /// Why a replay recorded under this header cannot be the same run in a game that would record
    /// <paramref name="here"/> (another build, other levels); null when it fits.
    /// </summary>
    public string? MismatchWith(ReplayHeader here)
    {
        ArgumentNullException.ThrowIfNull(here);
        if (GameVersion != here.GameVersion)
        {
            return string.Create(CultureInfo.InvariantCulture, $"it was recorded by game version {GameVersion} and this is {here.GameVersion}");
        }

        if (Levels != here.Levels)
        {
            return $"it was recorded with the levels {Levels} and this game has {here.Levels}";
        }

        return null;
    }
}
