using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.UI;

public sealed class TextFitTests
{
    // Every character half as wide as the text is high.
    private sealed class HalfWidth : ITextMeasure
    {
        public Vec2 Measure(string text, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);
    }

    [Theory]
    // A 200 px place: 10 characters at 40 px are 200 px wide and fit; 15 fit at 26.7 px; 40 would need 10 but stop at 0.6.
    [InlineData("abcdefghij", true, 40f)]
    [InlineData("abcdefghijabcde", true, 26.667f)]
    [InlineData("abcdefghijabcdefghijabcdefghijabcdefghij", true, 24f)]
    [InlineData("abcdefghijabcdefghij", false, 40f)]
    public void A_text_too_wide_for_its_place_is_drawn_smaller_down_to_its_floor(string text, bool fit, float expected)
    {
        using HeadlessHost host = UITestScene.Host();
        Canvas canvas = UITestScene.Canvas();
        UIText label = UITestScene.Box(canvas.Node, "Label", new Vec2(500f, 250f), new Vec2(200f, 60f)).Node.Add<UIText>();
        (label.Text, label.Size, label.FitWidth) = (text, 40f, fit);
        UISystem ui = host.Loop.GetSystem<UISystem>();
        var items = new List<UIDrawItem>();

        ui.BuildDrawList(items);
        float unmeasured = items.Find(i => i.Kind == UIDrawKind.Text).FontSize;
        ui.TextMeasure = new HalfWidth();
        ui.BuildDrawList(items);

        Assert.Equal(40f, unmeasured);
        Assert.Equal(expected, items.Find(i => i.Kind == UIDrawKind.Text).FontSize, 3);
    }
}
