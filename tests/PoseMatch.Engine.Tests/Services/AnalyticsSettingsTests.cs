/*
 * Checks how analytics settings are parsed and what the static AnalyticsServices does with
 * reporting on, off or misconfigured. The parsing tests only look at the returned value or the
 * exception. The others start AnalyticsServices on a folder of their own, call its services, then
 * inspect its state, the host's log and the files on disk. Since that state is static, each of
 * them calls RecordLocally or StartFromSettingsFile first.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Engine.Tests.Services;

public sealed class AnalyticsSettingsTests : IDisposable
{
    /// <summary>
    /// Has no outer braces, so a test can put it after a reporting value or wrap it alone. It must
    /// be const because an attribute argument is built from it.
    /// </summary>
    private const string Keys = """
        "progression": { "gameKey": "g", "secretKey": "s" },
        "events": { "appId": "a", "projectId": "p" },
        "social": { "appId": "f", "clientToken": "t" }
        """;

    /// <summary>
    /// Only the path is made here; tests that assert nothing was written rely on the folder not
    /// being created for them.
    /// </summary>
    private readonly string folder = Path.Combine(Path.GetTempPath(), "posematch-tests", Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        // Some tests never create the folder, and Directory.Delete throws on a missing path.
        if (Directory.Exists(folder))
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// The last row has an empty gameKey and still parses: keys are demanded only when reporting is
    /// on.
    /// </summary>
    [Theory]
    [InlineData("{ \"reporting\": true, " + Keys + " }", true)]
    [InlineData("{ // comments are fine\n \"reporting\": false }", false)]
    [InlineData("{ \"reporting\": false, \"progression\": { \"gameKey\": \"\" } }", false)]
    public void Good_settings_read(string json, bool reporting)
    {
        Assert.Equal(reporting, AnalyticsSettings.Parse(json, "test").Reporting);
    }

    /// <summary>
    /// For empty text only the source name passed to Parse is expected. A blank secretKey counts as
    /// missing, and a misspelt property is an error rather than ignored.
    /// </summary>
    [Theory]
    [InlineData("", "test")]
    [InlineData("null", "no settings object")]
    [InlineData("{ \"reporting\": true }", "progression.gameKey is missing")]
    [InlineData("{ \"reporting\": true, \"progression\": { \"gameKey\": \"g\", \"secretKey\": \" \" } }", "progression.secretKey")]
    [InlineData("{ \"reportng\": false }", "reportng")]
    [InlineData("{ \"reporting\": \"yes\" }", "reporting")]
    public void Faulty_settings_are_a_clear_error(string json, string expected)
    {
        var ex = Assert.Throws<InvalidDataException>(() => AnalyticsSettings.Parse(json, "test"));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Reporting_off_records_nothing()
    {
        AnalyticsServices.RecordLocally(folder, AnalyticsSettings.Off);

        AnalyticsServices.Progression.NewProgressionEvent(ProgressionStatus.Start, "Pose_1");
        AnalyticsServices.Social.ActivateApp();

        Assert.False(AnalyticsServices.IsRecording);
        Assert.False(Directory.Exists(Path.Combine(folder, AnalyticsServices.FolderName)));
    }

    [Fact]
    public void A_faulty_settings_file_turns_reporting_off_and_says_why()
    {
        Directory.CreateDirectory(folder);
        string path = Path.Combine(folder, "analytics.json");
        // The closing brace is left out, so the JSON cannot be parsed.
        File.WriteAllText(path, "{ \"reporting\": true");

        AnalyticsServices.StartFromSettingsFile(folder, path);
        // Services must stay callable after a failed start.
        AnalyticsServices.Progression.Initialize();

        Assert.False(AnalyticsServices.IsRecording);
        Assert.Contains(host.LogEntries, e => e.Level == LogLevel.Error && e.Text.Contains(path, StringComparison.Ordinal) && e.Text.EndsWith("analytics reporting is off for this run", StringComparison.Ordinal));
        Assert.False(Directory.Exists(Path.Combine(folder, AnalyticsServices.FolderName)));
    }

    [Fact]
    public void Recorders_write_one_file_per_service_in_the_analytics_folder()
    {
        // No reporting value is given, yet recording is on below, so it defaults to true.
        AnalyticsServices.RecordLocally(folder, AnalyticsSettings.Parse("{" + Keys + "}", "test"));

        AnalyticsServices.Progression.NewProgressionEvent(ProgressionStatus.Complete, "Matched_Pose_2");
        _ = AnalyticsServices.Events.CheckAndFixDependenciesAsync();
        AnalyticsServices.Social.SetAdvertiserTracking(true);
        AnalyticsServices.Flush();

        Assert.True(AnalyticsServices.IsRecording);
        Assert.Equal("a", AnalyticsServices.Events.DefaultApp.AppId);
        foreach (string service in new[] { "progression", "events", "social" })
        {
            // Single fails on no line as well as on two, so one call must give one line in its own
            // service's file.
            string line = Assert.Single(File.ReadAllLines(AnalyticsServices.FilePath(folder, service)));
            Assert.Contains("\"session\":\"" + AnalyticsServices.SessionId + "\"", line, StringComparison.Ordinal);
        }

        Assert.Contains("\"status\":\"complete\",\"progression\":\"Matched_Pose_2\"", File.ReadAllText(AnalyticsServices.FilePath(folder, "progression")), StringComparison.Ordinal);
    }
}
