using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Tests.Framework;

/// <summary>What the probes did, in order: "init:Name", "update:Name", "connect:Label", ...</summary>
internal static class Trace
{
    // One trace per test thread: tests run in parallel, each with its own host on its own thread.
    [ThreadStatic]
    private static List<string>? lines;

    public static List<string> Lines => lines ??= [];

    public static void Add(string kind, string who) => Lines.Add(kind + ":" + who);

    public static int Count(string line)
    {
        int n = 0;
        foreach (string l in Lines)
        {
            if (l == line)
            {
                n++;
            }
        }

        return n;
    }

    /// <summary>The lines other than late-update and physics-step calls, whose count depends on the frame time.</summary>
    public static List<string> WithoutLateAndFixed() =>
        Lines.FindAll(l => !l.StartsWith("late:", StringComparison.Ordinal) && !l.StartsWith("fixed:", StringComparison.Ordinal));

    public static List<string> Only(string prefix) => Lines.FindAll(l => l.StartsWith(prefix, StringComparison.Ordinal));
}

/// <summary>A fresh host and an empty trace per test.</summary>
public abstract class FrameworkTest : IDisposable
{
    protected FrameworkTest()
    {
        Host = new HeadlessHost();
        Trace.Lines.Clear();
    }

    protected HeadlessHost Host { get; }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }

    /// <summary>Registers and loads a scene built by <paramref name="build"/>.</summary>
    protected void Load(Action build, string name = "Test")
    {
        Host.Scene(name, build);
        Host.LoadScene(name);
    }

    protected static T Make<T>(string name, SceneNode? parent = null)
        where T : Component, new() => (parent == null ? new SceneNode(name) : new SceneNode(name, parent)).Add<T>();
}

public sealed class ProbeApp : AppCore, IInitialize, IUpdate, ILateUpdate, IFixedUpdate
{
    public void OnInitialize() => Trace.Add("init", Node.Name);

    public void OnUpdate() => Trace.Add("update", Node.Name);

    public void OnLateUpdate() => Trace.Add("late", Node.Name);

    public void OnFixedUpdate() => Trace.Add("fixed", Node.Name);
}

public sealed class ProbeScene : SceneCore, IInitialize, ISceneReady, IUpdate, ILateUpdate, IFixedUpdate
{
    /// <summary>A template cloned when the scene is ready, as a level spawner would.</summary>
    [Setting]
    public SceneNode? spawnOnReady;

    public Action? onInitialize;

    public void OnInitialize()
    {
        Trace.Add("init", Node.Name);
        onInitialize?.Invoke();
    }

    public void OnSceneReady()
    {
        Trace.Add("ready", Node.Name);
        if (spawnOnReady != null)
        {
            SceneNode.Clone(spawnOnReady);
        }
    }

    public void OnUpdate() => Trace.Add("update", Node.Name);

    public void OnLateUpdate() => Trace.Add("late", Node.Name);

    public void OnFixedUpdate() => Trace.Add("fixed", Node.Name);
}

public sealed class ProbeFlexi : FlexiCore, IInitialize, IUpdate
{
    public void OnInitialize() => Trace.Add("init", Node.Name);

    public void OnUpdate() => Trace.Add("update", Node.Name);
}

public sealed class ProbeEntity : Entity, IInitialize, IUpdate, ILateUpdate, IFixedUpdate
{
    public Action? onInitialize;

    public void OnInitialize()
    {
        Trace.Add("init", Node.Name);
        Action? once = onInitialize;
        onInitialize = null;
        once?.Invoke();
    }

    public void OnUpdate() => Trace.Add("update", Node.Name);

    public void OnLateUpdate() => Trace.Add("late", Node.Name);

    public void OnFixedUpdate() => Trace.Add("fixed", Node.Name);
}

/// <summary>A scene core without the scene-ready step.</summary>
public sealed class QuietScene : SceneCore, IInitialize
{
    public void OnInitialize() => Trace.Add("init", Node.Name);
}

/// <summary>An entity that implements none of the framework interfaces.</summary>
public sealed class BareEntity : Entity;

public sealed class ProbeNexus : Nexus
{
    [Setting]
    public string label = "";

    public Action? onConnect;

    public override void OnConnect()
    {
        Trace.Add("connect", label);
        Action? once = onConnect;
        onConnect = null;
        once?.Invoke();
    }

    public override void OnDisconnect() => Trace.Add("disconnect", label);
}

/// <summary>A plain engine component that runs test code at its first frame or each frame.</summary>
public sealed class Stagehand : Component
{
    public Action? firstFrame;
    public Action? frame;

    protected internal override void OnFirstFrame() => firstFrame?.Invoke();

    protected internal override void OnFrame()
    {
        Action? once = frame;
        frame = null;
        once?.Invoke();
    }
}

/// <summary>Handlers that only count, for allocation checks.</summary>
public sealed class CountingApp : AppCore, IUpdate, ILateUpdate, IFixedUpdate
{
    public int calls;

    public void OnUpdate() => calls++;

    public void OnLateUpdate() => calls++;

    public void OnFixedUpdate() => calls++;
}

public sealed class CountingEntity : Entity, IUpdate, ILateUpdate
{
    public int calls;

    public void OnUpdate() => calls++;

    public void OnLateUpdate() => calls++;
}
