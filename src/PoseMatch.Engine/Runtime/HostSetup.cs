namespace PoseMatch.Engine.Runtime;

/// <summary>
/// Set-up for a host that drives the loop itself (the desktop program), the same steps <see cref="HeadlessHost"/>
/// takes for tests: a new loop with its own state (screen and random source set), entered by the calling flow.
/// </summary>
public static class HostSetup
{
    /// <summary>Returns a new loop, entered by the calling flow. Add log sinks to its <see cref="GameLoop.Log"/>.</summary>
    public static GameLoop StartLoop(int screenWidth, int screenHeight, int refreshRate, int seed)
    {
        var loop = new GameLoop(seed);
        loop.Screen.SetSize(screenWidth, screenHeight);
        loop.Screen.SetRefreshRate(refreshRate);
        loop.Enter();
        return loop;
    }

    /// <summary>Tells the loop's systems the run is over; the calling flow leaves it.</summary>
    public static void StopLoop(GameLoop loop) => loop.Shutdown();
}
