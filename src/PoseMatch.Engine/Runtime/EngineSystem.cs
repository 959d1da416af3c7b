namespace PoseMatch.Engine.Runtime;

/// <summary>
/// A subsystem that takes part in the frame (UI events, input actions, physics, animation, preferences).
/// Each loop creates its systems with itself, and every phase calls them in the order of the loop's systems
/// table (see <see cref="GameLoop"/>); a phase a system does not override costs it nothing.
/// </summary>
public abstract class EngineSystem
{
    /// <summary>The loop this system belongs to (set when the loop takes it into its table).</summary>
    public GameLoop Loop { get; internal set; } = null!;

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

    /// <summary>Step 9, last: after a requested scene load has been built.</summary>
    protected internal virtual void OnFrameDone()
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

    /// <summary>The application was paused (window in the background or minimised) or resumed.</summary>
    protected internal virtual void OnPauseChanged(bool paused)
    {
    }

    /// <summary>The loop is shutting down (host disposed), after every live node is destroyed.</summary>
    protected internal virtual void OnShutdown()
    {
    }
}
