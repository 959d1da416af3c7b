using System.Globalization;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Host;

/// <summary>A monitor as the window library lists it: its name and where it lies on the desktop, in pixels.</summary>
internal readonly record struct MonitorArea(string Name, int X, int Y, int Width, int Height);

/// <summary>
/// Where a player's window was left: its top-left corner on the desktop and the monitor it was on, kept beside
/// its size in the <c>window.*</c> preferences. It opens there again only while that monitor is still there
/// (same name at the same place in the list) and the corner still lies on it; else it opens as for a newcomer.
/// </summary>
internal readonly record struct WindowPlace(int X, int Y, string Monitor, int MonitorIndex)
{
    public const string XKey = "window.x";
    public const string YKey = "window.y";
    public const string MonitorKey = "window.monitor";
    public const string MonitorIndexKey = "window.monitorIndex";

    /// <summary>Enough of the window stays on its monitor to grab its title bar.</summary>
    public const int KeepOnMonitor = 80;

    /// <summary>The place kept by an earlier run, or null when there is none (or a value cannot be read).</summary>
    public static WindowPlace? Read(KeyValueStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string monitor = prefs.GetString(MonitorKey, string.Empty);
        if (monitor.Length == 0
            || !int.TryParse(prefs.GetString(XKey, string.Empty), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int x)
            || !int.TryParse(prefs.GetString(YKey, string.Empty), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int y)
            || !int.TryParse(prefs.GetString(MonitorIndexKey, string.Empty), NumberStyles.None, CultureInfo.InvariantCulture, out int index))
        {
            return null;
        }

        return new WindowPlace(x, y, monitor, index);
    }

    public void Save(KeyValueStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        prefs.SetString(XKey, X.ToString(CultureInfo.InvariantCulture));
        prefs.SetString(YKey, Y.ToString(CultureInfo.InvariantCulture));
        prefs.SetString(MonitorKey, Monitor);
        prefs.SetString(MonitorIndexKey, MonitorIndex.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// The corner to open at among <paramref name="monitors"/>, or null when the saved monitor is gone or the corner
    /// is no longer on it (its resolution shrank, say).
    /// </summary>
    public (int X, int Y)? On(IReadOnlyList<MonitorArea> monitors)
    {
        ArgumentNullException.ThrowIfNull(monitors);
        if (MonitorIndex < 0 || MonitorIndex >= monitors.Count || monitors[MonitorIndex].Name != Monitor)
        {
            return null;
        }

        MonitorArea m = monitors[MonitorIndex];
        bool onIt = X >= m.X - KeepOnMonitor && X <= m.X + m.Width - KeepOnMonitor && Y >= m.Y && Y <= m.Y + m.Height - KeepOnMonitor;
        return onIt ? (X, Y) : null;
    }
}
