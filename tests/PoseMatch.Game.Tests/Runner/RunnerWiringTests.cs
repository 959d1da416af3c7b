/*
 * Checks how the player and factory nexuses attach callbacks to the app, its input, its gameplay
 * and the player, and what a touch does once a run has started. Each test builds its own LaneRig.
 * The wiring tests switch entity nodes off and on and compare the delegate lists read through
 * LaneRig.Callbacks. The collision tests start the game, then push a tagged probe along z frame by
 * frame and count how often a hook fires.
 */
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Tests.Runner;

public class RunnerWiringTests
{
    /// <summary>
    /// Reads the ten lists afresh at each call. A result is a snapshot, so it has to be taken again
    /// after a node is switched.
    /// </summary>
    private static Dictionary<string, Delegate[]> Lists(LaneRig rig)
    {
        App app = rig.App;
        return new Dictionary<string, Delegate[]>
        {
            ["OnLeft"] = LaneRig.Callbacks(app.Input, "OnLeft"),
            ["OnRight"] = LaneRig.Callbacks(app.Input, "OnRight"),
            ["OnTouch"] = LaneRig.Callbacks(app.Input, "OnTouch"),
            ["CanMoveLeft"] = LaneRig.Callbacks(rig.Player, "CanMoveLeft"),
            ["CanMoveRight"] = LaneRig.Callbacks(rig.Player, "CanMoveRight"),
            ["OnPlayerCollide"] = LaneRig.Callbacks(rig.Player, "OnPlayerCollide"),
            ["OnPlayerPassEnemy"] = LaneRig.Callbacks(rig.Player, "OnPlayerPassEnemy"),
            ["OnSpawnRed"] = LaneRig.Callbacks(app.Gameplay, "OnSpawnRed"),
            ["OnSpawnGreen"] = LaneRig.Callbacks(app.Gameplay, "OnSpawnGreen"),
            ["GameOver"] = LaneRig.Callbacks(app, "GameOver"),
        };
    }

    [Fact]
    public void The_nexuses_wire_one_callback_each_and_a_disconnect_leaves_every_list_as_it_was()
    {
        using var rig = LaneRig.Start(playerNexus: true, factoryNexus: true);
        Dictionary<string, Delegate[]> connected = Lists(rig);
        Assert.All(connected, kv => Assert.Single(kv.Value));
        // A count of one does not tell whose callback it is, so the delegate's Target, the object
        // it is called on, is checked for a few lists.
        Assert.Same(rig.App.Gameplay, connected["CanMoveLeft"][0].Target);
        Assert.Same(rig.App, connected["OnPlayerCollide"][0].Target);
        Assert.Same(rig.App.GameData, connected["OnPlayerPassEnemy"][0].Target);
        Assert.Equal("CleanUpSpawns", connected["GameOver"][0].Method.Name);
        Assert.Single(rig.Host.LogTexts(), t => t == "Nexus -> Player");

        rig.Player.Node.Active = false;
        rig.Factory.Node.Active = false;
        Assert.All(Lists(rig), kv => Assert.Empty(kv.Value));

        // Switched on again, the entities connect again: still one callback each.
        rig.Player.Node.Active = true;
        rig.Factory.Node.Active = true;
        Assert.All(Lists(rig), kv => Assert.Single(kv.Value));
    }

    [Fact]
    public void A_disconnect_removes_only_what_its_connect_added()
    {
        using var rig = LaneRig.Start(playerNexus: true, factoryNexus: true);
        int others = 0;
        void Other() => others++;
        rig.App.Input.OnLeft += Other;
        rig.App.GameOver += Other;
        rig.Player.OnPlayerCollide += Other;

        rig.Player.Node.Active = false;
        rig.Factory.Node.Active = false;

        // Each conversion of Other makes a new delegate, but delegates are equal when method and
        // target match, so this proves that Other alone is left.
        Assert.Equal([(Action)Other], LaneRig.Callbacks(rig.App.Input, "OnLeft"));
        Assert.Equal([(Action)Other], LaneRig.Callbacks(rig.App, "GameOver"));
        Assert.Equal([(Action)Other], LaneRig.Callbacks(rig.Player, "OnPlayerCollide"));
    }

    /// <summary>
    /// The lower-case "enemy" row pins that the tag is compared with regard to case.
    /// </summary>
    public static TheoryData<string, bool> Tags() => new()
    {
        { "Enemy", true },
        { "Untagged", false },
        { "enemy", false },
        { "Player", false },
    };

    [Theory]
    [MemberData(nameof(Tags))]
    public void Only_an_Enemy_touching_the_player_ends_the_run(string tag, bool ends)
    {
        using var rig = LaneRig.Start();
        rig.App.StartGame();
        int gameOvers = 0;
        rig.App.GameOver += () => gameOvers++;
        SceneNode probe = LaneRig.Probe(tag, new Vec3(0f, 0f, -3f));

        // Thirty steps of 0.1 carry the probe from z = -3 to about 0. A frame runs after each
        // step, so the touch is met on the way and not jumped over.
        for (int i = 0; i < 30; i++)
        {
            probe.WorldPosition += new Vec3(0f, 0f, 0.1f);
            rig.Host.RunFrames(1);
        }

        Assert.Equal(!ends, rig.App.isGameRunning);
        Assert.Equal(ends ? 1 : 0, gameOvers);
    }

    [Theory]
    [MemberData(nameof(Tags))]
    public void Only_an_Enemy_reaching_the_score_trigger_calls_the_score_hook(string tag, bool scores)
    {
        using var rig = LaneRig.Start();
        rig.App.StartGame();
        int passed = 0;
        rig.Player.OnPlayerPassEnemy += () => passed++;

        // A lane to the side: it misses the player and runs into the wide score trigger behind it.
        SceneNode probe = LaneRig.Probe(tag, new Vec3(1f, 0f, 0f));
        for (int i = 0; i < 30; i++)
        {
            probe.WorldPosition += new Vec3(0f, 0f, 0.1f);
            rig.Host.RunFrames(1);
        }

        Assert.Equal(scores ? 1 : 0, passed);
        // Passing an enemy must not end the run, whatever the tag.
        Assert.True(rig.App.isGameRunning);
    }
}
