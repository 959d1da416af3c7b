using System.Globalization;
using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Startup;

/// <summary>A replay set up to play: the file, the run's options as it recorded them, and the temp folder it plays in.</summary>
internal sealed record ReplaySetup(ReplayFile Replay, DesktopOptions Options, string? TempFolder)
{
    /// <summary>The temp folders replays play in: this prefix, the player's process id, a dash and random letters.</summary>
    public const string TempPrefix = "posematch-replay-";

    /// <summary>What a replay's values may be: what the command line allows for the same values, read from its table.</summary>
    public static ReplayLimits Limits { get; } = new()
    {
        MinScreenWidth = (int)CommandOptions.Named("--width").Min!,
        MaxScreenWidth = (int)CommandOptions.Named("--width").Max!,
        MinScreenHeight = (int)CommandOptions.Named("--height").Min!,
        MaxScreenHeight = (int)CommandOptions.Named("--height").Max!,
        MinFixedFrameTime = (float)CommandOptions.Named("--fixed-dt").Min!,
        MaxFrameTime = (float)CommandOptions.Named("--fixed-dt").Max!,
    };

    /// <summary>
    /// Reads the replay and sets the run up as it was recorded (seed, frame time, scene, screen size). It plays in a
    /// data folder of its own, since it brings the preferences its run started with: a fresh temp folder (to be
    /// removed after), or a --data-dir that holds no preferences yet. Null, with why, when it cannot.
    /// </summary>
    public static (ReplaySetup? Setup, string? Problem) Open(string path, DesktopOptions options)
    {
        ReplayFile replay;
        try
        {
            replay = ReplayFile.Read(path, Limits);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return (null, $"cannot play the replay: {ex.Message}");
        }

        string? temp = null;
        if (options.DataDir is string given)
        {
            if (File.Exists(Path.Combine(given, KeyValueStore.FileName)))
            {
                return (null, $"--data-dir {given} already holds preferences; a replay plays in a new or empty folder, with the preferences it recorded");
            }
        }
        else
        {
            temp = Directory.CreateTempSubdirectory(TempPrefix + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "-").FullName;
        }

        ReplayHeader h = replay.Header;
        return (new ReplaySetup(replay, options with
        {
            DataDir = options.DataDir ?? temp,
            Seed = h.Seed,
            FixedDt = h.FixedFrameTime,
            Scene = h.Scene,
            Width = h.ScreenWidth,
            Height = h.ScreenHeight,
            SizeGiven = true,
        }, temp), null);
    }

    /// <summary>
    /// Removes the temp folders of replays whose player is gone (killed, or crashed): each holds the preferences its
    /// run started with. A folder of a running game, or a link, is left alone. Returns how many went.
    /// </summary>
    public static int RemoveLeftovers(string tempFolder, Func<int, bool> running)
    {
        int removed = 0;
        try
        {
            foreach (string folder in Directory.EnumerateDirectories(tempFolder, TempPrefix + "*"))
            {
                string rest = Path.GetFileName(folder)[TempPrefix.Length..];
                int dash = rest.IndexOf('-', StringComparison.Ordinal);
                if (dash <= 0 || !int.TryParse(rest.AsSpan(0, dash), NumberStyles.None, CultureInfo.InvariantCulture, out int pid)
                    || pid == Environment.ProcessId || running(pid) || PlainFile.IsLink(folder))
                {
                    continue;
                }

                WindowScratch.Remove(folder);
                removed += Directory.Exists(folder) ? 0 : 1;
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Could not look for left-over replay folders in {tempFolder}: {ex.Message}");
        }

        return removed;
    }

    /// <summary>The replay's fit with this game and its preferences in the loop's store; null, or why it cannot play.</summary>
    public static string? Start(ReplayFile replay, DesktopOptions options, GameLoop loop)
    {
        if (ReplayIdentity.Mismatch(replay) is string mismatch)
        {
            return $"the replay {options.ReplayPath} does not fit this game: {mismatch}";
        }

        KeyValueStore prefs = loop.Data.Preferences;
        foreach (KeyValuePair<string, string> p in replay.Header.Preferences)
        {
            prefs.SetString(p.Key, p.Value);
        }

        return null;
    }

    /// <summary>What the replay is, after the log's first line (which names the game's version).</summary>
    public static void Announce(ReplayFile replay, DesktopOptions options)
    {
        Log.Info(string.Create(CultureInfo.InvariantCulture, $"Replay of {replay.Frames.Count} frames: {options.ReplayPath}"));
        if (!replay.Complete)
        {
            Log.Warning(replay.TornTail
                ? "Replay: the recording was cut off in the middle of a frame; it plays up to the last whole one"
                : "Replay: the recording was never closed (its run ended without saving it); it plays up to its last frame");
        }
    }
}
