namespace PoseMatch.Game.Framework;

/// <summary>A framework component that is neither the application core, a scene core nor an entity.</summary>
public abstract class FlexiCore : Qor
{
    protected sealed override void OnCreated()
    {
        base.OnCreated();
        flexiCores.Add(this);
    }

    protected sealed override void OnFirstFrame() => base.OnFirstFrame();

    protected sealed override void OnSwitchedOn() => SwitchIn(flexiCores, true);

    protected sealed override void OnSwitchedOff() => SwitchIn(flexiCores, false);

    protected sealed override void OnDestroyed() => DestroyIn(flexiCores);
}
