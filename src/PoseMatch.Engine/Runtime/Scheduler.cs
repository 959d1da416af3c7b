using System.Collections;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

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

    public bool IsRunning { get; private set; } = true;

    internal IEnumerator Body { get; }

    internal double ResumeAt { get; set; }

    internal long LastStepFrame { get; set; }

    internal TimedRoutine? WaitingFor { get; set; }

    public void Stop() => IsRunning = false;
}

/// <summary>Runs routines and delayed calls on game time. Steps happen in frame step 6.</summary>
public sealed class Scheduler
{
    private readonly List<TimedRoutine> routines = [];
    private readonly List<DelayedCall> calls = [];

    internal int RoutineCount => routines.Count;

    internal TimedRoutine Start(Component owner, IEnumerator body, string? name)
    {
        if (!owner.IsAlive)
        {
            throw new InvalidOperationException($"Cannot start a routine on destroyed {owner.GetType().Name}");
        }

        var r = new TimedRoutine(owner, body, name);
        if (!owner.Node.IsActiveInHierarchy)
        {
            throw new InvalidOperationException($"Cannot start routine {name ?? "(iterator)"} on {owner}: its node is inactive");
        }

        routines.Add(r);
        Step(r);
        return r;
    }

    internal void StopByName(Component owner, string name)
    {
        foreach (TimedRoutine r in routines)
        {
            if (r.Owner == owner && r.Name == name)
            {
                r.Stop();
            }
        }
    }

    internal void StopAll(Component owner)
    {
        foreach (TimedRoutine r in routines)
        {
            if (r.Owner == owner)
            {
                r.Stop();
            }
        }
    }

    /// <summary>Stops the routines of every component on the node and its subtree (the node was deactivated).</summary>
    internal void StopAllOnDeactivated()
    {
        foreach (TimedRoutine r in routines)
        {
            if (r.IsRunning && (!r.Owner.IsAlive || !r.Owner.Node.IsActiveInHierarchy))
            {
                r.Stop();
            }
        }
    }

    internal void CallAfter(Component owner, string name, float delay, float period)
    {
        Action<Component> action = NamedCalls.Action(owner.GetType(), name);
        calls.Add(new DelayedCall(owner, name, action, Time.Elapsed + Math.Max(0f, delay), period, Time.FrameCount));
    }

    internal bool IsPending(Component owner, string name)
    {
        foreach (DelayedCall c in calls)
        {
            if (!c.Cancelled && c.Owner == owner && c.Name == name)
            {
                return true;
            }
        }

        return false;
    }

    internal void Cancel(Component owner, string name)
    {
        foreach (DelayedCall c in calls)
        {
            if (c.Owner == owner && c.Name == name)
            {
                c.Cancelled = true;
            }
        }
    }

    internal void CancelAll(Component owner)
    {
        foreach (DelayedCall c in calls)
        {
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
            else if (Time.Elapsed < r.ResumeAt)
            {
                continue;
            }

            Step(r);
        }

        routines.RemoveAll(static r => !r.IsRunning);

        count = calls.Count;
        for (int i = 0; i < count; i++)
        {
            DelayedCall c = calls[i];
            if (c.Cancelled || c.CreatedFrame >= frame || Time.Elapsed < c.DueAt)
            {
                continue;
            }

            if (!c.Owner.IsAlive)
            {
                c.Cancelled = true;
                continue;
            }

            if (c.Period > 0f)
            {
                c.DueAt += c.Period;
            }
            else
            {
                c.Cancelled = true;
            }

            try
            {
                c.Action(c.Owner);
            }
            catch (Exception ex)
            {
                Log.Exception(ex, $"{c.Owner.GetType().Name}.{c.Name} (delayed call) on '{c.Owner.Node.Path}'");
            }
        }

        calls.RemoveAll(static c => c.Cancelled);
    }

    /// <summary>Drops everything owned by components that are no longer alive.</summary>
    internal void Purge()
    {
        foreach (TimedRoutine r in routines)
        {
            if (!r.Owner.IsAlive)
            {
                r.Stop();
            }
        }

        foreach (DelayedCall c in calls)
        {
            if (!c.Owner.IsAlive)
            {
                c.Cancelled = true;
            }
        }
    }

    private static void Step(TimedRoutine r)
    {
        r.LastStepFrame = Time.FrameCount;
        bool more;
        try
        {
            more = r.Body.MoveNext();
        }
        catch (Exception ex)
        {
            Log.Exception(ex, $"{r.Owner.GetType().Name}.{r.Name ?? "routine"} (routine step) on '{r.Owner.Node.Path}'");
            more = false;
        }

        if (!more)
        {
            r.Stop();
            return;
        }

        switch (r.Body.Current)
        {
            case WaitSeconds w:
                r.ResumeAt = Time.Elapsed + w.Duration;
                Wait.Return(w);
                break;
            case TimedRoutine other:
                r.WaitingFor = other;
                break;
            default:
                r.ResumeAt = 0;
                break;
        }
    }

    private sealed class DelayedCall(Component owner, string name, Action<Component> action, double dueAt, float period, long createdFrame)
    {
        public Component Owner { get; } = owner;

        public string Name { get; } = name;

        public Action<Component> Action { get; } = action;

        public double DueAt { get; set; } = dueAt;

        public float Period { get; } = period;

        public long CreatedFrame { get; } = createdFrame;

        public bool Cancelled { get; set; }
    }
}
