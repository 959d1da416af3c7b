using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;
using PoseMatch.Game.Settings;

namespace PoseMatch.Desktop.Startup;

/// <summary>
/// The first scene, built on a worker while the window opens (a fifth of a second that the game would otherwise
/// wait through twice). The worker has the loop's state to itself until it is done: the window reads and writes
/// none of it meanwhile. What it builds is the loop's (its level set's templates, the characters' templates), so
/// the thread that goes on to run the loop finds it made.
/// </summary>
internal sealed class FirstSceneStart
{
    private readonly Task<FirstScene> building;

    private FirstSceneStart(Task<FirstScene> building) => this.building = building;

    /// <summary>Starts building on a worker.</summary>
    public static FirstSceneStart Begin(DesktopOptions options, GameLoop loop, string scene, ReplayFile? replay, string dataDir) =>
        new(Task.Run(() => BuildFirstScene(options, loop, scene, replay, dataDir)));

    /// <summary>Waits for the worker: the first scene.</summary>
    public FirstScene Finish() => building.GetAwaiter().GetResult();

    /// <summary>The worker's part of the start, while the window opens: analytics started, the first scene loaded.</summary>
    private static FirstScene BuildFirstScene(DesktopOptions options, GameLoop loop, string scene, ReplayFile? replay, string dataDir)
    {
        // A designer posing a level is not a player: nothing is reported.
        if (!options.PoseMode)
        {
            loop.Analytics.Consent = AnalyticsConsent.Given;
            loop.Analytics.StartFromSettingsFile(dataDir);
        }

        FirstScene first = DesktopFrameLoop.LoadFirstScene(options, loop, scene, replay);

        // Start-up's garbage is collected while the window is still opening: otherwise the process's first
        // collection, a full one that promotes everything built so far, falls in the middle of play.
        GC.Collect();
        return first;
    }
}
