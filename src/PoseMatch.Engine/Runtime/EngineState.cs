using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Runtime;

/// <summary>
/// What one loop keeps beside its scenes: its clock, screen, log, data folder with its preferences, physics
/// layer matrix, analytics services, random source, and the game's per-loop slots (<see cref="LoopLocal{T}"/>).
/// Each <see cref="GameLoop"/> owns one, so two loops on two threads never see each other's state.
/// <para>
/// The short static entry points (<see cref="Time"/>, <see cref="UI.Screen"/>, <see cref="Services.Log"/>, ...)
/// read <see cref="Ambient"/>: the state of the loop last entered in the calling flow of control (the loop's
/// own entry points enter it: host creation, a frame, a scene load, shutdown). It follows the flow, so a worker
/// the loop's code starts, or a test resuming after an await, still reads its own loop. Code that runs with no
/// loop (command-line checks, plain unit tests) gets a state of its own thread.
/// </para>
/// </summary>
public sealed class EngineState
{
    // The flow's state, mirrored into a thread-static on every change (also when a thread switches flows), so
    // the static entry points read one field instead of walking the execution context.
    private static readonly AsyncLocal<EngineState?> Flowing = new(static change => onThisThread = change.CurrentValue);

    private static int localCount;

    [ThreadStatic]
    private static EngineState? onThisThread;

    [ThreadStatic]
    private static EngineState? detached;

    private object?[] locals = [];

    public EngineState(int seed = 12345)
    {
        Random = new RandomSource(seed);
        Data = new DataFiles(Log);
        Analytics = new AnalyticsHub(Log, Data);
    }

    /// <summary>The state of the loop running in this flow of control, or this thread's own when none is.</summary>
    public static EngineState Ambient => onThisThread ?? (detached ??= new EngineState());

    /// <summary>The loop that owns this state (null for a thread's loop-less state).</summary>
    public GameLoop? Loop { get; internal set; }

    public GameClock Clock { get; } = new();

    public ScreenState Screen { get; } = new();

    public LogBook Log { get; } = new();

    /// <summary>The data folder and the preferences kept in it.</summary>
    public DataFiles Data { get; }

    public LayerMatrix Layers { get; } = new();

    public AnalyticsHub Analytics { get; }

    /// <summary>The loop's seedable random source: every draw of the game goes through it.</summary>
    public RandomSource Random { get; }

    /// <summary>The loop running in this flow of control, if any.</summary>
    internal static GameLoop? RunningLoop => onThisThread?.Loop;

    /// <summary>Makes this the state of the calling flow (the loop's entry points call it).</summary>
    internal void Enter()
    {
        if (onThisThread != this)
        {
            Flowing.Value = this;
        }
    }

    /// <summary>The calling flow no longer runs this state (a newer one entered meanwhile stays).</summary>
    internal void Leave()
    {
        if (Flowing.Value == this)
        {
            Flowing.Value = null;
        }
    }

    internal static int NewLocalIndex() => Interlocked.Increment(ref localCount) - 1;

    internal T Local<T>(int index, Func<T> create)
        where T : class
    {
        if (index < locals.Length && locals[index] is T value)
        {
            return value;
        }

        if (index >= locals.Length)
        {
            Array.Resize(ref locals, Math.Max(index + 1, locals.Length * 2));
        }

        value = create();
        locals[index] = value;
        return value;
    }
}

/// <summary>
/// A value each loop holds its own of (the game framework's singletons and registries), made on first use in
/// that loop. A new loop starts with none, so nothing carries over from one run to the next.
/// </summary>
public sealed class LoopLocal<T>(Func<T> create)
    where T : class
{
    private readonly int index = EngineState.NewLocalIndex();

    /// <summary>The value of the loop running in this flow of control.</summary>
    public T Value => EngineState.Ambient.Local(index, create);

    /// <summary>The value of a given loop state.</summary>
    public T In(EngineState state) => state.Local(index, create);
}

/// <summary>One reference each loop holds its own of (a framework singleton); null in a new loop.</summary>
public sealed class LoopSlot<T>
    where T : class
{
    private readonly LoopLocal<Box> boxes = new(static () => new Box());

    /// <summary>The reference of the loop running in the calling flow.</summary>
    public T? Value
    {
        get => boxes.Value.Item;
        set => boxes.Value.Item = value;
    }

    private sealed class Box
    {
        public T? Item;
    }
}
