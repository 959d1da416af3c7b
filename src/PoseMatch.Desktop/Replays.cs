using System.Globalization;
using PoseMatch.Content.Authoring;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.Text;

namespace PoseMatch.Desktop;

/// <summary>What a replay must match to be the same run here: this build and the levels it plays.</summary>
internal static class ReplayIdentity
{
    /// <summary>The data folder's folder of replays recorded with F9.</summary>
    public const string FolderName = "replays";

    /// <summary>The build, as --version and the log's first line name it (the number and its commit).</summary>
    public static string GameVersion { get; } = PoseMatch.Engine.Runtime.GameVersion.Text;

    /// <summary>
    /// The levels the calling loop plays, as the header names them: their letters in order and a digest of what they
    /// hold, "A B C sha256:...". It is the loop's own level set, designer levels included, so a replay names the
    /// levels its run played and is played back only against the same.
    /// </summary>
    public static string Levels() => LevelLibrary.Loaded.Digest;

    /// <summary>The header a session starting now in <paramref name="loop"/> records.</summary>
    public static ReplayHeader HeaderFor(GameLoop loop, int seed, float? fixedFrameTime, string scene) => new()
    {
        GameVersion = GameVersion,
        Seed = seed,
        FixedFrameTime = fixedFrameTime,
        Scene = scene,
        ScreenWidth = loop.Screen.Width,
        ScreenHeight = loop.Screen.Height,
        SafeArea = loop.Screen.SafeArea,
        Levels = Levels(),
        Preferences = loop.Data.Preferences.Snapshot(),
    };

    /// <summary>Why <paramref name="replay"/> cannot be played here (another build, other levels), or null.</summary>
    public static string? Mismatch(ReplayFile replay)
    {
        var here = new ReplayHeader { GameVersion = GameVersion, Levels = Levels() };
        return replay.Header.MismatchWith(here);
    }
}

/// <summary>
/// The desktop session's recording: always kept in memory from the first frame, written into the --record file from
/// the start, and into a file in the data folder's replays while F9 has recording on. A file that fails to write is
/// reported and dropped; the game goes on.
/// </summary>
internal sealed class SessionRecording : IDisposable
{
    private readonly ReplayRecorder recorder;
    private Stream? onKey;
    private string? onKeyPath;

    private SessionRecording(ReplayRecorder recorder) => this.recorder = recorder;

    public bool RecordingOnKey => onKey != null;

    /// <summary>Starts the session's recording; with <paramref name="recordPath"/> its file is written from the first frame.</summary>
    /// <exception cref="IOException">The --record file cannot be made.</exception>
    /// <exception cref="UnauthorizedAccessException">The --record file's folder is not writable.</exception>
    public static SessionRecording Start(ReplayHeader header, string? recordPath)
    {
        var recording = new SessionRecording(new ReplayRecorder(header, keepInMemory: true));
        if (recordPath != null)
        {
            if (Path.GetDirectoryName(recordPath) is string folder)
            {
                DataFolder.EnsureFolder(folder);
            }

            recording.recorder.Attach(Open(recordPath, FileMode.Create));
            Log.Info($"Recording the session into {recordPath}");
        }

        return recording;
    }

    /// <summary>F9: recording into the data folder's replays starts (from the start of the session) or stops.</summary>
    public void Toggle(DataFiles data)
    {
        if (onKey != null)
        {
            recorder.Detach(onKey);
            onKey = null;
            Log.Info($"Recording saved: {onKeyPath} ({recorder.Frames} frames from the start of the session)");
            return;
        }

        try
        {
            string folder = data.EnsureSubfolder(ReplayIdentity.FolderName);
            string stem = "posematch-" + DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
            string path = Path.Combine(folder, stem + ReplayFile.Extension);
            for (int n = 2; File.Exists(path); n++)
            {
                path = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"{stem}-{n}{ReplayFile.Extension}"));
            }

            Stream stream = Open(path, FileMode.CreateNew);
            recorder.Attach(stream);
            onKey = stream;
            onKeyPath = path;
            Log.Info($"Recording into {path} from the start of the session; F9 again saves it");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Recording could not start: {ex.Message}");
        }
    }

    public void NotePause(bool paused) => recorder.NotePause(paused);

    public void BeforeFrame(GameLoop loop, float frameTime)
    {
        int files = recorder.AttachedCount;
        try
        {
            recorder.BeforeFrame(loop, frameTime);
        }
        catch (IOException ex)
        {
            Log.Error($"A recording stopped: its file could not be written ({ex.Message}); the game goes on");
            if (recorder.AttachedCount < files && onKey != null && !onKey.CanWrite)
            {
                onKey = null;
            }
        }
    }

    public void Dispose()
    {
        if (onKey != null)
        {
            Log.Info($"Recording saved: {onKeyPath} ({recorder.Frames} frames)");
        }

        recorder.Dispose();
    }

    // Unbuffered: each frame's record goes to the system in one write, so a killed process keeps every frame before.
    private static FileStream Open(string path, FileMode mode)
    {
        FileStreamOptions options = DataFolder.FileOptions(mode, FileAccess.Write);
        options.BufferSize = 0;
        return new FileStream(path, options);
    }
}

/// <summary>
/// Playback of a replay in the window: the recorded frames run at the recorded frame times, as many per drawn frame
/// as the speed asks (none while paused); the player's own input does not reach the game.
/// </summary>
internal sealed class ReplayDriver(ReplayFile replay)
{
    private readonly ReplayPlayback playback = new(replay);

    public ReplayFile Replay => replay;

    /// <summary>Recorded frames per drawn frame: 1, 2 or 4.</summary>
    public int Speed { get; private set; } = 1;

    public bool Paused { get; private set; }

    public bool Done => playback.Done;

    public int Frame => playback.Frame;

    public void TogglePause() => Paused = !Paused;

    public void SetSpeed(int speed)
    {
        Speed = speed;
        Paused = false;
    }

    /// <summary>Runs this drawn frame's share of the recording.</summary>
    public void RunFrames(GameLoop loop)
    {
        for (int i = 0; i < Speed && !Paused && !playback.Done; i++)
        {
            loop.RunFrame(playback.BeforeFrame(loop));
        }
    }

    /// <summary>The badge's text: "Replay", with the speed or the pause.</summary>
    public string Badge() => Paused ? Strings.Get("replay.paused") : Speed == 1 ? Strings.Get("replay.badge") : Strings.Format("replay.speed", "speed", Speed.ToString(CultureInfo.InvariantCulture));
}
