/*
 * Drives the obstacle factory through a LaneRig: either by firing the game's spawn callbacks, as a
 * run does, or by calling the factory's own spawn methods. The clones are read back from the rig
 * to check template, lane, speed and removal. Order matters, because the clones are listed in the
 * order they were spawned and the tests pair them with their lanes by index.
 */
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Runner;

namespace PoseMatch.Game.Tests.Runner;

public class ObstacleFactoryTests
{
    [Theory]
    [InlineData(true, "Green")]
    [InlineData(false, "Red")]
    public void A_red_wave_clones_the_green_slot_and_a_green_wave_the_red_slot(bool redWave, string template)
    {
        using var rig = LaneRig.Start();
        var lane = new Vec3(-1f, 0f, 0f);

        (redWave ? rig.App.Gameplay.OnSpawnRed : rig.App.Gameplay.OnSpawnGreen)!(lane);

        // No frame runs between the callback and this check, so the clone must be made inside the
        // callback and still stand exactly on its lane.
        SceneNode clone = Assert.Single(rig.Obstacles());
        Assert.Equal(template, clone.Name);
        Assert.Equal(lane, clone.LocalPosition);
        Assert.Same(rig.Factory.Node, clone.Parent);
    }

    [Fact]
    public void Each_wave_of_a_run_makes_one_obstacle_on_a_lane_of_the_factory()
    {
        using var rig = LaneRig.Start(frame: 0.05f);
        var seen = new List<Vec3>();
        // Both wave colours feed one list, so its order is the order of the waves whichever colour
        // comes up.
        rig.App.Gameplay.OnSpawnRed += seen.Add;
        rig.App.Gameplay.OnSpawnGreen += seen.Add;

        rig.App.StartGame();
        SceneNode first = Assert.Single(rig.Obstacles());
        Assert.Equal(seen[0], first.LocalPosition);
        // The first wave came with StartGame, and one a second follows: 0, 1, 2, 3 and 4 s make
        // five. Stopping at 4.5 s keeps the count half a second away from the next wave.
        rig.Host.RunSeconds(4.5f);

        List<SceneNode> obstacles = rig.Obstacles();
        Assert.Equal(5, obstacles.Count);
        Assert.Equal(5, seen.Count);
        for (int i = 0; i < obstacles.Count; i++)
        {
            // Travelling along its own -z: x and y stay those of the lane.
            Assert.Contains(seen[i].X, new[] { -1f, 0f, 1f });
            Assert.Equal((0f, 0f), (seen[i].Y, seen[i].Z));
            Assert.Equal(seen[i].X, obstacles[i].LocalPosition.X, 4);
            Assert.Equal(0f, obstacles[i].LocalPosition.Y, 5);
        }
    }

    [Fact]
    public void CleanUpSpawns_hides_every_active_Enemy_at_once_and_destroys_it_a_quarter_second_later()
    {
        using var rig = LaneRig.Start();
        rig.Factory.SpawnGreen(new Vec3(1f, 0f, 0f));
        rig.Factory.SpawnGreen(new Vec3(0f, 0f, 0f));
        rig.Factory.SpawnRed(new Vec3(-1f, 0f, 0f));
        // A tagged node outside the factory shows that the clean-up goes by tag, not by parent;
        // the inactive one shows that it passes over what is already hidden.
        var stray = new SceneNode("Stray") { Tag = "Enemy" };
        var asleep = new SceneNode("Asleep") { Tag = "Enemy", Active = false };
        rig.Host.RunFrames(1);
        List<SceneNode> obstacles = rig.Obstacles();

        rig.Factory.CleanUpSpawns();

        Assert.False(obstacles[0].Active);
        Assert.False(obstacles[1].Active);
        Assert.False(stray.Active);
        Assert.True(obstacles[2].Active);
        rig.Host.RunSeconds(0.2f);
        Assert.True(obstacles[0].IsAlive);
        // Together with the 0.2 s above this makes 0.25 s, the moment the hidden nodes are
        // destroyed.
        rig.Host.RunSeconds(0.05f);
        Assert.False(obstacles[0].IsAlive);
        Assert.False(obstacles[1].IsAlive);
        Assert.False(stray.IsAlive);
        Assert.True(obstacles[2].IsAlive);
        Assert.True(asleep.IsAlive);
    }

    /// <summary>
    /// Each pair comes to one second of frames, such as 0.0625 s × 16, so the distance expected is
    /// 5 units in every case.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 10)]
    [InlineData(0.05f, 20)]
    [InlineData(0.0625f, 16)]
    [InlineData(0.015625f, 64)]
    public void An_obstacle_travels_five_units_a_second_at_any_frame_rate(float frame, int frames)
    {
        using var rig = LaneRig.Start(frame: frame);
        rig.Factory.SpawnGreen(Vec3.Zero);
        SceneNode obstacle = rig.Obstacles()[0];
        Vec3 start = obstacle.WorldPosition;

        rig.Host.RunFrames(frames);

        // The factory is turned to face the player, so the obstacle comes toward +z.
        Vec3 moved = obstacle.WorldPosition - start;
        Assert.Equal(5f, moved.Z, 3);
        Assert.Equal(0f, moved.X, 5);
        Assert.Equal(5f, obstacle.Get<ObstacleItem>()!.speed);
    }
}
