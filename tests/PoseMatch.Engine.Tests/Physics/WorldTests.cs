/*
 * Tests the physics world as a whole: repeatable results, scene loads that replace the world,
 * components switched off or destroyed while it runs, rays, and how nodes and bodies pass
 * placements to each other. Tests build a scene in a callback, load it and step a headless host,
 * then compare positions with values worked out by hand or with a second run. Some of them use
 * frames of 0.01 s, half a fixed step, to see what happens between steps. RunSeededPile, Pile and
 * Placements serve the tests that compare whole scenes.
 */
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using static PoseMatch.Engine.Tests.Physics.PhysicsFixture;

namespace PoseMatch.Engine.Tests.Physics;

public class WorldTests
{
    /// <summary>
    /// Runs one scene from start to end in a host of its own and returns the placement of each
    /// node, in the order of the hierarchy, so that two runs can be compared entry by entry.
    /// </summary>
    private static List<(Vec3, Quat)> RunSeededPile(int seed)
    {
        using HeadlessHost host = Host(seed);
        var nodes = new List<SceneNode>();
        host.Scene("S", () =>
        {
            Floor();
            for (int i = 0; i < 30; i++)
            {
                // The order of the random draws (x, z, then the angle) is part of the result: one
                // draw more or less shifts all later ones. Heights grow by 0.6, so the 30 bodies
                // start one above another and fall into a heap.
                var p = new Vec3(RandomSource.Shared.Range(-1f, 1f), 1f + (i * 0.6f), RandomSource.Shared.Range(-1f, 1f));
                SceneNode n = i % 2 == 0 ? Box("B" + i, p, new Vec3(0.5f)) : Sphere("S" + i, p, 0.3f);
                n.WorldRotation = Quat.CreateFromAxisAngle(Vec3.UnitX, RandomSource.Shared.Range(0f, 3f));
                nodes.Add(n);
            }

            // Adds jointed bodies, so the comparison covers joints as well as contacts.
            RagdollTests.FiveBones(new Vec3(3, 2, 0), Quat.CreateFromAxisAngle(Vec3.UnitX, 0.4f));
        });
        host.LoadScene("S");
        host.RunFrames(200);
        var result = new List<(Vec3, Quat)>();
        foreach (SceneNode r in host.Loop.Scenes.Roots)
        {
            r.Walk(n => result.Add((n.WorldPosition, n.WorldRotation)));
        }

        return result;
    }

    [Fact]
    public void The_same_seeded_scene_stepped_twice_gives_identical_placements()
    {
        List<(Vec3, Quat)> first = RunSeededPile(7);
        List<(Vec3, Quat)> second = RunSeededPile(7);
        // Compared without a tolerance: the slightest difference between the runs fails. Seed 8
        // must differ, which shows that the seed really reaches the scene.
        Assert.Equal(first, second);
        Assert.NotEqual(first, RunSeededPile(8));
    }

    [Fact]
    public void Bodies_and_joints_on_nodes_kept_across_scene_loads_move_into_the_new_world()
    {
        using HeadlessHost host = Host();
        SceneNode kept = null!, rig = null!, hung = null!;
        host.Scene("A", () =>
        {
            kept = Sphere("Kept", new Vec3(0, 50, 0), 0.2f);
            kept.KeepAcrossSceneLoads();

            // A kept rig: an anchor with a ball hung 1 m below it on a sprung joint.
            rig = new SceneNode("Rig");
            // Marking the root is enough: the anchor and the ball are its children and go with it.
            rig.KeepAcrossSceneLoads();
            SceneNode anchor = new("Anchor", rig) { WorldPosition = new Vec3(10, 5, 0) };
            anchor.Add<RigidBody>().IsKinematic = true;
            hung = new SceneNode("Hung", rig) { WorldPosition = new Vec3(10, 4, 0) };
            hung.Add<SphereCollider>().Radius = 0.2f;
            hung.Add<RigidBody>();
            ConfigurableJoint j = hung.Add<ConfigurableJoint>();
            j.ConnectedBody = anchor.Body();
            j.XDrive = j.YDrive = j.ZDrive = j.SlerpDrive = j.AngularYZDrive = new JointDrive(2000f, 90f);

            Floor();
            Box("Gone", new Vec3(0, 1, 0), Vec3.One);
        });
        host.Scene("B", () => Box("New", new Vec3(5, 1, 0), Vec3.One));
        host.LoadScene("A");
        host.RunFrames(5);
        // Kept, Anchor, Hung and Gone; the floor has no body. After the load New takes the place
        // of Gone, so the count is 4 again.
        Assert.Equal(4, CurrentPhysics.BodyCount);
        PhysicsWorld first = CurrentPhysics.World;
        // About -0.98 m/s after five frames. Five more bring it to about -1.96 if the load keeps
        // the speed, but only back to about -0.98 if it starts from zero, so the margin of 0.3
        // below tells the two apart.
        float vy = kept.Body().Velocity.Y;

        host.Loop.Scenes.Load("B");
        // Load only asks for the scene; the swap comes at the end of this frame, and the new world
        // can be seen only after it.
        host.RunFrames(1);
        Assert.NotSame(first, CurrentPhysics.World);
        Assert.True(first.IsDisposed);
        host.RunFrames(4);
        Assert.Equal(4, CurrentPhysics.BodyCount); // Kept, Anchor, Hung and New

        // The falling body kept its speed; the hung ball still hangs on its joint.
        Assert.True(kept.Body().Velocity.Y < vy - 0.3f, $"{kept.Body().Velocity.Y} after {vy}");
        Assert.True(hung.Get<ConfigurableJoint>()!.IsConnected);
        host.RunSeconds(2);
        // Gravity stretches the spring by about 5 mm for each kilogram, so the ball rests just
        // under 4. A ball that had lost its joint would be far below after 2 s.
        Assert.InRange(hung.WorldPosition.Y, 3.97f, 4.01f);
    }

    [Fact]
    public void A_switched_off_body_leaves_the_world_and_its_colliders_become_static_until_it_returns()
    {
        using HeadlessHost host = Host();
        SceneNode box = null!, ball = null!;
        host.Scene("S", () =>
        {
            box = Box("Box", new Vec3(0, 0.5f, 0), new Vec3(4, 1, 4));
            box.Body().UseGravity = false;
            box.Body().IsKinematic = true;
            ball = Sphere("Ball", new Vec3(0, 3, 0), 0.25f);
        });
        host.LoadScene("S");
        // The body has to leave at once, as the next line reads it without running a frame.
        box.Body().Enabled = false;
        Assert.False(box.Body().IsInWorld);
        host.RunSeconds(2);
        // The box's top is at 1 and the ball's radius is 0.25, so it rests at 1.25.
        Assert.InRange(ball.WorldPosition.Y, 1.2f, 1.3f); // resting on the box's now static collider

        box.Body().Enabled = true;
        host.RunFrames(1);
        Assert.True(box.Body().IsInWorld);
        // The collider must go back from static to belonging to its body.
        Assert.Same(box.Body(), box.Get<BoxCollider>()!.AttachedRigidBody);
    }

    [Fact]
    public void Destroying_a_collider_or_a_body_mid_scene_leaves_the_world_consistent()
    {
        using HeadlessHost host = Host();
        SceneNode floor = null!, ball = null!, other = null!;
        host.Scene("S", () =>
        {
            floor = Floor();
            ball = Sphere("Ball", new Vec3(0, 1, 0), 0.25f);
            other = Sphere("Other", new Vec3(2, 1, 0), 0.25f);
        });
        host.LoadScene("S");
        host.RunSeconds(1);
        Assert.InRange(ball.WorldPosition.Y, 0.2f, 0.3f);

        floor.Get<BoxCollider>()!.DestroyNow();
        other.DestroyNow();
        // Only Ball is left, counted before any frame has run.
        Assert.Equal(1, CurrentPhysics.BodyCount);
        host.RunSeconds(1);
        // The ball was lying still on the floor, so losing its support has to set it moving again.
        Assert.True(ball.WorldPosition.Y < -1f, "with the floor gone the ball falls");
    }

    [Fact]
    public void A_clone_copies_body_and_collider_settings_and_gets_its_own_body()
    {
        using HeadlessHost host = Host();
        // The template gets settings that the assertions can recognise, and is made before the
        // scene that clones it.
        SceneNode template = SceneNode.CreateTemplate("T");
        RigidBody tb = template.Add<RigidBody>();
        tb.Mass = 3f;
        tb.UseGravity = false;
        tb.Interpolation = BodyInterpolation.Interpolate;
        tb.CollisionDetection = CollisionDetection.ContinuousSpeculative;
        template.Add<CapsuleCollider>().Height = 3f;

        SceneNode a = null!, b = null!;
        host.Scene("S", () =>
        {
            a = SceneNode.Clone(template, new Vec3(0, 1, 0), Quat.Identity);
            b = SceneNode.Clone(template, new Vec3(5, 1, 0), Quat.Identity);
        });
        host.LoadScene("S");
        // Only one clone is set moving. The other must stay at x = 5, which shows that they do not
        // share a body.
        a.Body().Velocity = new Vec3(1, 0, 0);
        host.RunSeconds(1);

        Assert.Equal(3f, b.Body().Mass);
        Assert.Equal(3f, b.Get<CapsuleCollider>()!.Height);
        Assert.Equal(CollisionDetection.ContinuousSpeculative, b.Body().CollisionDetection);
        // 1 m/s for one second is about 1 m; the range leaves room for damping.
        Assert.InRange(a.WorldPosition.X, 0.9f, 1.05f);
        Assert.Equal(5f, b.WorldPosition.X, 4);
    }

    [Theory]
    [InlineData(BodyInterpolation.None)]
    [InlineData(BodyInterpolation.Interpolate)]
    [InlineData(BodyInterpolation.Extrapolate)]
    public void Interpolation_smooths_the_node_between_steps_and_keeps_the_simulated_placement(BodyInterpolation mode)
    {
        // Frames of 0.01 s: a fixed step every other frame.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.01f });
        SceneNode ball = null!;
        host.Scene("S", () =>
        {
            ball = Sphere("Ball", Vec3.Zero, 0.2f);
            ball.Body().UseGravity = false;
            ball.Body().Interpolation = mode;
            ball.Body().Velocity = new Vec3(1, 0, 0);
        });
        host.LoadScene("S");
        host.RunFrames(10);

        var shown = new List<float>();
        for (int i = 0; i < 6; i++)
        {
            host.RunFrames(1);
            shown.Add(ball.WorldPosition.X);
            float sim = ball.Body().Position.X;
            // At 1 m/s a step covers 0.02 m. Halfway between steps FixedAlpha is 0.5, so
            // interpolation shows the node 0.01 behind the body and extrapolation 0.01 ahead of
            // it.
            float expectedShown = mode switch
            {
                BodyInterpolation.Interpolate => sim - 0.02f + (Time.FixedAlpha * 0.02f),
                BodyInterpolation.Extrapolate => sim + (Time.FixedAlpha * 0.02f),
                _ => sim,
            };
            Assert.Equal(expectedShown, ball.WorldPosition.X, 4);
        }

        // Every frame moves the node when smoothing; without it, only frames with a step do.
        int moves = 0;
        // Six samples leave five gaps. Smoothing moves the node in each; without it only the gaps
        // holding a step count, and these are 3 rather than 2 because the first and last gaps hold
        // one. Changing the ten frames run beforehand to an odd number would shift that.
        for (int i = 1; i < shown.Count; i++)
        {
            moves += shown[i] > shown[i - 1] + 1e-5f ? 1 : 0;
        }

        Assert.Equal(mode == BodyInterpolation.None ? 3 : 5, moves);
    }

    [Fact]
    public void A_ray_hits_the_nearest_collider_of_the_asked_layers_and_skips_triggers_unless_asked()
    {
        using HeadlessHost host = Host();
        host.Scene("S", () =>
        {
            Floor().Name = "Floor";
            SceneNode zone = Box("Zone", new Vec3(0, 2, 0), Vec3.One, Kind.Static);
            zone.Get<BoxCollider>()!.IsTrigger = true;
            SceneNode crate = Box("Crate", new Vec3(0, 4, 0), Vec3.One, Kind.Static);
            crate.Layer = 5;
        });
        host.LoadScene("S");
        PhysicsSystem physics = CurrentPhysics;

        Assert.True(physics.Raycast(new Vec3(0, 10, 0), -Vec3.UnitY, 100f, out RaycastHit hit));
        Assert.Equal("Crate", hit.Collider.Node.Name);
        // From y = 10 down to the crate's top at 4 + 0.5.
        Assert.Equal(5.5f, hit.Distance, 3);
        Assert.Equal(4.5f, hit.Point.Y, 3);
        Assert.Equal(1f, hit.Normal.Y, 3);

        // All layers but the crate's layer 5.
        uint notFive = ~(1u << 5);
        // The direction is three times unit length on purpose. With the crate masked out and the
        // trigger skipped, the ray reaches the floor.
        Assert.True(physics.Raycast(new Vec3(0, 10, 0), -Vec3.UnitY * 3f, 100f, out hit, notFive));
        Assert.Equal("Floor", hit.Collider.Node.Name);
        Assert.True(physics.Raycast(new Vec3(0, 10, 0), -Vec3.UnitY, 100f, out hit, notFive, hitTriggers: true));
        Assert.Equal("Zone", hit.Collider.Node.Name);

        Assert.False(physics.Raycast(new Vec3(0, 10, 0), Vec3.UnitY, 100f, out _));
        // The nearest surface is 5.5 away, out of reach of a 5 m ray.
        Assert.False(physics.Raycast(new Vec3(0, 10, 0), -Vec3.UnitY, 5f, out _));
        // A direction of zero length has to give no hit rather than an error.
        Assert.False(physics.Raycast(new Vec3(0, 10, 0), Vec3.Zero, 5f, out _));
    }

    [Fact]
    public void A_kinematic_body_whose_node_jumps_far_is_teleported_not_swept()
    {
        using HeadlessHost host = Host();
        SceneNode mover = null!, box = null!;
        host.Scene("S", () =>
        {
            Floor();
            mover = Box("Mover", new Vec3(-5, 0.5f, 0), Vec3.One, Kind.Kinematic);
            box = Box("Box", new Vec3(0, 0.5f, 0), Vec3.One);
        });
        host.LoadScene("S");
        host.RunFrames(5);

        // Swept within one step, these 10 m would mean 500 m/s and the box would be knocked away;
        // its x must stay at 0.
        mover.WorldPosition = new Vec3(5, 0.5f, 0); // straight through the box
        host.RunFrames(10);
        Assert.Equal(0f, box.WorldPosition.X, 2);
        Assert.Equal(5f, mover.Body().Position.X, 3);
    }

    /// <summary>
    /// Like the list in RunSeededPile, but without nodes kept across loads, so that an extra kept
    /// node does not lengthen one of two lists being compared.
    /// </summary>
    private static List<(Vec3, Quat)> Placements(HeadlessHost host)
    {
        var result = new List<(Vec3, Quat)>();
        foreach (SceneNode r in host.Loop.Scenes.Roots)
        {
            if (!r.IsKeptAcrossScenes)
            {
                r.Walk(n => result.Add((n.WorldPosition, n.WorldRotation)));
            }
        }

        return result;
    }

    /// <summary>
    /// Uses no random numbers, so two runs can differ only through state left over from earlier
    /// scenes. The uneven offsets and turns make the boxes topple, which magnifies any small
    /// difference.
    /// </summary>
    private static void Pile()
    {
        Floor();
        for (int i = 0; i < 12; i++)
        {
            SceneNode n = Box("B" + i, new Vec3((i % 3) * 0.3f, 1f + (i * 0.7f), (i % 2) * 0.2f), new Vec3(0.5f));
            n.WorldRotation = Quat.CreateFromAxisAngle(Vec3.UnitZ, i * 0.4f);
        }

        RagdollTests.FiveBones(new Vec3(2, 2, 0), Quat.CreateFromAxisAngle(Vec3.UnitX, 0.4f));
    }

    [Fact]
    public void A_scene_reloaded_many_times_plays_exactly_like_a_fresh_one()
    {
        // The reference: 150 frames in a host that has loaded nothing else.
        List<(Vec3, Quat)> fresh;
        using (HeadlessHost host = Host())
        {
            host.Scene("S", Pile);
            host.LoadScene("S");
            host.RunFrames(150);
            fresh = Placements(host);
        }

        using (HeadlessHost host = Host())
        {
            host.Scene("S", Pile);
            // Like the application core: a node kept across loads, without physics of its own.
            host.Scene("Kept", () => new SceneNode("Core").KeepAcrossSceneLoads());
            host.LoadScene("Kept");
            for (int k = 0; k < 5; k++)
            {
                host.Loop.Scenes.Load("S");
                // Runs of 40, 53, 66, 79 and 92 frames, so each load interrupts the pile in a
                // different state.
                host.RunFrames(40 + (k * 13));
            }

            host.Loop.Scenes.Load("S");
            host.RunFrames(1); // the load happens at the end of this frame
            host.RunFrames(150);
            // Exact equality again: both lists come 150 frames after their load.
            Assert.Equal(fresh, Placements(host));
        }
    }

    [Fact]
    public void Scene_loads_take_turns_with_two_library_worlds_and_leave_nothing_of_the_last_scene_in_them()
    {
        using HeadlessHost host = Host();
        host.Scene("S", Pile);
        var worlds = new List<PhysicsWorld>();
        var libraryBodies = new List<int>();
        // Four loads are the fewest that show both library worlds coming round a second time.
        for (int load = 0; load < 4; load++)
        {
            host.LoadScene("S");
            host.RunFrames(20);
            worlds.Add(CurrentPhysics.World);
            libraryBodies.Add(CurrentPhysics.World.Library.RigidBodies.Count);
        }

        // Making a library world allocates large arrays; a load takes the one the load before last left, emptied.
        Assert.Same(worlds[0].Library, worlds[2].Library);
        Assert.Same(worlds[1].Library, worlds[3].Library);
        Assert.NotSame(worlds[0].Library, worlds[1].Library);
        Assert.All(worlds.Take(3), w => Assert.True(w.IsDisposed));
        Assert.False(worlds[3].IsDisposed);
        // Bodies left behind by an earlier scene would make the later counts larger.
        Assert.All(libraryBodies, n => Assert.Equal(libraryBodies[0], n));
    }

    [Fact]
    public void A_node_the_game_moves_between_steps_keeps_its_placement_while_other_bodies_are_smoothed()
    {
        // Half a fixed step per frame, so that every other frame has no step.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.01f });
        SceneNode smooth = null!, plain = null!;
        host.Scene("S", () =>
        {
            smooth = Sphere("Smooth", Vec3.Zero, 0.2f);
            smooth.Body().Interpolation = BodyInterpolation.Interpolate;
            plain = Sphere("Plain", new Vec3(5, 0, 0), 0.2f);
            foreach (SceneNode n in new[] { smooth, plain })
            {
                n.Body().UseGravity = false;
            }
        });
        host.LoadScene("S");
        // Stops right after a frame with a step, which makes the next frame one without. The move
        // below must fall into that gap.
        host.RunUntil(() => host.Loop.FixedStepsLastFrame == 1);

        plain.WorldPosition = new Vec3(9, 1, 0);
        smooth.WorldPosition = new Vec3(-3, 2, 0);
        host.RunFrames(1); // no fixed step in this frame
        Assert.Equal(0, host.Loop.FixedStepsLastFrame);
        // Exact, for both nodes: smoothing must not write an older placement over the one just
        // set, and the moved node must not wait for a step.
        Assert.Equal(new Vec3(9, 1, 0), plain.WorldPosition);
        Assert.Equal(new Vec3(-3, 2, 0), smooth.WorldPosition);

        // Two frames are sure to contain a step, in which the bodies take over the placements of
        // their nodes.
        host.RunFrames(2);
        Assert.Equal(new Vec3(9, 1, 0), plain.Body().Position);
        Assert.Equal(-3f, smooth.Body().Position.X, 4);
    }

    [Fact]
    public void Changing_a_smoothed_body_s_colliders_in_flight_keeps_its_simulated_course()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.01f });
        SceneNode ship = null!;
        SphereCollider pod = null!;
        host.Scene("S", () =>
        {
            ship = Box("Ship", Vec3.Zero, new Vec3(1, 0.2f, 0.2f));
            // The pod sits 1 m above the ship and draws the centre of mass up with it, so
            // switching it off moves that centre back to 0.
            pod = new SceneNode("Pod", ship) { LocalPosition = new Vec3(0, 1, 0) }.Add<SphereCollider>();
            RigidBody b = ship.Body();
            b.UseGravity = false;
            // Without damping, each step advances the ship by exactly 1 m/s · 0.02 s.
            b.LinearDamping = 0f;
            b.Interpolation = BodyInterpolation.Interpolate;
            b.Velocity = new Vec3(1, 0, 0);
        });
        host.LoadScene("S");
        host.RunUntil(() => host.Loop.FixedStepsLastFrame == 1);
        host.RunFrames(1); // halfway between steps: the node lags the body by half a step
        // Taken from the body, not from the node, which is shown about 0.01 m behind.
        float before = ship.Body().Position.X;

        pod.Enabled = false;
        host.RunFrames(1);
        // One step further on. Had the collider change put the body at its node's smoothed
        // placement, it would have lost the 0.01 m lag.
        Assert.Equal(before + 0.02f, ship.Body().Position.X, 4);
        Assert.Equal(0f, ship.Body().CenterOfMass.Y, 4);
    }

    [Fact]
    public void Components_touched_after_their_world_is_released_reach_no_freed_memory()
    {
        using HeadlessHost host = Host();
        SceneNode ball = null!;
        ConfigurableJoint joint = null!;
        host.Scene("S", () =>
        {
            Floor();
            SceneNode anchor = Sphere("Anchor", new Vec3(0, 2, 0), 0.1f, Kind.Kinematic);
            ball = Sphere("Ball", new Vec3(0, 1, 0), 0.2f);
            joint = ball.Add<ConfigurableJoint>();
            joint.ConnectedBody = anchor.Body();
        });
        host.LoadScene("S");
        host.RunFrames(3);

        PhysicsWorld world = CurrentPhysics.World;
        // Released by hand while the scene still runs, so the components outlive the world they
        // were in.
        world.Dispose();
        Assert.True(world.IsDisposed);
        Assert.False(ball.Body().IsInWorld);
        Assert.False(joint.IsConnected);

        // From here on each setter is called on a component without a world: it may keep the value
        // but must not pass it on to the released one.
        ball.Body().IsKinematic = true;
        ball.Body().Velocity = Vec3.One;
        ball.Body().Mass = 3f;
        joint.SlerpDrive = new JointDrive(10f, 1f);
        ball.Get<SphereCollider>()!.Radius = 1f;
        ball.Get<SphereCollider>()!.Enabled = false;
        // The ball at y = 1 lies on this ray, yet a released world has to report no hit.
        Assert.False(CurrentPhysics.Raycast(new Vec3(0, 5, 0), -Vec3.UnitY, 10f, out _));
        // The physics system must also get through its frames with a released world, and
        // destroying the ball afterwards must find nothing left to remove.
        host.RunFrames(2);
        ball.DestroyNow();
    }

    [Fact]
    public void A_collider_on_a_child_node_follows_that_node_when_animation_moves_it_on_its_body()
    {
        using HeadlessHost host = Host();
        SceneNode hand = null!;
        host.Scene("S", () =>
        {
            SceneNode forearm = Box("Forearm", new Vec3(0, 3, 0), new Vec3(0.2f, 1f, 0.2f), Kind.Kinematic);
            hand = new SceneNode("Hand", forearm) { LocalPosition = new Vec3(0, -0.7f, 0) };
            hand.Add<SphereCollider>().Radius = 0.2f;
        });
        host.LoadScene("S");
        host.RunFrames(2);
        Assert.True(CurrentPhysics.Raycast(new Vec3(0, 0, 0), Vec3.UnitY, 10f, out RaycastHit hit));
        Assert.Equal("Hand", hit.Collider.Node.Name);
        // The hand's centre is at 3 - 0.7 = 2.3 and its radius 0.2, so a ray from below meets it
        // at 2.1.
        Assert.Equal(2.1f, hit.Point.Y, 3);

        // The wrist bends: the hand swings out to the side of its forearm.
        hand.LocalPosition = new Vec3(1f, 0, 0);
        // Only the child node has moved, not its body; one frame must be enough to carry that to
        // the collider.
        host.RunFrames(1);
        // Reaches just short of the forearm's lower end at 2.5, so a hit here could only be the
        // hand still at its old place.
        Assert.False(CurrentPhysics.Raycast(new Vec3(0, 0, 0), Vec3.UnitY, 2.45f, out _));
        Assert.True(CurrentPhysics.Raycast(new Vec3(1f, 0, 0), Vec3.UnitY, 10f, out hit));
        Assert.Equal("Hand", hit.Collider.Node.Name);
        // The hand is now level with the forearm's centre at y = 3, and its underside is at 2.8.
        Assert.Equal(2.8f, hit.Point.Y, 3);
    }
}
