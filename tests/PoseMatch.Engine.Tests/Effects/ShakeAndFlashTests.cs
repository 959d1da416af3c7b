/*
 * Checks two effects that change what is seen for a moment and must then leave no trace: a camera
 * shake and a colour flash. Both tests record the state beforehand, step a headless host through
 * part of the effect, then past its end, and compare with the recorded state using exact equality.
 * Any leftover offset or tint therefore fails.
 */
using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Tests.Effects;

public class ShakeAndFlashTests
{
    [Fact]
    public void A_shake_moves_the_view_not_the_node_and_settles_to_zero_even_in_slow_motion()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.02f });
        var node = new SceneNode("Camera") { LocalPosition = new Vec3(0f, 1f, 5f) };
        Camera camera = node.Add<Camera>();
        CameraShake shake = node.Add<CameraShake>();
        // The shake lasts 0.3 s of unscaled time. Were it on the slowed clock, the 16 frames below
        // would count as only 0.096 s and it would still be running at the end.
        host.Loop.Clock.Scale = 0.3f;
        host.RunFrames(1);
        Vec3 seen = camera.WorldToScreen(Vec3.Zero);

        shake.Shake(0.2f, 0.3f);
        float largest = 0f;
        // Fourteen frames reach 0.28 s, just short of the end; the two frames after the loop pass
        // it at 0.32 s.
        for (int i = 0; i < 14; i++)
        {
            host.RunFrames(1);
            largest = MathF.Max(largest, camera.ViewOffset.Length());
            Assert.Equal(new Vec3(0f, 1f, 5f), node.WorldPosition);
        }

        Assert.InRange(largest, 0.02f, 0.2f);
        Assert.NotEqual(seen, camera.WorldToScreen(Vec3.Zero));
        host.RunFrames(2);
        Assert.False(shake.IsShaking);
        Assert.Equal(Vec3.Zero, camera.ViewOffset);
        Assert.Equal(seen, camera.WorldToScreen(Vec3.Zero));
    }

    [Fact]
    public void A_flash_whitens_every_shape_under_the_node_then_gives_back_exactly_their_own_colours()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = 0.05f });
        var root = new SceneNode("Enemy");
        ShapeRenderer body = ShapeRenderer.AddTo(root, ShapeKind.Capsule, Vec3.One, new Rgba(0.8f, 0.1f, 0.1f));
        ShapeRenderer hidden = ShapeRenderer.AddTo(new SceneNode("Arm", root), ShapeKind.Box, Vec3.One, new Rgba(0.2f, 0.2f, 0.6f, 0f));
        ColorFlash flash = root.Add<ColorFlash>();
        flash.Duration = 0.2f;

        flash.Flash();
        Assert.Equal(Rgba.White, body.Color);
        // The flash keeps each shape's own alpha, so a fully transparent shape does not pop into
        // view.
        Assert.Equal(0f, hidden.Color.A);
        // Two frames are 0.1 s, half the duration, so green lies strictly between its own 0.1 and
        // white's 1.
        host.RunFrames(2);
        Assert.InRange(body.Color.G, 0.11f, 0.99f);
        host.RunFrames(3);
        Assert.False(flash.IsFlashing);
        Assert.Equal(new Rgba(0.8f, 0.1f, 0.1f), body.Color);
        Assert.Equal(new Rgba(0.2f, 0.2f, 0.6f, 0f), hidden.Color);

        flash.Flash();
        // Switching the node off in mid-flash must restore the colour at once, since no frame is
        // run before the check.
        root.Active = false;
        Assert.Equal(new Rgba(0.8f, 0.1f, 0.1f), body.Color);
    }
}
