using PoseMatch.Desktop.Diagnostics;
using PoseMatch.Desktop.Startup;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        // The version is one line: no parser, no warm-up.
        if (args is ["--version"])
        {
            Console.Out.WriteLine(DesktopCommandLine.VersionLine);
            return 0;
        }

        // --help only prints; the warm-up would start threads for nothing.
        if (DesktopCommandLine.AsksForHelp(args))
        {
            return DesktopCommandLine.Parse(args, Console.Out, Console.Error).ExitCode;
        }

        CrashReports.Install();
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

        try
        {
            return DesktopGame.Run(parsed.Options);
        }
        catch (Exception ex) when (CrashReports.Process.Report(ex, "main thread"))
        {
            // The report was written while the log was still open, before the stack unwound.
            return CrashReports.CrashExitCode;
        }
    }
}
