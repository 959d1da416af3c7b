using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Engine;
using PoseMatch.Engine.Runtime;

namespace PoseMatch.Desktop;

/// <summary>
/// Reads the command line from <see cref="CommandOptions.All"/>. Bad values are reported in one line each and give
/// exit code 2.
/// </summary>
internal static class DesktopCommandLine
{
    public const int UsageExitCode = 2;
    public const int MinWindowSide = 64;
    public const int MaxWindowSide = 16384;

    /// <summary>Shortest fixed frame time: a millisecond is already far finer than any display shows.</summary>
    public const float MinFixedDt = 0.001f;

    /// <summary>What --version prints.</summary>
    public static string VersionLine => $"PoseMatch {GameVersion.Text}";

    /// <summary>The command line asks for the help text (which is all such a run does).</summary>
    public static bool AsksForHelp(string[] args) => Array.Exists(args, a => a is "--help" or "-h" or "-?" or "/?" or "/h");

    public static CommandLineOutcome Parse(string[] args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);

        // A player's double-click gives no arguments: the defaults, without building the parser (a noticeable
        // part of start-up).
        if (args.Length == 0)
        {
            return new CommandLineOutcome(new DesktopOptions(), 0);
        }

        IReadOnlyList<CommandOption> table = CommandOptions.All;
        var built = new Dictionary<string, Option>(table.Count, StringComparer.Ordinal);
        var root = new RootCommand("PoseMatch: bend the figure into the pose, knock the enemy over.");
        foreach (CommandOption row in table)
        {
            Option option = Build(row);
            built.Add(row.Name, option);
            root.Options.Add(option);
        }

        foreach (Option option in root.Options)
        {
            if (option is VersionOption version)
            {
                version.Action = new PrintVersion();
            }
        }

        root.Validators.Add(r =>
        {
            try
            {
                if (Combinations(r, table, built) is string problem)
                {
                    r.AddError(problem);
                }
            }
            catch (InvalidOperationException)
            {
                // An option whose own value did not parse has reported that already; its combinations mean nothing yet.
            }
        });

        // No response files: "@name" would read any file, a device or a pipe included, into the command line.
        ParseResult result = root.Parse(args, new ParserConfiguration { ResponseFileTokenReplacer = null });
        if (result.Errors.Count > 0)
        {
            foreach (ParseError e in result.Errors)
            {
                error.WriteLine($"PoseMatch: {e.Message}");
            }

            error.WriteLine("Run with --help for the options.");
            return new CommandLineOutcome(null, UsageExitCode);
        }

        // The safe area is read last: it must lie inside the window the other options give.
        var options = new DesktopOptions();
        foreach (CommandOption row in table.Where(o => o.Kind != OptionValueKind.SafeArea).Concat(table.Where(o => o.Kind == OptionValueKind.SafeArea)))
        {
            options = row.Set(options, Read(row, built[row.Name], result, options, out string? problem));
            if (problem != null)
            {
                error.WriteLine($"PoseMatch: {problem}");
                error.WriteLine("Run with --help for the options.");
                return new CommandLineOutcome(null, UsageExitCode);
            }
        }

        // --help and --version have their own actions; run them and stop.
        if (result.Action != null)
        {
            var config = new InvocationConfiguration { Output = output, Error = error };
            return new CommandLineOutcome(null, result.Invoke(config));
        }

        return new CommandLineOutcome(options, 0);
    }

    /// <summary>The option as the parser knows it: its value's type and reader, --help's text, and its own checks.</summary>
    private static Option Build(CommandOption row)
    {
        Option option = row.Kind switch
        {
            OptionValueKind.Switch => new Option<bool>(row.Name),
            OptionValueKind.WholeNumber => new Option<int?>(row.Name)
            {
                CustomParser = WholeNumber,
                DefaultValueFactory = row.Default is int d ? _ => d : null,
            },
            OptionValueKind.Seconds => new Option<float?>(row.Name) { CustomParser = Seconds },
            OptionValueKind.Paths => new Option<string[]>(row.Name) { Arity = ArgumentArity.ZeroOrMore, AllowMultipleArgumentsPerToken = true },
            _ => new Option<string?>(row.Name),
        };
        option.Description = row.Help;
        option.HelpName = row.ValueName;
        option.Validators.Add(r =>
        {
            foreach (string problem in ValueProblems(row, r))
            {
                r.AddError(problem);
            }
        });
        return option;
    }

    /// <summary>What is wrong with the option's own value: its range, its form, its path.</summary>
    private static IEnumerable<string> ValueProblems(CommandOption row, OptionResult r)
    {
        if (row.Kind == OptionValueKind.WholeNumber && Value<int?>(r) is int n && (n < row.Min || n > row.Max))
        {
            int min = (int)row.Min!;
            yield return row.Max is double max ? $"{row.Name} must be between {min} and {(int)max}, got {n}" : $"{row.Name} must be at least {min}, got {n}";
        }

        if (row.Kind == OptionValueKind.Seconds && Value<float?>(r) is float s && !(s >= row.Min && s <= row.Max))
        {
            yield return string.Create(CultureInfo.InvariantCulture, $"{row.Name} must be between {(float)row.Min!} and {(float)row.Max!} seconds, got {s}");
        }

        if (row.Kind is OptionValueKind.Text or OptionValueKind.Path && Value<string?>(r) is string text)
        {
            if (row.Check?.Invoke(text) is string problem)
            {
                yield return problem;
            }

            if (row.Kind == OptionValueKind.Path && PathProblem(row.Name, text) is string pathProblem)
            {
                yield return pathProblem;
            }
        }
    }

    private static string? PathProblem(string name, string p) =>
        p.Length == 0 || p.IndexOfAny(System.IO.Path.GetInvalidPathChars()) >= 0 || p.Contains('\0', StringComparison.Ordinal)
            ? $"{name} is not a usable path: '{p}'"
            : null;

    /// <summary>
    /// The first option the run refuses: one missing what it needs, one refused in this kind of run, two that ask
    /// for opposite things, or a value that does not fit the others. Null when they all go together; throws when an
    /// option's own value did not parse (that is reported on its own, and its combinations mean nothing yet).
    /// </summary>
    private static string? Combinations(CommandResult r, IReadOnlyList<CommandOption> table, Dictionary<string, Option> built)
    {
        foreach (CommandOption row in table)
        {
            _ = ValueOf(r, row, built[row.Name]);
        }

        bool posing = r.GetValue((Option<bool>)built[CommandOptions.PoseMode]);
        bool replaying = Given(r, built[CommandOptions.Replay]);
        foreach (CommandOption row in table)
        {
            if (row.Needs is string needed && On(r, row, built) && !Given(r, built[needed]))
            {
                return $"{row.Name} needs {needed} {CommandOptions.Named(needed).ValueName}";
            }
        }

        foreach (CommandOption row in table)
        {
            if (Refusal(r, row, built[row.Name], posing, replaying) is string refused)
            {
                return refused;
            }
        }

        foreach (CommandOption row in table)
        {
            if (row.OppositeOf is string opposite && On(r, row, built) && On(r, CommandOptions.Named(opposite), built))
            {
                return $"{row.Name} and {opposite} ask for opposite things; give one of them";
            }
        }

        string? level = r.GetValue((Option<string?>)built["--level"]);
        string? scene = r.GetValue((Option<string?>)built["--scene"]);
        if (!posing && level != null && scene != null && scene != ContentScenes.PoseScene)
        {
            return $"--level plays in the pose scene; leave out --scene {scene}";
        }

        if (!posing && r.GetValue((Option<string?>)built["--levels-dir"]) is string played && !Directory.Exists(played))
        {
            // Pose mode makes the folder at its first export; a game run would only play the shipped levels.
            return $"--levels-dir names no folder: '{played}'";
        }

        if (r.GetValue((Option<int?>)built["--autoplay"]) != null && scene != null && !ContentScenes.LeadsToLevels(scene))
        {
            return $"--autoplay plays the pose-match levels; leave out --scene (or give --scene {ContentScenes.PoseScene}, or a menu that leads there: {MenuScene.Name}, {LevelPickerScene.Name})";
        }

        return null;
    }

    /// <summary>
    /// Why the row cannot be given in this run, or null when it can. A replay refuses what it decides itself even when
    /// the value given is the one it would use; the other runs refuse a switch only when it is on.
    /// </summary>
    private static string? Refusal(CommandResult r, CommandOption row, Option option, bool posing, bool replaying)
    {
        if (!posing && row.RefusedIn.HasFlag(RunKinds.Play) && On(r, row, option))
        {
            return $"{row.Name} only goes with {CommandOptions.PoseMode}";
        }

        if (posing && row.RefusedIn.HasFlag(RunKinds.PoseMode) && On(r, row, option))
        {
            return row.PoseModeRefusal;
        }

        return replaying && row.RefusedIn.HasFlag(RunKinds.Replay) && Given(r, option) ? $"{CommandOptions.Replay} brings its own run; leave out {row.Name}" : null;
    }

    /// <summary>Whether the option asks for something: a switch set to true, or a value given.</summary>
    private static bool On(CommandResult r, CommandOption row, Dictionary<string, Option> built) => On(r, row, built[row.Name]);

    private static bool On(CommandResult r, CommandOption row, Option option) =>
        row.Kind == OptionValueKind.Switch ? r.GetValue((Option<bool>)option) : Given(r, option);

    private static bool Given(SymbolResult r, Option option) => r.GetResult(option) is { Implicit: false };

    /// <summary>The option's value in the form its setter takes: null (false for a switch) when it was not given.</summary>
    private static object? Read(CommandOption row, Option option, ParseResult result, DesktopOptions sofar, out string? problem)
    {
        problem = null;
        if (row.Kind != OptionValueKind.Switch && !Given(result.RootCommandResult, option))
        {
            return null;
        }

        object? value = ValueOf(result.RootCommandResult, row, option);
        return row.Kind switch
        {
            OptionValueKind.Path => FullPath((string?)value),
            OptionValueKind.Paths => (IReadOnlyList<string>)[.. ((string[]?)value ?? []).Select(System.IO.Path.GetFullPath)],
            OptionValueKind.SafeArea => ParseSafeArea((string)value!, sofar.Width, sofar.Height, out problem),
            _ => value,
        };
    }

    /// <summary>The option's value as parsed; throws when it did not parse.</summary>
    private static object? ValueOf(CommandResult r, CommandOption row, Option option) => row.Kind switch
    {
        OptionValueKind.Switch => r.GetValue((Option<bool>)option),
        OptionValueKind.WholeNumber => r.GetValue((Option<int?>)option),
        OptionValueKind.Seconds => r.GetValue((Option<float?>)option),
        OptionValueKind.Paths => r.GetValue((Option<string[]>)option),
        _ => r.GetValue((Option<string?>)option),
    };

    /// <summary>Four whole numbers "x,y,w,h" that lie inside a window of the given size, or null with the reason.</summary>
    internal static Rect? ParseSafeArea(string text, int windowWidth, int windowHeight, out string? problem)
    {
        string[] parts = text.Split(',');
        var v = new int[4];
        bool ok = parts.Length == 4;
        for (int i = 0; ok && i < 4; i++)
        {
            ok = int.TryParse(parts[i].Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out v[i]);
        }

        if (!ok)
        {
            problem = $"--safe-area needs four whole numbers x,y,w,h (pixels, not negative), got '{text}'";
            return null;
        }

        if (v[2] < 1 || v[3] < 1 || (long)v[0] + v[2] > windowWidth || (long)v[1] + v[3] > windowHeight)
        {
            problem = string.Create(CultureInfo.InvariantCulture,
                $"--safe-area {v[0]},{v[1]},{v[2]},{v[3]} must have a size of at least 1x1 and lie inside the {windowWidth}x{windowHeight} window");
            return null;
        }

        problem = null;
        return new Rect(v[0], v[1], v[2], v[3]);
    }

    /// <summary>A whole number in invariant form; anything else (a fraction, too big, empty) is the option's error.</summary>
    private static int? WholeNumber(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
        {
            return value;
        }

        r.AddError($"{OptionName(r)} takes a whole number, got '{text}'");
        return null;
    }

    /// <summary>A number of seconds with a decimal point ("0.016"); a decimal comma or a thousands mark is refused, not misread.</summary>
    private static float? Seconds(ArgumentResult r)
    {
        string text = r.Tokens.Count > 0 ? r.Tokens[0].Value : string.Empty;
        if (float.TryParse(text, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out float value))
        {
            return value;
        }

        r.AddError($"{OptionName(r)} takes a number of seconds such as 0.016, got '{text}'");
        return null;
    }

    private static string OptionName(ArgumentResult r) => r.Parent is OptionResult o ? o.Option.Name : "the option";

    /// <summary>The option's value, or default when it did not parse (that error is reported on its own).</summary>
    private static T? Value<T>(OptionResult r)
    {
        try
        {
            return r.GetValueOrDefault<T>();
        }
        catch (InvalidOperationException)
        {
            return default;
        }
    }

    private static string? FullPath(string? p) => p == null ? null : System.IO.Path.GetFullPath(p);
}

/// <summary>--version: the game's name, version and commit, one line.</summary>
internal sealed class PrintVersion : System.CommandLine.Invocation.SynchronousCommandLineAction
{
    public override int Invoke(ParseResult parseResult)
    {
        parseResult.InvocationConfiguration.Output.WriteLine(DesktopCommandLine.VersionLine);
        return 0;
    }
}
