/*
 * Drives a headless game loop frame by frame and checks what comes out: fixed step counts, log
 * text, system order, repeatable seeded runs and refused scene loads. Small nested components and
 * systems supply the behaviour under test, and many of them report through the shared Trace or
 * Log, which the tests read after running frames. A scene has to be registered and loaded before
 * its components take part. An exception logged during RunFrames fails the test unless it was
 * declared on the host beforehand, with ExpectException covering one occurrence and AllowException
 * repeated ones.
 */
using System.Collections;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Tests.Core;

public class LoopTests
{
    private sealed class StepCounter : Component
    {
        /// <summary>
        /// A running total over the whole test; the theory takes the difference between frames to
        /// get the steps of one frame.
        /// </summary>
        public int Steps { get; set; }

        public List<float> DeltasSeen { get; } = [];

        protected internal override void OnPhysicsStep()
        {
            Steps++;
            DeltasSeen.Add(Time.DeltaTime);
        }
    }

    /// <summary>Throws from the hook named in <see cref="ThrowIn"/>; records that it got there.</summary>
    private sealed class Thrower : Component
    {
        [Setting]
        public string ThrowIn = string.Empty;

        protected internal override void OnCreated() => Maybe("OnCreated");

        protected internal override void OnSwitchedOn() => Maybe("OnSwitchedOn");

        protected internal override void OnSwitchedOff() => Maybe("OnSwitchedOff");

        /// <summary>
        /// A routine step and a delayed call are not hooks, so they are set going here and fail
        /// later, outside this method. That way the log must name them and not OnFirstFrame.
        /// </summary>
        protected internal override void OnFirstFrame()
        {
            Maybe("OnFirstFrame");
            if (ThrowIn == "routine step")
            {
                StartRoutine("Steps");
            }

            if (ThrowIn == "delayed call")
            {
                CallRepeating("Boom", 0f, 0.1f);
            }
        }

        protected internal override void OnFrame() => Maybe("OnFrame");

        protected internal override void OnAfterAnimation() => Maybe("OnAfterAnimation");

        protected internal override void OnPhysicsStep() => Maybe("OnPhysicsStep");

        protected internal override void OnDestroyed() => Maybe("OnDestroyed");

        private IEnumerator Steps()
        {
            // Yielding first puts the throw into a later resume of the routine, so it is not part
            // of the start call made in OnFirstFrame.
            yield return null;
            Boom();
        }

        private void Boom() => throw new InvalidOperationException("boom");

        private void Maybe(string hook)
        {
            if (hook == ThrowIn)
            {
                Boom();
            }
        }
    }

    /// <summary>
    /// Each case lists the steps expected in successive frames with a fixed step of 0.02 s. At 1/60
    /// s the first frame gathers only 0.0167 s and runs none; the second reaches 0.0333 s, runs one
    /// and carries 0.0133 s over. A 0.05 s frame alternates 2 and 3 because 0.01 s is left after
    /// the first. Frames of 0.25 s and 5 s are cut to 0.1 s and so run five steps. Half scale turns
    /// 0.02 s into 0.01 s, giving a step every second frame.
    /// </summary>
    [Theory]
    [InlineData(1f / 60f, 1f, "0,1,1,1,1,1")]
    [InlineData(0.02f, 1f, "1,1,1,1")]
    [InlineData(0.011f, 1f, "0,1,0,1,0,1,0,1,0,1,1")]
    [InlineData(0.05f, 1f, "2,3,2,3")]
    [InlineData(0.1f, 1f, "5,5")]
    [InlineData(0.25f, 1f, "5,5")]
    [InlineData(5f, 1f, "5")]
    [InlineData(0f, 1f, "0,0")]
    [InlineData(0.02f, 0.5f, "0,1,0,1")]
    [InlineData(0.02f, 0f, "0,0,0")]
    public void Fixed_steps_follow_the_accumulated_frame_time_clamped_to_a_tenth_of_a_second(float frameTime, float scale, string expected)
    {
        StepCounter counter = null!;
        using HeadlessHost host = Hosts.WithScene(() => counter = new SceneNode("C").Add<StepCounter>());
        Time.Scale = scale;
        var steps = new List<int>();
        int before = 0;
        // The expected list also sets the number of frames, one per entry; the values themselves
        // are compared as one string afterwards, so a failure shows the whole sequence.
        foreach (string _ in expected.Split(','))
        {
            host.RunFrame(frameTime);
            steps.Add(host.Loop.FixedStepsLastFrame);
            // The loop's own count must match the calls that really reached the component in this
            // frame.
            Assert.Equal(host.Loop.FixedStepsLastFrame, counter.Steps - before);
            before = counter.Steps;
        }

        Assert.Equal(expected, string.Join(',', steps));
        // Time.DeltaTime depends on when it is read: inside a physics step it is the fixed step,
        // and after the frame it is the frame time, clamped first and scaled second.
        Assert.All(counter.DeltasSeen, d => Assert.Equal(Time.FixedDelta, d));
        Assert.Equal(Math.Min(frameTime, Time.MaxFrameTime) * scale, Time.DeltaTime, 5);
    }

    public static TheoryData<string> ThrowingPlaces() =>
    [
        "OnCreated", "OnSwitchedOn", "OnFirstFrame", "OnFrame", "OnAfterAnimation", "OnPhysicsStep",
        "OnSwitchedOff", "OnDestroyed", "routine step", "delayed call",
    ];

    /// <summary>
    /// Runs the same short life of a node once per throwing place. Whatever throws, the recorders
    /// before and after it must get all their frames, and each logged failure must name the hook
    /// and the node path.
    /// </summary>
    [Theory]
    [MemberData(nameof(ThrowingPlaces))]
    public void An_exception_ends_only_its_own_call_and_is_logged_with_type_and_node_path(string place)
    {
        // A frame of 0.1 s is long enough for physics steps in the first frame, so OnPhysicsStep
        // is reached within the few frames run here.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.1f });
        // OnFrame and some other places throw again and again, so the exception is allowed for the
        // whole test and not just once.
        host.AllowException<InvalidOperationException>("boom");
        SceneNode thrower = null!;
        host.Scene("S", () =>
        {
            new SceneNode("Before").Add<FrameRecorder>();
            thrower = new SceneNode("Child", new SceneNode("Root"));
            // ThrowIn is assigned after Add returns, yet the OnCreated case must still log a
            // failure. The test therefore relies on creation hooks being held back until the scene
            // builder has finished.
            thrower.Add<Thrower>().ThrowIn = place;
            new SceneNode("After").Add<FrameRecorder>();
        });
        host.LoadScene("S");
        host.RunFrames(3);
        // Switching off comes before destroying so that OnSwitchedOff and OnDestroyed both get
        // their turn; the two frames that follow show that the loop still runs after either one
        // throws.
        thrower.Enabled(false);
        thrower.Destroy();
        host.RunFrames(2);

        string[] frames = Trace.Calls.Where(c => c.StartsWith("Frame:", StringComparison.Ordinal)).ToArray();
        // Two recorders over 3 + 2 frames give 10 calls, of which 5 belong to the node built after
        // the thrower.
        Assert.Equal(10, frames.Length);
        Assert.Equal(5, frames.Count(f => f == "Frame:After"));
        string[] lines = host.LogTexts().Where(t => t.Contains("boom", StringComparison.Ordinal)).ToArray();
        Assert.NotEmpty(lines);
        // Hooks are logged by bare name, while routines and delayed calls carry the method name
        // plus the kind of call in brackets.
        string hook = place switch
        {
            "routine step" => "Thrower.Steps (routine step)",
            "delayed call" => "Thrower.Boom (delayed call)",
            _ => "Thrower." + place,
        };
        Assert.All(lines, line => Assert.Equal($"{hook} on 'Root/Child': InvalidOperationException: boom", line));
    }

    /// <summary>Throws when the application pauses, and from the clean-up of a routine cut short.</summary>
    private sealed class LateThrower : Component
    {
        /// <summary>
        /// The wait of 100 s cannot elapse in the two frames run, so the routine is still suspended
        /// inside its try block when it is cut short. Only then does ending it run the finally
        /// block that throws.
        /// </summary>
        protected internal override void OnFirstFrame() => StartRoutine("Waits");

        protected internal override void OnPauseChanged(bool paused) => throw new InvalidOperationException("boom");

        private IEnumerator Waits()
        {
            try
            {
                yield return Wait.Seconds(100f);
            }
            finally
            {
                throw new InvalidOperationException("boom");
            }
        }
    }

    /// <summary>
    /// The order of steps matters: the first frame starts the routine, the pause triggers its hook,
    /// and making the node inactive ends the routine. An iterator ended before it enters its try
    /// would skip the finally, and the second line would be missing.
    /// </summary>
    [Fact]
    public void Pause_hooks_and_the_clean_up_of_a_routine_cut_short_are_logged_like_every_other_hook()
    {
        using var host = new HeadlessHost();
        host.AllowException<InvalidOperationException>("boom");
        SceneNode node = null!;
        host.Scene("S", () => (node = new SceneNode("Child", new SceneNode("Root"))).Add<LateThrower>());
        host.LoadScene("S");
        host.RunFrames(1);
        host.SetPaused(true);
        node.Active = false;
        host.RunFrames(1);

        Assert.Equal(
            [
                "LateThrower.OnPauseChanged on 'Root/Child': InvalidOperationException: boom",
                "LateThrower.Waits (routine end) on 'Root/Child': InvalidOperationException: boom",
            ],
            host.LogTexts().Where(t => t.Contains("boom", StringComparison.Ordinal)));
    }

    /// <summary>
    /// OnFrame throws in each frame, so the three single-frame runs meet one failure each:
    /// undeclared it surfaces from RunFrames with the original as inner exception, declared it
    /// passes, and with the declaration used up it surfaces again.
    /// </summary>
    [Fact]
    public void The_test_host_fails_on_an_exception_the_test_did_not_expect()
    {
        using HeadlessHost host = Hosts.WithScene(() => new SceneNode("N").Add<Thrower>().ThrowIn = "OnFrame");
        UnexpectedLoggedException ex = Assert.Throws<UnexpectedLoggedException>(() => host.RunFrames(1));
        Assert.Contains("Thrower.OnFrame on 'N'", ex.Message, StringComparison.Ordinal);
        Assert.IsType<InvalidOperationException>(ex.InnerException);

        // Declared, the same failure is only logged; declared once, a second one fails again.
        host.ExpectException<InvalidOperationException>("boom");
        host.RunFrames(1);
        Assert.Throws<UnexpectedLoggedException>(() => host.RunFrames(1));
    }

    [Fact]
    public void A_failing_scene_builder_is_logged_and_keeps_what_it_built()
    {
        using var host = new HeadlessHost();
        host.ExpectException<InvalidOperationException>("half built");
        host.Scene("S", () =>
        {
            new SceneNode("Built").Add<FrameRecorder>();
            throw new InvalidOperationException("half built");
        });
        host.LoadScene("S");
        host.RunFrames(1);
        // The full hook sequence appears although the builder threw after adding the node, so a
        // failed builder must not cancel the start-up of what already exists.
        Assert.Equal(["Created:Built", "On:Built", "First:Built", "Frame:Built"], Trace.Take());
        Assert.Contains(host.LogTexts(), t => t.StartsWith("scene builder \"S\"", StringComparison.Ordinal));
    }

    private sealed class EarlySystem : EngineSystem
    {
        protected internal override void OnPlatformEvents()
        {
            Trace.Add("early");
            GameLoop loop = GameLoop.Current!;
            // The check keeps later frames from adding a second LateSystem, which AddSystem would
            // refuse with an exception.
            if (loop.FindSystem<LateSystem>() == null)
            {
                loop.AddSystem<LateSystem>();
            }
        }
    }

    private sealed class LateSystem : EngineSystem
    {
        protected internal override void OnPlatformEvents() => Trace.Add("late");
    }

    private sealed class OtherLateSystem : EngineSystem
    {
        protected internal override void OnPlatformEvents() => Trace.Add("other late");
    }

    /// <summary>
    /// LateSystem is added while the first frame is handing out OnPlatformEvents, so it stays
    /// silent in that frame. From the second frame on it runs last, because OtherLateSystem was
    /// added before it.
    /// </summary>
    [Fact]
    public void Added_systems_run_in_the_order_added_and_one_added_during_a_phase_joins_the_next_frame()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        host.Loop.AddSystem<EarlySystem>();
        host.Loop.AddSystem<OtherLateSystem>();
        host.RunFrames(1);
        Assert.Equal(["early", "other late"], Trace.Take());
        host.RunFrames(1);
        // Take also empties the trace, so this list holds the second frame only.
        Assert.Equal(["early", "other late", "late"], Trace.Take());
        Assert.Same(host.Loop.GetSystem<LateSystem>(), host.Loop.FindSystem<LateSystem>());

        // One per type: a second is refused, and asking for one never added does not make it.
        Assert.Throws<InvalidOperationException>(() => host.Loop.AddSystem<EarlySystem>());
        // Find answers null for a missing system, while Get treats it as an error.
        Assert.Null(host.Loop.FindSystem<UnusedSystem>());
        Assert.Throws<InvalidOperationException>(() => host.Loop.GetSystem<UnusedSystem>());
    }

    private sealed class UnusedSystem : EngineSystem
    {
    }

    private sealed class SizeListener : Component
    {
        [Setting]
        public bool DestroySelf;

        protected internal override void OnRectSizeChanged()
        {
            // The call is recorded before the component destroys itself, so the destroyed receiver
            // still counts.
            Trace.Add("size:" + InstanceId);
            if (DestroySelf)
            {
                DestroyNow();
            }
        }
    }

    /// <summary>
    /// The first receiver leaves the node's component list in the middle of the dispatch. Walking
    /// the live list by index would then step over the second one, so its call is checked by
    /// InstanceId. The third is disabled and still receives the call, which makes three.
    /// </summary>
    [Fact]
    public void A_receiver_that_destroys_itself_does_not_rob_the_next_one_of_its_call()
    {
        using HeadlessHost host = Hosts.WithScene(() => { });
        var n = new SceneNode("UI");
        SizeListener first = n.Add<SizeListener>();
        first.DestroySelf = true;
        SizeListener second = n.Add<SizeListener>();
        n.Add<SizeListener>().Enabled = false;

        HookDispatch.SendRectSizeChanged(n);
        Assert.Equal(3, Trace.Calls.Count);
        Assert.Equal("size:" + second.InstanceId, Trace.Calls[1]);
        Assert.False(first.IsAlive);
    }

    /// <summary>Spawns copies of itself at random places from a routine and logs what it did.</summary>
    private sealed class Wanderer : Component
    {
        [Setting]
        public int Generation;

        protected internal override void OnFirstFrame()
        {
            // The limit ends the growth: generations 0 to 2 spawn two copies each, so one node
            // leads to 2 + 4 + 8 = 14 copies and as many log lines.
            if (Generation < 3)
            {
                StartRoutine("Spawn");
            }
        }

        /// <summary>
        /// Each physics step draws from the same shared source as the routines, so a change in the
        /// order in which components run shifts later draws and shows up in the log.
        /// </summary>
        protected internal override void OnPhysicsStep() => Node.LocalPosition += new Vec3(0, 0, RandomSource.Shared.Range(-1f, 1f));

        private IEnumerator Spawn()
        {
            for (int i = 0; i < 2; i++)
            {
                yield return Wait.Seconds(RandomSource.Shared.Range(0.01f, 0.2f));
                var at = new Vec3(RandomSource.Shared.Range(-5, 5), 0, 0);
                SceneNode copy = SceneNode.Clone(Node, at, Quat.Identity);
                copy.Get<Wanderer>()!.Generation = Generation + 1;
                Log.Info($"{Time.FrameCount} {Node.Path} gen {Generation} -> {at.X} z {Node.WorldPosition.Z:0.000}");
            }
        }
    }

    [Fact]
    public void The_same_seed_and_frames_give_the_same_run()
    {
        // Each run has its own host and seed. Ninety frames at 1/30 s make 3 s, enough for the
        // three spawning generations, whose waits add up to at most about 1.2 s plus frame
        // rounding.
        static List<string> Run(int seed)
        {
            using var host = new HeadlessHost(new HeadlessOptions { Seed = seed, FrameTime = 1f / 30f });
            host.Scene("S", () => new SceneNode("W").Add<Wanderer>());
            host.LoadScene("S");
            host.RunFrames(90);
            List<string> lines = host.LogTexts();
            // The root count adds the final state of the scene to the comparison, next to what was
            // logged on the way.
            lines.Add("roots " + host.Loop.Scenes.Roots.Count);
            return lines;
        }

        List<string> first = Run(5);
        Assert.True(first.Count > 10);
        Assert.Equal(first, Run(5));
        Assert.NotEqual(first, Run(6));
    }

    private sealed class EagerLoader : Component
    {
        protected internal override void OnFrame() => GameLoop.Current!.LoadSceneNow("S");
    }

    /// <summary>
    /// The refusal is thrown inside OnFrame and logged like any hook failure, hence the declared
    /// exception. The old scene must survive, and the loop must not stay marked as being in a
    /// frame.
    /// </summary>
    [Fact]
    public void Loading_a_scene_at_once_from_inside_a_frame_is_refused_with_a_pointer_to_the_deferred_load()
    {
        using HeadlessHost host = Hosts.WithScene(() => new SceneNode("L").Add<EagerLoader>());
        host.ExpectException<InvalidOperationException>("ask for it with Scenes.Load");
        host.RunFrames(1);
        Assert.NotNull(host.Loop.Scenes.FindNode("L"));
        Assert.False(host.Loop.InFrame);
    }

    [Fact]
    public void An_unknown_scene_or_a_bad_time_scale_is_a_clear_error()
    {
        using var host = new HeadlessHost();
        host.Scene("Level", () => { });
        ArgumentException ex = Assert.Throws<ArgumentException>(() => host.Loop.Scenes.Load("Levle"));
        Assert.Contains("Unknown scene \"Levle\"; known scenes: Level", ex.Message, StringComparison.Ordinal);
        // A refused name must leave no load pending, or the next frame would act on it.
        Assert.Null(host.Loop.Scenes.PendingLoad);

        Assert.Throws<ArgumentOutOfRangeException>(() => Time.Scale = -1f);
        Assert.Throws<ArgumentOutOfRangeException>(() => Time.Scale = float.NaN);
        // Both refused values leave the earlier scale in place; NaN needs its own case because it
        // compares false with everything.
        Assert.Equal(1f, Time.Scale);
    }
}

internal static class NodeTestExtensions
{
    /// <summary>Switches every component of the node on or off (the loop must survive hooks that throw meanwhile).</summary>
    public static void Enabled(this SceneNode node, bool on)
    {
        // Only the components' own flags change; the node's Active state is left alone.
        foreach (Component c in node.Components)
        {
            c.Enabled = on;
        }
    }
}
