/*
 * Plays the demo scene from start to restart using only the pointer, with no direct calls to the
 * posing code. It finds the figures in the loaded scene, drags four limbs and then the root onto
 * the hidden pose, and lets the demo notice the match by itself. Running the host on then takes it
 * through the closing animation and into a new round.
 */
using PoseMatch.Content.Characters;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

public class PosingDemoTests
{
    [Fact]
    public void The_demo_is_played_through_with_the_pointer_and_starts_over()
    {
        using var host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 540, ScreenHeight = 960 });
        host.Scene(PosingDemo.Name, PosingDemo.Build);
        host.LoadScene(PosingDemo.Name);
        host.RunFrames(3);
        PlayerEntity player = host.Loop.Scenes.FindFirst<PlayerEntity>()!;
        PoseToMatchEntity pose = host.Loop.Scenes.FindFirst<PoseToMatchEntity>()!;
        Camera camera = Camera.Main!;
        IKControl ik = player.GetIKController(), target = pose.GetIKController();
        Assert.False(target.Node.Get<ModelRenderer>()!.IsShown);

        // Every pip starts on screen, clear of the screen's edges.
        var pips = new List<IKControlPip>();
        host.Loop.Scenes.FindAll(pips);
        Assert.Equal(5, pips.Count);
        // On the 540 by 960 screen this leaves at least 40 units free at both sides, 40 at y = 0
        // and 80 at y = 960.
        Assert.All(pips, p => Assert.True(p.Node.WorldPosition is { X: > 40f and < 500f, Y: > 40f and < 880f }, $"pip at {p.Node.WorldPosition}"));

        Vec2 Screen(Vec3 world)
        {
            Vec3 s = camera.WorldToScreen(world);
            return new Vec2(s.X, s.Y);
        }

        foreach ((SceneNode mine, SceneNode theirs) in new[]
        {
            (ik.RightHandTarget, target.RightHandTarget), (ik.LeftHandTarget, target.LeftHandTarget),
            (ik.RightFootTarget, target.RightFootTarget), (ik.LeftFootTarget, target.LeftFootTarget),
        })
        {
            // The press is aimed at the projected control node, not at a pip, so it works only if
            // the pip sits over its node on screen.
            host.Pointer.Drag(Screen(mine.WorldPosition), Screen(mine.Parent!.PointToWorld(theirs.LocalPosition)), steps: 5);
        }

        SceneNode root = player.Node.FindChild("RootController")!;
        host.Pointer.Drag(Screen(root.WorldPosition), Screen(pose.Node.WorldPosition + new Vec3(0f, CharacterTemplates.RootControllerOffset, 0f)), steps: 5);
        // The demo needs some frames after the last drag to run its own check and disable the
        // pips.
        host.RunSeconds(0.1f);
        Assert.All(pips, p => Assert.True(p.isDisabled));

        host.RunSeconds(1.2f);
        Assert.All(pips, p => Assert.False(p.IsAlive));
        // By now the player has gone from IK fully over to its animation, and its pips are gone.
        Assert.Equal(0f, ik.IKAmount);
        Assert.Equal(1f, ik.Animator.GetFloat("catchAnimSpeed"));

        host.RunSeconds(3f);
        // The old player is dead, so the one found next must belong to the new round.
        Assert.False(player.IsAlive);
        Assert.NotNull(host.Loop.Scenes.FindFirst<PlayerEntity>());
    }
}
