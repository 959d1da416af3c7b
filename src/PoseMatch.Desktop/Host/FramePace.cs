using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Host;

/// <summary>How fast the window draws and whether it waits for the display, from the player's frame-rate choice.</summary>
internal static class FramePace
{
    /// <summary>The cap of the <see cref="FrameRateChoice.Sixty"/> choice.</summary>
    public const int Sixty = 60;

    /// <summary>
    /// The frame cap (0: none) and vsync for a frame. <paramref name="uncappedOption"/> (the command line's) wins
    /// over all; a paused game draws slowly whatever was chosen; else the choice: the game's own target (or the
    /// display's rate when it asks for none) in step with the display, at most 60 in step with it, or as fast as
    /// it can.
    /// </summary>
    public static (int FramesPerSecond, bool VSync) For(bool uncappedOption, bool paused, int pausedRate, FrameRateChoice choice, int gameTarget, int refreshRate)
    {
        if (uncappedOption)
        {
            return (0, false);
        }

        int matched = gameTarget > 0 ? gameTarget : refreshRate;
        return choice switch
        {
            _ when paused => (pausedRate, choice != FrameRateChoice.Unlimited),
            FrameRateChoice.Sixty => (matched > 0 ? Math.Min(Sixty, matched) : Sixty, true),
            FrameRateChoice.Unlimited => (0, false),
            _ => (matched, true),
        };
    }
}
