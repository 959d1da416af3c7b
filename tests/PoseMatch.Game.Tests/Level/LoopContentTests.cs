/*
 * Checks that content such as level templates and animation controllers is built once per host and
 * not shared between hosts. Each of two threads runs a host, reads the content three times, once
 * from a worker, and returns the objects, which are then compared by reference across the hosts.
 */
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Runner;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Game.Tests.Level;

public class LoopContentTests
{
    /// <summary>
    /// Content is the loop's: built once there (a worker the loop starts finds it made), and a second host on another
    /// thread builds its own, so no template (with its cached placements) or controller is ever shared.
    /// </summary>
    [Fact]
    public void Two_hosts_on_two_threads_each_build_their_own_content_once()
    {
        object[]? first = null;
        object[]? second = null;
        RunOnOwnThread(() => first = ContentOfOneHost());
        RunOnOwnThread(() => second = ContentOfOneHost());

        Assert.Equal(first!.Length, second!.Length);
        for (int i = 0; i < first.Length; i++)
        {
            Assert.NotSame(first[i], second[i]);
        }
    }

    private static object[] ContentOfOneHost()
    {
        using var host = new HeadlessHost();
        // Reads the properties again on each call; the arrays are compared index by index, so the
        // order must stay fixed.
        object[] Content() =>
        [
            LevelLibrary.Loaded, LevelLibrary.Loaded.Templates, LevelTemplates.PlayerTemplate, LevelTemplates.PipTemplate,
            LevelTemplates.PoseTargetTemplate, CharacterAnimations.Controller, RunnerAnimations.Controller,
        ];

        object[] built = Content();
        // Task.Run moves the reads to a pool thread while the host's own thread blocks until they
        // finish.
        object[] onWorker = Task.Run(Content).GetAwaiter().GetResult();
        object[] again = Content();
        for (int i = 0; i < built.Length; i++)
        {
            Assert.Same(built[i], onWorker[i]);
            Assert.Same(built[i], again[i]);
        }

        return built;
    }

    private static void RunOnOwnThread(Action work)
    {
        // An exception that escapes a thread ends the whole process, so it is kept here and
        // rethrown on the caller's thread as the inner exception. Join must come before the check,
        // since only then has the work finished.
        Exception? failure = null;
        var thread = new Thread(() =>
        {
            try
            {
                work();
            }
            catch (Exception ex) when (ex is not OutOfMemoryException)
            {
                failure = ex;
            }
        });
        thread.Start();
        thread.Join();
        if (failure != null)
        {
            throw new InvalidOperationException("The work on its own thread failed", failure);
        }
    }
}
