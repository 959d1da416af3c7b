using System.Reflection;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Runtime;

/// <summary>The phases of one frame, in order.</summary>
public enum FramePhase
{
    PlatformEvents = 1,
    UIEventsAndInput = 2,
    FirstFrame = 3,
    FixedSteps = 4,
    Frame = 5,
    Scheduler = 6,
    Animation = 7,
    AfterAnimation = 8,
    EndOfFrame = 9,
}

/// <summary>
/// The engine's frame. <see cref="RunFrame"/> runs, in order:
/// <list type="number">
/// <item>platform events: queued pointer, key and window events become the current state;</item>
/// <item>UI event system and input actions (systems' <see cref="EngineSystem.OnPlatformEvents"/>);</item>
/// <item>first-frame hooks of components created since the last frame and switched on, in creation order
/// (components created during this step, or still switched off, wait for a later frame's step);</item>
/// <item>0..n fixed steps of <see cref="Time.FixedDelta"/> (scaled frame time accumulated, the frame clamped to
/// <see cref="Time.MaxFrameTime"/>): <c>OnPhysicsStep</c>, then the physics step and trigger reports; inside,
/// <see cref="Time.DeltaTime"/> reads the fixed delta;</item>
/// <item><c>OnFrame</c> of every switched-on component past its first frame (those added meanwhile start next frame);</item>
/// <item>scheduler: routines whose wait is over resume, due delayed calls run, delayed destructions fall due;</item>
/// <item>animation: clips, the IK pass, IK solve;</item>
/// <item><c>OnAfterAnimation</c>;</item>
/// <item>end of frame: pending destructions (a whole tree switches off, then is destroyed), systems' end of
/// frame, a requested scene load, then changed preferences are saved.</item>
/// </list>
/// Rendering (step 10) belongs to the host and only reads state. The loop owns its engine state
/// (<see cref="State"/>: clock, screen, log, data folder and preferences, layers, analytics, random source), and
/// its entry points (<see cref="Enter"/>, <see cref="RunFrame"/>, <see cref="LoadSceneNow"/>, <see cref="SetPaused"/>,
/// <see cref="Shutdown"/>) make it the loop of the calling flow, which the static entry points read. The components' side of each step (hook
/// lists, first frames, destructions) is the scene layer's <see cref="ComponentLifecycle"/>; the systems
/// that run inside the steps are the table built in the constructor. Every hook, routine step, delayed call
/// and system call runs guarded (<see cref="HookGuard"/>): an exception ends that call, is logged, and the
/// loop goes on.
/// </summary>
public sealed class GameLoop
{
    private readonly Dictionary<Type, EngineSystem> systemsByType = [];

    // Phases walk these arrays as they stand when they start, so a system added during a phase joins next time.
    private EngineSystem[] systems;

    // Per frame phase, the systems that override it, in table order: an empty phase costs a frame nothing.
    private EngineSystem[] platformEventSystems = [];
    private EngineSystem[] fixedStepSystems = [];
    private EngineSystem[] afterFixedStepSystems = [];
    private EngineSystem[] animationSystems = [];
    private EngineSystem[] endOfFrameSystems = [];
    private EngineSystem[] frameDoneSystems = [];
    private bool shutDown;
    private double fixedAccumulator;
    private readonly GameClock clock;

    public GameLoop(int seed = 12345)
    {
        State = new EngineState(seed) { Loop = this };
        clock = State.Clock;
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler(clock);
        Input = new PlatformInput();
        Lifecycle = new ComponentLifecycle(Scheduler, clock);

        // The systems table. Every phase calls the systems that take part in it in this order; all of them
        // exist from the start, so a component's switch hook always finds its system.
        systems =
        [
            new UISystem(), // step 2: pointer gestures, clicks and shortcut keys on UI nodes
            new InputActionsSystem(), // step 2: named actions, after the UI took the pointer events it catches
            new PhysicsSystem(), // step 4: each fixed step, then smoothing; a fresh world per scene
            new AnimationSystem(), // step 7: clips, the IK pass, IK solve
            new ParticleSystem(), // step 7, after the pose is final: particles move, expire and are emitted
            new RenderRegistry(), // no step: the cameras and shapes the host draws at step 10
            new AudioSystem(), // no step: sounds by name, the volume buses, the record of plays; holds on pause
            new PreferencesSaver(), // step 9, last: changed preferences saved; at shutdown, after the others
        ];
        foreach (EngineSystem s in systems)
        {
            s.Loop = this;
            systemsByType.Add(s.GetType(), s);
        }

        IndexPhases();
    }

    /// <summary>This loop's engine state: clock, screen, log, data folder and preferences, layers, analytics, random.</summary>
    public EngineState State { get; }

    public GameClock Clock => clock;

    public ScreenState Screen => State.Screen;

    public LogBook Log => State.Log;

    /// <summary>The data folder and the preferences kept in it.</summary>
    public DataFiles Data => State.Data;

    public LayerMatrix Layers => State.Layers;

    public AnalyticsHub Analytics => State.Analytics;

    public RandomSource Random => State.Random;

    public SceneManager Scenes { get; }

    public Scheduler Scheduler { get; }

    public PlatformInput Input { get; }

    /// <summary>The loop's components: activation, hook lists, destruction.</summary>
    internal ComponentLifecycle Lifecycle { get; }

    public bool IsPaused { get; private set; }

    /// <summary>True from the start of <see cref="Shutdown"/>: nodes destroyed now go with the program, not a scene load.</summary>
    public bool IsShuttingDown => shutDown;

    /// <summary>Game code asked to end the program (a Quit control); the host closes its window at the next frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame; a headless host only records it.</summary>
    public void RequestQuit() => QuitRequested = true;

    /// <summary>The phase running now (for diagnostics).</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Fixed steps run in the last frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>
    /// Host side: this loop becomes the one the calling flow runs, so the static entry points (<see cref="Time"/>,
    /// <see cref="UI.Screen"/>, <see cref="Services.Log"/>, ...) read its state. Its frames, scene loads, pause
    /// changes and shutdown enter it too.
    /// </summary>
    public void Enter() => State.Enter();

    /// <summary>Host side: the calling flow stops running this loop (a loop entered since stays).</summary>
    public void Leave() => State.Leave();

    /// <summary>The loop's system of that type.</summary>
    /// <exception cref="InvalidOperationException">The loop has none (a system of the game's own not added).</exception>
    public T GetSystem<T>()
        where T : EngineSystem =>
        FindSystem<T>() ?? throw new InvalidOperationException($"This loop has no {typeof(T).Name}; add one with AddSystem");

    /// <summary>The loop's system of that type, or null.</summary>
    public T? FindSystem<T>()
        where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out EngineSystem? s) ? (T)s : null;

    /// <summary>
    /// Adds a system of the game's own (or a test's), run after the engine's in every phase, in the order added.
    /// Added during a phase, it takes part from the next phase on.
    /// </summary>
    /// <exception cref="InvalidOperationException">The loop already has a system of that type.</exception>
    public T AddSystem<T>()
        where T : EngineSystem, new()
    {
        if (systemsByType.ContainsKey(typeof(T)))
        {
            throw new InvalidOperationException($"This loop already has a {typeof(T).Name}");
        }

        var added = new T { Loop = this };
        systemsByType.Add(typeof(T), added);
        systems = [.. systems, added];
        IndexPhases();
        return added;
    }

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (clamped to 0..<see cref="Time.MaxFrameTime"/>).</summary>
    public void RunFrame(float frameTime)
    {
        if (InFrame)
        {
            throw new InvalidOperationException("RunFrame called from inside a frame");
        }

        State.Enter();
        InFrame = true;
        try
        {
            RunFrameSteps(frameTime);
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunFrameSteps(float frameTime)
    {
        float dt = float.IsFinite(frameTime) ? Math.Clamp(frameTime, 0f, Time.MaxFrameTime) : 0f;
        clock.FrameCount++;
        clock.UnscaledDeltaTime = dt;
        clock.DeltaTime = dt * clock.Scale;
        clock.UnscaledElapsed += dt;
        clock.Elapsed += clock.DeltaTime;

        Phase = FramePhase.PlatformEvents;
        Input.ApplyQueued();

        Phase = FramePhase.UIEventsAndInput;
        RunSystems(platformEventSystems, null, static s => s.OnPlatformEvents());

        Phase = FramePhase.FirstFrame;
        Lifecycle.RunFirstFrames();

        Phase = FramePhase.FixedSteps;
        float frameDelta = clock.DeltaTime;
        RunFixedSteps(frameDelta);
        clock.DeltaTime = frameDelta;

        Phase = FramePhase.Frame;
        Lifecycle.RunFrameHooks();

        Phase = FramePhase.Scheduler;
        Scheduler.RunFrame();
        Lifecycle.RunDelayedDestroys();

        Phase = FramePhase.Animation;
        RunSystems(animationSystems, "animation", clock.DeltaTime, static (s, dt) => s.OnAnimate(dt));

        Phase = FramePhase.AfterAnimation;
        Lifecycle.RunAfterAnimationHooks();

        Phase = FramePhase.EndOfFrame;
        Lifecycle.RunDestroyQueue();
        RunSystems(endOfFrameSystems, null, static s => s.OnEndOfFrame());
        Scenes.RunPendingLoad();
        RunSystems(frameDoneSystems, null, static s => s.OnFrameDone());
        Lifecycle.CompactHookLists();
    }

    private void RunFixedSteps(float scaledDt)
    {
        fixedAccumulator += scaledDt;
        int steps = 0;

        // A small epsilon keeps 0.02 + 0.02 from missing its second step through rounding.
        while (fixedAccumulator + 1e-9 >= Time.FixedDelta)
        {
            fixedAccumulator -= Time.FixedDelta;
            steps++;

            // Code that runs per physics step reads the step's length as its frame time.
            clock.DeltaTime = Time.FixedDelta;
            Lifecycle.RunPhysicsStepHooks();
            RunSystems(fixedStepSystems, "fixed step", Time.FixedDelta, static (s, step) => s.OnFixedStep(step));
        }

        if (fixedAccumulator < 0)
        {
            fixedAccumulator = 0;
        }

        FixedStepsLastFrame = steps;
        clock.FixedAlpha = (float)(fixedAccumulator / Time.FixedDelta);
        RunSystems(afterFixedStepSystems, "after fixed steps", clock.FixedAlpha, static (s, alpha) => s.OnAfterFixedSteps(alpha));
    }

    /// <summary>Host side: the application was paused (focus lost, minimised) or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        State.Enter();
        IsPaused = paused;
        RunSystems(systems, null, paused, static (s, p) => s.OnPauseChanged(p));
        Lifecycle.SendPauseChanged(paused);
    }

    /// <summary>Loads a scene now (host start-up); inside a frame, use <see cref="SceneManager.Load"/>.</summary>
    /// <exception cref="InvalidOperationException">Called while a frame runs.</exception>
    public void LoadSceneNow(string name)
    {
        if (InFrame)
        {
            throw new InvalidOperationException($"Cannot load scene \"{name}\" in the middle of a frame; ask for it with Scenes.Load, which loads at the end of the frame");
        }

        State.Enter();
        Scenes.LoadNow(name);
    }

    /// <inheritdoc cref="ComponentLifecycle.BuildBatch"/>
    public ComponentLifecycle.BatchScope BuildBatch() => Lifecycle.BuildBatch();

    internal void NotifySceneUnloading() => RunSystems(systems, null, static s => s.OnSceneUnloading());

    internal void NotifySceneLoaded() => RunSystems(systems, null, static s => s.OnSceneLoaded());

    /// <summary>
    /// Host side, once, when the game ends: every live node (kept ones too) is destroyed with its hooks, then
    /// systems shut down (the preferences saver writes unsaved preferences).
    /// </summary>
    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        shutDown = true;
        State.Enter();
        Scenes.DestroyRoots(keptToo: true);

        RunSystems(systems, null, static s => s.OnShutdown());

        // Last, so the records the destroy hooks made (a level left mid-play) are written too.
        State.Analytics.Close();
        State.Leave();
    }

    private static void RunSystems(EngineSystem[] list, string? phase, Action<EngineSystem> call)
    {
        foreach (EngineSystem s in list)
        {
            HookGuard.System(s, phase, call);
        }
    }

    private static void RunSystems<TArg>(EngineSystem[] list, string? phase, TArg arg, Action<EngineSystem, TArg> call)
    {
        foreach (EngineSystem s in list)
        {
            HookGuard.System(s, phase, arg, call);
        }
    }

    private void IndexPhases()
    {
        platformEventSystems = Overriding(nameof(EngineSystem.OnPlatformEvents));
        fixedStepSystems = Overriding(nameof(EngineSystem.OnFixedStep));
        afterFixedStepSystems = Overriding(nameof(EngineSystem.OnAfterFixedSteps));
        animationSystems = Overriding(nameof(EngineSystem.OnAnimate));
        endOfFrameSystems = Overriding(nameof(EngineSystem.OnEndOfFrame));
        frameDoneSystems = Overriding(nameof(EngineSystem.OnFrameDone));
    }

    private EngineSystem[] Overriding(string phaseMethod)
    {
        var found = new List<EngineSystem>();
        foreach (EngineSystem s in systems)
        {
            MethodInfo m = s.GetType().GetMethod(phaseMethod, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic)!;
            if (m.DeclaringType != typeof(EngineSystem))
            {
                found.Add(s);
            }
        }

        return [.. found];
    }
}
