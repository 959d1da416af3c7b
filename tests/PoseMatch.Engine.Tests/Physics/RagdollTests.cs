/*
 * Checks that bodies linked by ragdoll joints hold together when dropped, when left to settle and
 * when pushed about at random for a minute. FiveBones builds the figure inside a scene callback
 * and returns its joints, through which the tests reach the bones and the gap at each joint.
 * WorldTests builds the same figure, so a change to its shape or masses alters those simulations
 * too.
 */
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using static PoseMatch.Engine.Tests.Physics.PhysicsFixture;

namespace PoseMatch.Engine.Tests.Physics;

public class RagdollTests
{
    /// <summary>
    /// Hips with a spine, a head and two legs, each bone's node at its pivot and its capsule hanging off it,
    /// nested as a rig nests its bones.
    /// </summary>
    internal static List<RagdollJoint> FiveBones(Vec3 at, Quat tilt)
    {
        var hips = new SceneNode("Hips") { WorldPosition = at, WorldRotation = tilt };
        hips.Add<BoxCollider>().Size = new Vec3(0.3f, 0.2f, 0.2f);
        hips.Add<RigidBody>().Mass = 10f;

        var joints = new List<RagdollJoint>();
        // Builds one bone and joins it to its parent. The parent's body must already exist, since
        // it is read here as the connected body. Joints are listed in call order, and the tests
        // rely on it: 0 is the spine, 1 the head, 2 the left leg, 3 the right.
        SceneNode Bone(string name, SceneNode parent, Vec3 local, Vec3 dir, float length, float mass)
        {
            var n = new SceneNode(name, parent) { LocalPosition = local };
            CapsuleCollider c = n.Add<CapsuleCollider>();
            c.Radius = 0.07f;
            c.Height = length;
            // Puts one end of the capsule at the pivot: a leg of 0.8 along -Y is centred at -0.4.
            c.Center = dir * (length / 2f);
            n.Add<RigidBody>().Mass = mass;
            RagdollJoint j = n.Add<RagdollJoint>();
            j.ConnectedBody = parent.Get<RigidBody>();
            j.Axis = dir;
            j.SwingLimit = 50f;
            joints.Add(j);
            return n;
        }

        SceneNode spine = Bone("Spine", hips, new Vec3(0, 0.1f, 0), Vec3.UnitY, 0.45f, 12f);
        // The pivot sits 2 cm beyond the end of the 0.45 m spine capsule.
        Bone("Head", spine, new Vec3(0, 0.47f, 0), Vec3.UnitY, 0.25f, 4f);
        Bone("LeftLeg", hips, new Vec3(-0.1f, -0.1f, 0), -Vec3.UnitY, 0.8f, 8f);
        Bone("RightLeg", hips, new Vec3(0.1f, -0.1f, 0), -Vec3.UnitY, 0.8f, 8f);
        return joints;
    }

    [Fact]
    public void A_five_bone_ragdoll_dropped_on_a_floor_stays_connected_and_comes_to_rest()
    {
        using HeadlessHost host = Host();
        List<RagdollJoint> joints = null!;
        host.Scene("S", () =>
        {
            Floor();
            // Tilted by 0.7 rad so that it lands unevenly and the joints are loaded sideways.
            joints = FiveBones(new Vec3(0, 1.5f, 0), Quat.CreateFromAxisAngle(Vec3.UnitZ, 0.7f));
        });
        host.LoadScene("S");

        float worstGap = 0f;
        // 300 frames of 0.02 s are 6 s, time enough to fall, tumble and settle.
        for (int i = 0; i < 300; i++)
        {
            host.RunFrames(1);
            foreach (RagdollJoint j in joints)
            {
                Assert.True(j.IsConnected);
                worstGap = MathF.Max(worstGap, j.Gap);
            }
        }

        // Impacts may pull a joint open by up to 3 cm for a moment; at rest the allowance shrinks
        // to 3 mm.
        Assert.True(worstGap < 0.03f, $"worst joint gap {worstGap} m");
        foreach (RagdollJoint j in joints)
        {
            Assert.True(j.Gap < 0.003f, $"{j.Node.Name} gap at rest {j.Gap} m");
            RigidBody b = j.Node.Get<RigidBody>()!;
            Assert.True(b.Velocity.Length() < 0.05f && b.AngularVelocity.Length() < 0.2f, $"{j.Node.Name} still moving: {b.Velocity}");
            Assert.True(j.Node.WorldPosition.Y > -0.01f, $"{j.Node.Name} sank to {j.Node.WorldPosition.Y}");
        }

        // The bone nodes carry their bodies: a leg's node is at its pivot, which the joint holds on the hips.
        SceneNode hips = joints[0].Node.Parent!;
        SceneNode leg = hips.FindChild("LeftLeg")!;
        // Holds in whatever pose the figure came to rest, as the pivot is carried from the hips'
        // own space into the world. Compared to two decimals, which leaves room for the joint's
        // small gap.
        Assert.Equal(hips.PointToWorld(new Vec3(-0.1f, -0.1f, 0)).X, leg.WorldPosition.X, 2);
    }

    [Fact]
    public void The_centre_of_mass_is_the_volume_centre_of_the_colliders()
    {
        using HeadlessHost host = Host();
        List<RagdollJoint> joints = null!;
        host.Scene("S", () => joints = FiveBones(new Vec3(0, 3, 0), Quat.Identity));
        host.LoadScene("S");
        host.RunFrames(1);
        RigidBody leg = joints[2].Node.Get<RigidBody>()!;
        // Half of the leg's 0.8 m length, measured from its pivot.
        Assert.Equal(-0.4f, leg.CenterOfMass.Y, 4);
        Assert.Equal(leg.Node.WorldPosition.Y - 0.4f, leg.WorldCenterOfMass.Y, 2);
    }

    [Fact]
    public void A_minute_of_flailing_stays_finite_above_the_floor_and_connected()
    {
        using HeadlessHost host = Host(seed: 99);
        // The host's fixed seed makes the random pushes below the same on each run.
        List<RagdollJoint> joints = null!;
        var bodies = new List<RigidBody>();
        host.Scene("S", () =>
        {
            Floor();
            joints = FiveBones(new Vec3(0, 1.2f, 0), Quat.Identity);
            joints[0].Node.Parent!.FindAllInSubtree(bodies);
        });
        host.LoadScene("S");

        float worstGap = 0f;
        // 3000 steps of 0.02 s make the minute, with 200 rounds of pushes in it.
        for (int step = 0; step < 3000; step++)
        {
            if (step % 15 == 0)
            {
                foreach (RigidBody b in bodies)
                {
                    var dir = new Vec3(RandomSource.Shared.Range(-1f, 1f), RandomSource.Shared.Range(-1f, 1f), RandomSource.Shared.Range(-1f, 1f));
                    // The knock-over force, on every bone, every 0.3 s.
                    b.AddForce(dir.LengthSquared() > 0 ? Vec3.Normalize(dir) * 600f : Vec3.Zero);
                }
            }

            host.RunFrames(1);
            foreach (RagdollJoint j in joints)
            {
                worstGap = MathF.Max(worstGap, j.Gap);
            }

            foreach (RigidBody b in bodies)
            {
                Vec3 p = b.WorldCenterOfMass;
                // One NaN or infinity among the terms makes the whole sum non-finite, so a single
                // test covers all six.
                Assert.True(float.IsFinite(p.X + p.Y + p.Z + b.Velocity.X + b.Velocity.Y + b.Velocity.Z), $"{b.Node.Name} non-finite at step {step}");
                // The floor's top is at 0, so a centre of mass 5 cm below it means the bone has
                // gone through.
                Assert.True(p.Y > -0.05f, $"{b.Node.Name} through the floor at step {step}: {p.Y}");
            }
        }

        Assert.True(worstGap < 0.05f, $"worst joint gap {worstGap} m");
    }
}
