/*
 * Exercises the queues and counters in Qor that decide when a pass runs, what it processes and in
 * which order. Each test builds a scene through Load, steps the headless host frame by frame, and
 * compares the lines that the probes wrote to Trace with an expected list. Trace lives as long as
 * the test, so a test that looks at a later phase clears it first. The counters awakeCount and
 * startCount are expected back at zero once no counted component is outstanding.
 */
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Tests.Framework;

public sealed class RegistryTests : FrameworkTest
{
    private static ProbeNexus AddNexus(Component on, string label)
    {
        // The label can be set after Add because the probe reads it only when a pass connects it
        // or when it disconnects.
        ProbeNexus n = on.Node.Add<ProbeNexus>();
        n.label = label;
        return n;
    }

    /// <summary>
    /// Five frames leave the core queued and untouched. The entity made afterwards brings on a pass
    /// that takes both, the core first.
    /// </summary>
    [Fact]
    public void An_application_core_alone_never_runs_a_pass_and_joins_the_first_counted_batch()
    {
        Load(() => Make<ProbeApp>("App"));
        Host.RunFrames(5);
        Assert.Empty(Trace.Lines);
        Assert.Single(Qor.appCores.Queued());

        Make<ProbeEntity>("Late");
        Host.RunFrames(1);
        // Filtering by prefix and joining checks the order within each kind of line, not how init
        // and update lines interleave, and leaves out late and fixed lines.
        Assert.Equal(["init:App", "init:Late", "update:App", "update:Late"], Trace.Only("init:").Concat(Trace.Only("update:")));
        Assert.Empty(Qor.appCores.Queued());
        Assert.Equal((0, 0), (Qor.awakeCount, Qor.startCount));
    }

    /// <summary>
    /// The scene is built in nearly the reverse of the expected order: App is made after the entity
    /// E1 yet initialised first. Within one kind, creation order holds, so Quiet precedes S and E1
    /// precedes E2. Bare leaves no line at all, and Quiet only its init line.
    /// </summary>
    [Fact]
    public void A_pass_initialises_by_kind_then_connects_every_entity_then_tells_scene_cores()
    {
        Load(() =>
        {
            ProbeEntity e1 = Make<ProbeEntity>("E1");
            AddNexus(e1, "N1a");
            AddNexus(e1, "N1b");
            Make<BareEntity>("Bare");
            Make<ProbeFlexi>("F");
            Make<QuietScene>("Quiet");
            Make<ProbeScene>("S");
            Make<ProbeApp>("App");
            ProbeEntity e2 = Make<ProbeEntity>("E2");
            // Disabled before its first frame while its node stays active, E2 is still expected to
            // be initialised, connected and updated in the first frame.
            e2.Enabled = false;
            AddNexus(e2, "N2");
        });

        Host.RunFrames(1);
        Assert.Equal(
            [
                "init:App", "init:Quiet", "init:S", "init:F", "init:E1", "init:E2",
                "connect:N1a", "connect:N1b", "connect:N2", "ready:S",
                "update:App", "update:S", "update:F", "update:E1", "update:E2",
            ],
            Trace.WithoutLateAndFixed());

        foreach (QorList list in Qor.qorOrder)
        {
            Assert.Empty(list.Queued());
        }
    }

    /// <summary>
    /// Each name picks a moment inside a pass; the switch below handles "sceneReady" in its default
    /// branch.
    /// </summary>
    public static TheoryData<string> SpawnPoints => ["initialize", "connect", "sceneReady"];

    [Theory]
    [MemberData(nameof(SpawnPoints))]
    public void A_component_created_during_a_pass_is_processed_by_the_next_one(string spawnPoint)
    {
        SceneNode template = SceneNode.CreateTemplate("Spawned");
        // A flexi core's turn comes before that of entities, so at all three spawn points the pass
        // has already gone by the queue that the clone joins.
        template.Add<ProbeFlexi>();
        void Spawn() => SceneNode.Clone(template);

        Load(() =>
        {
            Make<ProbeApp>("App");
            ProbeScene s = Make<ProbeScene>("S");
            ProbeEntity e = Make<ProbeEntity>("E");
            ProbeNexus n = AddNexus(e, "N");
            switch (spawnPoint)
            {
                case "initialize":
                    e.onInitialize = Spawn;
                    break;
                case "connect":
                    n.onConnect = Spawn;
                    break;
                default:
                    s.spawnOnReady = template;
                    break;
            }
        });

        Host.RunFrames(1);
        Assert.DoesNotContain("init:Spawned", Trace.Lines);
        Assert.DoesNotContain("update:Spawned", Trace.Lines);
        Assert.Single(Qor.flexiCores.Queued());

        Trace.Lines.Clear();
        Host.RunFrames(1);
        // The clone was created last but updates between S and E, because updates follow the order
        // of kinds before the order of creation.
        Assert.Equal(["init:Spawned", "update:App", "update:S", "update:Spawned", "update:E"], Trace.Only("init:").Concat(Trace.Only("update:")));
        Assert.Empty(Qor.flexiCores.Queued());
    }

    [Fact]
    public void A_failure_inside_a_pass_ends_it_and_the_next_pass_starts_again_from_the_queue_heads()
    {
        Load(() =>
        {
            Make<ProbeApp>("App");
            Make<ProbeScene>("S");
            Make<ProbeEntity>("E1");
            // The probe writes its init line before it runs this action, so E2 shows in the trace
            // although it fails. It also clears the action first, so the second pass gets through
            // E2 without throwing.
            Make<ProbeEntity>("E2").onInitialize = () => throw new InvalidOperationException("init failed");
            ProbeEntity e3 = Make<ProbeEntity>("E3");
            AddNexus(e3, "N3");
        });

        Host.ExpectException<InvalidOperationException>("init failed");
        Host.RunFrames(1);
        Assert.Equal(["init:App", "init:S", "init:E1", "init:E2"], Trace.Only("init:"));
        Assert.DoesNotContain("connect:N3", Trace.Lines);
        Assert.DoesNotContain("ready:S", Trace.Lines);

        // The components set up before the failure have their nodes; nothing runs a pass again until
        // another batch closes, and then everything still queued is processed.
        Trace.Lines.Clear();
        Host.RunFrames(1);
        // E1 updates because its initialisation finished; E2 and E3 have no update yet.
        Assert.Equal(["update:App", "update:S", "update:E1"], Trace.Only("init:").Concat(Trace.Only("update:")));

        Make<ProbeEntity>("Late");
        Trace.Lines.Clear();
        Host.RunFrames(1);
        // Components initialised before the failure are initialised again, yet each updates once
        // in the frame, so the repeat adds no second frame node.
        Assert.Equal(
            [
                "init:App", "init:S", "init:E1", "init:E2", "init:E3", "init:Late", "connect:N3", "ready:S",
                "update:App", "update:S", "update:E1", "update:E2", "update:E3", "update:Late",
            ],
            Trace.WithoutLateAndFixed());
    }

    [Fact]
    public void A_component_queued_twice_is_initialised_twice_but_gets_one_frame_node()
    {
        Load(() =>
        {
            Make<ProbeApp>("App");
            // Make already queues the entity, so this Add puts it in the queue a second time. Two
            // frames then give two updates; a second frame node would give four.
            Qor.entities.Add(Make<ProbeEntity>("E"));
        });

        Host.RunFrames(2);
        Assert.Equal(2, Trace.Count("init:E"));
        Assert.Equal(2, Trace.Count("update:E"));
    }

    public static TheoryData<string> WaysToLeave => ["destroyed", "deactivated"];

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void A_counted_component_that_leaves_before_its_first_frame_does_not_hold_up_the_others(string how)
    {
        ProbeEntity? e2 = null;
        Load(() =>
        {
            Make<ProbeApp>("App");
            Make<ProbeEntity>("E1");
            e2 = Make<ProbeEntity>("E2");
        });

        // E2 leaves after loading but before any frame, while it is still counted as due to start.
        if (how == "destroyed")
        {
            e2!.Node.DestroyNow();
        }
        else
        {
            e2!.Node.Active = false;
        }

        Host.RunFrames(1);
        Assert.Equal(["init:App", "init:E1"], Trace.Only("init:"));
        Assert.Equal((0, 0), (Qor.awakeCount, Qor.startCount));

        // Back on before its first frame, it counts again and is processed by a pass of its own.
        Trace.Lines.Clear();
        if (how == "deactivated")
        {
            e2.Node.Active = true;
        }

        Host.RunFrames(2);
        string[] expected = how == "deactivated" ? ["init:E2"] : [];
        Assert.Equal(expected, Trace.Only("init:"));
        // Reactivated, E2 updates in both of the last two frames; destroyed, it never does.
        Assert.Equal(how == "deactivated" ? 2 : 0, Trace.Count("update:E2"));
        Assert.Equal(2, Trace.Count("update:E1"));
        Assert.Empty(Qor.entities.Queued());
    }

    [Theory]
    [MemberData(nameof(WaysToLeave))]
    public void The_last_outstanding_component_leaving_runs_the_waiting_pass_at_once(string how)
    {
        ProbeEntity? late = null;
        Load(() =>
        {
            // Created during the first-frame step, after the director: E1 starts this frame, Late next frame.
            Stagehand director = Make<Stagehand>("Director");
            director.firstFrame = () => late = Make<ProbeEntity>("Late");
            // The checks sit inside the callback to show that the pass runs within the DestroyNow
            // call or the Active assignment itself: the trace is empty before it and holds E1
            // straight after. With no application core in the scene, no update lines mix in.
            director.frame = () =>
            {
                Assert.Empty(Trace.Lines);
                if (how == "destroyed")
                {
                    late!.Node.DestroyNow();
                }
                else
                {
                    late!.Node.Active = false;
                }

                Assert.Equal(["init:E1"], Trace.Lines);
            };
            Make<ProbeEntity>("E1");
        });

        Host.RunFrames(2);
        Assert.Equal(["init:E1"], Trace.Only("init:"));
        Assert.Equal((0, 0), (Qor.awakeCount, Qor.startCount));
    }

    [Fact]
    public void A_pass_that_falls_due_while_the_scene_unloads_is_dropped_and_spawns_nothing_into_the_next_scene()
    {
        SceneNode level = SceneNode.CreateTemplate("Level");
        level.Add<ProbeEntity>();
        Host.Scene("Next", () => Make<ProbeEntity>("NextEntity"));
        Load(() =>
        {
            // The spawner starts this frame; Late is made during the first-frame step, so it would start next
            // frame, but the scene goes at the end of this one with the spawner's pass still waiting for Late.
            // Late sits under the first root, so it goes first, while the spawner still lives.
            Stagehand director = Make<Stagehand>("Director");
            director.firstFrame = () => Make<ProbeEntity>("Late", director.Node);
            director.frame = () => director.Loop.Scenes.Load("Next");
            Make<ProbeScene>("Spawner").spawnOnReady = level;
        });

        Host.RunFrames(1);
        Assert.Equal("Next", Host.Loop.Scenes.ActiveSceneName);
        // No ready line means the spawner never reached the step that clones its template; the
        // lookup below confirms that no Level node arrived.
        Assert.Empty(Trace.Only("ready:"));
        Assert.Null(Host.Loop.Scenes.FindNode("Level"));

        // The next scene's batch runs its own pass as usual.
        Host.RunFrames(1);
        // The trace was not cleared, so this list covers both scenes: neither Late nor Spawner was
        // ever initialised.
        Assert.Equal(["init:NextEntity"], Trace.Only("init:"));
        Assert.Equal((0, 0), (Qor.awakeCount, Qor.startCount));
    }
}
