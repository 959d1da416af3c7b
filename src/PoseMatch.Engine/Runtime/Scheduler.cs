using System.Collections;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Runtime;

/// <summary>What a routine yields to wait: <c>yield return null</c> waits a frame, <c>Wait.Seconds(s)</c> waits game time.</summary>
public static class Wait
{
    private static readonly Stack<WaitSeconds> pool = new();

    /// <summary>Wait for the next frame (the same as yielding null).</summary>
    public static object? NextFrame => null;

    /// <summary>
    /// Wait for <paramref name="seconds"/> of game time. The object is pooled: the scheduler reads it and
    /// returns it, so waiting allocates nothing in steady state. Yield it at once; do not keep it.
    /// </summary>
    public static WaitSeconds Seconds(float seconds)
    {
        WaitSeconds w = pool.Count > 0 ? pool.Pop() : new WaitSeconds();
        w.Duration = seconds;
        return w;
    }

    internal static void Return(WaitSeconds w) => pool.Push(w);
}

/// <summary>A pooled wait for a number of seconds of game time; see <see cref="Wait.Seconds"/>.</summary>
public sealed class WaitSeconds
{
    internal WaitSeconds()
    {
    }

    public float Duration { get; internal set; }
}

/// <summary>A resumable routine run on the component that started it.</summary>
public sealed class TimedRoutine
{
    internal TimedRoutine(Component owner, IEnumerator body, string? name)
    {
        Owner = owner;
        Body = body;
        Name = name;
    }

    public Component Owner { get; }

    /// <summary>The method name when started by name, else null.</summary>
    public string? Name { get; }

    /// <summary>True until the routine finishes, is stopped, or its component is destroyed or deactivated.</summary>
    public bool IsRunning { get; private set; } = true;

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    internal long LastStepFrame { get; set; }

    internal TimedRoutine? WaitingFor { get; set; }

    internal bool Finished { get; set; }

    /// <summary>How many routines wait for this one to end.</summary>
    internal int WaiterCount { get; set; }

    /// <summary>Stops the routine; if it is running its step now, that step finishes and it is not resumed.</summary>
    public void Stop() => IsRunning = false;

    public override string ToString() => $"{Name ?? "routine"} on {Owner}";
}

/// <summary>
/// Runs routines and delayed calls on game time (frame step 6). With <see cref="Time.Scale"/> 0, waits for seconds
/// and delayed calls stand still; routines waiting for the next frame still resume every frame.
/// </summary>
public sealed class Scheduler
{
    private readonly List<TimedRoutine> routines = [];
    private readonly List<DelayedCall> calls = [];
    private readonly Stack<DelayedCall> freeCalls = new();

    internal int RoutineCount => routines.Count;

    internal int CallCount => calls.Count;

    internal TimedRoutine Start(Component owner, IEnumerator body, string? name)
    {
        ArgumentNullException.ThrowIfNull(body);
        CheckOwner(owner, name ?? "(iterator)", "start routine");
        if (!owner.Node.IsActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start routine {name ?? "(iterator)"} on {owner}: its node is inactive");
        }

        var r = new TimedRoutine(owner, body, name);
        routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopByName(Component owner, string name)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            TimedRoutine r = routines[i];
            if (r.Owner == owner && r.Name == name)
            {
                r.Stop();
            }
        }
    }

    internal void StopAll(Component owner)
    {
        for (int i = 0; i < routines.Count; i++)
        {
            TimedRoutine r = routines[i];
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Stops the routines of components that are no longer on an active node (a node was deactivated).</summary>
    internal void StopAllOnDeactivated()
    {
        for (int i = 0; i < routines.Count; i++)
        {
            TimedRoutine r = routines[i];
            if (r.IsRunning && (!r.Owner.IsAlive || !r.Owner.Node.IsActiveInHierarchy))
            {
                r.Stop();
            }
        }
    }

    internal void CallAfter(Component owner, string name, float delay, float period, bool repeating)
    {
        ArgumentNullException.ThrowIfNull(name);
        if (!float.IsFinite(delay))
        {
            throw new ArgumentOutOfRangeException(nameof(delay), delay, $"The delay of call \"{name}\" must be a finite number of seconds");
        }

        if (repeating && !(period > 0f && float.IsFinite(period)))
        {
            throw new ArgumentOutOfRangeException(nameof(period), period, $"The period of repeating call \"{name}\" must be a positive number of seconds");
        }

        bool outlivesOwner = owner.InDestroyHook;
        if (outlivesOwner && repeating)
        {
            throw new InvalidOperationException($"Cannot repeat \"{name}\" on {owner} from its destroy hook: only a single call outlives the component");
        }

        if (!outlivesOwner)
        {
            CheckOwner(owner, name, "call");
        }

        Action<Component> action = NamedCalls.Action(owner.GetType(), name);
        DelayedCall c = freeCalls.Count > 0 ? freeCalls.Pop() : new DelayedCall();
        c.Owner = owner;
        c.Name = name;
        c.Action = action;
        c.DueAt = Time.Elapsed + Math.Max(0f, delay);
        c.Period = repeating ? period : 0f;
        c.CreatedFrame = Time.FrameCount;
        c.Cancelled = false;
        c.OutlivesOwner = outlivesOwner;
        calls.Add(c);
    }

    internal bool IsPending(Component owner, string name)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            DelayedCall c = calls[i];
            if (!c.Cancelled && c.Owner == owner && c.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    internal void Cancel(Component owner, string name)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            DelayedCall c = calls[i];
            if (c.Owner == owner && c.Name == name)
            {
                c.Cancelled = true;
            }
        }
    }

    internal void CancelAll(Component owner)
    {
        for (int i = 0; i < calls.Count; i++)
        {
            DelayedCall c = calls[i];
            if (c.Owner == owner)
            {
                c.Cancelled = true;
            }
        }
    }

    /// <summary>Frame step 6: routines whose wait is over resume, then due delayed calls run.</summary>
    internal void RunFrame()
    {
        long frame = Time.FrameCount;

        // Routines and calls added during this step wait for the next frame.
        int count = routines.Count;
        for (int i = 0; i < count; i++)
        {
            TimedRoutine r = routines[i];
            if (!r.IsRunning || r.LastStepFrame >= frame)
            {
                continue;
            }

            if (!r.Owner.IsAlive)
            {
                r.Stop();
                continue;
            }

            if (r.WaitingFor != null)
            {
                if (r.WaitingFor.IsRunning)
                {
                    continue;
                }

                r.WaitingFor = null;
            }
            else if (!Time.IsDue(r.ResumeAt))
            {
                continue;
            }

            Step(r);
        }

        RemoveStoppedRoutines();

        count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            DelayedCall c = calls[i];
            if (c.Cancelled || c.CreatedFrame >= frame || !Time.IsDue(c.DueAt))
            {
                continue;
            }

            if (!CanRun(c))
            {
                c.Cancelled = true;
                continue;
            }

            if (c.Period > 0f)
            {
                // One run per frame at most; the phase is kept, so a long frame does not make it drift.
                c.DueAt += c.Period;
            }
            else
            {
                c.Cancelled = true;
            }

            try
            {
                c.Action!(c.Owner);
            }
            catch (Exception ex)
            {
                HookGuard.Report(ex, c.Owner, c.Name, "delayed call");
            }
        }

        RemoveCancelledCalls();
    }

    /// <summary>Drops everything owned by components that are no longer alive.</summary>
    internal void Purge()
    {
        for (int i = 0; i < routines.Count; i++)
        {
            if (!routines[i].Owner.IsAlive)
            {
                routines[i].Stop();
            }
        }

        for (int i = 0; i < calls.Count; i++)
        {
            if (!CanRun(calls[i]))
            {
                calls[i].Cancelled = true;
            }
        }
    }

    // A call made from its component's destroy hook runs as long as the node it was on lives.
    private static bool CanRun(DelayedCall c) => c.Owner.IsAlive || (c.OutlivesOwner && c.Owner.Node.IsAlive);

    private static void CheckOwner(Component owner, string what, string verb)
    {
        if (owner.State is not (ComponentState.Live or ComponentState.Pending))
        {
            string why = owner.State == ComponentState.Template ? "it is on a template, which never runs" : "it is destroyed";
            throw new InvalidOperationException($"Cannot {verb} \"{what}\" on {owner}: {why}");
        }
    }

    private void Step(TimedRoutine r)
    {
        r.LastStepFrame = Time.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            HookGuard.Report(ex, r.Owner, r.Name ?? "routine", "routine step");
            more = false;
        }

        if (!more)
        {
            r.Finished = true;
            r.Stop();
            ResumeWaiters(r);
            return;
        }

        switch (r.Body.Current)
        {
            case WaitSeconds w:
                r.ResumeAt = Time.Elapsed + w.Duration;
                Wait.Return(w);
                break;
            case TimedRoutine other when other.IsRunning:
                r.WaitingFor = other;
                other.WaiterCount++;
                break;
            case IEnumerator nested when r.IsRunning:
                // A nested iterator runs as a routine of the same component; this one waits for it.
                try
                {
                    TimedRoutine child = Start(r.Owner, nested, null);
                    if (child.IsRunning)
                    {
                        r.WaitingFor = child;
                        child.WaiterCount++;
                    }
                    else
                    {
                        r.ResumeAt = 0;
                    }
                }
                catch (InvalidOperationException ex)
                {
                    HookGuard.Report(ex, r.Owner, r.Name ?? "routine", "routine step");
                    r.Stop();
                }

                break;
            default:
                r.ResumeAt = 0;
                break;
        }
    }

    // A routine that waits for another goes on in the same frame the other one ends, as a nested call would.
    private void ResumeWaiters(TimedRoutine finished)
    {
        if (finished.WaiterCount == 0)
        {
            return;
        }

        finished.WaiterCount = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            TimedRoutine w = routines[i];
            if (w.WaitingFor == finished && w.IsRunning && w.Owner.IsAlive)
            {
                w.WaitingFor = null;
                Step(w);
            }
        }
    }

    private void RemoveStoppedRoutines()
    {
        int kept = 0;
        for (int i = 0; i < routines.Count; i++)
        {
            TimedRoutine r = routines[i];
            if (r.IsRunning)
            {
                routines[kept++] = r;
                continue;
            }

            // A routine cut short runs its finally blocks now.
            if (!r.Finished && r.Body is IDisposable disposable)
            {
                r.Finished = true;
                try
                {
                    disposable.Dispose();
                }
                catch (Exception ex)
                {
                    HookGuard.Report(ex, r.Owner, r.Name ?? "routine", "routine end");
                }
            }
        }

        routines.RemoveRange(kept, routines.Count - kept);
    }

    private void RemoveCancelledCalls()
    {
        int kept = 0;
        for (int i = 0; i < calls.Count; i++)
        {
            DelayedCall c = calls[i];
            if (!c.Cancelled)
            {
                calls[kept++] = c;
                continue;
            }

            c.Owner = null!;
            c.Action = null;
            freeCalls.Push(c);
        }

        calls.RemoveRange(kept, calls.Count - kept);
    }

    private sealed class DelayedCall
    {
        public Component Owner { get; set; } = null!;

        public string Name { get; set; } = string.Empty;

        public Action<Component>? Action { get; set; }

        public double DueAt { get; set; }

        public float Period { get; set; }

        public long CreatedFrame { get; set; }

        public bool Cancelled { get; set; }

        public bool OutlivesOwner { get; set; }
    }
}
