/*
 * Checks that --report no longer makes a report but prints the command of the tool that does,
 * passing on the folders given, and that the parser hands those folders over.
 */
using PoseMatch.Desktop.Startup;

namespace PoseMatch.Desktop.Tests;

/// <summary>--report: the report moved to the designers' tool; the game only says where.</summary>
public class LevelReportTests
{
    [Fact]
    public void Report_names_the_tool_with_the_folders_given_and_quits_with_the_usage_code()
    {
        var error = new StringWriter();
        Assert.Equal(DesktopCommandLine.UsageExitCode, SubCommands.ReportMoved(["one", "two"], error));
        Assert.Equal("PoseMatch: --report moved to the designers' tool; run: dotnet run --project tools/PoseMatch.Report -- one two", error.ToString().TrimEnd());
        Assert.EndsWith("-- DATA-FOLDER", SubCommands.ReportMovedText([]), StringComparison.Ordinal);
    }

    [Fact]
    public void Report_takes_any_number_of_folders_and_none_means_the_data_folder()
    {
        // An empty list means --report without folders, and null means that --report was not
        // given, so callers must tell the two apart.
        Assert.Empty(DesktopCommandLine.Parse(["--report"], TextWriter.Null, TextWriter.Null).Options!.ReportDirs!);
        Assert.Equal(2, DesktopCommandLine.Parse(["--report", "a", "b"], TextWriter.Null, TextWriter.Null).Options!.ReportDirs!.Count);
        Assert.Null(DesktopCommandLine.Parse([], TextWriter.Null, TextWriter.Null).Options!.ReportDirs);
    }
}
