/*
 * Drags a box across a canvas frame after frame and checks that a warmed-up frame allocates
 * nothing. Each frame moves the pointer, runs the host and refills one reused draw list. The
 * closing asserts prove that the drag, the touch input and the drawing really took place, so an
 * idle run can't pass.
 */
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

public class SteadyStateAllocationTests
{
    private sealed class Pip : Component, IDragReceiver
    {
        public Vec2 Moved { get; private set; }

        public void DragBegan(DragEvent e)
        {
        }

        public void DragMoved(DragEvent e)
        {
            Moved += e.Delta;
            Node.WorldPosition += new Vec3(e.Delta, 0f);
        }

        public void DragEnded(DragEvent e)
        {
        }
    }

    /// <summary>
    /// No code here calls the two private handlers directly; the asserts on Touching and Position
    /// show that input reached them.
    /// </summary>
    private sealed class Receiver : Component
    {
        public Vec2 Position { get; private set; }

        public bool Touching { get; private set; }

        private void OnTouch(bool pressed) => Touching = pressed;

        private void OnTouchPosition(Vec2 p) => Position = p;
    }

    [Fact]
    public void Dragging_drawing_and_input_actions_allocate_nothing_per_frame()
    {
        using var host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIRect panel = UITestScene.Rect(canvas.Node, "Panel", Vec2.Zero, Vec2.One, new(.5f), Vec2.Zero, Vec2.Zero);
        for (int i = 0; i < 20; i++)
        {
            UITestScene.Box(panel.Node, "Box" + i, new(50 + (i * 40), 400), new(30, 30)).Node.Add<UIButton>();
        }

        Pip pip = UITestScene.Box(panel.Node, "Pip", new(100, 100), new(40, 40)).Node.Add<Pip>();
        var app = new SceneNode("App");
        Receiver receiver = app.Add<Receiver>();
        app.Add<InputActions>().BindingsFile = string.Empty;
        UISystem ui = host.Loop.GetSystem<UISystem>();
        var items = new List<UIDrawItem>(64);

        host.Pointer.Down(new Vec2(100, 100));
        host.RunFrames(1);
        Vec2 p = new(100, 100);
        void Frame()
        {
            p += new Vec2(1, 0.5f);
            host.Pointer.MoveTo(p);
            host.RunFrames(1);
            ui.BuildDrawList(items);
        }

        // Unmeasured frames let one-time allocations happen first, but their movement still counts
        // in the total below.
        for (int i = 0; i < 50; i++)
        {
            Frame();
        }

        int frames = Allocations.AssertNone(200, Frame);

        // Each frame adds (1, 0.5), so the 50 warm-up frames give (50, 25). Both steps are exact
        // in binary, so no tolerance is needed.
        Assert.Equal(new Vec2(50 + frames, 25 + (frames / 2f)), pip.Moved);
        Assert.True(receiver.Touching);
        Assert.Equal(p, receiver.Position);
        // Twenty boxes plus the pip; the panel has no image to draw.
        Assert.Equal(21, items.Count);
    }
}
