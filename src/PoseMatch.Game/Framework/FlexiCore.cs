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

    protected sealed override void OnSwitchedOn()
    {
        if (isValid)
        {
            flexiCores.EnableHandler(InstanceId, true);
        }
        else
        {
            base.OnSwitchedOn();
        }
    }

    protected sealed override void OnSwitchedOff()
    {
        if (isValid)
        {
            flexiCores.EnableHandler(InstanceId, false);
        }
        else
        {
            base.OnSwitchedOff();
        }
    }

    protected sealed override void OnDestroyed()
    {
        if (isValid)
        {
            flexiCores.DestroyHandler(InstanceId);
        }
        else
        {
            base.OnDestroyed();
        }
    }
}
