using PoseMatch.Engine.Scene;
using PoseMatch.Game.Framework;

namespace PoseMatch.Game.Tests.Framework;

/// <summary>A scene whose spawner brings in a level template, played through and reloaded.</summary>
public sealed class SceneFlowTests : FrameworkTest
{
    [Fact]
    public void A_spawned_template_forms_the_next_pass_and_a_reload_keeps_the_application_core()
    {
        SceneNode level = SceneNode.CreateTemplate("Level");
        level.Add<ProbeScene>();
        var player = new SceneNode("Player", level);
        player.Add<ProbeEntity>();
        player.Add<ProbeNexus>().label = "PlayerNexus";

        var apps = new List<ProbeApp>();
        Load(
            () =>
            {
                apps.Add(Make<ProbeApp>("App"));
                Make<ProbeScene>("Spawner").spawnOnReady = level;
            },
            "Main");
        ProbeApp app = apps[0];

        // Pass 1: the scene's own components; the spawned level waits behind the checkpoints.
        Host.RunFrames(1);
        Assert.Equal(["init:App", "init:Spawner", "ready:Spawner", "update:App", "update:Spawner"], Trace.WithoutLateAndFixed());
        Assert.Single(Qor.sceneCores.Queued());
        Assert.Single(Qor.entities.Queued());

        // Pass 2: only the template's components, at their first frame.
        Trace.Lines.Clear();
        Host.RunFrames(1);
        Assert.Equal(
            [
                "init:Level", "init:Player", "connect:PlayerNexus", "ready:Level",
                "update:App", "update:Spawner", "update:Level", "update:Player",
            ],
            Trace.WithoutLateAndFixed());

        // Reload: the scene's own copy of the application core goes at creation; the live one keeps dispatching.
        Host.Loop.Scenes.Reload();
        Host.RunFrames(1);
        Assert.Same(app, AppCore.AppCoreInstance);
        Assert.True(app.IsAlive);
        Assert.False(apps[1].IsAlive);
        Assert.Single(Host.Loop.Scenes.Roots, r => r.Name == "App");

        Trace.Lines.Clear();
        Host.RunFrames(2);
        Assert.Equal(
            [
                "init:Spawner", "ready:Spawner", "update:App", "update:Spawner",
                "init:Level", "init:Player", "connect:PlayerNexus", "ready:Level",
                "update:App", "update:Spawner", "update:Level", "update:Player",
            ],
            Trace.WithoutLateAndFixed());
        Assert.Equal(0, Trace.Count("init:App"));

        // The old scene's frame nodes were marked when it was destroyed and unlinked by the walks since.
        Assert.Equal([app.InstanceId], Qor.appCores.updateList.GetList());
        Assert.Equal(2, Qor.sceneCores.updateList.GetList().Count);
        Assert.Single(Qor.entities.updateList.GetList());
        Assert.Empty(Qor.sceneCores.updateList.inactiveNodes);
    }

    [Fact]
    public void Steady_frames_dispatched_by_the_application_core_allocate_nothing()
    {
        var entities = new List<CountingEntity>();
        Load(() =>
        {
            Make<CountingApp>("App");
            for (int i = 0; i < 20; i++)
            {
                entities.Add(Make<CountingEntity>("E" + i));
            }
        });
        Host.RunFrames(10);
        entities[3].Enabled = false;
        Host.RunFrames(2);

        int frames = Allocations.AssertNone(100, () => Host.RunFrames(1));

        Assert.Equal(2 * (12 + frames), entities[0].calls);
        Assert.Equal(2 * 10, entities[3].calls);
    }
}
