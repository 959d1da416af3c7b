using PoseMatch.Engine.Input;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;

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
/// Rendering (step 10) belongs to the host and only reads state. Every hook, routine step and delayed
/// call runs guarded: an exception ends that call, is logged with type and node path, and the loop goes on.
/// </summary>
public sealed class GameLoop
{
    private readonly List<EngineSystem> systemList = [];

    // Phases walk this snapshot, so a system created during a phase (a click that spawns a body) joins next time.
    private EngineSystem[] systems = [];
    private readonly Dictionary<Type, EngineSystem> systemsByType = [];
    private readonly List<Component> frameHooks = [];
    private readonly List<Component> afterAnimationHooks = [];
    private readonly List<Component> physicsHooks = [];
    private readonly List<Component> pauseHooks = [];
    private readonly List<Component> firstFramePending = [];
    private readonly List<SceneNode> destroyQueue = [];
    private readonly List<Component> destroyComponentQueue = [];
    private readonly List<(object Target, double At)> delayedDestroy = [];
    private readonly List<Component> batch = [];
    private int batchDepth;
    private bool shutDown;
    private double fixedAccumulator;
    private bool hooksDirty;

    public GameLoop()
    {
        Scenes = new SceneManager(this);
        Scheduler = new Scheduler();
        Input = new PlatformInput();
    }

    /// <summary>The loop that is running; set by the host that created it.</summary>
    public static GameLoop? Current { get; private set; }

    public SceneManager Scenes { get; }

    public Scheduler Scheduler { get; }

    public PlatformInput Input { get; }

    public bool IsPaused { get; private set; }

    /// <summary>The phase running now (for diagnostics).</summary>
    public FramePhase Phase { get; private set; }

    /// <summary>Fixed steps run in the last frame.</summary>
    public int FixedStepsLastFrame { get; private set; }

    /// <summary>Makes this loop the current one, resetting engine time.</summary>
    public void MakeCurrent()
    {
        Current = this;
        Time.Reset();
    }

    /// <summary>Forgets this loop as the current one (a newer host's loop stays current).</summary>
    internal void ClearCurrent()
    {
        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>The loop's instance of a system, created on first use.</summary>
    public T GetSystem<T>()
        where T : EngineSystem, new()
    {
        if (systemsByType.TryGetValue(typeof(T), out EngineSystem? s))
        {
            return (T)s;
        }

        var created = new T();
        systemsByType[typeof(T)] = created;

        // Sorted by order; systems of equal order keep their creation order.
        int at = systemList.Count;
        while (at > 0 && systemList[at - 1].Order > created.Order)
        {
            at--;
        }

        systemList.Insert(at, created);
        systems = [.. systemList];
        return created;
    }

    public T? FindSystem<T>()
        where T : EngineSystem =>
        systemsByType.TryGetValue(typeof(T), out EngineSystem? s) ? (T)s : null;

    /// <summary>Runs one frame of <paramref name="frameTime"/> seconds (clamped to 0..<see cref="Time.MaxFrameTime"/>).</summary>
    public void RunFrame(float frameTime)
    {
        if (Current != this)
        {
            throw new InvalidOperationException("RunFrame on a loop that is not current");
        }

        if (InFrame)
        {
            throw new InvalidOperationException("RunFrame called from inside a frame");
        }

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
        Time.FrameCount++;
        Time.UnscaledDeltaTime = dt;
        Time.DeltaTime = dt * Time.Scale;
        Time.UnscaledElapsed += dt;
        Time.Elapsed += Time.DeltaTime;

        Phase = FramePhase.PlatformEvents;
        Input.ApplyQueued();

        Phase = FramePhase.UIEventsAndInput;
        foreach (EngineSystem sys in systems)
        {
            GuardSystem(sys, static s => s.OnPlatformEvents());
        }

        Phase = FramePhase.FirstFrame;
        RunFirstFrames();

        Phase = FramePhase.FixedSteps;
        float frameDelta = Time.DeltaTime;
        RunFixedSteps(frameDelta);
        Time.DeltaTime = frameDelta;

        Phase = FramePhase.Frame;
        RunHookList<FrameCall>(frameHooks);

        Phase = FramePhase.Scheduler;
        Scheduler.RunFrame();
        RunDelayedDestroys();

        Phase = FramePhase.Animation;
        float animDt = Time.DeltaTime;
        foreach (EngineSystem s in systems)
        {
            try
            {
                s.OnAnimate(animDt);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{s.GetType().Name} (animation)");
            }
        }

        Phase = FramePhase.AfterAnimation;
        RunHookList<AfterAnimationCall>(afterAnimationHooks);

        Phase = FramePhase.EndOfFrame;
        RunDestroyQueue();
        foreach (EngineSystem sys in systems)
        {
            GuardSystem(sys, static s => s.OnEndOfFrame());
        }

        Scenes.RunPendingLoad();
        KeyValueStore.AutoSave();
        CompactHookLists();
    }

    /// <summary>Host side: the application was paused (focus lost, minimised) or resumed.</summary>
    public void SetPaused(bool paused)
    {
        if (paused == IsPaused)
        {
            return;
        }

        IsPaused = paused;
        for (int i = 0; i < pauseHooks.Count; i++)
        {
            Component c = pauseHooks[i];
            if (c.IsAlive)
            {
                try
                {
                    c.OnPauseChanged(paused);
                }
                catch (Exception ex)
                {
                    LogHookException(ex, c, "OnPauseChanged");
                }
            }
        }
    }

    /// <summary>Loads a scene now (host start-up); inside a frame, use <see cref="SceneManager.Load"/>.</summary>
    /// <exception cref="InvalidOperationException">Called while a frame runs.</exception>
    public void LoadSceneNow(string name)
    {
        if (InFrame)
        {
            throw new InvalidOperationException($"Cannot load scene \"{name}\" in the middle of a frame; ask for it with Scenes.Load, which loads at the end of the frame");
        }

        Scenes.LoadNow(name);
    }

    /// <summary>True while <see cref="RunFrame"/> runs.</summary>
    public bool InFrame { get; private set; }

    /// <summary>Runs a call on a component guarded like a hook: an exception is logged with type and node path.</summary>
    public static void CallHook(Component c, string hookName, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            LogHookException(ex, c, hookName);
        }
    }

    /// <summary>Calls <c>OnTriggerEntered</c> on the overriding components of a node, guarded.</summary>
    public static void SendTriggerEntered(SceneNode node, Collider other)
    {
        List<Component> list = Receivers(node, Hooks.TriggerEntered, switchedOnOnly: false);
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State != ComponentState.Live)
            {
                continue;
            }

            try
            {
                c.OnTriggerEntered(other);
            }
            catch (Exception ex)
            {
                LogHookException(ex, c, "OnTriggerEntered");
            }
        }

        ListPool<Component>.Return(list);
    }

    /// <summary>Calls <c>OnIKPass</c> on the overriding, switched-on components of a node, guarded.</summary>
    public static void SendIKPass(SceneNode node)
    {
        List<Component> list = Receivers(node, Hooks.IKPass, switchedOnOnly: true);
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State != ComponentState.Live || !c.ReportedOn)
            {
                continue;
            }

            try
            {
                c.OnIKPass();
            }
            catch (Exception ex)
            {
                LogHookException(ex, c, "OnIKPass");
            }
        }

        ListPool<Component>.Return(list);
    }

    /// <summary>Calls <c>OnRectSizeChanged</c> on the overriding components of a node, guarded.</summary>
    public static void SendRectSizeChanged(SceneNode node)
    {
        List<Component> list = Receivers(node, Hooks.RectSizeChanged, switchedOnOnly: false);
        for (int i = 0; i < list.Count; i++)
        {
            Component c = list[i];
            if (c.State != ComponentState.Live)
            {
                continue;
            }

            try
            {
                c.OnRectSizeChanged();
            }
            catch (Exception ex)
            {
                LogHookException(ex, c, "OnRectSizeChanged");
            }
        }

        ListPool<Component>.Return(list);
    }

    /// <summary>
    /// Inside the returned scope, components attached to live nodes wait; when the outermost scope ends,
    /// their creation hooks run in attach order. Scene builders run inside one.
    /// </summary>
    public BatchScope BuildBatch()
    {
        batchDepth++;
        return new BatchScope(this);
    }

    public readonly struct BatchScope(GameLoop loop) : IDisposable
    {
        public void Dispose() => loop.EndBatch();
    }

    // ---------------------------------------------------------------- lifecycle internals

    internal void ComponentAttached(Component c)
    {
        if (batchDepth > 0)
        {
            batch.Add(c);
            return;
        }

        Activate(c);
    }

    internal void ActivateCreated(List<(Component Src, Component Dst)> pairs)
    {
        if (batchDepth > 0)
        {
            foreach ((Component _, Component dst) in pairs)
            {
                batch.Add(dst);
            }

            return;
        }

        foreach ((Component _, Component dst) in pairs)
        {
            if (dst.State == ComponentState.Pending)
            {
                Activate(dst);
            }
        }
    }

    private void EndBatch()
    {
        if (--batchDepth > 0)
        {
            return;
        }

        // Hooks may create more components; those run at once (the batch is over).
        Component[] created = [.. batch];
        batch.Clear();
        foreach (Component c in created)
        {
            if (c.State == ComponentState.Pending)
            {
                Activate(c);
            }
        }
    }

    private void Activate(Component c)
    {
        c.MarkLive();
        ComponentTypeInfo info = c.TypeInfo;
        if (info.Has(Hooks.Frame))
        {
            frameHooks.Add(c);
        }

        if (info.Has(Hooks.AfterAnimation))
        {
            afterAnimationHooks.Add(c);
        }

        if (info.Has(Hooks.PhysicsStep))
        {
            physicsHooks.Add(c);
        }

        if (info.Has(Hooks.PauseChanged))
        {
            pauseHooks.Add(c);
        }

        firstFramePending.Add(c);

        if (info.Has(Hooks.Created))
        {
            try
            {
                c.OnCreated();
            }
            catch (Exception ex)
            {
                LogHookException(ex, c, "OnCreated");
            }
        }

        if (c.State == ComponentState.Live)
        {
            RefreshSwitchedOn(c);
        }
    }

    /// <summary>Reports a component's switch state if it changed.</summary>
    internal void RefreshSwitchedOn(Component c)
    {
        bool on = c.IsSwitchedOn;
        if (on == c.ReportedOn || c.State != ComponentState.Live)
        {
            return;
        }

        c.ReportedOn = on;
        if (on)
        {
            if (c.TypeInfo.Has(Hooks.SwitchedOn))
            {
                try
                {
                    c.OnSwitchedOn();
                }
                catch (Exception ex)
                {
                    LogHookException(ex, c, "OnSwitchedOn");
                }
            }
        }
        else if (c.TypeInfo.Has(Hooks.SwitchedOff))
        {
            try
            {
                c.OnSwitchedOff();
            }
            catch (Exception ex)
            {
                LogHookException(ex, c, "OnSwitchedOff");
            }
        }
    }

    /// <summary>A node's activity changed: refresh its subtree's components; stop routines of deactivated ones.</summary>
    internal void RefreshSwitchedOn(SceneNode node, bool wasActive)
    {
        // A switch hook may toggle another node, so the walk takes its own pooled list.
        List<Component> list = ListPool<Component>.Rent();
        node.FindAllInSubtree(list, includeInactive: true);
        for (int i = 0; i < list.Count; i++)
        {
            RefreshSwitchedOn(list[i]);
        }

        ListPool<Component>.Return(list);
        if (wasActive && !node.IsActiveInHierarchy)
        {
            Scheduler.StopAllOnDeactivated();
        }
    }

    internal void QueueDestroy(SceneNode node) => destroyQueue.Add(node);

    internal void QueueDestroy(Component c)
    {
        if (!destroyComponentQueue.Contains(c))
        {
            destroyComponentQueue.Add(c);
        }
    }

    internal void QueueDestroyAfter(SceneNode node, float seconds) => delayedDestroy.Add((node, Time.Elapsed + seconds));

    internal void QueueDestroyAfter(Component c, float seconds) => delayedDestroy.Add((c, Time.Elapsed + seconds));

    internal void DestroyNodeNow(SceneNode node)
    {
        // Every component of the tree (parents' before children's) first switches off, while the others are still
        // alive; then all are dead and each hears it is destroyed.
        List<Component> comps = ListPool<Component>.Rent();
        node.FindAllInSubtree(comps, includeInactive: true);
        node.Walk(static n => n.MarkDestroyed());
        for (int i = 0; i < comps.Count; i++)
        {
            SwitchOffForDestroy(comps[i]);
        }

        for (int i = 0; i < comps.Count; i++)
        {
            comps[i].MarkDying();
        }

        for (int i = 0; i < comps.Count; i++)
        {
            FinishDestroy(comps[i]);
        }

        ListPool<Component>.Return(comps);
        hooksDirty = true;
    }

    internal void DestroyComponentNow(Component c)
    {
        DestroyComponentCore(c);
        c.Node.components.Remove(c);
        hooksDirty = true;
    }

    private void DestroyComponentCore(Component c)
    {
        SwitchOffForDestroy(c);
        c.MarkDying();
        FinishDestroy(c);
    }

    private static void SwitchOffForDestroy(Component c)
    {
        if (c.State != ComponentState.Live || !c.ReportedOn)
        {
            return;
        }

        c.ReportedOn = false;
        if (c.TypeInfo.Has(Hooks.SwitchedOff))
        {
            try
            {
                c.OnSwitchedOff();
            }
            catch (Exception ex)
            {
                LogHookException(ex, c, "OnSwitchedOff");
            }
        }
    }

    private void FinishDestroy(Component c)
    {
        if (c.State != ComponentState.Dying)
        {
            return;
        }

        bool wasLive = c.WasLiveBeforeDying;
        c.MarkDead();
        Scheduler.StopAll(c);
        Scheduler.CancelAll(c);
        if (wasLive && c.TypeInfo.Has(Hooks.Destroyed))
        {
            c.InDestroyHook = true;
            try
            {
                c.OnDestroyed();
            }
            catch (Exception ex)
            {
                LogHookException(ex, c, "OnDestroyed");
            }
            finally
            {
                c.InDestroyHook = false;
            }
        }
    }

    internal void NotifySceneUnloading()
    {
        foreach (EngineSystem sys in systems)
        {
            GuardSystem(sys, static s => s.OnSceneUnloading());
        }
    }

    internal void NotifySceneLoaded()
    {
        foreach (EngineSystem sys in systems)
        {
            GuardSystem(sys, static s => s.OnSceneLoaded());
        }
    }

    /// <summary>
    /// Host side, once, when the game ends: every live node (kept ones too) is destroyed with its hooks, systems
    /// shut down, and unsaved preferences are written.
    /// </summary>
    public void Shutdown()
    {
        if (shutDown)
        {
            return;
        }

        shutDown = true;
        SceneNode[] roots = [.. Scenes.Roots];
        foreach (SceneNode r in roots)
        {
            r.DestroyNow();
        }

        foreach (EngineSystem sys in systems)
        {
            GuardSystem(sys, static s => s.OnShutdown());
        }

        KeyValueStore.SaveOnShutdown();

        if (Current == this)
        {
            Current = null;
        }
    }

    /// <summary>
    /// The node's live components that override a hook, copied into a pooled list: a receiver may add or destroy
    /// components of the node while the others still wait for their call.
    /// </summary>
    private static List<Component> Receivers(SceneNode node, Hooks hook, bool switchedOnOnly)
    {
        List<Component> list = ListPool<Component>.Rent();
        List<Component> all = node.components;
        for (int i = 0; i < all.Count; i++)
        {
            Component c = all[i];
            if (c.State == ComponentState.Live && c.TypeInfo.Has(hook) && (!switchedOnOnly || c.ReportedOn))
            {
                list.Add(c);
            }
        }

        return list;
    }

    private static void GuardSystem(EngineSystem s, Action<EngineSystem> call)
    {
        try
        {
            call(s);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, s.GetType().Name);
        }
    }

    private static void LogHookException(Exception ex, Component c, string hook) =>
        Log.Exception(ex, $"{c.GetType().Name}.{hook} on '{c.Node.Path}'");

    private void RunFirstFrames()
    {
        int count = firstFramePending.Count;
        if (count == 0)
        {
            return;
        }

        int kept = 0;
        for (int i = 0; i < count; i++)
        {
            Component c = firstFramePending[i];
            if (c.State != ComponentState.Live)
            {
                continue;
            }

            if (!c.IsSwitchedOn)
            {
                firstFramePending[kept++] = c;
                continue;
            }

            c.FirstFrameDone = true;
            if (c.TypeInfo.Has(Hooks.FirstFrame))
            {
                try
                {
                    c.OnFirstFrame();
                }
                catch (Exception ex)
                {
                    LogHookException(ex, c, "OnFirstFrame");
                }
            }
        }

        // Components created during this step were appended after `count`; they wait for the next frame.
        int extra = firstFramePending.Count - count;
        for (int i = 0; i < extra; i++)
        {
            firstFramePending[kept++] = firstFramePending[count + i];
        }

        firstFramePending.RemoveRange(kept, firstFramePending.Count - kept);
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
            Time.DeltaTime = Time.FixedDelta;
            RunHookList<PhysicsStepCall>(physicsHooks);
            foreach (EngineSystem s in systems)
            {
                try
                {
                    s.OnFixedStep(Time.FixedDelta);
                }
                catch (Exception ex)
                {
                    Log.Exception(ex, $"{s.GetType().Name} (fixed step)");
                }
            }
        }

        if (fixedAccumulator < 0)
        {
            fixedAccumulator = 0;
        }

        FixedStepsLastFrame = steps;
        Time.FixedAlpha = (float)(fixedAccumulator / Time.FixedDelta);
        foreach (EngineSystem s in systems)
        {
            try
            {
                s.OnAfterFixedSteps(Time.FixedAlpha);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{s.GetType().Name} (after fixed steps)");
            }
        }
    }

    private static void RunHookList<TCall>(List<Component> list)
        where TCall : struct, IHookCall
    {
        // Components added during the walk are not called until the next frame. The try sits outside the hot
        // loop (which the JIT then keeps tight); after an exception the walk resumes with the next component.
        int count = list.Count;
        int i = 0;
        while (i < count)
        {
            try
            {
                for (; i < count; i++)
                {
                    Component c = list[i];
                    if (c.State == ComponentState.Live && c.FirstFrameDone && c.ReportedOn)
                    {
                        default(TCall).Call(c);
                    }
                }
            }
            catch (Exception ex)
            {
                LogHookException(ex, list[i], default(TCall).Name);
                i++;
            }
        }
    }

    /// <summary>One per-frame hook, as a struct so each walk is compiled for its hook.</summary>
    private interface IHookCall
    {
        string Name { get; }

        void Call(Component c);
    }

    private readonly struct FrameCall : IHookCall
    {
        public string Name => "OnFrame";

        public void Call(Component c) => c.OnFrame();
    }

    private readonly struct AfterAnimationCall : IHookCall
    {
        public string Name => "OnAfterAnimation";

        public void Call(Component c) => c.OnAfterAnimation();
    }

    private readonly struct PhysicsStepCall : IHookCall
    {
        public string Name => "OnPhysicsStep";

        public void Call(Component c) => c.OnPhysicsStep();
    }

    private void RunDelayedDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            (object target, double at) = delayedDestroy[i];
            bool alive = target is SceneNode n ? n.IsAlive : ((Component)target).IsAlive;
            if (!alive)
            {
                delayedDestroy.RemoveAt(i);
            }
            else if (Time.IsDue(at))
            {
                delayedDestroy.RemoveAt(i);
                if (target is SceneNode node)
                {
                    node.Destroy();
                }
                else
                {
                    ((Component)target).Destroy();
                }
            }
        }
    }

    private void RunDestroyQueue()
    {
        // Destroy hooks may queue more; keep going until the queue is empty.
        while (destroyQueue.Count > 0 || destroyComponentQueue.Count > 0)
        {
            SceneNode[] nodes = [.. destroyQueue];
            destroyQueue.Clear();
            foreach (SceneNode n in nodes)
            {
                n.DestroyNow();
            }

            Component[] comps = [.. destroyComponentQueue];
            destroyComponentQueue.Clear();
            foreach (Component c in comps)
            {
                c.DestroyNow();
            }
        }
    }

    private void CompactHookLists()
    {
        if (!hooksDirty)
        {
            return;
        }

        hooksDirty = false;
        frameHooks.RemoveAll(static c => c.State == ComponentState.Dead);
        afterAnimationHooks.RemoveAll(static c => c.State == ComponentState.Dead);
        physicsHooks.RemoveAll(static c => c.State == ComponentState.Dead);
        pauseHooks.RemoveAll(static c => c.State == ComponentState.Dead);
        firstFramePending.RemoveAll(static c => c.State == ComponentState.Dead);
    }
}
