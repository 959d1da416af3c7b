using PoseMatch.Desktop.Audio;
using PoseMatch.Desktop.Host;
using PoseMatch.Desktop.Reports;

namespace PoseMatch.Desktop.Startup;

/// <summary>The runs that do one job and quit without a window: icons, sounds, the level report.</summary>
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
            return LevelReport.Run(reportDirs, options.DataDir, Console.Out, Console.Error);
        }

        return null;
    }
}
