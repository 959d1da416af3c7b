using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Scene;

/// <summary>
/// The life of a loop's components: activation (creation and switch hooks, build batches), the per-frame hook
/// lists the frame walks, first frames, and destruction (at once, at the end of the frame, after a delay).
/// The loop owns one and drives it from its frame; nodes and components report to it. Every hook runs guarded.
/// </summary>
public sealed class ComponentLifecycle
{
    private readonly Scheduler scheduler;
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
    private bool hooksDirty;

    private readonly GameClock clock;

    internal ComponentLifecycle(Scheduler scheduler, GameClock clock)
    {
        this.scheduler = scheduler;
        this.clock = clock;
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

    public readonly struct BatchScope(ComponentLifecycle lifecycle) : IDisposable
    {
        public void Dispose() => lifecycle.EndBatch();
    }

    // ---------------------------------------------------------------- activation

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
            HookGuard.Call(c, nameof(Component.OnCreated), static c => c.OnCreated());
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
                HookGuard.Call(c, nameof(Component.OnSwitchedOn), static c => c.OnSwitchedOn());
            }
        }
        else if (c.TypeInfo.Has(Hooks.SwitchedOff))
        {
            HookGuard.Call(c, nameof(Component.OnSwitchedOff), static c => c.OnSwitchedOff());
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
            scheduler.StopAllOnDeactivated();
        }
    }

    /// <summary>The application was paused or resumed: tells every live component that listens.</summary>
    internal void SendPauseChanged(bool paused)
    {
        for (int i = 0; i < pauseHooks.Count; i++)
        {
            Component c = pauseHooks[i];
            if (c.IsAlive)
            {
                HookGuard.Call(c, nameof(Component.OnPauseChanged), paused, static (c, p) => c.OnPauseChanged(p));
            }
        }
    }

    // ---------------------------------------------------------------- the frame's hook walks

    /// <summary>Frame step 3: first-frame hooks of components created since the last step, once switched on.</summary>
    internal void RunFirstFrames()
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
                HookGuard.Call(c, nameof(Component.OnFirstFrame), static c => c.OnFirstFrame());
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

    internal void RunPhysicsStepHooks() => RunHookList<PhysicsStepCall>(physicsHooks);

    internal void RunFrameHooks() => RunHookList<FrameCall>(frameHooks);

    internal void RunAfterAnimationHooks() => RunHookList<AfterAnimationCall>(afterAnimationHooks);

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
                HookGuard.Report(ex, list[i], default(TCall).Name);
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

    /// <summary>End of frame: destroyed components leave the hook lists (only after a destruction).</summary>
    internal void CompactHookLists()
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

    // ---------------------------------------------------------------- destruction

    internal void QueueDestroy(SceneNode node) => destroyQueue.Add(node);

    internal void QueueDestroy(Component c)
    {
        if (!destroyComponentQueue.Contains(c))
        {
            destroyComponentQueue.Add(c);
        }
    }

    internal void QueueDestroyAfter(SceneNode node, float seconds) => delayedDestroy.Add((node, clock.Elapsed + seconds));

    internal void QueueDestroyAfter(Component c, float seconds) => delayedDestroy.Add((c, clock.Elapsed + seconds));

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
        SwitchOffForDestroy(c);
        c.MarkDying();
        FinishDestroy(c);
        c.Node.components.Remove(c);
        hooksDirty = true;
    }

    /// <summary>Frame step 6: delayed destructions that fell due (targets already gone are dropped).</summary>
    internal void RunDelayedDestroys()
    {
        for (int i = delayedDestroy.Count - 1; i >= 0; i--)
        {
            (object target, double at) = delayedDestroy[i];
            bool alive = target is SceneNode n ? n.IsAlive : ((Component)target).IsAlive;
            if (!alive)
            {
                delayedDestroy.RemoveAt(i);
            }
            else if (clock.IsDue(at))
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

    /// <summary>Frame step 9: the destructions asked for during the frame.</summary>
    internal void RunDestroyQueue()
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

    private static void SwitchOffForDestroy(Component c)
    {
        if (c.State != ComponentState.Live || !c.ReportedOn)
        {
            return;
        }

        c.ReportedOn = false;
        if (c.TypeInfo.Has(Hooks.SwitchedOff))
        {
            HookGuard.Call(c, nameof(Component.OnSwitchedOff), static c => c.OnSwitchedOff());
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
        scheduler.StopAll(c);
        scheduler.CancelAll(c);
        if (wasLive && c.TypeInfo.Has(Hooks.Destroyed))
        {
            c.InDestroyHook = true;
            HookGuard.Call(c, nameof(Component.OnDestroyed), static c => c.OnDestroyed());
            c.InDestroyHook = false;
        }
    }
}
