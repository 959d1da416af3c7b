/*
 * Generates JSON-lines journals that PlayStore.FromJournals can read, one folder per made-up
 * player. Write runs the players in parallel; each draws fixed traits first (skill, system, input,
 * window size), then walks a clock forward through its plays, sometimes opening a new session or
 * adding a run. Workers share only the counter of written records. The field names and value
 * ranges have to stay in step with PlayStore's record shape and test, or the lines are counted as
 * foreign.
 */
using System.Globalization;
using System.Text;

namespace PoseMatch.Report;

/// <summary>
/// Play records of made-up players, for load tests and for trying the tool: each player a data folder of its own
/// (player-00001/analytics/plays.jsonl) with a seeded, plausible spread. Later letters are harder (slower, more drags,
/// more often abandoned), players differ in skill, the newer version plays a little easier, and a few lines of runs
/// come in between.
/// </summary>
internal static class Synthesizer
{
    private static readonly string[] Versions = ["0.8.0", "0.9.0"];
    /// <summary>
    /// Repeats act as weights: an abandoned play ends in "menu" half the time and in each other way
    /// one time in six.
    /// </summary>
    private static readonly string[] Leaves = ["menu", "menu", "menu", "quit", "closed", "restarted"];

    /// <summary>Writes the folders; the number of records written.</summary>
    public static long Write(string folder, int players, int playsEach, int seed)
    {
        long written = 0;
        var start = new DateTime(2026, 12, 1, 0, 0, 0, DateTimeKind.Utc);
        Parallel.For(0, players, p =>
        {
            // Random is not thread-safe, so each player has its own, seeded from the seed and the
            // player's index.
            var random = new Random(HashCode.Combine(seed, p));
            string dir = Path.Combine(folder, string.Create(CultureInfo.InvariantCulture, $"player-{p + 1:D5}"), "analytics");
            Directory.CreateDirectory(dir);
            // A factor on time, always positive with a median of 1. Higher means slower: a normal
            // draw of 1 gives about 1.35, which lengthens plays and lowers the win chance.
            double skill = Math.Exp(0.3 * Normal(random));
            string system = random.NextDouble() < 0.8 ? "linux-x64" : "win-x64";
            string size = Pick(random, 0.5, 0.35) switch { 0 => "compact", 1 => "medium", _ => "expanded" };
            string input = Pick(random, 0.85, 0.10) switch { 0 => "pointer", 1 => "keys", _ => "pad" };
            bool reduced = random.NextDouble() < 0.1;
            int version = random.NextDouble() < 0.4 ? 0 : 1;
            DateTime at = start.AddMinutes(random.Next(0, 60 * 24 * 30));
            string session = Session(random);
            var text = new StringBuilder(playsEach * 360);
            for (int n = 0; n < playsEach; n++)
            {
                if (n > 0 && random.NextDouble() < 0.05)
                {
                    session = Session(random);
                    at = at.AddHours(random.Next(2, 48));
                    // Max lets a player move to the newer version but never back.
                    version = Math.Max(version, random.NextDouble() < 0.3 ? 1 : 0);
                }

                // A run is an extra line; the level play below is still written in the same pass.
                if (random.NextDouble() < 0.03)
                {
                    double runSeconds = 10 + (random.NextDouble() * 80);
                    string runEnd = random.NextDouble() < 0.9 ? "crashed" : "menu";
                    text.Append(string.Create(CultureInfo.InvariantCulture,
                        $"{{\"utc\":\"{Utc(at.AddSeconds(runSeconds))}\",\"session\":\"{session}\",\"version\":\"{Versions[version]}\",\"service\":\"plays\",\"operation\":\"run\",\"system\":\"{system}\",\"start\":\"{Utc(at)}\",\"score\":{(int)(runSeconds * 6)},\"distance\":{runSeconds * 5.5:0.##},\"seconds\":{runSeconds:0.###},\"ended\":\"{runEnd}\"}}\n"));
                    at = at.AddSeconds(runSeconds + 5);
                }

                int level = random.Next(0, 26);
                // Rises from 1.0 for A to 3.0 for Z, so at skill 1 on the older version the median
                // goes from 9 to 27 seconds.
                double difficulty = 1.0 + (level * 0.08);
                double median = 9.0 * difficulty * skill * (version == 1 ? 0.92 : 1.0);
                double seconds = median * Math.Exp(0.45 * Normal(random));
                // At skill 1 on the older version A gives 0.97 and Z 0.67. The newer version would
                // lift A to 1.00, which the clamp holds at 0.99.
                double winChance = Math.Clamp(0.97 - (level * 0.012) - ((skill - 1) * 0.2) + (version == 1 ? 0.03 : 0), 0.3, 0.99);
                bool won = random.NextDouble() < winChance;
                string ended = won ? "won" : Leaves[random.Next(Leaves.Length)];
                if (!won)
                {
                    // An abandoned play stops at a random fraction of its full time.
                    seconds *= random.NextDouble();
                }

                // Drags grow with the time spent relative to the median: about 5 for A and 12.5
                // for Z at the median. The noise could go below zero, which the record test
                // refuses, hence the floor.
                int drags = Math.Max(won ? 5 : 0, (int)Math.Round((5 + (level * 0.3)) * (seconds / median) + (Normal(random) * 1.5)));
                // Wall time is never below game time; one play in ten gets a pause of up to a
                // minute.
                double wall = seconds + (random.NextDouble() < 0.1 ? random.NextDouble() * 60 : random.NextDouble() * 0.5);
                char letter = (char)('A' + level);
                text.Append(string.Create(CultureInfo.InvariantCulture,
                    $"{{\"utc\":\"{Utc(at.AddSeconds(wall))}\",\"session\":\"{session}\",\"version\":\"{Versions[version]}\",\"service\":\"plays\",\"operation\":\"level\",\"system\":\"{system}\",\"level\":\"{letter}\",\"levelDigest\":\"{Digest(letter)}\",\"start\":\"{Utc(at)}\",\"gameSeconds\":{seconds:0.###},\"wallSeconds\":{wall:0.###},\"drags\":{drags},\"ended\":\"{ended}\",\"reducedMotion\":{(reduced ? "true" : "false")},\"input\":\"{input}\",\"sizeClass\":\"{size}\"}}\n"));
                at = at.AddSeconds(wall + 4 + random.NextDouble() * 6);
            }

            File.WriteAllText(Path.Combine(dir, "plays.jsonl"), text.ToString());
            // Players finish on several threads, so a plain += could lose additions.
            Interlocked.Add(ref written, playsEach);
        });

        return written;
    }

    /// <summary>
    /// One draw against cumulative bounds: with 0.5 and 0.35, 0.7 gives 1 and 0.9 gives 2, leaving
    /// 0.15 for the last case.
    /// </summary>
    private static int Pick(Random random, double first, double second)
    {
        double x = random.NextDouble();
        return x < first ? 0 : x < first + second ? 1 : 2;
    }

    /// <summary>
    /// Box-Muller transform of two uniform draws into a standard normal one. NextDouble can return
    /// 0 but not 1, so 1 minus it keeps the logarithm finite.
    /// </summary>
    private static double Normal(Random random) =>
        Math.Sqrt(-2.0 * Math.Log(1.0 - random.NextDouble())) * Math.Cos(2.0 * Math.PI * random.NextDouble());

    private static string Session(Random random) => string.Create(CultureInfo.InvariantCulture, $"{random.NextInt64():x16}{random.NextInt64():x16}");

    /// <summary>
    /// The Z is literal text and nothing is converted, so t must already be in UTC.
    /// </summary>
    private static string Utc(DateTime t) => t.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture);

    // A stand-in for the level file's digest: the same for a letter in every player's records.
    private static string Digest(char letter) => Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData([(byte)letter]));
}
