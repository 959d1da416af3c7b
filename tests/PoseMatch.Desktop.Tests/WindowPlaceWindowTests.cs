using System.Text.RegularExpressions;
using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Tests;

/// <summary>A player's window opens where it was left, on the same monitor, and only while that monitor is there.</summary>
[Collection(WindowCollection.Name)]
public class WindowPlaceWindowTests
{
    [XInputFact]
    public void The_window_opens_where_it_was_left_while_its_monitor_is_still_there()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        using (WindowSession game = WindowSession.Start(temp, ["--data-dir", data, "--scene", "menu"]))
        {
            game.Quit();
        }

        var prefs = new KeyValueStore(Path.Combine(data, KeyValueStore.FileName));
        WindowPlace kept = WindowPlace.Read(prefs) ?? throw new InvalidOperationException("no window place was kept");
        Assert.Equal(0, kept.MonitorIndex);
        Assert.NotEqual(string.Empty, kept.Monitor);

        // As if the player had dragged it to the top-left part of the monitor.
        (kept with { X = 12, Y = 34 }).Save(prefs);
        Assert.True(prefs.Save());
        using (WindowSession game = WindowSession.Start(temp, ["--data-dir", data, "--scene", "menu"]))
        {
            Assert.Contains($"Window back at (12, 34) on monitor \"{kept.Monitor}\"", game.Output, StringComparison.Ordinal);
            Assert.Matches(new Regex(@"Window open: \d+x\d+ at \(12, 34\)"), game.Output);
            game.Quit();
        }

        // The monitor it was left on is gone: it opens as for a newcomer, centred on this one.
        prefs = new KeyValueStore(Path.Combine(data, KeyValueStore.FileName));
        (WindowPlace.Read(prefs)!.Value with { X = 12, Y = 34, Monitor = "unplugged" }).Save(prefs);
        Assert.True(prefs.Save());
        using (WindowSession game = WindowSession.Start(temp, ["--data-dir", data, "--scene", "menu"]))
        {
            Assert.Contains("The window's last place on monitor \"unplugged\" is not there now", game.Output, StringComparison.Ordinal);
            Assert.DoesNotMatch(new Regex(@"Window open: \d+x\d+ at \(12, 34\)"), game.Output);
            game.Quit();
        }
    }
}
