using PoseMatch.Desktop.Audio;
using PoseMatch.Desktop.Host;

namespace PoseMatch.Desktop.Startup;

/// <summary>The runs that do one job and quit without a window: icons, sounds, and the pointer to the level report's tool.</summary>
internal static class SubCommands
{
    /// <summary>Runs the sub-command the options name and gives its exit code; null when they name none.</summary>
    public static int? Run(DesktopOptions options)
    {
        if (options.ExportIconsDir is string iconsDir)
        {
            return GameIcon.Export(iconsDir, Console.Out, Console.Error);
        }

        if (options.ExportSoundsDir is string soundsDir)
        {
            return SoundExport.Run(soundsDir, Console.Out, Console.Error);
        }

        if (options.ReportDirs is { } reportDirs)
        {
            return ReportMoved(reportDirs, Console.Error);
        }

        return null;
    }

    /// <summary>The text <c>--report</c> prints: the report is a tool of its own, out of the players' download.</summary>
    internal static string ReportMovedText(IReadOnlyList<string> folders) =>
        "PoseMatch: --report moved to the designers' tool; run: dotnet run --project tools/PoseMatch.Report -- "
        + (folders.Count > 0 ? string.Join(' ', folders) : "DATA-FOLDER");

    internal static int ReportMoved(IReadOnlyList<string> folders, TextWriter error)
    {
        error.WriteLine(ReportMovedText(folders));
        return DesktopCommandLine.UsageExitCode;
    }
}
