namespace PoseMatch.Desktop.Host;

/// <summary>
/// How big the window opens on a monitor. The window library reports the monitor's size but not its work
/// area, so the work area is taken as the monitor less room for a desktop panel and the window's title bar,
/// and the window keeps a margin inside that.
/// </summary>
internal static class WindowFit
{
    /// <summary>Share of the monitor's height (and width) the window may take, title bar and panel left aside.</summary>
    public const float MonitorShare = 0.85f;

    /// <summary>The game's portrait shape, width over height.</summary>
    public const float Aspect = 9f / 16f;

    /// <summary>
    /// The largest 9:16 window that fits the monitor with its margin, or the fallback when the monitor's
    /// size is not known (0 or less).
    /// </summary>
    public static (int Width, int Height) Default(int monitorWidth, int monitorHeight, (int Width, int Height) fallback)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return fallback;
        }

        (int maxW, int maxH) = Room(monitorWidth, monitorHeight);
        int height = Math.Min(maxH, (int)(maxW / Aspect));
        int width = (int)MathF.Round(height * Aspect);
        return (width, height);
    }

    /// <summary>
    /// A saved window shrunk, its shape kept, until it fits the monitor with the same margin (a window saved on
    /// a larger monitor); one that fits already is kept as it is.
    /// </summary>
    public static (int Width, int Height) Clamp(int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0 || width <= 0 || height <= 0)
        {
            return (width, height);
        }

        (int maxW, int maxH) = Room(monitorWidth, monitorHeight);
        if (width <= maxW && height <= maxH)
        {
            return (width, height);
        }

        float scale = Math.Min((float)maxW / width, (float)maxH / height);
        int w = Math.Max(1, (int)(width * scale));
        int h = Math.Max(1, (int)(height * scale));
        return (Math.Min(w, maxW), Math.Min(h, maxH));
    }

    private static (int Width, int Height) Room(int monitorWidth, int monitorHeight) =>
        (Math.Max(1, (int)(monitorWidth * MonitorShare)), Math.Max(1, (int)(monitorHeight * MonitorShare)));
}
