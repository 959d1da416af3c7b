/*
 * Checks how application cores, scene cores, entities and nexuses behave when they are duplicated,
 * switched or added late. Most tests call LoadStarted to get a running set of probes with an empty
 * trace, then make one change, step frames and compare the trace lines in order. The others build
 * their own scene, because they depend on what happens at creation or in the first frames.
 */
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Tests.Framework;

public sealed class KindsTests : FrameworkTest
{
    private ProbeApp app = null!;
    private ProbeEntity entity = null!;

    /// <summary>An application core, a scene core and an entity with two nexuses, past their pass.</summary>
    private void LoadStarted()
    {
        Load(() =>
        {
            app = Make<ProbeApp>("App");
            Make<ProbeScene>("S");
            entity = Make<ProbeEntity>("E");
            entity.Node.Add<ProbeNexus>().label = "N1";
            entity.Node.Add<ProbeNexus>().label = "N2";
        });
        Host.RunFrames(2);
        // Start-up lines are dropped so that a test sees only what its own change causes.
        Trace.Lines.Clear();
    }

    [Fact]
    public void A_second_application_core_removes_its_node_at_creation_until_the_live_one_is_destroyed()
    {
        LoadStarted();
        var copyNode = new SceneNode("Copy");
        var child = new SceneNode("CopyChild", copyNode);
        // Adding the component destroys the node and its child within this call, yet still returns
        // a reference, whose isValid is false.
        ProbeApp copy = copyNode.Add<ProbeApp>();
        Assert.False(copyNode.IsAlive);
        Assert.False(child.IsAlive);
        Assert.Same(app, AppCore.AppCoreInstance);
        Assert.Empty(Qor.appCores.Queued());

        Host.RunFrames(1);
        Assert.Equal(1, Trace.Count("update:App"));
        Assert.False(copy.isValid);

        // Destroying the live core frees its place at once: the next core is accepted without a
        // frame in between.
        app.Node.DestroyNow();
        ProbeApp next = Make<ProbeApp>("Next");
        Assert.Same(next, AppCore.AppCoreInstance);
        Assert.True(next.Node.IsKeptAcrossScenes);
    }

    [Fact]
    public void Switching_the_application_core_off_stops_every_handler_and_on_resumes_them()
    {
        LoadStarted();
        app.Enabled = false;
        Host.RunFrames(3);
        // The trace is empty for the scene core and the entity too, so the application core's
        // switch governs their handlers as well as its own.
        Assert.Empty(Trace.Lines);

        app.Enabled = true;
        Host.RunFrames(3);
        // The number of fixed steps in three frames is not assumed: it is measured on the
        // application core, and the others must match it.
        int fixedSteps = Trace.Count("fixed:App");
        Assert.True(fixedSteps >= 2);
        foreach (string who in new[] { "App", "S", "E" })
        {
            Assert.Equal(3, Trace.Count("update:" + who));
            Assert.Equal(3, Trace.Count("late:" + who));
            Assert.Equal(fixedSteps, Trace.Count("fixed:" + who));
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_entity_switched_off_and_on_disconnects_then_reconnects_its_nexuses_in_order(bool viaNode)
    {
        LoadStarted();
        // Switching the node and switching the component must give the same trace, so both cases
        // share the expected lines.
        void Switch(bool on)
        {
            if (viaNode)
            {
                entity.Node.Active = on;
            }
            else
            {
                entity.Enabled = on;
            }
        }

        // The disconnects come before the frame's updates because they happen during the switch
        // itself. Both directions go through the nexuses in the order they were added.
        Switch(false);
        Host.RunFrames(1);
        Assert.Equal(["disconnect:N1", "disconnect:N2", "update:App", "update:S"], Trace.WithoutLateAndFixed());

        Trace.Lines.Clear();
        Switch(true);
        Host.RunFrames(1);
        Assert.Equal(["connect:N1", "connect:N2", "update:App", "update:S", "update:E"], Trace.WithoutLateAndFixed());
    }

    [Fact]
    public void A_nexus_failing_to_connect_ends_the_switch_on_and_the_frame_nodes_stay_off()
    {
        LoadStarted();
        entity.Enabled = false;
        entity.Node.Get<ProbeNexus>()!.onConnect = () => throw new InvalidOperationException("connect failed");
        Trace.Lines.Clear();

        // Must be set before the switch: the failure goes to the host and does not leave the
        // Enabled setter, so the test carries on. N2 is then never connected and E gets no update.
        Host.ExpectException<InvalidOperationException>("connect failed");
        entity.Enabled = true;
        Host.RunFrames(1);
        Assert.Equal(["connect:N1", "update:App", "update:S"], Trace.WithoutLateAndFixed());
    }

    [Fact]
    public void A_nexus_added_after_its_entity_was_created_is_never_called()
    {
        Load(() =>
        {
            entity = Make<ProbeEntity>("E");
            entity.Node.Add<ProbeNexus>().label = "Early";
        });
        // The entity takes its nexuses when it is created, so Late is missing from the first
        // connect and from the later switches.
        entity.Node.Add<ProbeNexus>().label = "Late";
        Host.RunFrames(1);
        entity.Enabled = false;
        entity.Enabled = true;
        // Searching for "connect" also matches "disconnect", so both kinds of line are kept.
        Assert.Equal(["connect:Early", "disconnect:Early", "connect:Early"], Trace.Lines.FindAll(l => l.Contains("connect", StringComparison.Ordinal)));
    }

    [Fact]
    public void An_entity_switched_off_between_its_first_frame_and_its_pass_is_connected_by_the_pass()
    {
        ProbeEntity? e1 = null;
        Load(() =>
        {
            Stagehand director = Make<Stagehand>("Director");
            director.firstFrame = () => Make<BareEntity>("HoldsThePass");
            // The lambda captures the variable e1, which is assigned two lines further down and
            // read only once frames run. It runs again in the second frame, where e1 is already
            // off, so no second disconnect is logged.
            director.frame = () => e1!.Enabled = false;
            e1 = Make<ProbeEntity>("E1");
            e1.Node.Add<ProbeNexus>().label = "N";
        });

        Host.RunFrames(1);
        Assert.Equal(["disconnect:N"], Trace.Lines);
        // The first frame logs a disconnect with no connect before it, as the pass has not reached
        // E1 yet. The pass then initialises E1 and connects N although E1 is switched off.
        Host.RunFrames(1);
        Assert.Equal(["disconnect:N", "init:E1", "connect:N"], Trace.Lines);
    }

    [Fact]
    public void A_node_carries_one_framework_component()
    {
        Load(() => Make<ProbeEntity>("E"));
        SceneNode node = Host.Loop.Scenes.FindNode("E")!;
        // A nexus may share the node with an entity; it is the flexi added next that is refused.
        node.Add<ProbeNexus>();
        var ex = Assert.Throws<InvalidOperationException>(() => node.Add<ProbeFlexi>());
        Assert.Contains("Qor", ex.Message, StringComparison.Ordinal);
    }
}
