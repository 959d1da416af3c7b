using System.Data.Common;
using System.Globalization;
using System.Text;
using DuckDB.NET.Data;

namespace PoseMatch.Report;

/// <summary>How the records read were sorted: lines read, torn (not whole JSON), foreign (not a play record).</summary>
internal sealed record ReadCounts(long Lines, long Torn, long Foreign, long Levels, long Runs, long Sessions);

/// <summary>One row of the per-level table.</summary>
internal sealed record LevelRow(string Level, string? Group, long Plays, long Wins, double? MedianWinSeconds, double? P90WinSeconds, double? MedianDrags, double AbandonedShare)
{
    public double WinRate => Plays > 0 ? Wins / (double)Plays : 0.0;
}

/// <summary>
/// The play records of any number of journals in an in-memory query engine: a <c>records</c> table (every level and
/// run line, typed), and the views <c>plays</c> (levels) and <c>runs</c>. Journals are read as lines first, so a line
/// that is not whole JSON (torn) or not a play record of this game (foreign) is skipped and counted, never fatal.
/// </summary>
internal sealed class PlayStore : IDisposable
{
    /// <summary>The typed shape of a play record, as the query engine reads it from a JSON line.</summary>
    private const string Shape = "{\"utc\":\"VARCHAR\",\"session\":\"VARCHAR\",\"version\":\"VARCHAR\",\"service\":\"VARCHAR\",\"operation\":\"VARCHAR\"," +
        "\"system\":\"VARCHAR\",\"level\":\"VARCHAR\",\"levelDigest\":\"VARCHAR\",\"start\":\"VARCHAR\",\"gameSeconds\":\"DOUBLE\"," +
        "\"wallSeconds\":\"DOUBLE\",\"drags\":\"BIGINT\",\"ended\":\"VARCHAR\",\"reducedMotion\":\"BOOLEAN\",\"input\":\"VARCHAR\"," +
        "\"sizeClass\":\"VARCHAR\",\"score\":\"BIGINT\",\"distance\":\"DOUBLE\",\"seconds\":\"DOUBLE\"}";

    private const string Columns = "utc, session, version, system, kind, level, levelDigest, start, gameSeconds, wallSeconds, drags, ended, reducedMotion, input, sizeClass, score, distance, seconds";

    private readonly DuckDBConnection db;

    private PlayStore(DuckDBConnection db) => this.db = db;

    public ReadCounts Counts { get; private set; } = new(0, 0, 0, 0, 0, 0);

    /// <summary>Reads JSON-lines journals (plain or gzipped; paths or globs the engine expands).</summary>
    public static PlayStore FromJournals(IReadOnlyList<string> files)
    {
        var store = Open();
        string list = SqlList(files);

        // One column per line: no delimiter, quote or escape can occur in a JSON line's raw bytes but the newline.
        // One pass: each line is classed (torn, foreign, record) and typed; the skipped ones keep only their class.
        store.Execute($$"""
            CREATE TABLE lines AS
            SELECT CASE WHEN NOT ok THEN 'torn' WHEN {{RecordTest("r")}} THEN 'record' ELSE 'foreign' END AS class,
                   r.utc, r.session, r.version, r.system, r.operation AS kind, r.level, r.levelDigest, r.start, r.gameSeconds,
                   r.wallSeconds, r.drags, r.ended, r.reducedMotion, r.input, r.sizeClass, r.score, r.distance, r.seconds
            FROM (SELECT ok, CASE WHEN ok THEN from_json(line, '{{Shape}}') END AS r
                  FROM (SELECT line, json_valid(line) AS ok
                        FROM read_csv({{list}}, columns = {'line': 'VARCHAR'}, header = false, delim = '\x01', quote = '', escape = '',
                                      auto_detect = false, compression = 'auto', strict_mode = false, null_padding = false,
                                      max_line_size = 131072, buffer_size = 1048576)
                        WHERE line IS NOT NULL AND length(trim(line)) > 0))
            """);
        long lines = store.Scalar("SELECT count(*) FROM lines");
        long torn = store.Scalar("SELECT count(*) FROM lines WHERE class = 'torn'");
        store.Execute($"CREATE VIEW records AS SELECT {Columns} FROM lines WHERE class = 'record'");
        store.Finish(lines, torn);
        return store;
    }

    /// <summary>Reads a Parquet export (<see cref="ExportParquet"/>): folders of version partitions, or files.</summary>
    public static PlayStore FromParquet(IReadOnlyList<string> paths)
    {
        var store = Open();
        string list = SqlList(paths);
        // Queried where it lies: the columns a query names are all that is read.
        store.Execute($"CREATE VIEW records AS SELECT {Columns} FROM read_parquet({list}, hive_partitioning = true, union_by_name = true)");
        long lines = store.Scalar("SELECT count(*) FROM records");
        store.Finish(lines, 0);
        return store;
    }

    public void Dispose() => db.Dispose();

    /// <summary>The per-level table; <paramref name="by"/> (version, input or size) splits each level's row.</summary>
    public List<LevelRow> Levels(string? by)
    {
        string? group = by switch
        {
            null => null,
            "version" => "version",
            "input" => "input",
            "size" => "sizeClass",
            _ => throw new ArgumentException($"--by takes version, input or size, not \"{by}\""),
        };
        string select = group == null ? "NULL::VARCHAR" : group;
        string groupBy = group == null ? "level" : "level, " + group;
        var rows = new List<LevelRow>();
        using DbCommand command = db.CreateCommand();
        command.CommandText = $"""
            SELECT level, {select} AS grp, count(*) AS plays,
                   count(*) FILTER (WHERE ended = 'won') AS wins,
                   median(gameSeconds) FILTER (WHERE ended = 'won') AS median_win,
                   list_sort(list(gameSeconds) FILTER (WHERE ended = 'won'))[greatest(1, ceil(0.9 * count(*) FILTER (WHERE ended = 'won')))::BIGINT] AS p90_win,
                   median(drags) FILTER (WHERE ended = 'won') AS median_drags,
                   count(*) FILTER (WHERE ended <> 'won') / count(*) AS abandoned
            FROM plays GROUP BY {groupBy} ORDER BY {groupBy}
            """;
        using DbDataReader reader = command.ExecuteReader();
        while (reader.Read())
        {
            rows.Add(new LevelRow(
                reader.GetString(0), reader.IsDBNull(1) ? null : reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3),
                Number(reader, 4), Number(reader, 5), Number(reader, 6), reader.GetDouble(7)));
        }

        return rows;
    }

    /// <summary>Runs any query over <c>plays</c>, <c>runs</c> and <c>records</c>; the result as an aligned text table.</summary>
    public string Query(string sql)
    {
        using DbCommand command = db.CreateCommand();
        command.CommandText = sql;
        using DbDataReader reader = command.ExecuteReader();
        var cells = new List<string[]>();
        string[] header = [.. Enumerable.Range(0, reader.FieldCount).Select(reader.GetName)];
        cells.Add(header);
        while (reader.Read())
        {
            cells.Add([.. Enumerable.Range(0, reader.FieldCount).Select(i => reader.IsDBNull(i) ? "" : Convert.ToString(reader.GetValue(i), CultureInfo.InvariantCulture) ?? "")]);
        }

        int[] widths = [.. Enumerable.Range(0, header.Length).Select(i => cells.Max(r => r[i].Length))];
        var text = new StringBuilder();
        foreach (string[] row in cells)
        {
            text.AppendLine(string.Join("  ", row.Select((c, i) => c.PadRight(widths[i]))).TrimEnd());
        }

        return text.ToString();
    }

    /// <summary>Writes every record as Parquet under <paramref name="folder"/>, one folder per game version (version=...).</summary>
    public void ExportParquet(string folder) =>
        Execute($"COPY (SELECT * FROM records) TO {Sql(folder)} (FORMAT parquet, PARTITION_BY (version), OVERWRITE_OR_IGNORE true)");

    /// <summary>Writes the per-level table (with <paramref name="by"/>'s split) as CSV.</summary>
    public static void WriteCsv(string file, List<LevelRow> rows, string? by)
    {
        var text = new StringBuilder();
        text.AppendLine(by == null ? "level,plays,wins,win_rate,median_win_seconds,p90_win_seconds,median_drags,abandoned_share" : $"level,{by},plays,wins,win_rate,median_win_seconds,p90_win_seconds,median_drags,abandoned_share");
        foreach (LevelRow r in rows)
        {
            string group = by == null ? "" : Csv(r.Group ?? "") + ",";
            text.AppendLine(string.Create(CultureInfo.InvariantCulture,
                $"{Csv(r.Level)},{group}{r.Plays},{r.Wins},{r.WinRate:0.####},{r.MedianWinSeconds:0.###},{r.P90WinSeconds:0.###},{r.MedianDrags:0.#},{r.AbandonedShare:0.####}"));
        }

        Outputs.Replace(file, Encoding.UTF8.GetBytes(text.ToString()));
    }

    private static string Csv(string value) =>
        value.AsSpan().IndexOfAny(",\"\n") >= 0 ? "\"" + value.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"" : value;

    // A play record: this game's play service, a level or a run, with what the table needs present and plausible (a
    // negative, endless or NaN time, or a drag count no player makes, is not a record of play but someone's edit).
    private static string RecordTest(string r) =>
        $"{r}.service = 'plays' AND {r}.session IS NOT NULL AND {r}.version IS NOT NULL AND {r}.ended IS NOT NULL AND " +
        $"(({r}.operation = 'level' AND {r}.level IS NOT NULL AND {Plausible($"{r}.gameSeconds")} AND " +
        $"({r}.wallSeconds IS NULL OR {Plausible($"{r}.wallSeconds")}) AND {r}.drags BETWEEN 0 AND {MaxDrags}) OR " +
        $"({r}.operation = 'run' AND {r}.score BETWEEN 0 AND {MaxScore} AND ({r}.distance IS NULL OR {Plausible($"{r}.distance")}) AND " +
        $"({r}.seconds IS NULL OR {Plausible($"{r}.seconds")})))";

    private const long MaxDrags = 100_000;
    private const long MaxScore = 1_000_000_000;

    // Finite, not negative, and under a week in seconds (far past any run's metres too).
    private static string Plausible(string column) => $"({column} IS NOT NULL AND isfinite({column}) AND {column} BETWEEN 0 AND 604800)";

    private static PlayStore Open()
    {
        var db = new DuckDBConnection("DataSource=:memory:");
        db.Open();
        var store = new PlayStore(db);

        // A studio's corpus fits a laptop: the engine spills past this rather than taking the machine.
        store.Execute("SET memory_limit = '600MB'; SET preserve_insertion_order = false");
        return store;
    }

    private void Finish(long lines, long torn)
    {
        Execute("CREATE VIEW plays AS SELECT * FROM records WHERE kind = 'level'");
        Execute("CREATE VIEW runs AS SELECT * FROM records WHERE kind = 'run'");
        long levels = Scalar("SELECT count(*) FROM plays");
        long runs = Scalar("SELECT count(*) FROM runs");
        long sessions = Scalar("SELECT count(DISTINCT session) FROM records");
        Counts = new ReadCounts(lines, torn, lines - torn - levels - runs, levels, runs, sessions);
    }

    private void Execute(string sql)
    {
        using DbCommand command = db.CreateCommand();
        command.CommandText = sql;
        command.ExecuteNonQuery();
    }

    private long Scalar(string sql)
    {
        using DbCommand command = db.CreateCommand();
        command.CommandText = sql;
        return Convert.ToInt64(command.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    private static double? Number(DbDataReader reader, int i) =>
        reader.IsDBNull(i) ? null : Convert.ToDouble(reader.GetValue(i), CultureInfo.InvariantCulture);

    private static string Sql(string text) => "'" + text.Replace("'", "''", StringComparison.Ordinal) + "'";

    private static string SqlList(IReadOnlyList<string> items) => "[" + string.Join(", ", items.Select(Sql)) + "]";
}
