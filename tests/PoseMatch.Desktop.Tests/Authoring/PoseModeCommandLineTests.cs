/*
 * Checks how the desktop command line reads the pose mode options and refuses combinations that
 * clash. Parse runs DesktopCommandLine.Parse with in-memory writers and hands back the outcome
 * with the error text. Accepted arguments are judged by the resulting options, refused ones by
 * null options, exit code 2 and a piece of the message.
 */
namespace PoseMatch.Desktop.Tests.Authoring;

public class PoseModeCommandLineTests
{
    private static (CommandLineOutcome Outcome, string Err) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        CommandLineOutcome outcome = DesktopCommandLine.Parse(args, output, error);
        return (outcome, error.ToString());
    }

    [Fact]
    public void Pose_mode_options_are_read()
    {
        DesktopOptions o = Parse("--pose-mode", "--level", "B", "--force", "--levels-dir", "lv", "--select", "A/B").Outcome.Options!;
        Assert.True(o.PoseMode && o.Force);
        Assert.Equal("B", o.Level);
        // The folder "lv" is not created here; --pose-mode takes it by name alone, while a missing
        // folder without --pose-mode is refused in the rows below.
        Assert.Equal(Path.GetFullPath("lv"), o.LevelsDir);
        Assert.Equal("A/B", o.Select);
        Assert.True(Parse("--authoring").Outcome.Options!.Authoring);

        // A game run plays the designer's folder that pose mode exports to.
        string folder = Directory.CreateTempSubdirectory("posematch-cli-levels-").FullName;
        try
        {
            Assert.Equal(folder, Parse("--levels-dir", folder).Outcome.Options!.LevelsDir);
        }
        finally
        {
            Directory.Delete(folder);
        }
    }

    /// <summary>
    /// In each row the first string is the expected message fragment and the rest are the
    /// arguments; "b" and "AB" break the same rule, one by case and one by length.
    /// </summary>
    [Theory]
    [InlineData("--pose-mode needs --level", "--pose-mode")]
    [InlineData("one capital letter", "--pose-mode", "--level", "b")]
    [InlineData("one capital letter", "--pose-mode", "--level", "AB")]
    [InlineData("only goes with --pose-mode", "--force")]
    [InlineData("--level plays in the pose scene", "--level", "B", "--scene", "runner")]
    [InlineData("--levels-dir names no folder", "--levels-dir", "/nonexistent/posematch-levels")]
    [InlineData("leave out --scene", "--pose-mode", "--level", "B", "--scene", "demo")]
    public void Inconsistent_pose_mode_options_are_refused(string expected, params string[] args)
    {
        (CommandLineOutcome outcome, string err) = Parse(args);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(expected, err, StringComparison.Ordinal);
    }
}
