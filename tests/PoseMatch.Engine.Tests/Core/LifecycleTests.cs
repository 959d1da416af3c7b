/*
 * Pins the order in which component hooks run when scenes are built and loaded, and when nodes are
 * cloned, switched or destroyed. Recorder components add entries such as "Created:A" to Trace, and
 * Trace.Take returns what has gathered and empties it, so each check sees only the events since
 * the last one. Scene content comes from a callback given to the host, and RunFrames moves the
 * loop on. The expected lists are exact: an extra, missing or reordered hook fails the test.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Core;

public class LifecycleTests
{
    /// <summary>Records, at creation, how many recorders its tree already holds (to show the tree is built first).</summary>
    private sealed class TreeProbe : HookRecorder
    {
        /// <summary>
        /// Static, so it collects from all probes and outlives a test; a test must clear it before
        /// it builds anything.
        /// </summary>
        public static readonly List<int> SeenAtCreation = [];

        protected internal override void OnCreated()
        {
            // Counts the probe itself, and recorders on inactive nodes too.
            SeenAtCreation.Add(Node.Root.FindAllInSubtree<HookRecorder>(includeInactive: true).Length);
            base.OnCreated();
        }
    }

    /// <summary>Spawns a recorded node from its first-frame hook (step 3) and from its first frame (step 5).</summary>
    private sealed class Spawner : HookRecorder
    {
        private int frames;

        protected internal override void OnFirstFrame()
        {
            base.OnFirstFrame();
            new SceneNode("FromFirstFrame").Add<FrameRecorder>();
        }

        protected internal override void OnFrame()
        {
            // True only for the first frame, so just one node is spawned from here.
            if (frames++ == 0)
            {
                new SceneNode("FromFrame").Add<FrameRecorder>();
            }
        }
    }

    /// <summary>Destroys named nodes from its first frame: one at the end of the frame, one at once.</summary>
    private sealed class Destroyer : Component
    {
        [Setting]
        public SceneNode? Later;

        [Setting]
        public SceneNode? Now;

        protected internal override void OnFrame()
        {
            // The field still refers to the node after its destruction, so without the IsAlive
            // check later frames would ask again and add more entries.
            if (Later is { IsAlive: true })
            {
                Later.Destroy();
                // Placed right after the request: hooks recorded before this entry would mean that
                // Destroy did not wait.
                Trace.Add("asked");
            }

            if (Now is { IsAlive: true })
            {
                Now.DestroyNow();
                // The hooks of Now must be recorded before this entry, which shows that DestroyNow
                // finished its work first.
                Trace.Add("returned");
            }
        }
    }

    [Fact]
    public void A_scene_is_built_whole_then_created_in_order_then_started_then_run()
    {
        TreeProbe.SeenAtCreation.Clear();
        using HeadlessHost host = Hosts.WithScene(() =>
        {
            var a = new SceneNode("A");
            a.Add<FrameRecorder>();
            new SceneNode("B", a).Add<TreeProbe>();
            new SceneNode("C").Add<FrameRecorder>();
        });

        Assert.Equal(["Created:A", "On:A", "Created:B", "On:B", "Created:C", "On:C"], Trace.Take());
        // The two are A's recorder and the probe on B. C is a root of its own and does not count.
        Assert.Equal([2], TreeProbe.SeenAtCreation);
        Assert.Equal("S", host.Loop.Scenes.ActiveSceneName);

        host.RunFrames(2);
        // All first-frame hooks come before any frame hook. B has no frame entries because
        // TreeProbe does not record frames.
        Assert.Equal(["First:A", "First:B", "First:C", "Frame:A", "Frame:C", "Frame:A", "Frame:C"], Trace.Take());
    }

    [Fact]
    public void A_clone_is_built_whole_then_its_hooks_run_depth_first_and_the_template_never_runs()
    {
        TreeProbe.SeenAtCreation.Clear();
        using HeadlessHost host = Hosts.WithScene(() => { });
        SceneNode template = SceneNode.CreateTemplate("R");
        template.Add<TreeProbe>();
        var c1 = new SceneNode("C1", template);
        c1.Add<TreeProbe>();
        new SceneNode("G", c1).Add<TreeProbe>();
        var c2 = new SceneNode("C2", template) { Active = false };
        c2.Add<TreeProbe>();
        host.RunFrames(2);
        Assert.Empty(Trace.Take());

        SceneNode copy = SceneNode.Clone(template);
        // C2 is inactive, so it is created but not switched on.
        Assert.Equal(["Created:R", "On:R", "Created:C1", "On:C1", "Created:G", "On:G", "Created:C2"], Trace.Take());
        // Each of the four probes sees all four, so the whole tree stood before the first creation
        // hook ran.
        Assert.Equal([4, 4, 4, 4], TreeProbe.SeenAtCreation);

        // The inactive child's first frame waits until it is switched on.
        host.RunFrames(1);
        Assert.Equal(["First:R", "First:C1", "First:G"], Trace.Take());
        copy.FindChild("C2")!.Active = true;
        // Switching on happens within the assignment, before another frame runs.
        Assert.Equal(["On:C2"], Trace.Take());
        host.RunFrames(2);
        // Two frames but one entry: the first-frame hook does not come again.
        Assert.Equal(["First:C2"], Trace.Take());
        Assert.False(template.FindChild("C2")!.Active);
    }

    [Fact]
    public void Components_created_during_the_first_frame_step_wait_for_the_next_frames_step()
    {
        using HeadlessHost host = Hosts.WithScene(() => new SceneNode("Sp").Add<Spawner>());
        Trace.Take();

        host.RunFrames(1);
        // Both new nodes are created and switched on at once, yet neither gets a first-frame or
        // frame hook in this frame, not even the one made before the frame step.
        Assert.Equal(["First:Sp", "Created:FromFirstFrame", "On:FromFirstFrame", "Created:FromFrame", "On:FromFrame"], Trace.Take());
        host.RunFrames(1);
        Assert.Equal(["First:FromFirstFrame", "First:FromFrame", "Frame:FromFirstFrame", "Frame:FromFrame"], Trace.Take());
    }

    [Fact]
    public void Disabling_and_enabling_switch_a_component_and_a_disabled_one_waits_for_its_first_frame()
    {
        // Assigned inside the scene callback, which has run by the time WithScene returns.
        FrameRecorder a = null!, late = null!;
        using HeadlessHost host = Hosts.WithScene(() =>
        {
            a = new SceneNode("A").Add<FrameRecorder>();
            late = new SceneNode("Late").Add<FrameRecorder>();
            late.Enabled = false;
        });
        host.RunFrames(1);
        Assert.Equal(["Created:A", "On:A", "Created:Late", "First:A", "Frame:A"], Trace.Take());

        a.Enabled = false;
        // Setting the same value again must not switch the component off twice.
        a.Enabled = false;
        host.RunFrames(1);
        Assert.Equal(["Off:A"], Trace.Take());
        Assert.False(a.IsSwitchedOn);

        a.Enabled = true;
        late.Enabled = true;
        host.RunFrames(1);
        // A had its first frame before it was disabled and gets none now, while Late gets its
        // first one before either runs a frame.
        Assert.Equal(["On:A", "On:Late", "First:Late", "Frame:A", "Frame:Late"], Trace.Take());
    }

    [Fact]
    public void Deactivating_a_parent_switches_off_its_subtree_and_only_what_was_on_comes_back()
    {
        SceneNode p = null!;
        using HeadlessHost host = Hosts.WithScene(() =>
        {
            p = new SceneNode("P");
            p.Add<HookRecorder>();
            var c = new SceneNode("C", p);
            c.Add<HookRecorder>();
            // Already off for its own reason, as is the disabled recorder below, so neither may
            // appear when P goes off or comes back.
            var off = new SceneNode("Off", c) { Active = false };
            off.Add<HookRecorder>();
            new SceneNode("Disabled", p).Add<HookRecorder>().Enabled = false;
        });
        host.RunFrames(1);
        Trace.Take();

        p.Active = false;
        Assert.Equal(["Off:P", "Off:C"], Trace.Take());
        // The child keeps its own Active flag while the hierarchy is off, and that is how it can
        // come back with its parent.
        Assert.False(p.FindChild("C")!.IsActiveInHierarchy);
        Assert.True(p.FindChild("C")!.Active);

        p.Active = true;
        Assert.Equal(["On:P", "On:C"], Trace.Take());
    }

    [Fact]
    public void Destroy_waits_for_the_end_of_the_frame_and_destroy_now_finishes_before_it_returns()
    {
        SceneNode later = null!, now = null!;
        using HeadlessHost host = Hosts.WithScene(() =>
        {
            later = new SceneNode("Later");
            later.Add<FrameRecorder>();
            new SceneNode("LaterChild", later).Add<FrameRecorder>();
            now = new SceneNode("Now");
            now.Add<FrameRecorder>();
            // Created last, so its frame hook runs after those of Later and Now, as the expected
            // list shows.
            Destroyer d = new SceneNode("D").Add<Destroyer>();
            d.Later = later;
            d.Now = now;
        });
        host.RunFrames(1);

        // Later runs its frame, then goes at the end of it: the whole tree switches off first, then is destroyed.
        Assert.Equal(
            [
                "Created:Later", "On:Later", "Created:LaterChild", "On:LaterChild", "Created:Now", "On:Now",
                "First:Later", "First:LaterChild", "First:Now",
                "Frame:Later", "Frame:LaterChild", "Frame:Now",
                "asked", "Off:Now", "Destroyed:Now", "returned",
                "Off:Later", "Off:LaterChild", "Destroyed:Later", "Destroyed:LaterChild",
            ],
            Trace.Take());
        Assert.False(later.IsAlive);
        // The tree can still be walked after its destruction, though the nodes are dead and their
        // components gone.
        Assert.False(later.FindChild("LaterChild")!.IsAlive);
        Assert.Null(later.Get<FrameRecorder>());
        Assert.Null(host.Loop.Scenes.FindNode("Later"));
        Assert.Null(host.Loop.Scenes.FindFirst<FrameRecorder>());

        host.RunFrames(2);
        Assert.Empty(Trace.Take());
    }

    /// <summary>
    /// The delay is rounded up to whole frames: 0.25 s at 0.1 s a frame runs out in the third. A
    /// zero delay still waits for the end of the first frame, and 60 steps of 1/60 must not slip to
    /// 61 through rounding.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.1f, 5)]
    [InlineData(0.3f, 0.1f, 3)]
    [InlineData(0.25f, 0.1f, 3)]
    [InlineData(0f, 0.1f, 1)]
    [InlineData(0.05f, 0.1f, 1)]
    [InlineData(1f, 1f / 60f, 60)]
    public void Destroy_after_a_delay_happens_at_the_end_of_the_frame_the_delay_runs_out(float delay, float frameTime, int expectedFrame)
    {
        SceneNode node = null!;
        HookRecorder comp = null!;
        using HeadlessHost host = Hosts.WithScene(
            () =>
            {
                node = new SceneNode("N");
                node.Add<HookRecorder>();
                comp = new SceneNode("Other").Add<HookRecorder>();
            },
            frameTime);
        node.Destroy(delay);
        // Destroys the component alone, so its node must still be alive at the end.
        comp.Destroy(delay);

        int frame = 0;
        // The limit keeps a node that never dies from hanging the test.
        while (node.IsAlive && frame < 100)
        {
            host.RunFrames(1);
            frame++;
            Assert.Equal(node.IsAlive, comp.IsAlive);
        }

        Assert.Equal(expectedFrame, frame);
        Assert.True(comp.Node.IsAlive);
    }

    [Fact]
    public void A_scene_load_keeps_the_kept_node_destroys_the_rest_and_builds_the_new_scene()
    {
        SceneNode? kept = null;
        using var host = new HeadlessHost();
        host.Scene("S", () =>
        {
            var k = new SceneNode("K");
            k.Add<HookRecorder>();
            // Only the K of the first build is kept. The reload builds a second K that is not, and
            // that one goes when "Other" is loaded.
            if (kept == null)
            {
                kept = k;
                k.KeepAcrossSceneLoads();
            }

            new SceneNode("N").Add<HookRecorder>();
        });
        host.Scene("Other", () => new SceneNode("O").Add<HookRecorder>());
        host.LoadScene("S");
        host.RunFrames(1);
        Trace.Take();

        host.Loop.Scenes.Reload();
        // A load is only noted when asked for; no hook runs until the next frame.
        Assert.Equal("S", host.Loop.Scenes.PendingLoad);
        Assert.Empty(Trace.Calls);
        host.RunFrames(1);

        // The kept node hears nothing; the scene's own copy of it is new.
        Assert.Equal(["Off:N", "Destroyed:N", "Created:K", "On:K", "Created:N", "On:N"], Trace.Take());
        Assert.True(kept!.IsAlive);
        // The kept K, the K built by the reload, and N.
        Assert.Equal(3, host.Loop.Scenes.Roots.Count);
        Assert.Contains(kept, host.Loop.Scenes.Roots);

        host.Loop.Scenes.Load("Other");
        host.RunFrames(1);
        // The load comes after the first-frame step of the same frame, so the reloaded K and N
        // still get their first-frame hooks before they go.
        Assert.Equal(["First:K", "First:N", "Off:K", "Destroyed:K", "Off:N", "Destroyed:N", "Created:O", "On:O"], Trace.Take());
        Assert.Equal("Other", host.Loop.Scenes.ActiveSceneName);
        // The kept node stays ahead of the roots that the new scene adds.
        Assert.Equal([kept, host.Loop.Scenes.FindNode("O")!], host.Loop.Scenes.Roots.ToArray());
    }

    [Fact]
    public void Shutting_the_host_down_destroys_every_node_kept_ones_too()
    {
        // Disposed by hand and not by a using, because the hooks that Dispose causes are what is
        // checked.
        var host = new HeadlessHost();
        host.Scene("S", () =>
        {
            var k = new SceneNode("K");
            k.Add<HookRecorder>();
            k.KeepAcrossSceneLoads();
        });
        host.LoadScene("S");
        Trace.Take();

        host.Dispose();
        Assert.Equal(["Off:K", "Destroyed:K"], Trace.Take(host.Loop));
    }

    [Fact]
    public void Ids_are_unique_across_nodes_and_components_and_never_reused()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var seen = new HashSet<int>();
        for (int i = 0; i < 3; i++)
        {
            var n = new SceneNode("N");
            HookRecorder c = n.Add<HookRecorder>();
            // Nodes and components share one set, so an id given to one of each also fails.
            Assert.True(seen.Add(n.Id));
            Assert.True(seen.Add(c.InstanceId));
            // Destroyed before the next round, so an id that was handed out again would be caught
            // there.
            n.DestroyNow();
            Assert.False(Component.Exists(c));
        }
    }
}
