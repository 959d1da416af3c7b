/*
 * Checks the player's lane steps and trigger events on a running posing scene. OnLane puts the
 * player at a chosen x, then the tests call the step methods or send trigger hooks by hand and
 * read back its x or count the events. A step starts a cool-down that runs on host time, so the
 * host must run between steps that are both meant to succeed.
 */
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

public class PlayerLaneTests
{
    private static PosingScene OnLane(float x)
    {
        PosingScene scene = PosingScene.Create();
        scene.Player.Node.WorldPosition = new Vec3(x, 0f, 0f);
        return scene;
    }

    [Theory]
    [InlineData(0.5f, 0f)]
    [InlineData(0.51f, 1f)]
    [InlineData(-0.51f, -1f)]
    [InlineData(-3f, -1f)]
    public void A_touch_steps_once_toward_it_outside_the_dead_zone(float touchX, float expectedX)
    {
        using PosingScene scene = OnLane(0f);
        // The second call falls inside the cool-down, so only one step may happen: a touch at -3
        // ends at -1, not -2.
        scene.Player.MoveToTouch(touchX);
        scene.Player.MoveToTouch(touchX);
        Assert.Equal(expectedX, scene.Player.Node.WorldPosition.X);
    }

    [Fact]
    public void A_step_cools_down_for_a_moment_and_a_refused_step_starts_no_cool_down()
    {
        using PosingScene scene = OnLane(0f);
        scene.Player.MoveRight();
        scene.Player.MoveRight();
        Assert.Equal(1f, scene.Player.Node.WorldPosition.X);
        scene.Host.RunSeconds(0.2f);
        scene.Player.MoveRight();
        Assert.Equal(2f, scene.Player.Node.WorldPosition.X);
        scene.Host.RunSeconds(0.2f);

        var asked = new List<float>();
        // The guard is handed the x the player stands on, 2, not the 3 it would step to, and 2 < 1
        // refuses. MoveLeft straight after still goes from 2 to 1, without asking this guard.
        scene.Player.CanMoveRight += x =>
        {
            asked.Add(x);
            return x < 1f;
        };
        scene.Player.MoveRight();
        scene.Player.MoveLeft();
        Assert.Equal(1f, scene.Player.Node.WorldPosition.X);
        Assert.Equal([2f], asked);
    }

    [Fact]
    public void Only_colliders_tagged_enemy_raise_the_trigger_events()
    {
        using PosingScene scene = OnLane(0f);
        int collided = 0, passed = 0;
        scene.Player.OnPlayerCollide += () => collided++;
        scene.Player.OnPlayerPassEnemy += () => passed++;
        SphereCollider enemy = null!, other = null!;
        PlayerAddScore score = null!;
        using (scene.Host.Loop.BuildBatch())
        {
            enemy = new SceneNode("Obstacle") { Tag = "Enemy" }.Add<SphereCollider>();
            other = new SceneNode("Pickup").Add<SphereCollider>();
            score = new SceneNode("Score", scene.Player.Node).Add<PlayerAddScore>();
        }

        // The untagged collider goes to both nodes first, so a missing tag check would already
        // show as a count above zero.
        Engine.Scene.HookDispatch.SendTriggerEntered(scene.Player.Node, other);
        Engine.Scene.HookDispatch.SendTriggerEntered(score.Node, other);
        Assert.Equal((0, 0), (collided, passed));

        Engine.Scene.HookDispatch.SendTriggerEntered(scene.Player.Node, enemy);
        Engine.Scene.HookDispatch.SendTriggerEntered(score.Node, enemy);
        Assert.Equal((1, 1), (collided, passed));
    }
}
