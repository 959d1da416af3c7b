/*
 * Exercises sprung joints in a headless simulation: a ball is tied to a kinematic anchor, or to
 * the world, then pushed away or loaded with gravity, and its placement is read after some
 * simulated time. Sprung builds the pair inside a scene callback and SetAll gives the joint's six
 * drives one spring and damper; TimeToReturn wraps both in a whole run of its own and hands back a
 * time to compare. Locals filled by a scene callback stay null until the scene has been loaded, so
 * tests touch them only after LoadScene.
 */
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using static PoseMatch.Engine.Tests.Physics.PhysicsFixture;

namespace PoseMatch.Engine.Tests.Physics;

public class JointTests
{
    /// <summary>
    /// A kinematic anchor and a dynamic ball hung on it by a sprung joint. Their colliders overlap at rest:
    /// joined bodies must not collide, or the ball could never get back.
    /// </summary>
    private static (SceneNode Anchor, SceneNode Ball, ConfigurableJoint Joint) Sprung(float spring, float damper, bool gravity = false)
    {
        SceneNode anchor = Sphere("Anchor", new Vec3(0, 1, 0), 0.1f, Kind.Kinematic);
        // Turned by 0.5 rad so the anchor's axes differ from the world's: a joint that mixed the
        // two frames would bring an offset ball back to the wrong place.
        anchor.WorldRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.5f);
        SceneNode ball = Sphere("Ball", new Vec3(0, 1, 0), 0.2f, mass: 1f);
        // Off unless asked for, because gravity lowers the rest by m·g/k. With a spring of 50 that
        // is about 0.2 m, and the ball would not settle within TimeToReturn's 2 cm.
        ball.Body().UseGravity = gravity;
        ball.Body().AngularDamping = 0f;
        ConfigurableJoint joint = ball.Add<ConfigurableJoint>();
        joint.ConnectedBody = anchor.Body();
        SetAll(joint, spring, damper);
        return (anchor, ball, joint);
    }

    /// <summary>Sets every drive's spring and damper, keeping its maximum force.</summary>
    private static void SetAll(ConfigurableJoint joint, float spring, float damper)
    {
        // The new values reach the joint only through the assignments after the loop, which must
        // keep this index order. Editing the drives read from the joint, rather than building new
        // ones, is what preserves their maximum force.
        JointDrive[] drives = [joint.XDrive, joint.YDrive, joint.ZDrive, joint.AngularXDrive, joint.AngularYZDrive, joint.SlerpDrive];
        for (int i = 0; i < drives.Length; i++)
        {
            drives[i].PositionSpring = spring;
            drives[i].PositionDamper = damper;
        }

        joint.XDrive = drives[0];
        joint.YDrive = drives[1];
        joint.ZDrive = drives[2];
        joint.AngularXDrive = drives[3];
        joint.AngularYZDrive = drives[4];
        joint.SlerpDrive = drives[5];
    }

    /// <summary>Seconds until the ball is back within 2 cm of its rest, after a 1 m push; -1 if not within the limit.</summary>
    private static float TimeToReturn(float spring, float limitSeconds = 6f)
    {
        using HeadlessHost host = Host();
        SceneNode ball = null!;
        // The formula is 2·ζ·√(k·m) with ζ = 0.7 and m = 1: a spring of 50 gives about 9.9, one of
        // 20000 about 198. Equal damping ratios leave stiffness as the difference between runs. A
        // spring of 0 also gives a damper of 0.
        float damper = 2f * 0.7f * MathF.Sqrt(spring); // about critically damped for 1 kg
        host.Scene("S", () => (_, ball, _) = Sprung(spring, damper));
        host.LoadScene("S");
        // The bodies have to be joined before the push, since their placement on joining becomes
        // the rest they return to.
        host.RunFrames(2);
        ball.WorldPosition = new Vec3(1, 1, 0);
        for (int frame = 1; frame <= limitSeconds / Step; frame++)
        {
            host.RunFrames(1);
            // The first frame inside the radius counts, even if the ball then overshoots.
            if (Vec3.Distance(ball.WorldPosition, new Vec3(0, 1, 0)) < 0.02f)
            {
                return frame * Step;
            }
        }

        return -1f;
    }

    [Fact]
    public void A_displaced_body_returns_to_rest_faster_with_a_stiffer_spring()
    {
        float soft = TimeToReturn(50f);
        float stiff = TimeToReturn(500f);
        float veryStiff = TimeToReturn(20000f);
        // Checked before the comparisons, as a timeout's -1 would otherwise pass for the fastest
        // return.
        Assert.True(soft > 0 && stiff > 0 && veryStiff > 0, $"returned in {soft}, {stiff}, {veryStiff} s");
        Assert.True(stiff < soft, $"stiff {stiff} s, soft {soft} s");
        // Times are whole multiples of 0.02 s, so two stiff springs may tie.
        Assert.True(veryStiff <= stiff, $"very stiff {veryStiff} s, stiff {stiff} s");
    }

    [Fact]
    public void With_spring_zero_a_displaced_body_stays_where_it_was_put()
    {
        Assert.Equal(-1f, TimeToReturn(0f, limitSeconds: 2f));
    }

    [Fact]
    public void A_new_joint_has_zero_springs_and_unlimited_force_and_drives_read_back_as_written()
    {
        using HeadlessHost host = Host();
        ConfigurableJoint joint = null!;
        host.Scene("S", () => (_, _, joint) = Sprung(0f, 0f));
        host.LoadScene("S");
        JointDrive[] fresh = [joint.XDrive, joint.YDrive, joint.ZDrive, joint.AngularXDrive, joint.AngularYZDrive, joint.SlerpDrive];
        Assert.All(fresh, d => Assert.Equal(JointDrive.Default, d));
        Assert.Equal(float.MaxValue, JointDrive.Default.MaximumForce);

        SetAll(joint, 120f, 7f);
        Assert.Equal(new JointDrive(120f, 7f, float.MaxValue), joint.SlerpDrive);
        Assert.Equal(new JointDrive(120f, 7f, float.MaxValue), joint.YDrive);

        JointDrive d = joint.XDrive;
        // The setter must refuse the value before storing it, so the 120 written earlier is still
        // there.
        Assert.Throws<ArgumentOutOfRangeException>(() => d.PositionSpring = -1f);
        Assert.Equal(120f, d.PositionSpring);
    }

    [Fact]
    public void The_joint_rests_at_the_placement_the_bodies_had_when_connected_and_restores_rotation()
    {
        using HeadlessHost host = Host();
        SceneNode anchor = null!, ball = null!;
        host.Scene("S", () =>
        {
            (anchor, ball, _) = Sprung(400f, 30f);
            // Moved after ConnectedBody was set but before the scene runs. The rest expected below
            // is this placement, not the one at the time of the assignment.
            ball.WorldPosition = new Vec3(0.5f, 1.5f, 0);
            ball.WorldRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, 0.3f);
        });
        host.LoadScene("S");
        host.RunFrames(2);
        Quat rest = ball.WorldRotation;

        ball.WorldPosition = new Vec3(-1, 0, 0.5f);
        ball.WorldRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, 1f);
        host.RunSeconds(3);

        Assert.True(Vec3.Distance(new Vec3(0.5f, 1.5f, 0), ball.WorldPosition) < 0.01f, $"at {ball.WorldPosition}");
        // q and -q are the same rotation, hence the absolute value. It equals cos(θ/2), so 0.9995
        // allows an error of about 0.06 rad.
        Assert.True(MathF.Abs(Quat.Dot(rest, ball.WorldRotation)) > 0.9995f, $"rotation {ball.WorldRotation} vs {rest}");
        Assert.True(ball.Get<ConfigurableJoint>()!.DistanceFromTarget < 0.01f);
    }

    [Fact]
    public void A_driven_body_does_not_fall_asleep_short_of_its_rest()
    {
        using HeadlessHost host = Host();
        SceneNode ball = null!;
        // Over-damped: it creeps back slowly enough to look asleep to the library's default threshold.
        host.Scene("S", () => (_, ball, _) = Sprung(20f, 40f, gravity: false));
        host.LoadScene("S");
        host.RunFrames(2);
        ball.WorldPosition = new Vec3(1, 1, 0);
        // With spring 20 and damper 40 the distance shrinks by e about every 2 s, so 20 s leave
        // far less than 2 mm. Near that bound the ball creeps at about 1 mm/s.
        host.RunSeconds(20);
        Assert.True(Vec3.Distance(ball.WorldPosition, new Vec3(0, 1, 0)) < 0.002f, $"at {ball.WorldPosition}");
    }

    [Fact]
    public void A_stiff_spring_holds_a_heavy_body_against_gravity_without_blowing_up()
    {
        using HeadlessHost host = Host();
        SceneNode ball = null!;
        host.Scene("S", () =>
        {
            (_, ball, _) = Sprung(20000f, 200f, gravity: true);
            ball.Body().Mass = 5f;
        });
        host.LoadScene("S");
        host.RunSeconds(3);
        float sag = 1f - ball.WorldPosition.Y;
        // The sag is 5 · 9.81 / 20000, about 2.5 mm, plus 2 mm of slack. The lower bound also
        // rejects a ball thrown above its anchor.
        Assert.InRange(sag, 0f, (5f * 9.81f / 20000f) + 0.002f); // m·g/k
    }

    [Fact]
    public void Destroying_the_joint_or_its_connected_body_releases_the_body_at_once()
    {
        using HeadlessHost host = Host();
        SceneNode anchor = null!, ball = null!;
        ConfigurableJoint joint = null!;
        host.Scene("S", () => (anchor, ball, joint) = Sprung(500f, 20f, gravity: true));
        host.LoadScene("S");
        host.RunFrames(10);
        Assert.True(joint.IsConnected);

        joint.DestroyNow();
        Assert.False(joint.IsConnected);
        host.RunSeconds(1);
        Assert.True(ball.WorldPosition.Y < 0f, "released, it falls");

        // A second joint, then the anchor's node goes: the ball falls again.
        ball.WorldPosition = new Vec3(0, 1, 0);
        // Without this the speed gathered in the fall would carry over and tear at the second
        // joint.
        ball.Body().Velocity = Vec3.Zero;
        host.RunFrames(1);
        ConfigurableJoint again = ball.Add<ConfigurableJoint>();
        again.ConnectedBody = anchor.Body();
        SetAll(again, 500f, 20f);
        host.RunSeconds(1);
        Assert.InRange(ball.WorldPosition.Y, 0.9f, 1.1f);
        anchor.DestroyNow();
        // Read with no frame in between: the connection must end with the destroy call itself.
        Assert.False(again.IsConnected);
        host.RunSeconds(1);
        Assert.True(ball.WorldPosition.Y < 0f);
    }

    [Fact]
    public void A_joint_without_a_connected_body_holds_its_body_to_the_world()
    {
        using HeadlessHost host = Host();
        SceneNode ball = null!;
        host.Scene("S", () =>
        {
            ball = Sphere("Ball", new Vec3(2, 3, 0), 0.2f);
            SetAll(ball.Add<ConfigurableJoint>(), 1000f, 60f);
        });
        host.LoadScene("S");
        host.RunSeconds(2);
        // The rest is the placement at load. Gravity is left on, and for 1 kg on a spring of 1000
        // it costs about 1 cm of the 2 cm allowed.
        Assert.True(Vec3.Distance(ball.WorldPosition, new Vec3(2, 3, 0)) < 0.02f, $"at {ball.WorldPosition}");
    }
}
