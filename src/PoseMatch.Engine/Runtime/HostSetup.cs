using PoseMatch.Engine.Services;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Runtime;

/// <summary>
/// Process-wide set-up for a host that drives the loop itself (the desktop program), the same steps
/// <see cref="HeadlessHost"/> takes for tests: statics reset, log cleared, screen and random source set,
/// a new loop made current.
/// </summary>
public static class HostSetup
{
    /// <summary>Resets process-wide state and returns a new current loop. Add log sinks after this call.</summary>
    public static GameLoop StartLoop(int screenWidth, int screenHeight, int refreshRate, int seed)
    {
        StaticResets.RunAll();
        Log.ResetForHost();
        Screen.Reset();
        Screen.SetSize(screenWidth, screenHeight);
        Screen.SetRefreshRate(refreshRate);
        RandomSource.SeedShared(seed);
        var loop = new GameLoop();
        loop.MakeCurrent();
        return loop;
    }

    /// <summary>Tells the loop's systems the run is over and clears the current loop.</summary>
    public static void StopLoop(GameLoop loop) => loop.Shutdown();
}
