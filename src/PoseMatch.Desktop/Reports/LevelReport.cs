using System.Globalization;
using System.Text;
using System.Text.Json;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Desktop.Reports;

/// <summary>How one level played over the sessions read: starts, matches, and how long a match took.</summary>
internal sealed record LevelStats(int Level, string Letter, int Starts, int Matches, double? MedianSeconds, double? P90Seconds, double? MedianDrags)
{
    /// <summary>Matches per start; null when the level was never started.</summary>
    public double? MatchRate => Starts > 0 ? Matches / (double)Starts : null;
}

/// <summary>
/// What the analytics of one or more data folders say of each level. Each session's level start is paired with the
/// next match of that level in the same session; the time between the two reports is its time to match. A line that
/// is not whole JSON (torn) or not a record of this game's journal (foreign) is skipped and counted.
/// </summary>
internal sealed class LevelReportData
{
    /// <summary>The parameter a match report may carry with the drags it took (read when present).</summary>
    public const string DragsParameter = "Drags";

    private readonly Dictionary<int, Tally> tallies = [];

    public int LinesRead { get; private set; }

    public int TornLines { get; private set; }

    public int ForeignLines { get; private set; }

    public int FilesRead { get; private set; }

    public int Sessions { get; private set; }

    /// <summary>Reads the event service's records of each folder.</summary>
    public static LevelReportData Read(IEnumerable<string> dataFolders)
    {
        var data = new LevelReportData();
        foreach (string folder in dataFolders)
        {
            string path = AnalyticsServices.FilePath(folder, AnalyticsServices.EventService);
            if (File.Exists(path))
            {
                data.ReadFile(path);
            }
        }

        return data;
    }

    /// <summary>
    /// Every level of the game (<paramref name="letters"/> names them: level N is the N-th), a level never started
    /// included, and any other level the records name, in order.
    /// </summary>
    public List<LevelStats> Levels(IReadOnlyList<string> letters)
    {
        var rows = new List<LevelStats>();
        foreach (int level in tallies.Keys.Union(Enumerable.Range(1, letters.Count)).Order())
        {
            Tally t = tallies.GetValueOrDefault(level) ?? new Tally();
            string letter = level >= 1 && level <= letters.Count ? letters[level - 1] : "?";
            rows.Add(new LevelStats(level, letter, t.Starts, t.Matches, Median(t.Seconds), Percentile(t.Seconds, 0.9), Median(t.Drags)));
        }

        return rows;
    }

    /// <summary>The middle value (the mean of the two middle ones for an even count); null for none.</summary>
    internal static double? Median(List<double> values)
    {
        if (values.Count == 0)
        {
            return null;
        }

        List<double> sorted = [.. values.Order()];
        int mid = sorted.Count / 2;
        return sorted.Count % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2.0;
    }

    /// <summary>The nearest-rank percentile: the smallest value with at least that share of the values at or below it.</summary>
    internal static double? Percentile(List<double> values, double share)
    {
        if (values.Count == 0)
        {
            return null;
        }

        List<double> sorted = [.. values.Order()];
        int rank = (int)Math.Ceiling(share * sorted.Count);
        return sorted[Math.Clamp(rank, 1, sorted.Count) - 1];
    }

    private void ReadFile(string path)
    {
        FilesRead++;
        var open = new Dictionary<(string Session, int Level), DateTime>();
        var sessions = new HashSet<string>(StringComparer.Ordinal);
        foreach (string line in File.ReadLines(path))
        {
            if (line.Length == 0)
            {
                continue;
            }

            LinesRead++;
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(line);
            }
            catch (JsonException)
            {
                TornLines++;
                continue;
            }

            using (doc)
            {
                if (!Record.TryRead(doc.RootElement, out Record r))
                {
                    ForeignLines++;
                    continue;
                }

                sessions.Add(r.Session);
                if (r.Event == SDKNames.Start)
                {
                    Of(r.Level).Starts++;
                    open[(r.Session, r.Level)] = r.Utc;
                }
                else if (r.Event == SDKNames.Match)
                {
                    Tally t = Of(r.Level);
                    t.Matches++;
                    if (open.Remove((r.Session, r.Level), out DateTime started) && r.Utc >= started)
                    {
                        t.Seconds.Add((r.Utc - started).TotalSeconds);
                    }

                    if (r.Drags is double drags)
                    {
                        t.Drags.Add(drags);
                    }
                }
            }
        }

        Sessions += sessions.Count;
    }

    private Tally Of(int level)
    {
        if (!tallies.TryGetValue(level, out Tally? t))
        {
            t = new Tally();
            tallies[level] = t;
        }

        return t;
    }

    private sealed class Tally
    {
        public int Starts;
        public int Matches;
        public readonly List<double> Seconds = [];
        public readonly List<double> Drags = [];
    }

    /// <summary>The report names the game sends (those of its analytics manager).</summary>
    private static class SDKNames
    {
        public const string Start = PoseMatch.Game.Application.SDKManagement.DIMENSION_POSESTART;
        public const string Match = PoseMatch.Game.Application.SDKManagement.DIMENSION_POSEMATCH;
        public const string StartLevel = PoseMatch.Game.Application.SDKManagement.PROPERTY_POSESTART;
        public const string MatchLevel = PoseMatch.Game.Application.SDKManagement.PROPERTY_POSEMATCH;
    }

    /// <summary>One journal line of the event service; only level starts and matches carry a level.</summary>
    private readonly record struct Record(DateTime Utc, string Session, string? Event, int Level, double? Drags)
    {
        public static bool TryRead(JsonElement e, out Record r)
        {
            r = default;
            if (e.ValueKind != JsonValueKind.Object
                || !Text(e, "utc", out string utcText) || !Text(e, "session", out string session) || !Text(e, "service", out _) || !Text(e, "operation", out string operation)
                || !DateTime.TryParse(utcText, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime utc))
            {
                return false;
            }

            if (operation != "LogEvent" || !Text(e, "event", out string name) || (name != SDKNames.Start && name != SDKNames.Match))
            {
                r = new Record(utc, session, null, 0, null);
                return true;
            }

            // A start or match without its level number is not a report this game sends.
            string levelKey = name == SDKNames.Start ? SDKNames.StartLevel : SDKNames.MatchLevel;
            if (!e.TryGetProperty("parameters", out JsonElement parameters) || parameters.ValueKind != JsonValueKind.Object
                || !Text(parameters, levelKey, out string levelText)
                || !int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int level) || level < 1)
            {
                return false;
            }

            double? drags = Text(parameters, DragsParameter, out string dragsText)
                && double.TryParse(dragsText, NumberStyles.Float, CultureInfo.InvariantCulture, out double d) && d >= 0 ? d : null;
            r = new Record(utc, session, name, level, drags);
            return true;
        }

        private static bool Text(JsonElement e, string name, out string value)
        {
            value = "";
            if (e.TryGetProperty(name, out JsonElement p) && p.ValueKind == JsonValueKind.String)
            {
                value = p.GetString()!;
                return true;
            }

            return false;
        }
    }
}

/// <summary>
/// --report: reads the analytics of data folders, prints the per-level table and writes it as a bar chart
/// (<see cref="ChartFileName"/>) into the first folder (the data folder when none is named).
/// </summary>
internal static class LevelReport
{
    public const string ChartFileName = "level-report.png";

    public static int Run(IReadOnlyList<string> folders, string? dataDir, TextWriter output, TextWriter error)
    {
        List<string> read = folders.Count > 0 ? [.. folders] : [dataDir ?? DataFolder.DefaultPath()];
        foreach (string folder in read)
        {
            if (!Directory.Exists(folder))
            {
                error.WriteLine($"PoseMatch: --report: there is no folder {folder}");
                return DesktopCommandLine.UsageExitCode;
            }
        }

        LevelReportData data;
        try
        {
            data = LevelReportData.Read(read);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"PoseMatch: --report: the analytics cannot be read: {ex.Message}");
            return DesktopCommandLine.UsageExitCode;
        }

        List<LevelStats> rows = data.Levels(Letters());
        output.Write(Table(rows, data));
        string chart = Path.Combine(read[0], ChartFileName);
        try
        {
            byte[] png = LevelChart.Png(rows);
            using var file = new FileStream(chart, DataFolder.FileOptions(FileMode.Create, FileAccess.Write));
            file.Write(png);
            output.WriteLine($"Chart: {chart}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"PoseMatch: --report: the chart could not be written to {chart}: {ex.Message}");
            return 1;
        }

        return 0;
    }

    /// <summary>The letters of the levels this game plays, in order (level N is the N-th).</summary>
    private static List<string> Letters()
    {
        try
        {
            return [.. LevelLibrary.ReadAll(LevelTemplates.Folder, null).Select(l => l.Letter.ToString())];
        }
        catch (InvalidDataException)
        {
            return [];
        }
    }

    /// <summary>The table as text: one row a level, then the totals and what was skipped.</summary>
    internal static string Table(List<LevelStats> rows, LevelReportData data)
    {
        var s = new StringBuilder();
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Levels of {data.Sessions} sessions in {data.FilesRead} analytics files ({data.LinesRead} lines)"));
        s.AppendLine("Level   Starts  Matches  Match rate  Median to match  90th pct to match  Median drags");
        int starts = 0;
        int matches = 0;
        foreach (LevelStats r in rows)
        {
            starts += r.Starts;
            matches += r.Matches;
            s.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{r.Level,2} {r.Letter,-3} {r.Starts,7} {r.Matches,8} {Rate(r.MatchRate),11} {Seconds(r.MedianSeconds),16} {Seconds(r.P90Seconds),18} {Number(r.MedianDrags),13}"));
        }

        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"All    {starts,7} {matches,8} {Rate(starts > 0 ? matches / (double)starts : null),11}"));
        s.AppendLine(string.Create(CultureInfo.InvariantCulture, $"Skipped lines: {data.TornLines} torn, {data.ForeignLines} foreign"));
        if (rows.TrueForAll(r => r.MedianDrags == null))
        {
            s.AppendLine("Drags: not recorded in these analytics");
        }

        return s.ToString();
    }

    private static string Rate(double? rate) => rate is double r ? string.Create(CultureInfo.InvariantCulture, $"{r * 100:F0} %") : "-";

    private static string Seconds(double? s) => s is double v ? string.Create(CultureInfo.InvariantCulture, $"{v:F1} s") : "-";

    private static string Number(double? n) => n is double v ? string.Create(CultureInfo.InvariantCulture, $"{v:0.#}") : "-";
}
