using PoseMatch.Desktop.Startup;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // Loading the engine's types and readying the preferences' reader cost the main thread some milliseconds
        // before the window can open; a worker takes them while it parses the command line. The loop made here is
        // thrown away: the game makes its own.
        _ = Task.Run(static () =>
        {
            _ = new GameLoop();
            KeyValueStore.PrepareReader();
        });
        CommandLineOutcome parsed = DesktopCommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options == null)
        {
            return parsed.ExitCode;
        }

        return DesktopGame.Run(parsed.Options);
    }
}
