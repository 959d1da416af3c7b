/*
 * Checks when a trigger collider reports another collider entering it, by moving a sphere through
 * it or letting one fall. Pair builds the trigger and the sphere for any mix of body kinds, Sweep
 * carries the sphere along x one small step per frame, and a TriggerRecorder on the trigger's node
 * lists what came in. Because the list keeps order and repeats, comparing it shows both missed and
 * doubled reports.
 */
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;
using static PoseMatch.Engine.Tests.Physics.PhysicsFixture;

namespace PoseMatch.Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class TriggerRecorder : Component
    {
        public readonly List<string> Entered = [];

        protected internal override void OnTriggerEntered(Collider other) => Entered.Add(other.Node.Name);
    }

    private static (SceneNode Trigger, SceneNode Other) Pair(Kind triggerKind, Kind otherKind)
    {
        // A 1 m cube at the origin against a sphere of radius 0.25: they overlap while the
        // sphere's centre is within 0.75 of it. The sphere starts at -3, well clear.
        SceneNode trigger = Box("Trigger", Vec3.Zero, Vec3.One, triggerKind);
        trigger.Get<BoxCollider>()!.IsTrigger = true;
        trigger.Add<TriggerRecorder>();
        SceneNode other = Sphere("Other", new Vec3(-3, 0, 0), 0.25f, otherKind);
        foreach (SceneNode n in new[] { trigger, other })
        {
            // A static node has no body, so there may be nothing to switch gravity off on. A
            // dynamic body would otherwise drop away from the line of the sweep.
            if (n.Get<RigidBody>() is { } b)
            {
                b.UseGravity = false;
            }
        }

        return (trigger, other);
    }

    /// <summary>Moves the node along x by its node, one step per frame.</summary>
    private static void Sweep(Runtime.HeadlessHost host, SceneNode n, float from, float to, float step = 0.1f)
    {
        // Rounded rather than cut off, because a float quotient such as 6 / 0.1 may fall just
        // short of 60 and lose the last step.
        int count = (int)MathF.Round(MathF.Abs(to - from) / step);
        float dir = MathF.Sign(to - from);
        // Each sweep starts from an exact position, so errors from adding up small steps do not
        // pass to the next one.
        n.WorldPosition = new Vec3(from, 0, 0);
        host.RunFrames(1);
        for (int i = 0; i < count; i++)
        {
            n.WorldPosition += new Vec3(dir * step, 0, 0);
            host.RunFrames(1);
        }
    }

    public static TheoryData<Kind, Kind> KindPairs()
    {
        var data = new TheoryData<Kind, Kind>();
        // Gives all nine pairs of the three kinds, static against static included.
        foreach (Kind t in Enum.GetValues<Kind>())
        {
            foreach (Kind o in Enum.GetValues<Kind>())
            {
                data.Add(t, o);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(KindPairs))]
    public void A_trigger_reports_each_entry_exactly_once(Kind triggerKind, Kind otherKind)
    {
        using var host = Host();
        SceneNode trigger = null!, other = null!;
        host.Scene("S", () => (trigger, other) = Pair(triggerKind, otherKind));
        host.LoadScene("S");
        TriggerRecorder rec = trigger.Get<TriggerRecorder>()!;

        // Crosses the whole trigger and leaves it, so the way back has to count as a second entry.
        Sweep(host, other, -3, 3);
        Assert.Equal(["Other"], rec.Entered);

        Sweep(host, other, 3, -3);
        Assert.Equal(["Other", "Other"], rec.Entered);

        // Staying inside reports nothing more.
        Sweep(host, other, -3, 0);
        host.RunFrames(20);
        // The sweep to 0 made the third entry; twenty more frames inside must add none.
        Assert.Equal(3, rec.Entered.Count);
    }

    [Fact]
    public void A_disabled_trigger_reports_nothing_and_a_disabled_collider_stops_at_once()
    {
        using var host = Host();
        SceneNode trigger = null!, other = null!;
        host.Scene("S", () => (trigger, other) = Pair(Kind.Static, Kind.Kinematic));
        host.LoadScene("S");
        TriggerRecorder rec = trigger.Get<TriggerRecorder>()!;

        trigger.Get<BoxCollider>()!.Enabled = false;
        Sweep(host, other, -3, 3);
        Assert.Empty(rec.Entered);

        trigger.Get<BoxCollider>()!.Enabled = true;
        // The sphere is at x = 3, outside the trigger, so switching the trigger on and the sphere
        // off here cannot itself cause an entry.
        other.Get<SphereCollider>()!.Enabled = false;
        Sweep(host, other, 3, -3);
        Assert.Empty(rec.Entered);
    }

    [Fact]
    public void A_trigger_does_not_block_and_a_falling_body_enters_it_once()
    {
        using var host = Host();
        SceneNode zone = null!, ball = null!;
        host.Scene("S", () =>
        {
            Floor();
            zone = Box("Zone", new Vec3(0, 2, 0), new Vec3(2, 2, 2), Kind.Static);
            zone.Get<BoxCollider>()!.IsTrigger = true;
            zone.Add<TriggerRecorder>();
            ball = Sphere("Ball", new Vec3(0, 5, 0), 0.25f);
        });
        host.LoadScene("S");
        // The drop to the floor takes about one second; the rest lets the ball settle at its
        // radius, 0.25.
        host.RunSeconds(3);

        Assert.Equal(["Ball"], zone.Get<TriggerRecorder>()!.Entered);
        Assert.InRange(ball.WorldPosition.Y, 0.2f, 0.3f); // fell through the zone onto the floor
    }

    [Fact]
    public void Layers_that_do_not_collide_neither_touch_nor_trigger()
    {
        using var host = Host();
        PhysicsLayers.SetCollision(3, 4, false);
        SceneNode trigger = null!, other = null!, ball = null!;
        host.Scene("S", () =>
        {
            (trigger, other) = Pair(Kind.Static, Kind.Kinematic);
            trigger.Layer = 3;
            other.Layer = 4;
            // Set 20 m aside so that the falling ball and the swept sphere do not disturb each
            // other.
            SceneNode floor = Box("Floor", new Vec3(20, -0.5f, 0), new Vec3(4, 1, 4), Kind.Static);
            floor.Layer = 3;
            ball = Sphere("Ball", new Vec3(20, 1, 0), 0.25f);
            ball.Layer = 4;
        });
        host.LoadScene("S");
        Sweep(host, other, -3, 3);
        host.RunSeconds(1);

        Assert.Empty(trigger.Get<TriggerRecorder>()!.Entered);
        Assert.True(ball.WorldPosition.Y < -1f, "the ball fell through the floor of a layer it ignores");
        // Turning off the pair 3 and 4 must leave layer 3 colliding with itself.
        Assert.True(PhysicsLayers.CanCollide(3, 3));
    }
}
