namespace PoseMatch.Game.Framework;

/// <summary>A framework component that belongs to one scene; hears when the scene is ready (<see cref="ISceneReady"/>).</summary>
public abstract class SceneCore : Qor
{
    protected sealed override void OnCreated()
    {
        base.OnCreated();
        sceneCores.Add(this);
    }

    protected sealed override void OnFirstFrame() => base.OnFirstFrame();

    protected sealed override void OnSwitchedOn()
    {
        if (isValid)
        {
            sceneCores.EnableHandler(InstanceId, true);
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
            sceneCores.EnableHandler(InstanceId, false);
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
            sceneCores.DestroyHandler(InstanceId);
        }
        else
        {
            base.OnDestroyed();
        }
    }
}
