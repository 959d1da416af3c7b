/*
 * Checks what becomes of a delayed call that a component schedules from its own OnDestroyed hook:
 * it arrives if the node lives on, is dropped if the node goes, and is refused if it repeats.
 * SelfRestoring schedules Restore, which raises a static count and adds a new SelfRestoring to the
 * node. The count outlives a test, so each test sets it to zero first.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Core;

public class DestroyHookCallTests
{
    private sealed class SelfRestoring : Component
    {
        public static int Restored { get; set; }

        public bool Repeat { get; set; }

        protected internal override void OnDestroyed()
        {
            if (Repeat)
            {
                CallRepeating(nameof(Restore), 0.5f, 0.5f);
            }
            else
            {
                CallAfter(nameof(Restore), 0.5f);
            }
        }

        private void Restore()
        {
            Restored++;
            Node.Add<SelfRestoring>();
        }
    }

    [Fact]
    public void A_call_made_in_the_destroy_hook_arrives_while_the_node_lives()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        SelfRestoring.Restored = 0;
        var node = new SceneNode("N");
        node.Add<SelfRestoring>().Destroy();

        // With a delay of 0.5 s nothing may arrive by 0.4 s, and the call must have come by 0.6 s.
        host.RunSeconds(0.4f);
        Assert.Equal(0, SelfRestoring.Restored);
        host.RunSeconds(0.2f);
        Assert.Equal(1, SelfRestoring.Restored);
        Assert.Single(node.GetAll<SelfRestoring>());
    }

    [Fact]
    public void The_call_is_dropped_when_the_whole_node_goes()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        SelfRestoring.Restored = 0;
        var node = new SceneNode("N");
        node.Add<SelfRestoring>();
        host.RunFrames(1);

        node.Destroy();
        host.RunSeconds(1f);

        Assert.Equal(0, SelfRestoring.Restored);
    }

    [Fact]
    public void A_repeating_call_from_the_destroy_hook_is_refused()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        SelfRestoring.Restored = 0;
        var node = new SceneNode("N");
        node.Add<SelfRestoring>().Repeat = true;
        host.RunFrames(1);
        // Announced before the destroy, because the exception arises in the hook and reaches the
        // host, not this method.
        host.ExpectException<InvalidOperationException>("only a single call outlives the component");

        node.Get<SelfRestoring>()!.Destroy();
        host.RunSeconds(1f);

        Assert.Equal(0, SelfRestoring.Restored);
    }
}
