/*
 * Runs one small scene in a headless host to pin the order of a component's lifecycle hooks, which
 * a recording component writes into a shared list.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests;

public class SmokeTests
{
    private sealed class Recorder : Component
    {
        /// <summary>
        /// Static, so the test can read it without holding the component that the scene builder
        /// creates. That is why it must be cleared before use.
        /// </summary>
        public static readonly List<string> Calls = [];

        protected internal override void OnCreated() => Calls.Add("created:" + Node.Name);

        protected internal override void OnSwitchedOn() => Calls.Add("on:" + Node.Name);

        protected internal override void OnFirstFrame() => Calls.Add("first:" + Node.Name);

        protected internal override void OnFrame() => Calls.Add("frame:" + Node.Name);
    }

    [Fact]
    public void Scene_components_are_created_then_started_then_run()
    {
        Recorder.Calls.Clear();
        using var host = new HeadlessHost();
        host.Scene("S", () => new SceneNode("A").Add<Recorder>());
        host.LoadScene("S");
        // Two frames tell the hooks apart: OnFirstFrame runs once, before the first OnFrame, and
        // OnFrame runs in both.
        host.RunFrames(2);
        Assert.Equal(["created:A", "on:A", "first:A", "frame:A", "frame:A"], Recorder.Calls);
    }
}
