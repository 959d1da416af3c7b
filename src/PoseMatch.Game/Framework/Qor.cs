using System.Diagnostics.CodeAnalysis;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Framework;

/// <summary>
/// Base of every framework component, and the registry. Each kind queues itself in its list at creation;
/// the counted kinds count themselves at creation and again before their first frame, and when the two
/// counts meet one start-up pass processes everything queued: initialise (application cores first, then
/// scene cores, flexible cores, entities), build frame nodes, connect the entities' nexuses, tell the scene
/// cores the scene is ready, dequeue. The registry outlives scene loads; only a new host resets it.
/// </summary>
/// <remarks>
/// A counted component that is destroyed, or whose node goes inactive, before its first frame is uncounted,
/// so the others' pass still runs (at once, if the counts now meet, unless the scene is unloading: that pass is
/// dropped); switched on again before its first frame, it counts again and waits in its queue for a later pass.
/// Passes skip destroyed components.
/// </remarks>
[OnePerNode]
public class Qor : Component
{
    // Each loop has its own registry: two games on two threads never share queues or counts.
    private static readonly LoopLocal<Registry> registries = new(static () => new Registry());

    /// <summary>Components counted at creation since the counters were last reset.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The registry's names; each loop holds its own, behind these.")]
    internal static int awakeCount
    {
        get => registries.Value.awakeCount;
        set => registries.Value.awakeCount = value;
    }

    /// <summary>Components counted before their first frame since the counters were last reset.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The registry's names; each loop holds its own, behind these.")]
    internal static int startCount
    {
        get => registries.Value.startCount;
        set => registries.Value.startCount = value;
    }

    [SuppressMessage("Style", "IDE1006", Justification = "The registry's names; each loop holds its own, behind these.")]
    public static QorList appCores => registries.Value.appCores;

    [SuppressMessage("Style", "IDE1006", Justification = "The registry's names; each loop holds its own, behind these.")]
    public static QorList sceneCores => registries.Value.sceneCores;

    [SuppressMessage("Style", "IDE1006", Justification = "The registry's names; each loop holds its own, behind these.")]
    public static QorList flexiCores => registries.Value.flexiCores;

    [SuppressMessage("Style", "IDE1006", Justification = "The registry's names; each loop holds its own, behind these.")]
    public static QorList entities => registries.Value.entities;

    /// <summary>The order of initialisation and of every per-frame walk.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The registry's names; each loop holds its own, behind these.")]
    internal static QorList[] qorOrder => registries.Value.order;

    private static readonly Action<Qor> nexusConnect = NexusConnect;
    private static readonly Action<Qor> sceneReady = SceneReady;

    /// <summary>False from creation until the before-first-frame step; switch and destroy steps wait for it.</summary>
    internal bool isValid;

    // A counted kind between creation and its first frame.
    private bool awaitingFirstFrame;

    // Whether this component is in awakeCount without its matching startCount yet.
    private bool counted;

    /// <summary>Whether a start-up pass processes this component now.</summary>
    internal bool TakesPartInPass => IsAlive && !awaitingFirstFrame;

    /// <summary>The creation step of the counted kinds: switch on, not valid yet, count.</summary>
    protected override void OnCreated()
    {
        awaitingFirstFrame = true;
        isValid = false;
        if (!Enabled)
        {
            Enabled = true;
        }

        if (IsSwitchedOn)
        {
            Count();
        }
    }

    /// <summary>Counts again; the component whose count closes the batch runs the pass.</summary>
    protected override void OnFirstFrame()
    {
        isValid = true;
        awaitingFirstFrame = false;
        if (!counted)
        {
            awakeCount++;
        }

        counted = false;
        startCount++;
        if (awakeCount == startCount)
        {
            awakeCount = 0;
            startCount = 0;
            Setup();
        }
    }

    protected override void OnSwitchedOn()
    {
        if (awaitingFirstFrame)
        {
            Count();
        }
    }

    protected override void OnSwitchedOff() => Uncount();

    protected override void OnDestroyed() => Uncount();

    /// <summary>
    /// The switch step of a listed kind: once valid, switches its frame nodes in <paramref name="list"/>;
    /// before that, the counting step of <see cref="Qor"/>.
    /// </summary>
    private protected void SwitchIn(QorList list, bool on)
    {
        if (isValid)
        {
            list.EnableHandler(InstanceId, on);
        }
        else if (!on)
        {
            Uncount();
        }
        else if (awaitingFirstFrame)
        {
            Count();
        }
    }

    /// <summary>The destroy step of a listed kind: once valid, drops its frame nodes; before that, uncounts.</summary>
    private protected void DestroyIn(QorList list)
    {
        if (isValid)
        {
            list.DestroyHandler(InstanceId);
        }
        else
        {
            Uncount();
        }
    }

    /// <summary>Walks the per-frame lists of the four kinds, in kind order.</summary>
    protected static void UpdateHandler()
    {
        QorList[] order = qorOrder;
        for (int i = 0; i < order.Length; i++)
        {
            order[i].updateList.Check();
        }
    }

    protected static void LateUpdateHandler()
    {
        QorList[] order = qorOrder;
        for (int i = 0; i < order.Length; i++)
        {
            order[i].lateUpdateList.Check();
        }
    }

    protected static void FixedUpdateHandler()
    {
        QorList[] order = qorOrder;
        for (int i = 0; i < order.Length; i++)
        {
            order[i].fixedUpdateList.Check();
        }
    }

    /// <summary>The start-up pass. It catches nothing: a failure leaves the queues as they are for the next pass.</summary>
    private static void Setup()
    {
        QorList[] order = qorOrder;
        for (int i = 0; i < order.Length; i++)
        {
            order[i].InitializeCheckpoint();
        }

        for (int i = 0; i < order.Length; i++)
        {
            order[i].SetupUntilCheckpoint();
        }

        entities.TraverseUntilCheckpoint(nexusConnect);
        sceneCores.TraverseUntilCheckpoint(sceneReady);

        for (int i = 0; i < order.Length; i++)
        {
            order[i].RemoveUntilCheckpoint();
        }
    }

    private static void NexusConnect(Qor qor)
    {
        var entity = (Entity)qor;
        if (!entity.TakesPartInPass)
        {
            return;
        }

        Nexus[] nexuses = entity.nexusList;
        for (int i = 0; i < nexuses.Length; i++)
        {
            nexuses[i].OnConnect();
        }
    }

    private static void SceneReady(Qor qor)
    {
        var sceneCore = (SceneCore)qor;
        if (sceneCore.TakesPartInPass && sceneCore is ISceneReady ready)
        {
            ready.OnSceneReady();
        }
    }

    private void Count()
    {
        if (!counted)
        {
            counted = true;
            awakeCount++;
        }
    }

    // Gone or switched off before its first frame: without this the counts would never meet again.
    private void Uncount()
    {
        if (!counted)
        {
            return;
        }

        counted = false;
        awakeCount--;
        if (awakeCount == startCount && startCount > 0)
        {
            awakeCount = 0;
            startCount = 0;

            // While the scene goes, a pass would start its dying components and what they spawned would
            // outlive it; whatever stays alive and queued joins the next scene's pass instead.
            if (!Loop.Scenes.IsUnloading)
            {
                Setup();
            }
        }
    }

    /// <summary>One loop's queues and counters.</summary>
    private sealed class Registry
    {
        public readonly QorList appCores = new();
        public readonly QorList sceneCores = new();
        public readonly QorList flexiCores = new();
        public readonly QorList entities = new();
        public readonly QorList[] order;
        public int awakeCount;
        public int startCount;

        public Registry() => order = [appCores, sceneCores, flexiCores, entities];
    }
}
