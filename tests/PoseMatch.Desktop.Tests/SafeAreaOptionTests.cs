/*
 * Checks how --safe-area is read, refused and fitted to a window of another size. The tests call
 * DesktopCommandLine.Parse in-process with string writers, so they need neither a display nor a
 * game process. The value is x, y, width and height in whole pixels and must lie inside the
 * window. SafeAreaFor then turns it into distances from the window's edges, which it keeps when
 * the size changes.
 */
using PoseMatch.Engine;

namespace PoseMatch.Desktop.Tests;

public class SafeAreaOptionTests
{
    /// <summary>
    /// Options is null when the command line was refused, so callers that expect success use the
    /// null-forgiving operator.
    /// </summary>
    private static (DesktopOptions? Options, string Err) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        CommandLineOutcome outcome = DesktopCommandLine.Parse(args, output, error);
        return (outcome.Options, error.ToString());
    }

    [Fact]
    public void A_safe_area_inside_the_window_is_read_and_none_means_the_whole_window()
    {
        Assert.Equal(new Rect(0, 40, 540, 880), Parse("--safe-area", "0,40,540,880").Options!.SafeArea);
        // Spaces around the numbers are allowed. The area reaches 10 + 700 = 710 across, which
        // fits the 800 given here but not a width of 540.
        Assert.Equal(new Rect(10, 0, 700, 600), Parse("--width", "800", "--height", "600", "--safe-area", " 10, 0,700 ,600").Options!.SafeArea);
        DesktopOptions plain = Parse().Options!;
        Assert.Null(plain.SafeArea);
        Assert.Null(plain.SafeAreaFor(800, 600));
    }

    /// <summary>
    /// The rows cover a wrong count, letters, a negative origin, an empty width, a fraction and an
    /// area past the edge (100 + 900 = 1000 of 960). In the last row x + width exceeds the int
    /// range, so a plain int sum would wrap to a negative number and look as if it fitted.
    /// </summary>
    [Theory]
    [InlineData("0,40,540")]
    [InlineData("0,40,540,880,1")]
    [InlineData("a,b,c,d")]
    [InlineData("-1,0,100,100")]
    [InlineData("0,0,0,100")]
    [InlineData("0,0,100.5,100")]
    [InlineData("0,100,540,900")]
    [InlineData("2147483647,0,1,1")]
    public void A_bad_safe_area_is_one_clear_line_and_exit_code_2(string value)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        CommandLineOutcome outcome = DesktopCommandLine.Parse(["--safe-area", value], output, error);

        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("--safe-area", error.ToString(), StringComparison.Ordinal);
        // Lines are counted, not just searched: exactly one may mention the option.
        Assert.Single(error.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), l => l.Contains("--safe-area", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData(540, 960, 0, 68, 540, 852)]
    [InlineData(1080, 960, 0, 68, 1080, 852)]
    [InlineData(540, 1200, 0, 68, 540, 1092)]
    [InlineData(540, 100, 0, 68, 540, 1)]
    public void The_simulated_notch_keeps_its_distances_from_the_edges_when_the_window_changes(int w, int h, float x, float y, float sw, float sh)
    {
        // 68 px at the bottom, 40 px at the top of a 540 x 960 window.
        DesktopOptions o = Parse("--safe-area", "0,68,540,852").Options!;

        // The margins are 0 at the sides, 68 below and 960 - 68 - 852 = 40 above. At height 1200
        // that leaves 1200 - 108 = 1092; at height 100 it would be -8, so the height is held at 1.
        Rect safe = o.SafeAreaFor(w, h)!.Value;

        Assert.Equal(new Rect(x, y, sw, sh), safe);
    }
}
