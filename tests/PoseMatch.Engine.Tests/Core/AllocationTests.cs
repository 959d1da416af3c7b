/*
 * Checks that frames using the core's per-frame features allocate nothing once they are running.
 * Busy drives the load: it counts its own hooks, a repeating call and a routine, and in each frame
 * switches one node and the components of its child nodes on or off. Silent sits on the switched
 * nodes, so the switching hooks have a listener.
 */
using System.Collections;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Core;

public class AllocationTests
{
    /// <summary>Busy in every per-frame way the core offers: hooks, routine waits, repeating calls, switching.</summary>
    private sealed class Busy : Component
    {
        [Setting]
        public SceneNode? Blinker;

        public int Work { get; private set; }

        protected internal override void OnFirstFrame()
        {
            StartRoutine("Cycle");
            CallRepeating("Tick", 0.05f, 0.05f);
        }

        protected internal override void OnFrame()
        {
            Work++;
            // The scene builder must set Blinker before the first frame. Busy sits on the root and
            // switches only other nodes and their components, so it never turns itself off.
            Blinker!.Active = !Blinker.Active;
            foreach (SceneNode child in Node.Children)
            {
                foreach (Component c in child.Components)
                {
                    c.Enabled = !c.Enabled;
                }
            }
        }

        protected internal override void OnPhysicsStep() => Work++;

        protected internal override void OnAfterAnimation() => Work++;

        private void Tick() => Work++;

        /// <summary>
        /// Alternates a one-frame wait with a timed wait, so both kinds recur during the measured
        /// frames.
        /// </summary>
        private IEnumerator Cycle()
        {
            while (true)
            {
                yield return null;
                yield return Wait.Seconds(0.03f);
                Work++;
            }
        }
    }

    [Fact]
    public void Steady_state_frames_allocate_nothing()
    {
        // Assigned inside the scene builder, which has to run before busy is read below.
        Busy busy = null!;
        using HeadlessHost host = Hosts.WithScene(
            () =>
            {
                var root = new SceneNode("Root");
                busy = root.Add<Busy>();
                new SceneNode("Child", root).Add<Silent>();
                var blinker = new SceneNode("Blinker");
                blinker.Add<Silent>();
                busy.Blinker = blinker;
            },
            1f / 60f);
        host.RunFrames(120);

        Allocations.AssertNone(600, () => host.RunFrames(1));
        // Guards against a pass with nothing running. Over 120 + 600 frames, one OnFrame and one
        // OnAfterAnimation each give 1440, so passing 1800 also needs physics steps, ticks or
        // routine turns.
        Assert.True(busy.Work > 1800);
    }

    /// <summary>Hears switching and frames, and does nothing with them.</summary>
    private sealed class Silent : Component
    {
        public int Calls { get; private set; }

        protected internal override void OnSwitchedOn() => Calls++;

        protected internal override void OnSwitchedOff() => Calls++;

        protected internal override void OnFrame() => Calls++;
    }
}
