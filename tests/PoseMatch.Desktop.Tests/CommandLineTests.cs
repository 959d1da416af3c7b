/*
 * Checks how the game's command line is turned into options or refused, without starting a game.
 * Nearly every test goes through Parse, which returns the outcome with the text written to both
 * streams: an accepted line has Options, while a refused one has none, exit code 2 and a message.
 * Two tests walk the option table itself, so a new entry there is checked for its help text and
 * its forbidden combinations without a new test. Given builds the sample arguments for those
 * combinations.
 */
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop.Tests;

public class CommandLineTests
{
    /// <summary>
    /// Gives the parser string writers in place of the console, so a test can read exactly what the
    /// player would see on each stream.
    /// </summary>
    private static (CommandLineOutcome Outcome, string Out, string Err) Parse(params string[] args)
    {
        using var output = new StringWriter();
        using var error = new StringWriter();
        CommandLineOutcome outcome = DesktopCommandLine.Parse(args, output, error);
        return (outcome, output.ToString(), error.ToString());
    }

    [Fact]
    public void No_arguments_give_a_portrait_window_and_no_scripted_run()
    {
        // The nullable options must stay null when not given, which is how the rest of the game
        // can tell "not asked for" from a chosen value.
        DesktopOptions o = Parse().Outcome.Options!;
        Assert.Equal((540, 960), (o.Width, o.Height));
        Assert.Null(o.Frames);
        Assert.Null(o.FixedDt);
        Assert.Null(o.ScreenshotPath);
        Assert.Null(o.Seed);
    }

    [Fact]
    public void Every_option_is_read_and_paths_become_absolute()
    {
        // Relative paths are given on purpose: the checks below expect them resolved against the
        // current folder. The seed is negative to show that a leading minus is read as part of the
        // value, not as another option.
        DesktopOptions o = Parse("--width", "800", "--height", "600", "--seed", "-5", "--data-dir", "d", "--scene", "demo",
            "--frames", "60", "--screenshot", "s/a.png", "--fixed-dt", "0.02", "--log", "l.txt", "--uncapped", "--no-msaa", "--hidden", "--stats").Outcome.Options!;
        Assert.Equal((800, 600, -5, "demo", 60, 0.02f), (o.Width, o.Height, o.Seed!.Value, o.Scene, o.Frames!.Value, o.FixedDt!.Value));
        Assert.Equal(Path.GetFullPath("d"), o.DataDir);
        Assert.Equal(Path.GetFullPath("s/a.png"), o.ScreenshotPath);
        Assert.Equal(Path.GetFullPath("l.txt"), o.LogPath);
        // Msaa must be false here because it is a switch of its own, not the reverse of NoMsaa.
        Assert.True(o.Uncapped && o.NoMsaa && o.Hidden && o.Stats && !o.Msaa);
        // Parsed separately because --msaa and --no-msaa are refused on one line.
        Assert.True(Parse("--msaa").Outcome.Options!.Msaa);
    }

    [Fact]
    public void No_arguments_skip_the_parser_and_give_what_it_would()
    {
        // Any option at its default makes the parser run; the result must be the same as with none at all.
        DesktopOptions parsed = Parse("--width", "540").Outcome.Options! with { SizeGiven = false };
        // 540 is the default width, so naming it changes only SizeGiven, which is set back above.
        // The comparison covers the whole options value, so a default that differs between the two
        // routes fails here.
        Assert.Equal(parsed, Parse().Outcome.Options);
    }

    [Fact]
    public void Version_prints_the_number_set_once_for_the_build_and_starts_nothing()
    {
        (CommandLineOutcome outcome, string output, _) = Parse("--version");
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        Assert.Equal($"PoseMatch {GameVersion.Text}", output.Trim());

        // The number is the build's Version property, which every assembly of the game carries.
        string props = File.ReadAllText(Path.Combine(RepoRoot(), "Directory.Build.props"));
        // If the pattern finds nothing the group is an empty string, and the comparison with
        // GameVersion.Number on the next line then fails unless that is empty too.
        string number = System.Text.RegularExpressions.Regex.Match(props, "<Version>([^<]+)</Version>").Groups[1].Value;
        Assert.Equal(number, GameVersion.Number);
        // Only the start is compared, because the .NET SDK may append a source revision after the
        // number.
        Assert.StartsWith(number, typeof(DesktopOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyInformationalVersionAttribute), false)
            .Cast<System.Reflection.AssemblyInformationalVersionAttribute>().Single().InformationalVersion, StringComparison.Ordinal);
    }

    /// <summary>
    /// Climbs from the test binaries' folder to the first one holding the solution file.
    /// GetDirectoryName returns null above the root, which ends the loop and leads to the
    /// exception.
    /// </summary>
    private static string RepoRoot()
    {
        string? dir = AppContext.BaseDirectory;
        while (dir != null && !File.Exists(Path.Combine(dir, "PoseMatch.sln")))
        {
            dir = Path.GetDirectoryName(dir);
        }

        return dir ?? throw new InvalidOperationException("the tests run outside the repository");
    }

    /// <summary>
    /// Each row is an option, its value and a part of the expected message; a null value passes the
    /// option with nothing after it. The rows separate text that is no number from numbers out of
    /// range: 9999999999 does not fit an int and so counts as the former, while NaN and 1e-45 do
    /// parse and must be stopped by the range check.
    /// </summary>
    [Theory]
    [InlineData("--width", "0", "--width must be between")]
    [InlineData("--height", "100000", "--height must be between")]
    [InlineData("--width", "wide", "wide")]
    [InlineData("--frames", "0", "--frames must be at least 1")]
    [InlineData("--frames", "x", "--frames takes a whole number, got 'x'")]
    [InlineData("--autoplay", "x", "--autoplay takes a whole number, got 'x'")]
    [InlineData("--autoplay", "1.5", "--autoplay takes a whole number, got '1.5'")]
    [InlineData("--autoplay", "9999999999", "--autoplay takes a whole number, got '9999999999'")]
    [InlineData("--autoplay", "", "--autoplay takes a whole number, got ''")]
    [InlineData("--fixed-dt", "0", "--fixed-dt must be between 0.001 and 0.1 seconds, got 0")]
    [InlineData("--fixed-dt", "-0.01", "--fixed-dt must be between 0.001")]
    [InlineData("--fixed-dt", "NaN", "--fixed-dt must be between 0.001")]
    [InlineData("--fixed-dt", "0.5", "and 0.1 seconds, got 0.5")]
    [InlineData("--fixed-dt", "1e-45", "--fixed-dt must be between 0.001 and 0.1 seconds, got 1E-45")]
    [InlineData("--fixed-dt", "0,016", "--fixed-dt takes a number of seconds such as 0.016, got '0,016'")]
    [InlineData("--levels-dir", null, "Required argument missing for option: '--levels-dir'")]
    [InlineData("--seed", "1.5", "--seed takes a whole number, got '1.5'")]
    [InlineData("--seed", "x", "--seed takes a whole number, got 'x'")]
    [InlineData("--screenshot", "shot.jpg", "must name a .png file")]
    [InlineData("--scene", " ", "--scene needs a scene name")]
    [InlineData("--bogus", "1", "--bogus")]
    public void Bad_values_are_one_clear_line_and_exit_code_2(string option, string? value, string expected)
    {
        (CommandLineOutcome outcome, _, string err) = value == null ? Parse(option) : Parse(option, value);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains(expected, err, StringComparison.Ordinal);
        // The player is also pointed to the help, whichever check refused the value.
        Assert.Contains("--help", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Msaa_on_and_off_together_is_refused()
    {
        (CommandLineOutcome outcome, _, string err) = Parse("--msaa", "--no-msaa");
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("--msaa and --no-msaa ask for opposite things", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Autoplay_refuses_a_scene_without_levels()
    {
        (CommandLineOutcome outcome, _, string err) = Parse("--autoplay", "1", "--scene", "runner");
        Assert.Equal(2, outcome.ExitCode);
        Assert.Contains("--autoplay plays the pose-match levels", err, StringComparison.Ordinal);
    }

    [Fact]
    public void Help_lists_the_options_and_exits_0()
    {
        (CommandLineOutcome outcome, string output, _) = Parse("--help");
        Assert.Null(outcome.Options);
        Assert.Equal(0, outcome.ExitCode);
        foreach (string name in new[] { "--width", "--height", "--seed", "--data-dir", "--scene", "--frames", "--screenshot", "--fixed-dt", "--log" })
        {
            Assert.Contains(name, output, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void Help_shows_every_option_of_the_table_with_its_value_and_text()
    {
        string output = Parse("--help").Out;
        foreach (CommandOption o in CommandOptions.All)
        {
            // An option that takes a value is shown with its ValueName, or with its own name
            // without the dashes when it has none: --seed would then read "--seed <seed>".
            string usage = o.Kind == OptionValueKind.Switch ? o.Name : $"{o.Name} <{o.ValueName ?? o.Name.TrimStart('-')}>";
            Assert.Contains(usage, output, StringComparison.Ordinal);
            Assert.Contains(o.Help, output, StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// Each combination the table refuses: the option, the command line that refuses it, and the one that accepts it
    /// (the refusal must come from the combination, not from the option's own value).
    /// </summary>
    public static TheoryData<string, string[], string[]> Refused_combinations()
    {
        // The two prefixes put a command line into pose mode or replay; a line with neither is
        // ordinary play.
        string[] posing = ["--pose-mode", "--level", "A"];
        string[] replaying = ["--replay", "run.pmreplay"];
        var data = new TheoryData<string, string[], string[]>();
        foreach (CommandOption o in CommandOptions.All)
        {
            string[] given = Given(o);
            // An option refused in ordinary play is not valid on its own, so its accepted line has
            // to include the pose mode prefix.
            bool onlyPosing = o.RefusedIn.HasFlag(RunKinds.Play);
            if (o.RefusedIn.HasFlag(RunKinds.PoseMode))
            {
                data.Add(o.Name, [.. posing, .. given], given);
            }

            if (o.RefusedIn.HasFlag(RunKinds.Replay))
            {
                // One option can add several rows. One that only posing allows, and replay
                // refuses, gets a row here and another below for being given alone.
                data.Add(o.Name, [.. replaying, .. given], onlyPosing ? [.. posing, .. given] : given);
            }

            if (onlyPosing)
            {
                data.Add(o.Name, given, [.. posing, .. given]);
            }

            if (o.Needs != null)
            {
                // The bare name leaves out the needed option, which Given would have added.
                data.Add(o.Name, [o.Name], given);
            }

            if (o.OppositeOf is string opposite)
            {
                // Both sides come from Given, so each has a valid value and only their meeting can
                // be refused.
                data.Add(o.Name, [.. given, .. Given(CommandOptions.Named(opposite))], given);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Refused_combinations))]
    public void Every_combination_the_table_refuses_exits_2_naming_the_option(string option, string[] refused, string[] accepted)
    {
        (CommandLineOutcome outcome, _, string err) = Parse(refused);
        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        Assert.StartsWith("PoseMatch: ", err, StringComparison.Ordinal);
        // Only the first line is searched, so the option must be named in the complaint itself and
        // not merely in the help hint.
        Assert.Contains(option, err.Split('\n')[0], StringComparison.Ordinal);
        Assert.Contains("--help", err, StringComparison.Ordinal);

        (CommandLineOutcome fine, _, string none) = Parse(accepted);
        // The accepted line is parsed but not run, and a failure shows the arguments with the
        // parser's message.
        Assert.True(fine.Options != null, $"{string.Join(' ', accepted)}: {none}");
    }

    /// <summary>"@name" once read any file into the command line: /dev/zero until memory ran out, a pipe for ever.</summary>
    [Theory]
    [InlineData("/dev/zero")]
    [InlineData("a response file")]
    public void An_at_sign_argument_is_an_unknown_argument_and_no_file_is_read(string what)
    {
        using var temp = new TempFolder();
        string path = what == "/dev/zero" ? what : temp.File("args.rsp");
        if (what != "/dev/zero")
        {
            // The content is a valid command line, so a parser that expanded the file would return
            // options and fail the test.
            File.WriteAllText(path, "--width 800");
        }

        (CommandLineOutcome outcome, _, string err) = Parse("@" + path);

        Assert.Null(outcome.Options);
        Assert.Equal(2, outcome.ExitCode);
        // The message must quote the argument as typed, with its at sign.
        Assert.Contains($"'@{path}'", err, StringComparison.Ordinal);
    }

    /// <summary>The option with a value that is fine on its own, and whatever it needs.</summary>
    private static string[] Given(CommandOption o)
    {
        // A whole number uses the option's own minimum, or 1 without one, so it is never too
        // small: a Min of 1 gives "1". Kinds not listed take a file name ending in .png, which
        // --screenshot insists on.
        string[] value = o.Kind switch
        {
            OptionValueKind.Switch or OptionValueKind.Paths => [],
            OptionValueKind.WholeNumber => [((int)(o.Min ?? 1)).ToString(System.Globalization.CultureInfo.InvariantCulture)],
            OptionValueKind.Seconds => ["0.02"],
            OptionValueKind.SafeArea => ["0,0,10,10"],
            OptionValueKind.Text => ["A"],
            _ => ["out.png"],
        };
        // Recursive, so the needs of a needed option are added as well. It ends only while no
        // chain of Needs in the table leads back to its start.
        string[] needs = o.Needs is string needed ? Given(CommandOptions.Named(needed)) : [];
        return [o.Name, .. value, .. needs];
    }
}
