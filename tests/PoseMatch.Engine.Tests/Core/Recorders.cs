using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Core;

/// <summary>The hook calls of every recorder, in order, as "Hook:Label". Each host's loop keeps its own.</summary>
internal static class Trace
{
    private static readonly LoopLocal<List<string>> calls = new(static () => []);

    /// <summary>The calls recorded in the running loop (each host's loop starts with none).</summary>
    public static List<string> Calls => calls.Value;

    public static void Add(string entry) => Calls.Add(entry);

    /// <summary>The calls so far, then forgets them (so a test can assert one step at a time).</summary>
    public static string[] Take() => Take(calls.Value);

    /// <summary>The calls a given loop recorded (one no longer running, say), then forgets them.</summary>
    public static string[] Take(GameLoop loop) => Take(calls.In(loop.State));

    private static string[] Take(List<string> list)
    {
        string[] taken = [.. list];
        list.Clear();
        return taken;
    }
}

/// <summary>Records the lifecycle hooks (not the per-frame ones) under its node's name, or <see cref="Label"/>.</summary>
internal class HookRecorder : Component
{
    [Setting]
    public string? Label { get; set; }

    public string Name => Label ?? Node.Name;

    protected internal override void OnCreated() => Trace.Add("Created:" + Name);

    protected internal override void OnSwitchedOn() => Trace.Add("On:" + Name);

    protected internal override void OnSwitchedOff() => Trace.Add("Off:" + Name);

    protected internal override void OnFirstFrame() => Trace.Add("First:" + Name);

    protected internal override void OnDestroyed() => Trace.Add("Destroyed:" + Name);
}

/// <summary>A recorder that also records every frame.</summary>
internal class FrameRecorder : HookRecorder
{
    protected internal override void OnFrame() => Trace.Add("Frame:" + Name);
}

/// <summary>Shared test hosts.</summary>
internal static class Hosts
{
    /// <summary>A host with a scene "S" built by <paramref name="build"/> and loaded.</summary>
    public static HeadlessHost WithScene(Action build, float frameTime = 0.1f)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = frameTime });
        host.Scene("S", build);
        host.LoadScene("S");
        return host;
    }
}
