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

        return DesktopGame.Run(parsed.Options);
    }
}
