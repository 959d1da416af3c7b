namespace PoseMatch.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        CommandLineOutcome parsed = DesktopCommandLine.Parse(args, Console.Out, Console.Error);
        if (parsed.Options == null)
        {
            return parsed.ExitCode;
        }

        // Checked before anything touches the window library: without a display it takes the process down.
        string? displayProblem = DisplayCheck.Problem(Environment.GetEnvironmentVariable);
        if (displayProblem != null)
        {
            Console.Error.WriteLine(displayProblem);
            return DisplayCheck.NoDisplayExitCode;
        }

        return DesktopGame.Run(parsed.Options);
    }
}
