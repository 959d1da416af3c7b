using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Tests;

public sealed class WindowPlaceTests : IDisposable
{
    private static readonly MonitorArea Left = new("DP-1", 0, 0, 1920, 1080);
    private static readonly MonitorArea Right = new("HDMI-1", 1920, 0, 2560, 1440);

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    // On the second monitor, and it is still there: the window goes back.
    [InlineData("HDMI-1", 1, 2500, 300, true)]
    // The second monitor was unplugged, or another took its place in the list.
    [InlineData("HDMI-1", 1, 2500, 300, false)]
    [InlineData("HDMI-2", 1, 2500, 300, true)]
    [InlineData("HDMI-1", 0, 2500, 300, true)]
    // The corner no longer lies on the monitor (its resolution went down).
    [InlineData("DP-1", 0, 1900, 300, true)]
    [InlineData("DP-1", 0, 100, 1050, true)]
    // A corner a little left of the monitor's edge still leaves the title bar in reach.
    [InlineData("DP-1", 0, -40, 0, true)]
    public void The_window_goes_back_only_to_a_monitor_still_there_and_a_corner_on_it(string monitor, int index, int x, int y, bool secondPlugged)
    {
        MonitorArea[] monitors = secondPlugged ? [Left, Right] : [Left];
        bool expected = secondPlugged && (monitor, index) is ("HDMI-1", 1) || (monitor, index, x) is ("DP-1", 0, -40);
        (int, int)? at = new WindowPlace(x, y, monitor, index).On(monitors);
        Assert.Equal(expected ? (x, y) : null, at);
    }

    [Fact]
    public void A_place_round_trips_through_the_preferences_and_a_damaged_one_reads_as_none()
    {
        var prefs = new KeyValueStore(folder.File(KeyValueStore.FileName));
        Assert.Null(WindowPlace.Read(prefs));

        new WindowPlace(-1280, 40, "DP-1", 2).Save(prefs);
        Assert.Equal(new WindowPlace(-1280, 40, "DP-1", 2), WindowPlace.Read(prefs));

        prefs.SetString(WindowPlace.XKey, "left");
        Assert.Null(WindowPlace.Read(prefs));
    }
}
