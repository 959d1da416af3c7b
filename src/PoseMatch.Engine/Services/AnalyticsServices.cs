using PoseMatch.Engine.Runtime;

namespace PoseMatch.Engine.Services;

/// <summary>
/// The three analytics services the game reports to: those of the loop running in the calling flow (its
/// <see cref="AnalyticsHub"/>). The program installs them at start-up; until then, and whenever reporting is
/// off, they are silent stand-ins.
/// </summary>
public static class AnalyticsServices
{
    /// <summary>Folder inside the data folder that holds the recorders' files.</summary>
    public const string FolderName = "analytics";

    public const string ProgressionService = "progression";
    public const string EventService = "events";
    public const string SocialService = "social";

    public static IProgressionAnalytics Progression => Hub.Progression;

    public static IEventAnalytics Events => Hub.Events;

    public static ISocialAppEvents Social => Hub.Social;

    /// <inheritdoc cref="AnalyticsHub.Plays"/>
    public static PlayJournal? Plays => Hub.Plays;

    /// <inheritdoc cref="AnalyticsHub.Clock"/>
    public static TimeProvider Clock => Hub.Clock;

    /// <inheritdoc cref="AnalyticsHub.SessionId"/>
    public static string SessionId => Hub.SessionId;

    /// <inheritdoc cref="AnalyticsHub.Consent"/>
    public static bool Consent
    {
        get => Hub.Consent;
        set => Hub.Consent = value;
    }

    /// <inheritdoc cref="AnalyticsHub.IsRecording"/>
    public static bool IsRecording => Hub.IsRecording;

    private static AnalyticsHub Hub => EngineState.Ambient.Analytics;

    /// <summary>The recorders' file for a service inside a data folder.</summary>
    public static string FilePath(string dataFolder, string service) =>
        Path.Combine(dataFolder, FolderName, service + ".jsonl");

    /// <inheritdoc cref="AnalyticsHub.Use"/>
    public static void Use(IProgressionAnalytics progression, IEventAnalytics events, ISocialAppEvents social) =>
        Hub.Use(progression, events, social);

    /// <inheritdoc cref="AnalyticsHub.RecordLocally"/>
    public static void RecordLocally(string dataFolder, AnalyticsSettings settings, TimeProvider? clock = null) =>
        Hub.RecordLocally(dataFolder, settings, clock);

    /// <inheritdoc cref="AnalyticsHub.StartFromSettingsFile"/>
    public static void StartFromSettingsFile(string? dataFolder = null, string? settingsPath = null) =>
        Hub.StartFromSettingsFile(dataFolder, settingsPath);

    /// <inheritdoc cref="AnalyticsHub.Flush"/>
    public static void Flush() => Hub.Flush();

    /// <inheritdoc cref="AnalyticsHub.TurnOff"/>
    public static void TurnOff() => Hub.TurnOff();
}
