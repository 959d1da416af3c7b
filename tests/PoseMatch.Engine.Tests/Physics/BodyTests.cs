/*
 * Checks rigid bodies and colliders by building small scenes, running fixed steps and comparing
 * with hand-worked physics. Each scene is registered as a builder, loaded by name and then
 * stepped; the node variables captured by the builder are null until it has run, so they are read
 * only afterwards. One frame equals one step of 0.02 s. Placement flows both ways: a dynamic body
 * writes its result to its node, while moving a node by hand moves its body.
 */
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;
using static PoseMatch.Engine.Tests.Physics.PhysicsFixture;

namespace PoseMatch.Engine.Tests.Physics;

public class BodyTests
{
    [Fact]
    public void Free_fall_matches_the_analytic_height_after_one_second()
    {
        using var host = Host();
        SceneNode ball = null!;
        host.Scene("S", () =>
        {
            ball = Sphere("Ball", new Vec3(0, 10, 0), 0.25f);
            ball.Body().AngularDamping = 0;
        });
        host.LoadScene("S");
        host.RunFrames(50); // 50 fixed steps of 0.02 s

        // The exact height is 10 - 4.905 = 5.095. Plain Euler integration at 0.02 s would be about
        // 0.098 off, outside the 0.06 allowed. The speed check is tight enough to catch one
        // missing step, worth 0.196.
        float expected = 10f - (0.5f * 9.81f * 1f);
        Assert.InRange(ball.WorldPosition.Y, expected - 0.06f, expected + 0.06f);
        Assert.InRange(ball.Body().Velocity.Y, -9.81f - 0.1f, -9.81f + 0.1f);
    }

    /// <summary>
    /// A force of 600 over 0.02 s is an impulse of 12, giving 12 / 2 = 6 and 12 / 6 = 2.
    /// </summary>
    [Theory]
    [InlineData(2f, 6f)]
    [InlineData(6f, 2f)]
    public void AddForce_acts_over_the_next_step_as_force_times_step_over_mass(float mass, float expectedDv)
    {
        using var host = Host();
        RigidBody body = null!;
        host.Scene("S", () =>
        {
            body = Sphere("Ball", Vec3.Zero, 0.5f, mass: mass).Body();
            body.UseGravity = false;
        });
        host.LoadScene("S");
        host.RunFrames(1);
        Assert.Equal(0f, body.Velocity.X);

        // The force waits for the next step and is used up by it; if it stayed, the velocity would
        // double on the second frame.
        body.AddForce(new Vec3(600, 0, 0));
        host.RunFrames(1);
        Assert.Equal(expectedDv, body.Velocity.X, 3);

        // Only for one step: the velocity holds afterwards.
        host.RunFrames(1);
        Assert.Equal(expectedDv, body.Velocity.X, 3);
    }

    [Fact]
    public void A_kinematic_body_moved_by_its_node_pushes_a_dynamic_one()
    {
        using var host = Host();
        SceneNode pusher = null!, box = null!;
        host.Scene("S", () =>
        {
            Floor();
            // Unit boxes with centres 1.2 apart leave a gap of 0.2. The pusher travels 2 m to x =
            // 0.8, so the box should end near 1.8.
            pusher = Box("Pusher", new Vec3(-1.2f, 0.5f, 0), Vec3.One, Kind.Kinematic);
            box = Box("Box", new Vec3(0, 0.5f, 0), Vec3.One);
        });
        host.LoadScene("S");
        host.RunFrames(10);
        float start = box.WorldPosition.X;

        for (int i = 0; i < 50; i++)
        {
            pusher.WorldPosition += new Vec3(0.04f, 0, 0); // 2 m/s
            host.RunFrames(1);
        }

        Assert.True(box.WorldPosition.X > start + 1.5f, $"box x {box.WorldPosition.X}");
        // Centres of touching unit boxes are 1 apart; 0.9 leaves room for slight overlap but not
        // for the pusher passing through.
        Assert.True(box.WorldPosition.X > pusher.WorldPosition.X + 0.9f, "the box stays ahead of the pusher");
        Assert.Equal(pusher.WorldPosition.X, pusher.Body().Position.X, 3);
    }

    [Fact]
    public void A_dynamic_body_rests_on_a_static_floor_and_writes_its_placement_to_its_node()
    {
        using var host = Host();
        SceneNode box = null!;
        host.Scene("S", () =>
        {
            Floor();
            box = Box("Box", new Vec3(0, 2, 0), Vec3.One);
        });
        host.LoadScene("S");
        host.RunSeconds(3);

        // A unit box rests with its centre at 0.5, and the range allows a little sinking into the
        // floor.
        Assert.InRange(box.WorldPosition.Y, 0.45f, 0.52f);
        Assert.Equal(box.Body().Position, box.WorldPosition);
    }

    [Fact]
    public void Moving_the_node_of_a_dynamic_body_teleports_it()
    {
        using var host = Host();
        SceneNode box = null!;
        host.Scene("S", () => box = Box("Box", new Vec3(0, 2, 0), Vec3.One));
        host.LoadScene("S");
        host.RunFrames(5);

        // The body must take the new place instead of overwriting the node with its old one. The
        // step that follows adds a fall of a few centimetres at most, inside the 0.1 allowed.
        box.WorldPosition = new Vec3(5, 20, 0);
        host.RunFrames(1);
        Assert.InRange(box.Body().Position.Y, 19.9f, 20f);
        Assert.Equal(5f, box.WorldPosition.X, 4);
    }

    [Fact]
    public void Nested_dynamic_bodies_write_back_parents_before_children()
    {
        using var host = Host();
        SceneNode parent = null!, child = null!;
        host.Scene("S", () =>
        {
            parent = Box("Parent", new Vec3(0, 5, 0), Vec3.One);
            // Its position is in world space. If the child were written before its parent, the
            // parent's move would then carry it along a second time.
            child = Box("Child", new Vec3(3, 5, 0), Vec3.One, parent: parent);
        });
        host.LoadScene("S");
        host.RunFrames(25);

        // Both fall freely and side by side: the child is where its own body is, not dragged twice by its parent.
        Assert.Equal(child.Body().Position.Y, child.WorldPosition.Y, 4);
        Assert.Equal(parent.WorldPosition.Y, child.WorldPosition.Y, 3);
        Assert.Equal(3f, child.WorldPosition.X, 3);
    }

    [Fact]
    public void Switching_to_kinematic_stops_the_fall_and_back_to_dynamic_resumes_it()
    {
        using var host = Host();
        SceneNode box = null!;
        host.Scene("S", () => box = Box("Box", new Vec3(0, 10, 0), Vec3.One));
        host.LoadScene("S");
        host.RunFrames(10);

        box.Body().IsKinematic = true;
        // The held height is read one frame after the switch, so the comparison covers only frames
        // in which the body is kinematic.
        host.RunFrames(1);
        float held = box.WorldPosition.Y;
        host.RunFrames(20);
        Assert.Equal(held, box.WorldPosition.Y, 4);

        box.Body().IsKinematic = false;
        // Falling from rest for 0.4 s covers about 0.78 m, so the 0.5 m required leaves some
        // margin.
        host.RunFrames(20);
        Assert.True(box.WorldPosition.Y < held - 0.5f);
    }

    [Fact]
    public void Bad_settings_are_refused_with_a_clear_error()
    {
        using var host = Host();
        var n = new SceneNode("N");
        RigidBody b = n.Add<RigidBody>();
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = 0f);
        // NaN needs its own check, since a test such as "less than or equal to zero" is false for
        // it.
        Assert.Throws<ArgumentOutOfRangeException>(() => b.Mass = float.NaN);
        Assert.Throws<ArgumentException>(() => b.AddForce(new Vec3(float.PositiveInfinity, 0, 0)));
        Assert.Throws<ArgumentOutOfRangeException>(() => n.Add<SphereCollider>().Radius = -1f);
        // The joint sits on the same node as the body, and a body cannot be joined to itself.
        Assert.Throws<ArgumentException>(() => n.Add<ConfigurableJoint>().ConnectedBody = b);
        Assert.Throws<ArgumentException>(() => b.Velocity = new Vec3(float.NaN, 0, 0));
        // The refused values must not have been stored, so the mass is still its default of 1.
        Assert.Equal(1f, b.Mass);
    }

    [Fact]
    public void A_node_moved_to_a_non_finite_place_is_reported_and_does_not_poison_the_world()
    {
        using var host = Host();
        SceneNode bad = null!, ball = null!;
        host.Scene("S", () =>
        {
            Floor();
            bad = Box("Bad", new Vec3(0, 0.5f, 0), Vec3.One, Kind.Kinematic);
            // The box's top is at 1, so a ball of radius 0.25 starts at rest on it at 1.25. It
            // would drop if the box left the world.
            ball = Sphere("Ball", new Vec3(0, 1.25f, 0), 0.25f);
        });
        host.LoadScene("S");
        host.RunFrames(5);

        bad.WorldPosition = new Vec3(float.NaN, 0, 0);
        host.RunSeconds(1);
        Assert.Contains(host.LogTexts(), t => t.Contains("'Bad' has a non-finite placement", StringComparison.Ordinal));
        Assert.InRange(ball.WorldPosition.Y, 1.2f, 1.3f); // still resting on the box where it was
        // The body keeps its last finite placement although its node was given NaN.
        Assert.Equal(0.5f, bad.Body().Position.Y, 3);
    }

    /// <summary>
    /// Public because the public test method below takes it as a parameter, which C# does not allow
    /// for a less accessible type.
    /// </summary>
    public enum Shape
    {
        Box,
        ScaledBox,
        Sphere,
        CapsuleAlongX,
        CapsuleAlongZ,
        OffsetSphere,
    }

    /// <summary>
    /// The rest height is the distance from the node down to the collider's lowest point: half the
    /// side for a box, doubled by the scale of 2, and the radius for a sphere or a lying capsule.
    /// The offset sphere adds its shift, 0.3 + 0.5 = 0.8.
    /// </summary>
    [Theory]
    [InlineData(Shape.Box, 0.5f)]
    [InlineData(Shape.ScaledBox, 1.0f)]
    [InlineData(Shape.Sphere, 0.3f)]
    [InlineData(Shape.CapsuleAlongX, 0.2f)]
    [InlineData(Shape.CapsuleAlongZ, 0.2f)]
    [InlineData(Shape.OffsetSphere, 0.8f)]
    public void Each_collider_shape_rests_on_the_floor_at_its_size(Shape shape, float restHeight)
    {
        using var host = Host();
        SceneNode n = null!;
        host.Scene("S", () =>
        {
            Floor();
            n = new SceneNode("Body") { WorldPosition = new Vec3(0, 2, 0) };
            switch (shape)
            {
                case Shape.Box:
                    n.Add<BoxCollider>().Size = Vec3.One;
                    break;
                case Shape.ScaledBox:
                    n.LocalScale = new Vec3(2f);
                    n.Add<BoxCollider>().Size = Vec3.One;
                    break;
                case Shape.Sphere:
                    n.Add<SphereCollider>().Radius = 0.3f;
                    break;
                case Shape.CapsuleAlongX or Shape.CapsuleAlongZ:
                    CapsuleCollider c = n.Add<CapsuleCollider>();
                    c.Radius = 0.2f;
                    c.Height = 1.5f;
                    // Both directions lay the capsule flat, so it rests at its radius; an axis
                    // mix-up that stood it upright would put it far higher.
                    c.Direction = shape == Shape.CapsuleAlongX ? CapsuleAxis.X : CapsuleAxis.Z;
                    break;
                case Shape.OffsetSphere:
                    // The node sits 0.5 above its collider: the body's centre is the collider's, not the node's.
                    n.Add<SphereCollider>().Radius = 0.3f;
                    n.Get<SphereCollider>()!.Center = new Vec3(0, -0.5f, 0);
                    break;
            }

            RigidBody b = n.Add<RigidBody>();
            // Without the lock the offset sphere could roll and swing its node down, and the
            // height would no longer follow from the shape alone.
            b.LockRotation = true;
        });
        host.LoadScene("S");
        host.RunSeconds(2);
        Assert.Equal(restHeight, n.WorldPosition.Y, 1);
        // The check above rounds to one decimal; this one narrows it, allowing more sinking than
        // floating.
        Assert.InRange(n.WorldPosition.Y, restHeight - 0.03f, restHeight + 0.01f);
    }
}
