/*
 * Checks, frame by frame, when a component's timed routines and delayed calls run, stop and fail.
 * Start builds a headless host with one Worker, runs a single frame and empties the trace, so a
 * test that uses it begins at frame 1 and its next frame is 2. The Worker's methods write entries,
 * often with Time.FrameCount, to the Trace of the running loop; a test starts them, runs some
 * frames and compares the entries. Taking the trace also clears it, so the order of Take and
 * RunFrames decides which frames an assertion covers.
 */
using System.Collections;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Core;

public class SchedulerTests
{
    /// <summary>
    /// The tests start these methods by name as strings, so renaming one compiles but makes the
    /// lookup fail at run time.
    /// </summary>
    private sealed class Worker : Component
    {
        /// <summary>
        /// Picks the branch of Waiting. It is read when the routine's first step runs, so it must
        /// be set before StartRoutine. A value without a case skips the wait and logs the resume
        /// within the start.
        /// </summary>
        public string Wait { get; set; } = "frame";

        public float Seconds { get; set; }

        /// <summary>
        /// The routine that the "routine" case waits for; it must be assigned before Waiting
        /// starts.
        /// </summary>
        public TimedRoutine? Other { get; set; }

        public IEnumerator Waiting()
        {
            Trace.Add("start");
            switch (Wait)
            {
                case "frame":
                    yield return null;
                    break;
                case "seconds":
                    // The property Wait hides the engine type of the same name in here, hence the
                    // Runtime prefix.
                    yield return Runtime.Wait.Seconds(Seconds);
                    break;
                case "routine":
                    yield return Other;
                    break;
                case "nested":
                    yield return Nested();
                    break;
            }

            Trace.Add("resumed@" + Time.FrameCount);
        }

        public IEnumerator Nested()
        {
            Trace.Add("nested");
            yield return null;
            Trace.Add("nested done@" + Time.FrameCount);
        }

        /// <summary>
        /// Endless on purpose: it ends only by being stopped, and the finally block then leaves
        /// "ticker ended" in the trace. That entry shows the iterator was really disposed, not
        /// merely left unresumed.
        /// </summary>
        public IEnumerator Ticker()
        {
            try
            {
                while (true)
                {
                    Trace.Add("tick@" + Time.FrameCount);
                    yield return null;
                }
            }
            finally
            {
                Trace.Add("ticker ended");
            }
        }

        /// <summary>
        /// Stops itself from inside its own first step, which runs within StartRoutine, so the
        /// routine must already be findable by name before that step returns. "resumed" in the
        /// trace would mean the stop was lost.
        /// </summary>
        public IEnumerator Self()
        {
            Trace.Add("before stop");
            StopRoutine("Self");
            Trace.Add("after stop");
            yield return null;
            Trace.Add("resumed");
        }

        /// <summary>
        /// Adds " pending" when a call of this name is still queued while the method runs, which
        /// tells a repeating call from a one-shot.
        /// </summary>
        public void Ping() => Trace.Add("ping@" + Time.FrameCount + (IsCallPending("Ping") ? " pending" : string.Empty));

        public void Pong() => Trace.Add("pong@" + Time.FrameCount);

        /// <summary>
        /// Has a findable name but returns no IEnumerator, for the error case of starting something
        /// that is not a routine.
        /// </summary>
        public int NotARoutine() => 0;
    }

    /// <summary>
    /// The caller owns the host and must dispose it. The worker is assigned by the scene's build
    /// action, so it is usable only once the scene has been built.
    /// </summary>
    private static (HeadlessHost Host, Worker Worker) Start(float frameTime = 0.1f)
    {
        Worker w = null!;
        HeadlessHost host = Hosts.WithScene(() => w = new SceneNode("W").Add<Worker>(), frameTime);
        host.RunFrames(1);
        Trace.Take();
        return (host, w);
    }

    /// <summary>
    /// Routines start at frame 1, so a wait of n frames resumes at 1 + n. A wait of 0.25 s at 0.1 s
    /// a frame is rounded up to 3 frames, giving 4; at half time scale, 0.2 s takes 4 frames of
    /// 0.05 s, giving 5. The 0.25 s frame time expects 11 for a 1 s wait: ten frames, so game time
    /// moves on by about 0.1 s a frame there, not 0.25. Scale 0 never ends a wait in seconds (-1),
    /// yet a plain frame wait still resumes at 2.
    /// </summary>
    [Theory]
    [InlineData("frame", 0f, 0.1f, 1f, 2)]
    [InlineData("seconds", 0f, 0.1f, 1f, 2)]
    [InlineData("seconds", 0.1f, 0.1f, 1f, 2)]
    [InlineData("seconds", 0.3f, 0.1f, 1f, 4)]
    [InlineData("seconds", 0.25f, 0.1f, 1f, 4)]
    [InlineData("seconds", 0.5f, 1f / 60f, 1f, 31)]
    [InlineData("seconds", 1f, 0.25f, 1f, 11)]
    [InlineData("seconds", 0.2f, 0.1f, 0.5f, 5)]
    [InlineData("seconds", 0.1f, 0.1f, 0f, -1)]
    [InlineData("frame", 0f, 0.1f, 0f, 2)]
    public void A_routine_runs_its_first_step_inside_the_start_and_resumes_when_its_wait_is_over(
        string wait, float seconds, float frameTime, float timeScale, int expectedFrame)
    {
        (HeadlessHost host, Worker w) = Start(frameTime);
        using (host)
        {
            Time.Scale = timeScale;
            w.Wait = wait;
            w.Seconds = seconds;
            TimedRoutine r = w.StartRoutine("Waiting");
            // Checked before any further frame runs, so "start" can only have come from
            // StartRoutine itself.
            Assert.Equal(["start"], Trace.Take());
            Assert.True(r.IsRunning);
            Assert.Equal("Waiting", r.Name);

            // Forty frames reach frame 41, beyond the latest expected resume at 31, so an empty
            // trace means the routine is still waiting.
            host.RunFrames(40);
            Assert.Equal(expectedFrame < 0 ? [] : ["resumed@" + expectedFrame], Trace.Take());
            Assert.Equal(expectedFrame > 0, !r.IsRunning);
        }
    }

    [Fact]
    public void A_routine_can_wait_for_another_routine_or_a_nested_iterator()
    {
        (HeadlessHost host, Worker w) = Start();
        using (host)
        {
            w.Wait = "routine";
            w.Other = w.StartRoutine(w.Nested());
            w.StartRoutine("Waiting");
            host.RunFrames(3);
            // The waiting routine resumes in the same frame in which the one it waits for ends,
            // not one frame later.
            Assert.Equal(["nested", "start", "nested done@2", "resumed@2"], Trace.Take());

            w.Wait = "nested";
            w.StartRoutine("Waiting");
            host.RunFrames(3);
            // The three frames above ended at frame 4. A nested iterator takes its first step at
            // once, within the start, so its single frame wait ends at 5 and the outer routine
            // follows in that frame.
            Assert.Equal(["start", "nested", "nested done@5", "resumed@5"], Trace.Take());
        }
    }

    [Fact]
    public void Stopping_by_name_ends_every_routine_started_by_that_name_and_no_other()
    {
        (HeadlessHost host, Worker w) = Start();
        using (host)
        {
            TimedRoutine a = w.StartRoutine("Ticker");
            TimedRoutine b = w.StartRoutine("Ticker");
            // Runs the same method but is started from an iterator instead of a name, so a stop by
            // name must not match it.
            TimedRoutine byHandle = w.StartRoutine(w.Ticker());
            host.RunFrames(1);
            Trace.Take();

            w.StopRoutine("Ticker");
            host.RunFrames(1);
            // The finally blocks of the stopped routines run after the surviving routine's tick,
            // so disposal happens during the next frame and not inside StopRoutine.
            Assert.Equal(["tick@3", "ticker ended", "ticker ended"], Trace.Take());
            Assert.False(a.IsRunning || b.IsRunning);
            Assert.True(byHandle.IsRunning);

            w.StopRoutine(byHandle);
            host.RunFrames(1);
            Assert.Equal(["ticker ended"], Trace.Take());
        }
    }

    [Fact]
    public void A_routine_that_stops_itself_by_name_finishes_its_step_and_is_not_resumed()
    {
        (HeadlessHost host, Worker w) = Start();
        using (host)
        {
            TimedRoutine r = w.StartRoutine("Self");
            host.RunFrames(3);
            // Three frames pass after the stop, and "resumed" is still missing from the trace.
            Assert.Equal(["before stop", "after stop"], Trace.Take());
            Assert.False(r.IsRunning);
        }
    }

    [Theory]
    [InlineData("destroy component")]
    [InlineData("destroy node")]
    [InlineData("deactivate parent")]
    public void Routines_end_when_their_component_is_destroyed_or_its_node_deactivated(string how)
    {
        Worker w = null!;
        SceneNode parent = null!;
        using HeadlessHost host = Hosts.WithScene(() =>
        {
            parent = new SceneNode("Parent");
            w = new SceneNode("W", parent).Add<Worker>();
        });
        host.RunFrames(1);
        TimedRoutine r = w.StartRoutine("Ticker");
        Assert.Equal(["tick@1"], Trace.Take());

        // Destroy lets the component live through the coming frame, so its routine ticks once more
        // at frame 2. DestroyNow and deactivating the parent take effect before that frame,
        // leaving just the disposal entry.
        switch (how)
        {
            case "destroy component":
                w.Destroy();
                break;
            case "destroy node":
                w.Node.DestroyNow();
                break;
            case "deactivate parent":
                parent.Active = false;
                break;
        }

        host.RunFrames(1);
        // Reactivating the parent must not revive a routine that ended with the deactivation; the
        // two frames after it would show any new tick.
        parent.Active = true;
        host.RunFrames(2);
        Assert.Equal(how == "destroy component" ? ["tick@2", "ticker ended"] : ["ticker ended"], Trace.Take());
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void A_disabled_component_keeps_its_routines_running()
    {
        (HeadlessHost host, Worker w) = Start();
        using (host)
        {
            w.StartRoutine("Ticker");
            w.Enabled = false;
            host.RunFrames(2);
            // Disabling the component is not like deactivating its node: the ticks go on without a
            // gap.
            Assert.Equal(["tick@1", "tick@2", "tick@3"], Trace.Take());
        }
    }

    /// <summary>
    /// Calls are queued at frame 1 and frames 2 to 12 run. A delay of 0.2 s with a period of 0.3 s
    /// gives 3, then 6, 9 and 12. A period shorter than a frame runs once a frame and does not
    /// catch up on missed periods. A zero delay waits for the next frame and runs even at time
    /// scale 0, where longer delays never elapse.
    /// </summary>
    [Theory]
    [InlineData(0.3f, 0f, 0.1f, 1f, "4")]
    [InlineData(0f, 0f, 0.1f, 1f, "2")]
    [InlineData(0.2f, 0.3f, 0.1f, 1f, "3,6,9,12")]
    [InlineData(0.05f, 0.05f, 0.25f, 1f, "2,3,4,5,6,7,8,9,10,11,12")]
    [InlineData(0.3f, 0f, 0.1f, 0f, "")]
    [InlineData(0.2f, 0.2f, 0.1f, 0f, "")]
    [InlineData(0f, 0f, 0.1f, 0f, "2")]
    [InlineData(0.2f, 0.2f, 0.1f, 0.5f, "5,9")]
    public void Delayed_calls_run_once_or_repeat_with_a_first_delay_and_a_period(float delay, float period, float frameTime, float scale, string expectedFrames)
    {
        (HeadlessHost host, Worker w) = Start(frameTime);
        using (host)
        {
            Time.Scale = scale;
            if (period > 0f)
            {
                w.CallRepeating("Pong", delay, period);
            }
            else
            {
                w.CallAfter("Pong", delay);
            }

            host.RunFrames(11);
            string[] expected = expectedFrames.Length == 0 ? [] : expectedFrames.Split(',').Select(f => "pong@" + f).ToArray();
            Assert.Equal(expected, Trace.Take());
            // A repeating call stays pending after it has run; a one-shot is pending only if it
            // has not run yet, as at time scale 0.
            Assert.Equal(period > 0f || expected.Length == 0, w.IsCallPending("Pong"));
        }
    }

    [Fact]
    public void Pending_and_cancel_go_by_name()
    {
        (HeadlessHost host, Worker w) = Start();
        using (host)
        {
            w.CallAfter("Ping", 0.1f);
            w.CallAfter("Ping", 0.2f);
            w.CallAfter("Pong", 0.1f);
            Assert.True(w.IsCallPending("Ping"));

            // One cancel removes both queued calls of that name, whatever their delays, and leaves
            // the other name alone.
            w.CancelCall("Ping");
            Assert.False(w.IsCallPending("Ping"));
            Assert.True(w.IsCallPending("Pong"));
            host.RunFrames(3);
            Assert.Equal(["pong@2"], Trace.Take());
            Assert.False(w.IsCallPending("Pong"));

            // A repeating call is still pending while it runs; a one-shot is not.
            w.CallRepeating("Ping", 0f, 0.1f);
            host.RunFrames(1);
            w.CancelCall("Ping");
            w.CallAfter("Ping", 0f);
            host.RunFrames(2);
            // The frames above ended at 4, so the repeating call runs at 5. After the cancel the
            // one-shot runs at 6, and nothing at 7 shows that the repeating call is gone.
            Assert.Equal(["ping@5 pending", "ping@6"], Trace.Take());
        }
    }

    [Fact]
    public void Calls_of_a_destroyed_component_never_run()
    {
        (HeadlessHost host, Worker w) = Start();
        using (host)
        {
            w.CallAfter("Ping", 0.1f);
            w.CallRepeating("Pong", 0f, 0.1f);
            w.Node.DestroyNow();
            host.RunFrames(3);
            Assert.Empty(Trace.Take());
            // An empty trace alone could mean calls that are skipped but still queued; the count
            // shows that they were removed.
            Assert.Equal(0, host.Loop.Scheduler.CallCount);
        }
    }

    [Theory]
    [InlineData("routine by unknown name", typeof(MissingMethodException), "Worker has no method \"Nope\"")]
    [InlineData("routine that is not one", typeof(MissingMethodException), "Worker.NotARoutine is not a routine")]
    [InlineData("call by unknown name", typeof(MissingMethodException), "Worker has no method \"Nope\"")]
    [InlineData("repeating with no period", typeof(ArgumentOutOfRangeException), "period of repeating call \"Ping\"")]
    [InlineData("call with NaN delay", typeof(ArgumentOutOfRangeException), "delay of call \"Ping\"")]
    [InlineData("routine on inactive node", typeof(InvalidOperationException), "its node is inactive")]
    [InlineData("routine on destroyed", typeof(InvalidOperationException), "it is destroyed")]
    [InlineData("call on template", typeof(InvalidOperationException), "it is on a template")]
    public void Bad_requests_fail_with_a_clear_error(string what, Type type, string message)
    {
        (HeadlessHost host, Worker w) = Start();
        using (host)
        {
            void OnInactiveNode()
            {
                w.Node.Active = false;
                w.StartRoutine("Ticker");
            }

            void OnDestroyed()
            {
                w.DestroyNow();
                w.StartRoutine("Ticker");
            }

            // The arms only build the action, so the setup in the local functions, such as
            // deactivating the node, happens inside Assert.Throws. The last arm covers the
            // template case.
            Action act = what switch
            {
                "routine by unknown name" => () => w.StartRoutine("Nope"),
                "routine that is not one" => () => w.StartRoutine("NotARoutine"),
                "call by unknown name" => () => w.CallAfter("Nope", 1f),
                "repeating with no period" => () => w.CallRepeating("Ping", 1f, 0f),
                "call with NaN delay" => () => w.CallAfter("Ping", float.NaN),
                "routine on inactive node" => OnInactiveNode,
                "routine on destroyed" => OnDestroyed,
                _ => () => SceneNode.CreateTemplate("T").Add<Worker>().CallAfter("Ping", 1f),
            };

            // Assert.Throws wants exactly this type and rejects a subclass, so changing an
            // exception to a derived one breaks the case.
            Exception ex = Assert.Throws(type, act);
            Assert.Contains(message, ex.Message, StringComparison.Ordinal);
            // A refused request must leave nothing queued, so validation has to come before the
            // call is added.
            Assert.Equal(0, host.Loop.Scheduler.CallCount);
        }
    }
}
