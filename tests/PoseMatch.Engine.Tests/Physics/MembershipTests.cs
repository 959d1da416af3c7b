/*
 * Runs random sequences of switching, replacing and destroying physics components on a small chain
 * of jointed boxes, and checks after each operation that the engine's flags still agree. Rig
 * builds the chain and keeps the nodes; Apply performs one operation, and Check works out from the
 * components' switches what should be in the world. The test runs one frame between the two.
 * Components are looked up afresh each time, because an operation may have destroyed the one seen
 * before.
 */
using CsCheck;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using static PoseMatch.Engine.Tests.Physics.PhysicsFixture;

namespace PoseMatch.Engine.Tests.Physics;

/// <summary>Random sequences of switching and destroying bodies, colliders and joints keep the world consistent.</summary>
public class MembershipTests
{
    /// <summary>
    /// Sets both the length of the chain and the range of indices the generator draws.
    /// </summary>
    private const int Slots = 4;

    private enum Op
    {
        ToggleBody,
        ToggleCollider,
        ToggleNode,
        ToggleKinematic,
        ReplaceCollider,
        ReplaceBody,
        ToggleJoint,
        ReplaceJoint,
        ToggleTrigger,
        Resize,
        ToggleChildCollider,
    }

    private sealed class Rig
    {
        public readonly SceneNode[] Nodes = new SceneNode[Slots];
        public readonly SceneNode[] Children = new SceneNode[Slots];

        public Rig()
        {
            Floor();
            for (int i = 0; i < Slots; i++)
            {
                Nodes[i] = Box("N" + i, new Vec3(i * 0.8f, 1f + (i * 0.3f), 0), new Vec3(0.5f));
                // The child has no body of its own, so its sphere belongs to the box's body. Check
                // finds it by turning the N of the parent's name into C, so the two names must
                // keep matching.
                Children[i] = new SceneNode("C" + i, Nodes[i]) { LocalPosition = new Vec3(0, 0.4f, 0) };
                Children[i].Add<SphereCollider>().Radius = 0.15f;
                if (i > 0)
                {
                    AddJoint(i);
                }
            }
        }

        public void AddJoint(int i)
        {
            // Slot 0 has no predecessor and must be tested first, or the index would be -1. If the
            // predecessor's body is gone no joint is made, and ReplaceJoint then amounts to a
            // removal.
            if (i == 0 || Nodes[i - 1].Get<RigidBody>() is not { } other)
            {
                return;
            }

            ConfigurableJoint j = Nodes[i].Add<ConfigurableJoint>();
            j.ConnectedBody = other;
            j.XDrive = j.YDrive = j.ZDrive = j.SlerpDrive = new JointDrive(300f, 10f);
        }

        public void Apply(Op op, int i)
        {
            SceneNode n = Nodes[i];
            // An operation whose component is missing matches no case and does nothing, so any
            // random sequence is valid.
            switch (op)
            {
                case Op.ToggleBody when n.Get<RigidBody>() is { } b:
                    b.Enabled = !b.Enabled;
                    break;
                case Op.ToggleCollider when n.Get<BoxCollider>() is { } c:
                    c.Enabled = !c.Enabled;
                    break;
                case Op.ToggleNode:
                    n.Active = !n.Active;
                    break;
                case Op.ToggleKinematic when n.Get<RigidBody>() is { } b:
                    b.IsKinematic = !b.IsKinematic;
                    break;
                case Op.ReplaceCollider:
                    n.Get<BoxCollider>()?.DestroyNow();
                    n.Add<BoxCollider>().Size = new Vec3(0.4f);
                    break;
                case Op.ReplaceBody:
                    // Alternates between removing the body and adding a new one. The next node's
                    // joint is not pointed at the new body here; that takes a ReplaceJoint on that
                    // node.
                    if (n.Get<RigidBody>() is { } old)
                    {
                        old.DestroyNow();
                    }
                    else
                    {
                        n.Add<RigidBody>().Mass = 2f;
                    }

                    break;
                case Op.ToggleJoint when n.Get<ConfigurableJoint>() is { } j:
                    j.Enabled = !j.Enabled;
                    break;
                case Op.ReplaceJoint:
                    n.Get<ConfigurableJoint>()?.DestroyNow();
                    AddJoint(i);
                    break;
                case Op.ToggleTrigger when n.Get<BoxCollider>() is { } c:
                    c.IsTrigger = !c.IsTrigger;
                    break;
                case Op.Resize when n.Get<BoxCollider>() is { } c:
                    // Each call changes the size: 0.5 goes to 0.3, then 0.6, then 0.3 again, and a
                    // replaced collider's 0.4 goes to 0.6.
                    c.Size = c.Size.X > 0.45f ? new Vec3(0.3f) : new Vec3(0.6f);
                    break;
                case Op.ToggleChildCollider:
                    Children[i].Active = !Children[i].Active;
                    break;
            }
        }

        public void Check()
        {
            int switchedOn = 0;
            foreach (SceneNode n in Nodes)
            {
                RigidBody? b = n.Get<RigidBody>();
                if (b != null)
                {
                    Assert.Equal(b.IsSwitchedOn, b.IsInWorld);
                    switchedOn += b.IsSwitchedOn ? 1 : 0;
                    if (b.IsInWorld)
                    {
                        Assert.True(MathUtil.IsFinite(b.Position) && MathUtil.IsFinite(b.Velocity), $"{n.Name} non-finite");
                    }
                }

                foreach (Collider? c in new Collider?[] { n.Get<BoxCollider>(), n.FindChild(n.Name.Replace('N', 'C'))?.Get<SphereCollider>() })
                {
                    if (c == null)
                    {
                        continue;
                    }

                    Assert.Equal(c.IsSwitchedOn, c.IsInWorld);
                    // A collider in the world belongs to the node's body while that is switched
                    // on; otherwise it is static and reports no body.
                    RigidBody? host = b is { IsSwitchedOn: true } ? b : null;
                    Assert.Same(c.IsInWorld ? host : null, c.AttachedRigidBody);
                }

                if (n.Get<ConfigurableJoint>() is { } j)
                {
                    // Holds for this rig because AddJoint names a connected body for each joint. A
                    // joint without one is tied to the world and would need another rule.
                    bool canAct = j.IsSwitchedOn && b is { IsInWorld: true } && j.ConnectedBody is { IsInWorld: true };
                    Assert.Equal(canAct, j.IsConnected);
                }
            }

            // The floor is static and has no body, so it does not count.
            Assert.Equal(switchedOn, CurrentPhysics.BodyCount);
        }
    }

    [Fact]
    public void Any_sequence_of_switching_and_replacing_keeps_bodies_colliders_and_joints_consistent()
    {
        // Between 1 and 25 pairs of operation and slot, both bounds included, with a fresh host
        // and rig per sequence.
        Gen.Select(Gen.Enum<Op>(), Gen.Int[0, Slots - 1]).Array[1, 25].Sample(ops =>
        {
            using HeadlessHost host = Host();
            Rig rig = null!;
            host.Scene("S", () => rig = new Rig());
            host.LoadScene("S");
            host.RunFrames(1);
            foreach ((Op op, int i) in ops)
            {
                rig.Apply(op, i);
                host.RunFrames(1);
                // Checking after each step pins a failure on the operation just applied.
                rig.Check();
            }
        }, iter: 150, threads: 1); // hosts share process-wide state: one at a time
    }
}
