using PoseMatch.Engine.Runtime;

namespace PoseMatch.Game.Framework;

/// <summary>
/// The application core: one per program run, kept across scene loads, and the only component whose engine
/// frame hooks drive the framework: every per-frame handler of every kind runs inside them. It is queued
/// for the first start-up pass but not counted, so on its own it never causes a pass.
/// </summary>
public abstract class AppCore : Qor
{
    private static readonly LoopSlot<AppCore> current = new();

    /// <summary>The running loop's live application core; null until the first one is created.</summary>
    public static AppCore? AppCoreInstance
    {
        get => current.Value;
        private set => current.Value = value;
    }

    protected sealed override void OnCreated()
    {
        AppCore? live = AppCoreInstance;
        if (live != null && live != this && live.IsAlive)
        {
            // A copy brought by a later scene. It goes at once, with its whole node, so that nothing on it
            // ever runs a frame (a second core would walk every frame list again).
            Node.DestroyNow();
            return;
        }

        if (!Enabled)
        {
            Enabled = true;
        }

        isValid = false;
        AppCoreInstance = this;
        appCores.Add(this);
        Node.KeepAcrossSceneLoads();
    }

    protected sealed override void OnFirstFrame() => isValid = true;

    protected sealed override void OnSwitchedOn()
    {
        if (isValid)
        {
            appCores.EnableHandler(InstanceId, true);
        }
    }

    protected sealed override void OnSwitchedOff()
    {
        if (isValid)
        {
            appCores.EnableHandler(InstanceId, false);
        }
    }

    protected sealed override void OnDestroyed()
    {
        if (isValid)
        {
            appCores.DestroyHandler(InstanceId);
        }
    }

    protected sealed override void OnFrame() => UpdateHandler();

    protected sealed override void OnAfterAnimation() => LateUpdateHandler();

    protected sealed override void OnPhysicsStep() => FixedUpdateHandler();
}
