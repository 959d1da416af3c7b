namespace PoseMatch.Desktop;

/// <summary>
/// The window library crashes the process when it cannot reach a display, so the program looks first and
/// exits with a clear message instead. Its Linux build talks to X11 only, so a Wayland session needs
/// XWayland (which sets DISPLAY).
/// </summary>
internal static class DisplayCheck
{
    public const int NoDisplayExitCode = 2;

    private const string XvfbHint =
        "On a headless machine, run it under Xvfb: xvfb-run -a -s \"-screen 0 1280x1024x24\" dotnet PoseMatch.dll";

    /// <summary>Null when a window can be opened, else the one line that says why not and what to do.</summary>
    public static string? Problem(Func<string, string?> getEnvironment)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return null;
        }

        if (!string.IsNullOrWhiteSpace(getEnvironment("DISPLAY")))
        {
            return null;
        }

        if (!string.IsNullOrWhiteSpace(getEnvironment("WAYLAND_DISPLAY")))
        {
            return "PoseMatch: WAYLAND_DISPLAY is set but DISPLAY is not; the window needs X11, so enable XWayland. " + XvfbHint;
        }

        return "PoseMatch: no display found (neither DISPLAY nor WAYLAND_DISPLAY is set). " + XvfbHint;
    }
}
