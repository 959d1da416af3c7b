using PoseMatch.Content;
using PoseMatch.Content.Levels;
using PoseMatch.Desktop.Host;
using PoseMatch.Engine.Replay;
using PoseMatch.Engine.Runtime;
using PoseMatch.Game.Settings;

namespace PoseMatch.Desktop.Startup;

/// <summary>
/// The first scene, built on a worker while the window opens (a fifth of a second that the game would otherwise
/// wait through twice). The worker has the loop's state to itself until it is done: the window reads and writes
/// none of it meanwhile, and the content this thread built moves over and back with it.
/// </summary>
internal sealed class FirstSceneStart
{
    private readonly Task<(FirstScene? First, BuiltContent? Content, string? Problem)> building;

    private FirstSceneStart(Task<(FirstScene? First, BuiltContent? Content, string? Problem)> building) => this.building = building;

    /// <summary>Hands the content to a worker and starts building there.</summary>
    public static FirstSceneStart Begin(DesktopOptions options, GameLoop loop, string scene, ReplayFile? replay, string dataDir, Task<List<LevelFile>> shippedLevels)
    {
        BuiltContent content = BuiltContent.TakeFromThisThread();
        return new FirstSceneStart(Task.Run(() => BuildFirstScene(options, loop, scene, replay, dataDir, shippedLevels, content)));
    }

    /// <summary>Waits for the worker and takes the content back: the first scene, or the problem that stops the run.</summary>
    public (FirstScene? First, string? Problem) Finish()
    {
        (FirstScene? first, BuiltContent? built, string? problem) = building.GetAwaiter().GetResult();
        built?.GiveToThisThread();
        return (first, problem);
    }

    /// <summary>
    /// The worker's part of the start, while the window opens: the shipped levels checked (a damaged one is the
    /// problem returned, before anything is reported or built), analytics started, the first scene loaded.
    /// </summary>
    private static (FirstScene? First, BuiltContent? Content, string? Problem) BuildFirstScene(
        DesktopOptions options, GameLoop loop, string scene, ReplayFile? replay, string dataDir, Task<List<LevelFile>> shippedLevels, BuiltContent content)
    {
        content.GiveToThisThread();
        FirstScene? first = null;
        string? problem = RunChecks.DamagedLevels(shippedLevels);
        try
        {
            if (problem == null)
            {
                // A designer posing a level is not a player: nothing is reported.
                if (!options.PoseMode)
                {
                    loop.Analytics.Consent = AnalyticsConsent.Given;
                    loop.Analytics.StartFromSettingsFile(dataDir);
                }

                first = DesktopFrameLoop.LoadFirstScene(options, loop, scene, replay);

                // The templates' worker is done before the first frame, so the frames that follow are the game's alone.
                LevelTemplates.WaitForPrebuilt();

                // Start-up's garbage is collected while the window is still opening: otherwise the process's first
                // collection, a full one that promotes everything built so far, falls in the middle of play.
                GC.Collect();
            }
        }
        finally
        {
            content = BuiltContent.TakeFromThisThread();
        }

        return (first, content, problem);
    }
}
