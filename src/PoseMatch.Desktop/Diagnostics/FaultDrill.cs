using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Desktop.Diagnostics;

/// <summary>
/// A fault on purpose, for the tests of what one leaves behind: <see cref="Variable"/> names where the game throws
/// after its <see cref="Frame"/>-th frame. "hook": a component's frame hook (logged; the game goes on); "worker": a
/// worker nothing waits for (logged; the game goes on); "thread": a thread of the game's own (a crash report; the
/// process ends); "host": the desktop's frame code (a crash report; the game ends).
/// </summary>
internal static class FaultDrill
{
    public const string Variable = "POSEMATCH_FAULT_DRILL";

    public const int Frame = 5;

    private static readonly string? Where = Environment.GetEnvironmentVariable(Variable);

    /// <summary>Called by the host after each frame it drew.</summary>
    public static void AfterFrame(GameLoop loop, long drawn)
    {
        if (Where == null || drawn != Frame)
        {
            return;
        }

        switch (Where)
        {
            case "hook":
                loop.Enter();
                _ = new SceneNode("Fault drill").Add<ThrowingHook>();
                break;
            case "worker":
                int before = CrashReports.Process.WorkerFaults;
                LeaveFailedWorker();

                // The runtime tells of a worker nobody waited for when the worker is collected, which it can be only
                // once the pool's thread has let go of it.
                for (int i = 0; i < 200 && CrashReports.Process.WorkerFaults == before; i++)
                {
                    GC.Collect();
                    GC.WaitForPendingFinalizers();
                    Thread.Sleep(5);
                }

                break;
            case "thread":
                var thread = new Thread(static () => throw new InvalidOperationException("Fault drill: a thread of the game's failed")) { IsBackground = true, Name = "Fault drill" };
                thread.Start();
                thread.Join();
                break;
            case "host":
                throw new InvalidOperationException("Fault drill: the desktop's frame failed");
            default:
                break;
        }
    }

    // Its own method, so no reference to the task stays on the caller's frame and the collection finds it.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static void LeaveFailedWorker()
    {
        Task failed = Task.Run(static () => throw new InvalidOperationException("Fault drill: a worker failed"));
        ((IAsyncResult)failed).AsyncWaitHandle.WaitOne();
    }

    /// <summary>Throws from its frame hook, once.</summary>
    private sealed class ThrowingHook : Component
    {
        private bool thrown;

        protected override void OnFrame()
        {
            if (!thrown)
            {
                thrown = true;
                throw new InvalidOperationException("Fault drill: a frame hook failed");
            }
        }
    }
}
