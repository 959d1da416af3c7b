using PoseMatch.Content;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Runner;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Game.Tests.Level;

public class BuiltContentTests
{
    /// <summary>
    /// The game builds its first scene on a worker and runs it on the main thread: the templates and controllers
    /// the worker made must reach the main thread as they are (built again there, the first level would wait for
    /// them, and the app's levels would not be the main thread's), and the worker must keep none of them.
    /// </summary>
    [Fact]
    public void Content_built_on_one_thread_moves_whole_to_another()
    {
        SceneNode[]? built = null;
        AnimationController? controller = null;
        BuiltContent? taken = null;
        SceneNode[]? leftOnWorker = null;
        RunOnOwnThread(() =>
        {
            built = LevelTemplates.Shipped;
            controller = RunnerAnimations.Controller;
            taken = BuiltContent.TakeFromThisThread();
            leftOnWorker = LevelTemplates.Shipped;
        });

        SceneNode[]? received = null;
        AnimationController? receivedController = null;
        RunOnOwnThread(() =>
        {
            taken!.GiveToThisThread();
            received = LevelTemplates.Shipped;
            receivedController = RunnerAnimations.Controller;
        });

        Assert.Same(built, received);
        Assert.Same(controller, receivedController);
        Assert.NotSame(built, leftOnWorker);
    }

    private static void RunOnOwnThread(Action work)
    {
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
