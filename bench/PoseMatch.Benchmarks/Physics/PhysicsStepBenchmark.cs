/*
 * Measures the cost of a physics step on a scene made to repeat itself. Build creates the floor,
 * trigger zone, ragdoll and sprung targets, and Setup records their starting state before any step
 * has run. LibraryOnly and EngineStep then apply the same rewind, anchor motion and pushes, one
 * straight to the Jitter2 bodies and the other through nodes and components, so a change to the
 * script in one has to be made in the other. Both advance the shared frame counter, which decides
 * when rewinds and pushes happen.
 */
using BenchmarkDotNet.Attributes;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Benchmarks.Physics;

/// <summary>
/// One fixed step (0.02 s) of the enemy's physics: a 15-bone humanoid ragdoll that falls, lands and is pushed
/// about on a floor, plus five IK targets hung on sprung joints from kinematic anchors that move every step,
/// and one trigger zone. Every 2 s the figure starts its fall again, so each process measures the same cycle
/// whatever number of steps the harness ran before. The baseline drives the same Jitter2 world directly
/// (two library steps of 0.01 s); the others go through the engine (node sync, forces, trigger pass, smoothing).
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PhysicsStepBenchmark
{
    /// <summary>
    /// Steps between rewinds: 100 steps of 0.02 s make the 2 s cycle.
    /// </summary>
    private const int Cycle = 100;

    private HeadlessHost host = null!;
    private PhysicsSystem physics = null!;
    private readonly List<SceneNode> anchors = [];
    private readonly List<RigidBody> bones = [];
    /// <summary>
    /// The bodies a rewind must put back: the 15 bones and the 5 targets. Anchors are left out
    /// because their place is computed afresh for each step.
    /// </summary>
    private readonly List<RigidBody> moving = [];
    private readonly List<(SceneNode Node, Vec3 Position, Quat Rotation)> startNodes = [];
    /// <summary>
    /// Matches moving index by index, so both lists must keep the same order and length.
    /// </summary>
    private readonly List<(Vec3 Position, Quat Rotation)> startBodies = [];
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f, FailOnLoggedException = false });
        host.Scene("Bench", Build);
        host.LoadScene("Bench");
        physics = host.Loop.GetSystem<PhysicsSystem>();
        physics.World.Flush();

        // Measure an awake scene: a resting ragdoll would sleep and cost next to nothing.
        physics.World.Library.AllowDeactivation = false;
        foreach (SceneNode root in host.Loop.Scenes.Roots)
        {
            root.Walk(n => startNodes.Add((n, n.LocalPosition, n.LocalRotation)));
        }

        foreach (RigidBody b in moving)
        {
            startBodies.Add((b.WorldCenterOfMass, b.Rotation));
        }

        // Two whole cycles leave frame at 200, a step that began with a rewind, so measuring
        // starts at the same point of the fall whichever benchmark runs.
        for (int i = 0; i < 2 * Cycle; i++)
        {
            EngineStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "Jitter2 world alone")]
    public void LibraryOnly()
    {
        frame++;
        Jitter2.World world = physics.World.Library;
        // Velocities are cleared along with the places; otherwise the figure would start its new
        // fall with the speed left from the last one.
        if (frame % Cycle == 0)
        {
            for (int i = 0; i < moving.Count; i++)
            {
                Jitter2.Dynamics.RigidBody b = moving[i].Body!;
                b.Position = startBodies[i].Position;
                b.Orientation = startBodies[i].Rotation;
                b.Velocity = default;
                b.AngularVelocity = default;
            }
        }

        for (int i = 0; i < anchors.Count; i++)
        {
            // Distance per step times 50 is distance divided by 0.02 s, so the two library steps
            // below carry the anchor exactly one step's way. The sway moves at most about 0.015 in
            // a step, which gives a speed of 0.75.
            anchors[i].Get<RigidBody>()!.Body!.Velocity = (AnchorPlace(i, frame) - AnchorPlace(i, frame - 1)) * 50f;
        }

        if (frame % 25 == 0)
        {
            for (int i = 0; i < bones.Count; i++)
            {
                // Force times 0.02 s is the impulse of that force held for one fixed step, to
                // match AddForce in EngineStep. The upward 400 of Push becomes 8.
                bones[i].Body!.ApplyImpulse(Push(i) * 0.02f);
            }
        }

        world.Step(0.01f, multiThread: false);
        world.Step(0.01f, multiThread: false);
    }

    [Benchmark(Description = "Engine fixed step")]
    public void EngineStep()
    {
        frame++;
        if (frame % Cycle == 0)
        {
            // Local values are restored, so the order of parents and children does not matter.
            // This also puts the anchors back to step 0, which is why the anchor loop has to come
            // after it.
            for (int i = 0; i < startNodes.Count; i++)
            {
                startNodes[i].Node.LocalPosition = startNodes[i].Position;
                startNodes[i].Node.LocalRotation = startNodes[i].Rotation;
            }

            for (int i = 0; i < moving.Count; i++)
            {
                moving[i].Velocity = Vec3.Zero;
                moving[i].AngularVelocity = Vec3.Zero;
            }
        }

        for (int i = 0; i < anchors.Count; i++)
        {
            anchors[i].LocalPosition = AnchorPlace(i, frame);
        }

        if (frame % 25 == 0)
        {
            for (int i = 0; i < bones.Count; i++)
            {
                bones[i].AddForce(Push(i));
            }
        }

        physics.Step(0.02f);
    }

    /// <summary>The same step plus the render-time smoothing of the interpolated bones that follows it.</summary>
    [Benchmark(Description = "Engine fixed step + smoothing")]
    public void EngineStepSmoothed()
    {
        EngineStep();
        physics.World.Smooth(0.5f);
    }

    /// <summary>
    /// Depends only on the index and the step, so LibraryOnly can take the difference of two places
    /// and EngineStep can set one directly. Anchor 3 starts at x = 0.5 and sways 0.3 to either
    /// side; height and depth stay fixed.
    /// </summary>
    private static Vec3 AnchorPlace(int i, int step) => new(-1f + (i * 0.5f) + (MathF.Sin(step * 0.05f) * 0.3f), 1.2f, 3f);

    // A flail-style push now and then keeps the ragdoll moving.
    private static Vec3 Push(int i) => new(((i % 3) - 1) * 300f, 400f, (((i % 2) * 2) - 1) * 200f);

    private void Build()
    {
        var floor = new SceneNode("Floor") { WorldPosition = new Vec3(0, -0.5f, 0) };
        floor.Add<BoxCollider>().Size = new Vec3(40, 1, 40);

        // The zone reaches from y = 0 to y = 1 around z = 3, just under the anchors at y = 1.2
        // from which the targets hang.
        var zone = new SceneNode("Zone") { WorldPosition = new Vec3(0, 0.5f, 3f) };
        BoxCollider z = zone.Add<BoxCollider>();
        z.Size = new Vec3(4, 1, 1);
        z.IsTrigger = true;

        SceneNode hips = Bone("Hips", null, new Vec3(0, 1.4f, 0), Vec3.UnitY, 0.2f, 0.12f, 10f);
        SceneNode spine = Bone("Spine", hips, new Vec3(0, 0.15f, 0), Vec3.UnitY, 0.2f, 0.11f, 6f);
        SceneNode chest = Bone("Chest", spine, new Vec3(0, 0.2f, 0), Vec3.UnitY, 0.25f, 0.13f, 8f);
        SceneNode neck = Bone("Neck", chest, new Vec3(0, 0.25f, 0), Vec3.UnitY, 0.1f, 0.05f, 1f);
        Bone("Head", neck, new Vec3(0, 0.1f, 0), Vec3.UnitY, 0.22f, 0.1f, 4f);
        // Side mirrors the limbs across x. Each lower part sits at the end of its parent, so its
        // offset repeats the parent's length: 0.28 for the forearm, 0.42 for the shin, 0.4 for the
        // foot.
        foreach (float side in new[] { -1f, 1f })
        {
            SceneNode upper = Bone("UpperArm", chest, new Vec3(side * 0.18f, 0.2f, 0), side * Vec3.UnitX, 0.28f, 0.05f, 2f);
            Bone("Forearm", upper, side * new Vec3(0.28f, 0, 0), side * Vec3.UnitX, 0.26f, 0.04f, 1.5f);
            SceneNode thigh = Bone("Thigh", hips, new Vec3(side * 0.1f, -0.08f, 0), -Vec3.UnitY, 0.42f, 0.07f, 7f);
            SceneNode shin = Bone("Shin", thigh, new Vec3(0, -0.42f, 0), -Vec3.UnitY, 0.4f, 0.05f, 4f);
            Bone("Foot", shin, new Vec3(0, -0.4f, 0), Vec3.UnitZ, 0.18f, 0.04f, 1f);
        }

        for (int i = 0; i < 5; i++)
        {
            var anchor = new SceneNode("Anchor" + i) { LocalPosition = AnchorPlace(i, 0) };
            RigidBody ab = anchor.Add<RigidBody>();
            ab.IsKinematic = true;
            anchors.Add(anchor);

            // Each target starts exactly on its anchor, so its springs begin without stretch.
            var target = new SceneNode("Target" + i) { LocalPosition = anchor.LocalPosition };
            target.Add<SphereCollider>().Radius = 0.08f;
            RigidBody tb = target.Add<RigidBody>();
            tb.Mass = 0.5f;
            moving.Add(tb);
            ConfigurableJoint j = target.Add<ConfigurableJoint>();
            j.ConnectedBody = ab;
            var drive = new JointDrive(400f, 20f);
            j.XDrive = j.YDrive = j.ZDrive = j.AngularXDrive = j.AngularYZDrive = j.SlerpDrive = drive;
        }
    }

    /// <summary>
    /// Adds one ragdoll part and registers its body in both bones and moving. The parent must have
    /// been built by this method already, since the joint connects to its RigidBody; the hips have
    /// no parent and so get no joint.
    /// </summary>
    private SceneNode Bone(string name, SceneNode? parent, Vec3 local, Vec3 dir, float length, float radius, float mass)
    {
        SceneNode n = parent == null ? new SceneNode(name) : new SceneNode(name, parent);
        n.LocalPosition = local;
        CapsuleCollider c = n.Add<CapsuleCollider>();
        c.Radius = radius;
        // Height includes both round caps, and the centre lies half a length along dir, so the
        // bone starts at its joint. The thigh, 0.42 long with radius 0.07, gets height 0.56 and
        // centre y = -0.21.
        c.Height = length + (2f * radius);
        c.Center = dir * (length / 2f);
        // The absolute value lets opposite directions share an axis: left and right arms both give
        // X.
        c.Direction = MathF.Abs(dir.X) > 0.5f ? CapsuleAxis.X : MathF.Abs(dir.Z) > 0.5f ? CapsuleAxis.Z : CapsuleAxis.Y;
        RigidBody b = n.Add<RigidBody>();
        b.Mass = mass;
        b.Interpolation = BodyInterpolation.Interpolate;
        bones.Add(b);
        moving.Add(b);
        if (parent != null)
        {
            RagdollJoint j = n.Add<RagdollJoint>();
            j.ConnectedBody = parent.Get<RigidBody>();
            j.Axis = dir;
        }

        return n;
    }
}
