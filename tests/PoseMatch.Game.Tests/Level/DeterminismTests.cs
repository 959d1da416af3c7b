/*
 * Plays the same two levels in two separately started fixtures and compares the recorded body
 * states as text, entry by entry. Play collects the entries, while Bits and Hex turn each body
 * into a string that is equal only when the recorded floats match bit for bit. Because entries are
 * matched by index, the bodies must also be enumerated in the same order.
 */
using LibraryBody = Jitter2.Dynamics.RigidBody;
using PoseMatch.Engine.Physics;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

/// <summary>The same seed and frame time give the same run, down to the last bit of every body.</summary>
public class DeterminismTests
{
    [Theory]
    [InlineData(23, 1f / 60f)]
    [InlineData(7, 1f / 45f)]
    public void Two_hosts_with_one_seed_and_frame_time_end_every_flail_with_every_body_in_the_same_place(int seed, float frameTime)
    {
        List<string> first = Play(seed, frameTime);
        List<string> second = Play(seed, frameTime);

        // Equal counts keep the indexing of the second list in range.
        Assert.Equal(first.Count, second.Count);
        for (int i = 0; i < first.Count; i++)
        {
            Assert.True(first[i] == second[i], $"Body state {i} differs:\n  {first[i]}\n  {second[i]}");
        }
    }

    /// <summary>Plays two levels; at the end of each (the enemy has flailed and the camera arrived) records every body's bits.</summary>
    private static List<string> Play(int seed, float frameTime)
    {
        using LevelFixture game = LevelFixture.Start(seed: seed, frameTime: frameTime);
        var player = new ScriptedPlayer();
        var states = new List<string>();
        for (int level = 1; level <= 2; level++)
        {
            // One player serves both levels, so its finished count runs on from 1 to 2.
            game.Play(player, () => player.LevelsFinished == level, maxSeconds: 40f);
            PhysicsWorld world = game.Host.Loop.GetSystem<PhysicsSystem>()!.World;
            states.Add($"level {level}: {world.BodyCount} bodies");
            foreach (LibraryBody b in world.Library.RigidBodies)
            {
                states.Add(Bits(b));
            }
        }

        return states;
    }

    private static string Bits(LibraryBody b) =>
        $"{b.MotionType} p=({Hex(b.Position.X)} {Hex(b.Position.Y)} {Hex(b.Position.Z)}) " +
        $"q=({Hex(b.Orientation.X)} {Hex(b.Orientation.Y)} {Hex(b.Orientation.Z)} {Hex(b.Orientation.W)}) " +
        $"v=({Hex(b.Velocity.X)} {Hex(b.Velocity.Y)} {Hex(b.Velocity.Z)})";

    /// <summary>
    /// Raw bits show differences that rounded decimals would hide: 1 gives 3f800000, and 0 and -0
    /// give 00000000 and 80000000.
    /// </summary>
    private static string Hex(float f) => BitConverter.SingleToInt32Bits(f).ToString("x8", System.Globalization.CultureInfo.InvariantCulture);
}
