using PoseMatch.Desktop.Host;

namespace PoseMatch.Desktop.Tests;

public class WindowFitTests
{
    [Theory]
    [InlineData(1366, 768, 367, 652)]
    [InlineData(1920, 1080, 516, 918)]
    [InlineData(2560, 1440, 688, 1224)]
    [InlineData(800, 600, 287, 510)]
    // A wide-and-short monitor is no different; a tall narrow one is bounded by its width instead.
    [InlineData(1080, 1920, 918, 1632)]
    [InlineData(400, 1920, 340, 604)]
    public void The_default_window_is_the_largest_portrait_window_that_fits_the_monitor_with_a_margin(int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowFit.Default(mw, mh, (540, 960)));
        Assert.True(h < mh && w < mw);
    }

    [Fact]
    public void An_unknown_monitor_keeps_the_fallback_size()
    {
        Assert.Equal((540, 960), WindowFit.Default(0, 0, (540, 960)));
    }

    [Theory]
    [InlineData(540, 960, 1366, 768, 366, 652)]
    [InlineData(1200, 700, 1366, 768, 1117, 652)]
    [InlineData(540, 960, 1920, 1080, 516, 918)]
    // A saved size that fits is kept, even when it is not the default.
    [InlineData(500, 900, 1920, 1080, 500, 900)]
    [InlineData(300, 600, 1366, 768, 300, 600)]
    public void A_saved_size_opens_shrunk_to_the_monitor_with_its_shape_kept(int sw, int sh, int mw, int mh, int w, int h)
    {
        Assert.Equal((w, h), WindowFit.Clamp(sw, sh, mw, mh));
    }
}
