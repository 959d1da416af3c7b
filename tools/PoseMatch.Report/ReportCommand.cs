/*
 * Turns command-line arguments into a report on play records, or into made-up records when the
 * first argument is synthesize. Run parses the options, Sources.TryResolve sorts the inputs into
 * journals or Parquet paths, and PlayStore loads them and answers the queries. The text table goes
 * out first, then the CSV, Parquet and chart files in that order. CSV and chart bytes go through
 * Outputs.Replace, while the query engine writes the Parquet folder itself. Failures that Run
 * catches become a message on the error writer and exit code 2.
 */
using System.Globalization;
using System.Text;
using DuckDB.NET.Data;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Report;

/// <summary>The command line: the per-level table of play records, its exports, and <c>synthesize</c>.</summary>
internal static class ReportCommand
{
    /// <summary>
    /// Also returned when reading, querying or writing fails, so 2 does not by itself mean a
    /// mistyped command.
    /// </summary>
    public const int UsageExitCode = 2;

    public const string Usage = """
        posematch-report [INPUT ...] [--by version|input|size] [--csv FILE] [--parquet DIR] [--chart FILE.png] [--sql "QUERY"]
        posematch-report synthesize --players N --out DIR [--plays N] [--seed N]

        INPUT: data folders (their analytics/plays.jsonl, gzipped too), journal files (.jsonl, .jsonl.gz), globs, or
        a Parquet export (a folder of version=... partitions, or .parquet files). None: the current folder.
        --sql runs over the views plays (levels) and runs, and the table records.
        """;

    /// <summary>
    /// Options are checked before any input is opened, and the last value wins when an option is
    /// repeated. Only a leading "--" marks an unknown option; other words are taken as inputs.
    /// </summary>
    public static int Run(string[] args, TextWriter output, TextWriter error)
    {
        if (args.Length > 0 && args[0] == "synthesize")
        {
            return Synthesize(args[1..], output, error);
        }

        var inputs = new List<string>();
        string? by = null;
        string? csv = null;
        string? parquet = null;
        string? chart = null;
        string? sql = null;
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            switch (a)
            {
                case "--by": by = Value(ref i); break;
                case "--csv": csv = Value(ref i); break;
                case "--parquet": parquet = Value(ref i); break;
                case "--chart": chart = Value(ref i); break;
                case "--sql": sql = Value(ref i); break;
                case "-h" or "--help": output.Write(Usage); return 0;
                default:
                    if (a.StartsWith("--", StringComparison.Ordinal))
                    {
                        return Fail($"unknown option {a}");
                    }

                    inputs.Add(a);
                    break;
            }

            // Value signals a missing argument with -1. This must be tested before the loop's i++,
            // which would turn -1 into 0 and parse the arguments from the start again.
            if (i < 0)
            {
                return Fail($"{a} needs a value");
            }
        }

        // PlayStore.Levels would throw ArgumentException for another value, which the catches
        // below do not handle, so it is refused here, before any records are read.
        if (by is not (null or "version" or "input" or "size"))
        {
            return Fail($"--by takes version, input or size, not \"{by}\"");
        }

        if (inputs.Count == 0)
        {
            inputs.Add(".");
        }

        if (!Sources.TryResolve(inputs, out Sources? sources, out string? problem))
        {
            return Fail(problem!);
        }

        PlayStore store;
        try
        {
            // Paths is in one format only, which TryResolve ensures, so a single flag picks the
            // reader.
            store = sources!.Parquet ? PlayStore.FromParquet(sources.Paths) : PlayStore.FromJournals(sources.Paths);
        }
        catch (DuckDBException ex)
        {
            return Fail("the records cannot be read: " + ex.Message);
        }

        using (store)
        {
            try
            {
                // A query replaces the report: its result is printed and the method returns before
                // the table and the --csv, --parquet and --chart outputs.
                if (sql != null)
                {
                    output.Write(store.Query(sql));
                    return 0;
                }

                List<LevelRow> rows = store.Levels(by);
                output.Write(Table(rows, store.Counts, sources.Paths.Count, by));
                if (csv != null)
                {
                    PlayStore.WriteCsv(csv, rows, by);
                    output.WriteLine("CSV: " + csv);
                }

                if (parquet != null)
                {
                    store.ExportParquet(parquet);
                    output.WriteLine("Parquet: " + parquet);
                }

                if (chart != null)
                {
                    // Queried again without the split, because the chart draws one pair of bars
                    // per row: rows split by version would repeat each level's letter.
                    Outputs.Replace(chart, LevelChart.Png(store.Levels(null)));
                    output.WriteLine("Chart: " + chart);
                }
            }
            catch (DuckDBException ex)
            {
                return Fail(ex.Message);
            }
            catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
            {
                return Fail(ex.Message);
            }
        }

        return 0;

        // Returns the argument after the option and moves i onto it, so the loop does not read it
        // again as an input. The next argument is taken whatever it looks like, even if it starts
        // with "--".
        string? Value(ref int i)
        {
            if (i + 1 >= args.Length)
            {
                i = -1;
                return null;
            }

            return args[++i];
        }

        int Fail(string message)
        {
            error.WriteLine("posematch-report: " + message);
            error.Write(Usage);
            return UsageExitCode;
        }
    }

    /// <summary>The table as text: one row a level (and group), the totals, and what was skipped.</summary>
    internal static string Table(List<LevelRow> rows, ReadCounts counts, int sources, string? by)
    {
        var s = new StringBuilder();
        s.AppendLine(string.Create(CultureInfo.InvariantCulture,
            $"{counts.Levels} level plays and {counts.Runs} runs of {counts.Sessions} sessions from {sources} source(s) ({counts.Lines} lines)"));
        // Twelve columns and a space, 13 in all; the group cells and the blank run in the totals
        // row must keep the same width to stay aligned.
        string groupHead = by == null ? "" : $"{by,-12} ";
        s.AppendLine($"Level {groupHead} Plays   Wins  Win rate  Median win  90th pct win  Median drags  Abandoned");
        foreach (LevelRow r in rows)
        {
            string group = by == null ? "" : $"{r.Group ?? "-",-12} ";
            s.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,-5} {group}{r.Plays,6} {r.Wins,6} {Rate(r.WinRate),9} {Seconds(r.MedianWinSeconds),11} {Seconds(r.P90WinSeconds),13} {Number(r.MedianDrags),13} {Rate(r.AbandonedShare),10}"));
        }

        // Groups split a level's plays without overlap, so the sums are the same with and without
        // --by. The overall rate comes from these sums, not from averaging the rows: 90 wins of
        // 100 and 1 of 10 give 91 / 110, shown as 83 %.
        long plays = rows.Sum(r => r.Plays);
        long wins = rows.Sum(r => r.Wins);
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"All   {(by == null ? "" : new string(' ', 13))}{plays,6} {wins,6} {Rate(plays > 0 ? wins / (double)plays : 0),9}"));
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Skipped lines: {counts.Torn} torn, {counts.Foreign} foreign"));
        return s.ToString();
    }

    private static string Rate(double rate) => string.Create(CultureInfo.InvariantCulture, $"{rate * 100:F0} %");

    /// <summary>
    /// Null, as for a level nobody has won, prints as a dash rather than as zero seconds.
    /// </summary>
    private static string Seconds(double? s) => s is double v ? string.Create(CultureInfo.InvariantCulture, $"{v:F1} s") : "-";

    private static string Number(double? n) => n is double v ? string.Create(CultureInfo.InvariantCulture, $"{v:0.#}") : "-";

    /// <summary>
    /// Parses its own options, since args no longer holds the word synthesize. Players and folder
    /// are required; plays defaults to 100 and seed to 1.
    /// </summary>
    private static int Synthesize(string[] args, TextWriter output, TextWriter error)
    {
        int players = 0;
        int plays = 100;
        int seed = 1;
        string? folder = null;
        for (int i = 0; i < args.Length; i++)
        {
            // True when a value follows. The && chains below read args[++i] only then, so i stays
            // in range for the error message, which names the option if its value is missing and
            // the value itself if it is bad.
            bool ok = i + 1 < args.Length;
            switch (args[i])
            {
                // NumberStyles.None accepts digits only, so a sign or a space fails the parse, and
                // zero fails the range test.
                case "--players": ok = ok && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out players) && players > 0; break;
                case "--plays": ok = ok && int.TryParse(args[++i], NumberStyles.None, CultureInfo.InvariantCulture, out plays) && plays > 0; break;
                case "--seed": ok = ok && int.TryParse(args[++i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out seed); break;
                case "--out": folder = ok ? args[++i] : null; break;
                default: ok = false; break;
            }

            if (!ok)
            {
                error.WriteLine($"posematch-report: synthesize: bad or missing value at {args[i]}");
                error.Write(Usage);
                return UsageExitCode;
            }
        }

        // A given --players is above zero by now, so 0 here means the option was absent.
        if (players == 0 || folder == null)
        {
            error.WriteLine("posematch-report: synthesize needs --players N and --out DIR");
            return UsageExitCode;
        }

        long lines = Synthesizer.Write(folder, players, plays, seed);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture, $"Wrote {lines} play records of {players} players into {folder}"));
        return 0;
    }
}

/// <summary>What the inputs name: journal files and globs, or a Parquet export.</summary>
internal sealed record Sources(List<string> Paths, bool Parquet)
{
    private static bool IsPlain(string path) => PlainFile.KindOf(path, followLink: true) == FileKind.Plain;

    /// <summary>
    /// On success sources is set and problem is null; on failure it is the reverse. The first bad
    /// input ends the search. Journals are listed in the order of the inputs.
    /// </summary>
    public static bool TryResolve(List<string> inputs, out Sources? sources, out string? problem)
    {
        var journals = new List<string>();
        var parquet = new List<string>();
        sources = null;
        problem = null;
        foreach (string input in inputs)
        {
            // Tested before the disk is looked at, so a name holding one of these characters is
            // passed on as a pattern for the query engine to expand. Whether it matches anything
            // is not checked here.
            if (input.AsSpan().IndexOfAny("*?[") >= 0)
            {
                (input.Contains(".parquet", StringComparison.Ordinal) ? parquet : journals).Add(input);
            }
            else if (Directory.Exists(input))
            {
                List<string> found = [.. Directory.EnumerateFiles(input, "*.parquet", SearchOption.AllDirectories)];
                // One .parquet file at any depth makes the folder an export, and journals beside
                // it are not looked for.
                if (found.Count > 0)
                {
                    // The pattern keeps the version=... folder names in the matched paths, where
                    // the reader's hive partitioning finds the version column.
                    parquet.Add(Path.Combine(input, "**", "*.parquet"));
                    continue;
                }

                // Earlier inputs may already have added journals, so only growth past this count
                // shows that this folder held some.
                int before = journals.Count;
                foreach (string name in (string[])["plays.jsonl", "plays.jsonl.gz"])
                {
                    // Enumeration order is not guaranteed, so the paths are sorted to give a
                    // stable list.
                    journals.AddRange(Directory.EnumerateFiles(input, name, SearchOption.AllDirectories).Where(IsPlain).Order(StringComparer.Ordinal));
                }

                if (journals.Count == before)
                {
                    problem = $"{input} holds no play record (analytics/plays.jsonl) and no Parquet export";
                    return false;
                }
            }
            else if (File.Exists(input))
            {
                // A pipe or a device would hang the reader or never end: only plain files (links to them too) are read.
                if (!IsPlain(input))
                {
                    problem = $"{input} is not a plain file";
                    return false;
                }

                (input.EndsWith(".parquet", StringComparison.Ordinal) ? parquet : journals).Add(input);
            }
            else
            {
                problem = $"there is no file or folder {input}";
                return false;
            }
        }

        // The store is built by one reader or the other, so a mixed list has no single source to
        // load.
        if (journals.Count > 0 && parquet.Count > 0)
        {
            problem = "give either journals or a Parquet export, not both";
            return false;
        }

        sources = parquet.Count > 0 ? new Sources(parquet, true) : new Sources(journals, false);
        return true;
    }
}

/// <summary>
/// The report's own files (chart, CSV): written whole to a temporary file beside the target, then renamed over it, so a
/// link at the target's name is replaced, never written through, and a reader never sees half a file.
/// </summary>
internal static class Outputs
{
    /// <summary>
    /// Throws IOException when the target is a folder; Run reports that, like other I/O failures,
    /// as a message.
    /// </summary>
    public static void Replace(string path, byte[] bytes)
    {
        string full = Path.GetFullPath(path);
        if (Directory.Exists(full))
        {
            throw new IOException($"{path} is a folder");
        }

        // Staying in the target's folder keeps the move a rename within one volume. For out.csv
        // and process 42 the name is .out.csv.42.tmp. The directory is null only for a root path,
        // which the folder test has already refused.
        string temp = Path.Combine(Path.GetDirectoryName(full)!, $".{Path.GetFileName(full)}.{Environment.ProcessId}.tmp");
        try
        {
            // CreateNew refuses a name that already exists instead of opening it. The inner block
            // closes the stream before the move, since an open file cannot be renamed on Windows.
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write))
            {
                stream.Write(bytes);
            }

            File.Move(temp, full, overwrite: true);
        }
        finally
        {
            // After a successful move the temporary name is gone and this does nothing; after a
            // failed write or move it clears the partial file.
            File.Delete(temp);
        }
    }
}
