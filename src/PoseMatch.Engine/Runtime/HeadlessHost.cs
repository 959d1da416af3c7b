using PoseMatch.Engine.Input;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Runtime;

public sealed class HeadlessOptions
{
    /// <summary>Frame time handed to every frame, in seconds.</summary>
    public float FrameTime { get; init; } = 1f / 60f;

    public int Seed { get; init; } = 12345;

    public int ScreenWidth { get; init; } = 540;

    public int ScreenHeight { get; init; } = 960;

    public Rect? SafeArea { get; init; }

    public int RefreshRate { get; init; } = 60;

    /// <summary>
    /// When true (tests), an exception that the loop logs fails the next <see cref="HeadlessHost.RunFrames"/>
    /// unless the test declared it with <see cref="HeadlessHost.ExpectException"/>.
    /// </summary>
    public bool FailOnLoggedException { get; init; } = true;

    /// <summary>
    /// The data folder (preferences, local records). Null: a fresh temp folder of this host, removed when it is
    /// disposed, so tests never touch the user's files.
    /// </summary>
    public string? DataFolder { get; init; }
}

/// <summary>Thrown by a test host when the loop logged an exception the test did not expect.</summary>
public sealed class UnexpectedLoggedException(string message, Exception inner) : Exception(message, inner);

/// <summary>
/// Runs the engine without a window: a fixed frame time, deterministic, with injected pointer and key
/// events. Each host has its own loop and engine state (time, log, screen, data folder, random source, the
/// game's per-loop singletons), entered by the flow that creates it, so each test starts clean and hosts on two
/// threads run side by side without seeing each other.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly List<LogEntry> unexpected = [];
    private readonly List<(Type Type, string? Part)> expected = [];
    private readonly List<(Type Type, string? Part)> allowed = [];
    private readonly Action<LogEntry> sink;
    private readonly string? ownedDataFolder;

    public HeadlessHost(HeadlessOptions? options = null)
    {
        Options = options ?? new HeadlessOptions();
        Loop = new GameLoop(Options.Seed);
        Loop.Screen.SetSize(Options.ScreenWidth, Options.ScreenHeight, Options.SafeArea);
        Loop.Screen.SetRefreshRate(Options.RefreshRate);
        if (Options.DataFolder == null)
        {
            ownedDataFolder = Directory.CreateTempSubdirectory("posematch-host-").FullName;
            TempFolders.Track(ownedDataFolder);
            Loop.Data.Set(ownedDataFolder);
        }
        else
        {
            Loop.Data.Set(Options.DataFolder);
        }

        Loop.Enter();
        sink = OnLog;
        Loop.Log.AddSink(sink);
        Pointer = new PointerDriver(this);
    }

    public HeadlessOptions Options { get; }

    public GameLoop Loop { get; }

    public PointerDriver Pointer { get; }

    public IReadOnlyList<LogEntry> LogEntries => Loop.Log.Entries;

    public float FrameTime => Options.FrameTime;

    /// <summary>The data folder this host uses (see <see cref="HeadlessOptions.DataFolder"/>).</summary>
    public string DataFolderPath => Loop.Data.Path;

    /// <summary>Registers a scene builder.</summary>
    public HeadlessHost Scene(string name, Action builder)
    {
        Loop.Scenes.Register(name, builder);
        return this;
    }

    /// <summary>Loads a registered scene now (an exception its build logged fails here, as in a frame).</summary>
    public void LoadScene(string name)
    {
        Loop.LoadSceneNow(name);
        ThrowIfUnexpected();
    }

    /// <summary>Runs <paramref name="frames"/> frames of the fixed frame time.</summary>
    public void RunFrames(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            Loop.RunFrame(Options.FrameTime);
            ThrowIfUnexpected();
        }
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of frame time have passed.</summary>
    public void RunSeconds(float seconds)
    {
        int frames = (int)Math.Ceiling((seconds / Options.FrameTime) - 1e-4);
        RunFrames(Math.Max(frames, 0));
    }

    /// <summary>Runs one frame of a given length (to test long or zero frames).</summary>
    public void RunFrame(float frameTime)
    {
        Loop.RunFrame(frameTime);
        ThrowIfUnexpected();
    }

    /// <summary>Runs frames until <paramref name="condition"/> holds; false if it did not within the limit.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 10000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition())
            {
                return true;
            }

            RunFrames(1);
        }

        return condition();
    }

    public void KeyDown(Key key) => Loop.Input.QueueKeyDown(key);

    public void KeyUp(Key key) => Loop.Input.QueueKeyUp(key);

    /// <summary>Queues a gamepad axis's new value for the next frame.</summary>
    public void Axis(PadAxis axis, float value) => Loop.Input.QueueAxis(axis, value);

    /// <summary>Presses a key for one frame and releases it on the next.</summary>
    public void PressKey(Key key)
    {
        KeyDown(key);
        RunFrames(1);
        KeyUp(key);
        RunFrames(1);
    }

    public void SetScreen(int width, int height, Rect? safeArea = null) => Loop.Screen.SetSize(width, height, safeArea);

    public void SetPaused(bool paused) => Loop.SetPaused(paused);

    /// <summary>Declares that the loop will log one exception of this type (optionally containing a text).</summary>
    public void ExpectException<T>(string? messagePart = null)
        where T : Exception => expected.Add((typeof(T), messagePart));

    /// <summary>Declares that the loop may log any number of exceptions of this type (optionally containing a text).</summary>
    public void AllowException<T>(string? messagePart = null)
        where T : Exception => allowed.Add((typeof(T), messagePart));

    /// <summary>Plain texts of the log lines so far.</summary>
    public List<string> LogTexts() => Loop.Log.Texts();

    public void Dispose()
    {
        Loop.Log.RemoveSink(sink);
        Loop.Shutdown();
        Loop.Leave();
        if (ownedDataFolder != null)
        {
            TempFolders.Delete(ownedDataFolder);
        }
    }

    private void OnLog(LogEntry e)
    {
        if (e.Exception == null || !Options.FailOnLoggedException)
        {
            return;
        }

        for (int i = 0; i < expected.Count; i++)
        {
            if (Matches(expected[i], e.Exception))
            {
                expected.RemoveAt(i);
                return;
            }
        }

        for (int i = 0; i < allowed.Count; i++)
        {
            if (Matches(allowed[i], e.Exception))
            {
                return;
            }
        }

        unexpected.Add(e);
    }

    private static bool Matches((Type Type, string? Part) rule, Exception ex) =>
        rule.Type.IsInstanceOfType(ex) && (rule.Part == null || ex.Message.Contains(rule.Part, StringComparison.Ordinal));

    private void ThrowIfUnexpected()
    {
        if (unexpected.Count == 0)
        {
            return;
        }

        LogEntry first = unexpected[0];
        unexpected.Clear();
        throw new UnexpectedLoggedException($"The loop logged an unexpected exception: {first.Text}", first.Exception!);
    }

    /// <summary>The hosts' temp data folders; those of hosts never disposed go when the process exits.</summary>
    private static class TempFolders
    {
        private static readonly HashSet<string> Live = [];

        static TempFolders() => AppDomain.CurrentDomain.ProcessExit += static (_, _) =>
        {
            string[] left;
            lock (Live)
            {
                left = [.. Live];
            }

            foreach (string folder in left)
            {
                Delete(folder);
            }
        };

        public static void Track(string folder)
        {
            lock (Live)
            {
                Live.Add(folder);
            }
        }

        public static void Delete(string folder)
        {
            lock (Live)
            {
                Live.Remove(folder);
            }

            try
            {
                Directory.Delete(folder, recursive: true);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                // A temp folder left behind is harmless.
            }
        }
    }

    /// <summary>Pointer verbs for tests, queued and delivered at step 1 of the next frame.</summary>
    public sealed class PointerDriver(HeadlessHost host)
    {
        public Vec2 Position { get; private set; }

        public void MoveTo(Vec2 p)
        {
            Position = p;
            host.Loop.Input.QueuePointerMove(p);
        }

        public void Down(Vec2 p)
        {
            Position = p;
            host.Loop.Input.QueuePointerDown(p);
        }

        public void Down() => Down(Position);

        public void Up() => host.Loop.Input.QueuePointerUp(Position);

        /// <summary>Presses at <paramref name="from"/>, moves to <paramref name="to"/> in steps (a frame each), releases.</summary>
        public void Drag(Vec2 from, Vec2 to, int steps = 10)
        {
            Down(from);
            host.RunFrames(1);
            for (int i = 1; i <= steps; i++)
            {
                MoveTo(Vec2.Lerp(from, to, i / (float)steps));
                host.RunFrames(1);
            }

            Up();
            host.RunFrames(1);
        }

        public void Click(Vec2 p)
        {
            Down(p);
            host.RunFrames(1);
            Up();
            host.RunFrames(1);
        }
    }
}
