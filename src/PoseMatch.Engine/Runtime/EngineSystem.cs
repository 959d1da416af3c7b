namespace PoseMatch.Engine.Runtime;

/// <summary>
/// A subsystem that takes part in the frame (UI events, input actions, physics, animation). Systems are
/// created on first use through <see cref="GameLoop.GetSystem{T}"/>, one per loop, and called in
/// <see cref="Order"/> within each phase.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>Lower runs first within a phase.</summary>
    public virtual int Order => 0;

    /// <summary>Step 2: after platform events are applied (UI pointer events, input actions).</summary>
    protected internal virtual void OnPlatformEvents()
    {
    }

    /// <summary>Step 4, once per fixed step, after the components' physics-step hooks.</summary>
    protected internal virtual void OnFixedStep(float fixedDelta)
    {
    }

    /// <summary>Step 4, after the frame's fixed steps (0..n): render-time smoothing.</summary>
    protected internal virtual void OnAfterFixedSteps(float alpha)
    {
    }

    /// <summary>Step 7: animation and IK.</summary>
    protected internal virtual void OnAnimate(float deltaTime)
    {
    }

    /// <summary>Step 9, after pending destructions, before a requested scene load.</summary>
    protected internal virtual void OnEndOfFrame()
    {
    }

    /// <summary>A scene load is about to destroy the scene's nodes.</summary>
    protected internal virtual void OnSceneUnloading()
    {
    }

    /// <summary>A scene finished building (its creation hooks have run).</summary>
    protected internal virtual void OnSceneLoaded()
    {
    }

    /// <summary>The loop is shutting down (host disposed).</summary>
    protected internal virtual void OnShutdown()
    {
    }
}
