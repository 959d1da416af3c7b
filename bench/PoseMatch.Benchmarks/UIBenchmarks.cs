/*
 * Measures whole frames, a hit test and draw list building on one UI scene that Setup builds in
 * code. The pointer is pressed over the first pip during Setup and is not released here, so the
 * drag benchmark only has to move it. The scene, pointer position and direction carry over from
 * one call to the next.
 */
using BenchmarkDotNet.Attributes;
using PoseMatch.Engine;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Benchmarks;

/// <summary>
/// The UI's per-frame cost on a phone-sized screen with a level's worth of UI (40 buttons with labels, five
/// draggable pips, the standard input actions): a frame with no input is the baseline.
/// </summary>
[MemoryDiagnoser]
public class UIBenchmarks
{
    /// <summary>
    /// Reused between calls. The scene holds 85 images and texts: 40 buttons, their 40 labels and 5
    /// pips.
    /// </summary>
    private readonly List<UIDrawItem> items = new(128);
    private HeadlessHost host = null!;
    private UISystem ui = null!;
    private float step = 1f;
    private Vec2 pointer = new(100, 100);

    [GlobalSetup]
    public void Setup()
    {
        host = new HeadlessHost(new HeadlessOptions { ScreenWidth = 1080, ScreenHeight = 1920 });
        var canvasNode = new SceneNode("Canvas");
        canvasNode.Add<Canvas>();
        var panel = new SceneNode("Panel", canvasNode);
        UIRect panelRect = panel.Add<UIRect>();
        // Anchors at opposite corners with no extra size make the panel fill the canvas.
        panelRect.AnchorMin = Vec2.Zero;
        panelRect.AnchorMax = Vec2.One;
        panelRect.SizeDelta = Vec2.Zero;
        for (int i = 0; i < 40; i++)
        {
            // Eight columns and five rows, 120 apart, which leaves gaps of 20. Button 10 is column
            // 2, row 1, at (300, 1320).
            SceneNode b = Box(panel, "Button" + i, new Vec2(60 + (i % 8 * 120), 1200 + (i / 8 * 120)), new Vec2(100, 100));
            b.Add<UIButton>();
            var label = new SceneNode("Label", b);
            label.Add<UIRect>();
            label.Add<UIText>().Text = "Button";
        }

        for (int i = 0; i < 5; i++)
        {
            Box(panel, "Pip" + i, new Vec2(100 + (i * 200), 100), new Vec2(80, 80)).Add<PipLike>();
        }

        var app = new SceneNode("App");
        app.Add<ReceiverLike>();
        app.Add<InputActions>().BindingsFile = string.Empty;
        ui = host.Loop.GetSystem<UISystem>();
        // Pressed at the place of Pip0; the frames that follow let the UI take in the press before
        // measuring.
        host.Pointer.Down(pointer);
        host.RunFrames(2);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public void FrameWithoutInput() => host.RunFrames(1);

    [Benchmark]
    public void FrameDraggingAPip()
    {
        // Back and forth, so the pip stays on the screen however many iterations run.
        if (pointer.X > 400f || pointer.X < 100f)
        {
            step = -step;
        }

        pointer.X += step;
        host.Pointer.MoveTo(pointer);
        host.RunFrames(1);
    }

    [Benchmark]
    public SceneNode? HitTestOverButtons() => ui.HitTest(new Vec2(500, 1500));

    [Benchmark]
    public int BuildDrawList()
    {
        ui.BuildDrawList(items);
        return items.Count;
    }

    private static SceneNode Box(SceneNode parent, string name, Vec2 position, Vec2 size)
    {
        var node = new SceneNode(name, parent);
        UIRect r = node.Add<UIRect>();
        // Equal anchors give a fixed size, with the position measured from one corner of the
        // parent.
        r.AnchorMin = r.AnchorMax = Vec2.Zero;
        r.SizeDelta = size;
        r.AnchoredPosition = position;
        node.Add<UIImage>().Color = new Rgba(0.2f, 0.6f, 1f);
        return node;
    }

    private sealed class PipLike : Component, IDragReceiver
    {
        public void DragBegan(DragEvent e)
        {
        }

        /// <summary>
        /// Adding the delta instead of jumping to the pointer keeps the offset at which the pip was
        /// grabbed.
        /// </summary>
        public void DragMoved(DragEvent e) => Node.WorldPosition += new Vec3(e.Delta, 0f);

        public void DragEnded(DragEvent e)
        {
        }
    }

    private sealed class ReceiverLike : Component
    {
        public Vec2 Position { get; private set; }

        public bool Touching { get; private set; }

        private void OnTouch(bool pressed) => Touching = pressed;

        private void OnTouchPosition(Vec2 p) => Position = p;
    }
}
