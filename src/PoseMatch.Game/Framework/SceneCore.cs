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

    protected sealed override void OnSwitchedOn() => SwitchIn(sceneCores, true);

    protected sealed override void OnSwitchedOff() => SwitchIn(sceneCores, false);

    protected sealed override void OnDestroyed() => DestroyIn(sceneCores);
}
