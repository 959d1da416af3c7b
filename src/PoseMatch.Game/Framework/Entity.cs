namespace PoseMatch.Game.Framework;

/// <summary>A framework component of the game world, connected to the game by the nexuses on its node.</summary>
public abstract class Entity : Qor
{
    /// <summary>The nexuses on this entity's own node when it was created, in component order.</summary>
    internal Nexus[] nexusList = [];

    protected sealed override void OnCreated()
    {
        base.OnCreated();
        entities.Add(this);
        nexusList = Node.GetAll<Nexus>();
    }

    protected sealed override void OnFirstFrame() => base.OnFirstFrame();

    protected sealed override void OnSwitchedOn() => Switch(true);

    protected sealed override void OnSwitchedOff() => Switch(false);

    protected sealed override void OnDestroyed() => DestroyIn(entities);

    private void Switch(bool on)
    {
        if (isValid)
        {
            // A nexus that throws ends the step: later nexuses are not called and the nodes keep their state.
            Nexus[] nexuses = nexusList;
            for (int i = 0; i < nexuses.Length; i++)
            {
                if (on)
                {
                    nexuses[i].OnConnect();
                }
                else
                {
                    nexuses[i].OnDisconnect();
                }
            }
        }

        SwitchIn(entities, on);
    }
}
