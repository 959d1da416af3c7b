/*
 * Drives a control pip through a headless host, with simulated pointer input and whole frames, and
 * compares its screen position with the projected position of the node it is bound to. PipScene
 * builds the camera, canvas, target and pip, then runs one frame so that the pip is in place
 * before a test begins. Input and node changes show up after a further frame, so the tests
 * alternate between acting and running frames. The cases cover following, dragging, clamping to
 * the safe area, disabling and the two-phase glow.
 */
using PoseMatch.Content.Characters;
using PoseMatch.Engine;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

public class IKControlPipTests
{
    /// <summary>
    /// Red has no green, so the green channel alone shows how far a flash towards the glow colour
    /// has come.
    /// </summary>
    private static readonly Rgba Red = new(1f, 0f, 0f, 1f);

    /// <summary>One pip from the shipped template, bound to a node in front of a main camera.</summary>
    private sealed class PipScene : IDisposable
    {
        public PipScene(float glowSpeed = CharacterTemplates.PipGlowSpeed, bool disabled = false)
        {
            Host = new HeadlessHost(new HeadlessOptions { FrameTime = 1f / 60f, ScreenWidth = 540, ScreenHeight = 960 });
            Host.Scene("Pip", () =>
            {
                // The half turn about the vertical axis makes the camera at z = 5 look back at the
                // target at z = -0.5.
                var cam = new SceneNode("Camera") { LocalPosition = new Vec3(0f, 1f, 5f), LocalRotation = Quat.CreateFromAxisAngle(Vec3.UnitY, MathF.PI) };
                Camera = cam.Add<Camera>();
                Camera.IsMain = true;
                var canvas = new SceneNode("Canvas");
                canvas.Add<Canvas>();
                Target = new SceneNode("Target") { LocalPosition = new Vec3(0.3f, 1.2f, -0.5f) };
                SceneNode template = CharacterTemplates.CreateControlPipTemplate();
                // Speed and disabled state are set on the template so that the clone already has
                // them when SetUp runs.
                template.Get<IKControlPip>()!.glowSpeed = glowSpeed;
                template.Get<IKControlPip>()!.isDisabled = disabled;
                Pip = SceneNode.Clone(template, canvas).Get<IKControlPip>()!;
                Pip.SetUp(Target);
                // The colour is set after SetUp because SetUp may itself colour the image, from a
                // tint on the target.
                Pip.Image.Color = Red;
            });
            Host.LoadScene("Pip");
            Host.RunFrames(1);
        }

        public HeadlessHost Host { get; }

        public Camera Camera { get; private set; } = null!;

        public SceneNode Target { get; private set; } = null!;

        public IKControlPip Pip { get; private set; } = null!;

        public Vec2 PipScreen => new(Pip.Node.WorldPosition.X, Pip.Node.WorldPosition.Y);

        public void Dispose() => Host.Dispose();
    }

    [Fact]
    public void A_pip_sits_over_its_node_and_carries_the_node_depth()
    {
        // The comparison covers all three components, so the pip's Z must equal the depth that
        // WorldToScreen returns for the node.
        using var s = new PipScene();
        Assert.Equal(s.Camera.WorldToScreen(s.Target.WorldPosition), s.Pip.Node.WorldPosition);

        s.Target.WorldPosition += new Vec3(-0.4f, 0.2f, 0.3f);
        s.Host.RunFrames(1);
        Assert.Equal(s.Camera.WorldToScreen(s.Target.WorldPosition), s.Pip.Node.WorldPosition);
    }

    [Fact]
    public void A_drag_moves_the_node_by_the_pointer_movement_at_the_node_depth()
    {
        using var s = new PipScene();
        Vec3 start = s.Pip.Node.WorldPosition;
        // The grab point is off the pip's centre, which would expose a pip that jumps to the
        // pointer instead of keeping its distance from it.
        Vec2 grab = s.PipScreen + new Vec2(12f, -9f);

        s.Host.Pointer.Down(grab);
        s.Host.RunFrames(1);
        Assert.True(s.Pip.IsControlling);
        s.Host.Pointer.MoveTo(grab + new Vec2(40f, 25f));
        s.Host.RunFrames(1);
        s.Host.Pointer.MoveTo(grab + new Vec2(70f, -15f));
        s.Host.RunFrames(1);

        // The expected shift is the last pointer position minus the grab point, (70, -15). The
        // stop at (40, 25) on the way must leave no trace.
        Vec3 expectedPip = start + new Vec3(70f, -15f, 0f);
        Assert.Equal(expectedPip, s.Pip.Node.WorldPosition);
        Vec3 node = s.Camera.WorldToScreen(s.Target.WorldPosition);
        Assert.Equal(expectedPip.X, node.X, 1e-2f);
        Assert.Equal(expectedPip.Y, node.Y, 1e-2f);
        // An unchanged screen Z means that the drag moved the node at constant depth.
        Assert.Equal(start.Z, node.Z, 1e-4f);

        s.Host.Pointer.Up();
        s.Host.RunFrames(1);
        Assert.False(s.Pip.IsControlling);
    }

    [Fact]
    public void A_dragged_pip_stops_at_the_edge_of_the_safe_area()
    {
        using var s = new PipScene();
        // The safe area starts at y = 30 and is 870 high, so its top edge is at 900 and not at the
        // screen height of 960.
        s.Host.SetScreen(540, 960, new Rect(0f, 30f, 540f, 870f));
        s.Host.RunFrames(1);
        s.Host.Pointer.Drag(s.PipScreen, s.PipScreen + new Vec2(900f, 1500f), steps: 4);

        float half = CharacterTemplates.PipSize * 0.5f;
        // The whole pip has to stay inside, so its centre stops half a pip size short of the
        // edges. The node stops with it and does not run on after the pointer.
        Assert.True(Vec2.Distance(new Vec2(540f - half, 900f - half), s.PipScreen) < 1e-3f, $"pip at {s.PipScreen}");
        Vec3 node = s.Camera.WorldToScreen(s.Target.WorldPosition);
        Assert.Equal(540f - half, node.X, 1e-2f);
        Assert.Equal(900f - half, node.Y, 1e-2f);

        s.Host.Pointer.Drag(s.PipScreen, new Vec2(-400f, -400f), steps: 4);
        Assert.True(Vec2.Distance(new Vec2(half, 30f + half), s.PipScreen) < 1e-3f, $"pip at {s.PipScreen}");
    }

    [Fact]
    public void A_pip_held_at_the_edge_comes_back_under_the_pointer()
    {
        // Clamping must not change the distance between pointer and pip recorded at the press. If
        // the clamped pip simply added up pointer movements, going 2000 up and 2000 back would
        // leave it far below its start.
        using var s = new PipScene();
        Vec2 start = s.PipScreen;
        Vec2 grab = start + new Vec2(10f, -6f);
        s.Host.Pointer.Down(grab);
        s.Host.RunFrames(1);
        s.Host.Pointer.MoveTo(grab + new Vec2(0f, 2000f));
        s.Host.RunFrames(1);
        Assert.True(s.PipScreen.Y < 960f, $"pip at {s.PipScreen}");

        // Back where the drag began: the pip is where it started, still under the finger.
        s.Host.Pointer.MoveTo(grab + new Vec2(0f, 40f));
        s.Host.RunFrames(1);
        s.Host.Pointer.MoveTo(grab);
        s.Host.RunFrames(1);
        Assert.True(Vec2.Distance(start, s.PipScreen) < 1e-3f, $"pip at {s.PipScreen}, began at {start}");
        Vec3 node = s.Camera.WorldToScreen(s.Target.WorldPosition);
        Assert.Equal(start.X, node.X, 1e-2f);
        Assert.Equal(start.Y, node.Y, 1e-2f);
        s.Host.Pointer.Up();
        s.Host.RunFrames(1);
    }

    [Fact]
    public void A_disabled_pip_ignores_drags_but_keeps_following()
    {
        using var s = new PipScene(disabled: true);
        // The world position is kept to show that the drag leaves the node exactly where it was.
        Vec3 node = s.Target.WorldPosition;
        s.Host.Pointer.Drag(s.PipScreen, s.PipScreen + new Vec2(60f, 60f), steps: 3);

        Assert.Equal(node, s.Target.WorldPosition);
        Assert.False(s.Pip.IsControlling);
        s.Target.WorldPosition += new Vec3(0.2f, 0f, 0f);
        s.Host.RunFrames(1);
        Assert.Equal(s.Camera.WorldToScreen(s.Target.WorldPosition), s.Pip.Node.WorldPosition);

        // Glowing needs a pip that still responds: a disabled one stays as it is.
        s.Pip.GlowAndRemovePip();
        s.Host.RunSeconds(1.5f);
        Assert.Equal(Red, s.Pip.Image.Color);
    }

    [Fact]
    public void Glowing_during_a_drag_ends_it_and_drops_the_rest_of_the_movement()
    {
        using var s = new PipScene();
        Vec2 grab = s.PipScreen;
        s.Host.Pointer.Down(grab);
        s.Host.RunFrames(1);
        s.Host.Pointer.MoveTo(grab + new Vec2(30f, 0f));
        s.Host.RunFrames(1);
        Vec3 nodeAtGlow = s.Target.WorldPosition;

        // The drag ends and the pip is disabled inside this call, before another frame runs. The
        // pointer is still down, so the next move tests that the rest of the gesture is dropped.
        s.Pip.GlowAndRemovePip();
        Assert.False(s.Pip.IsControlling);
        Assert.True(s.Pip.isDisabled);
        s.Host.Pointer.MoveTo(grab + new Vec2(90f, 40f));
        s.Host.RunFrames(1);

        Assert.Equal(nodeAtGlow, s.Target.WorldPosition);
        Assert.Equal(s.Camera.WorldToScreen(nodeAtGlow), s.Pip.Node.WorldPosition);
        s.Host.Pointer.Up();
        s.Host.RunFrames(1);
    }

    [Theory]
    [InlineData(2f)]
    [InlineData(4f)]
    [InlineData(1f)]
    public void The_glow_flashes_for_one_phase_then_fades_out_for_another(float glowSpeed)
    {
        using var s = new PipScene(glowSpeed);
        Rgba glow = CharacterTemplates.PipGlowColor;
        // A phase lasts 1 / glowSpeed seconds: at speed 2 the flash takes 0.5 s and the fade
        // another 0.5 s.
        float phase = 1f / glowSpeed;

        s.Pip.GlowAndRemovePip();
        // The second call must not restart or speed up the glow, and neither call changes the
        // colour before a frame runs.
        s.Pip.GlowAndRemovePip();
        Assert.Equal(Red, s.Pip.Image.Color);

        s.Host.RunSeconds(phase * 0.5f);
        Rgba mid = s.Pip.Image.Color;
        // Halfway through the flash, green has risen from 0 to about half of the glow's green. The
        // range allows for time advancing in whole frames.
        Assert.InRange(mid.G, glow.G * 0.4f, glow.G * 0.6f);

        s.Host.RunSeconds(phase * 0.5f);
        Rgba flashed = s.Pip.Image.Color;
        Assert.Equal(glow.R, flashed.R, 1e-5f);
        Assert.Equal(glow.G, flashed.G, 1e-5f);
        // Red and green must have arrived by now, while the range for alpha leaves room for the
        // fade having just begun.
        Assert.InRange(flashed.A, 0.9f, 1f);

        s.Host.RunSeconds(phase * 0.75f);
        Assert.True(s.Pip.Image.Color.A > 0f);
        // Two extra frames cover phase ends that fall between frames, so the exact final colour
        // can be compared.
        s.Host.RunSeconds((phase * 0.25f) + (2f / 60f));
        Assert.Equal(glow with { A = 0f }, s.Pip.Image.Color);

        // Faded pips stay in the scene, following their node, until the owner destroys them.
        Assert.True(s.Pip.IsAlive);
        s.Target.WorldPosition += Vec3.UnitX;
        s.Host.RunFrames(1);
        Assert.Equal(s.Camera.WorldToScreen(s.Target.WorldPosition), s.Pip.Node.WorldPosition);
    }

    /// <summary>
    /// Dividing by these speeds gives an infinite, negative or NaN phase length, so the pip has to
    /// reach the faded state without timing. The log must name the setting.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_glow_speed_that_is_not_positive_fades_the_pip_at_once(float glowSpeed)
    {
        using var s = new PipScene(glowSpeed);
        s.Pip.GlowAndRemovePip();
        s.Host.RunFrames(3);

        Assert.Equal(CharacterTemplates.PipGlowColor with { A = 0f }, s.Pip.Image.Color);
        Assert.Contains(s.Host.LogTexts(), t => t.Contains("glowSpeed", StringComparison.Ordinal));
    }

    [Fact]
    public void SetOpaqueness_changes_only_the_alpha()
    {
        using var s = new PipScene();
        s.Pip.SetOpaqueness(0.5f);
        Assert.Equal(new Rgba(1f, 0f, 0f, 0.5f), s.Pip.Image.Color);
        Assert.False(s.Pip.isDisabled);
        Assert.False(s.Pip.IsControlling);
    }

    [Fact]
    public void Binding_takes_the_colour_of_the_control_node_tint()
    {
        // The scene's first SetUp ran before the tint existed, so a second one is needed to pick
        // it up. It replaces the red, alpha included.
        using var s = new PipScene();
        s.Target.Add<ControlPipTint>().color = new Rgba(0f, 0.5f, 1f, 0.8f);
        s.Pip.SetUp(s.Target);
        Assert.Equal(new Rgba(0f, 0.5f, 1f, 0.8f), s.Pip.Image.Color);
    }
}
