using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Services;

/// <summary>
/// The three analytics services the game reports to. The program installs them at start-up; until then,
/// and whenever reporting is off, they are silent stand-ins. This build records locally: one JSON-lines
/// file per service in the data folder's analytics folder.
/// </summary>
public static class AnalyticsServices
{
    /// <summary>Folder inside the data folder that holds the recorders' files.</summary>
    public const string FolderName = "analytics";

    public const string ProgressionService = "progression";
    public const string EventService = "events";
    public const string SocialService = "social";

    private static SilentAnalytics silent = new();

    static AnalyticsServices() => StaticResets.Register(Reset);

    public static IProgressionAnalytics Progression { get; private set; } = silent;

    public static IEventAnalytics Events { get; private set; } = silent;

    public static ISocialAppEvents Social { get; private set; } = silent;

    /// <summary>Random id of this program run; carries nothing about the player.</summary>
    public static string SessionId { get; private set; } = NewSessionId();

    /// <summary>True while the local recorders are installed.</summary>
    public static bool IsRecording { get; private set; }

    /// <summary>The recorders' file for a service inside a data folder.</summary>
    public static string FilePath(string dataFolder, string service) =>
        Path.Combine(dataFolder, FolderName, service + ".jsonl");

    /// <summary>Installs given services (another backend, or test doubles).</summary>
    public static void Use(IProgressionAnalytics progression, IEventAnalytics events, ISocialAppEvents social)
    {
        ArgumentNullException.ThrowIfNull(progression);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(social);
        Progression = progression;
        Events = events;
        Social = social;
        IsRecording = false;
    }

    /// <summary>
    /// Installs the local recorders writing into <paramref name="dataFolder"/>/analytics, or the silent
    /// services when the settings turn reporting off.
    /// </summary>
    public static void RecordLocally(string dataFolder, AnalyticsSettings settings, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.Reporting)
        {
            TurnOff();
            Log.Info("Analytics: reporting is off");
            return;
        }

        Progression = new LocalProgressionAnalytics(Journal(ProgressionService));
        Events = new LocalEventAnalytics(Journal(EventService), new EventAnalyticsApp(settings.Events.AppId, settings.Events.ProjectId));
        Social = new LocalSocialAppEvents(Journal(SocialService), settings.Social.AppId);
        IsRecording = true;
        Log.Info("Analytics: recording reports in " + Path.Combine(dataFolder, FolderName));

        AnalyticsJournal Journal(string service) => new(service, FilePath(dataFolder, service), SessionId, clock);
    }

    /// <summary>
    /// Start-up: reads the settings file (by default the content's <see cref="AnalyticsSettings.DefaultPath"/>)
    /// and installs the recorders in <paramref name="dataFolder"/> (by default the player's
    /// <see cref="DataFolder"/>). A missing or faulty file turns reporting off with a logged reason; the game
    /// runs on either way.
    /// </summary>
    public static void StartFromSettingsFile(string? dataFolder = null, string? settingsPath = null)
    {
        dataFolder ??= DataFolder.Path;
        string path = settingsPath ?? AnalyticsSettings.DefaultPath;
        AnalyticsSettings settings;
        try
        {
            settings = AnalyticsSettings.Load(path);
        }
        catch (InvalidDataException ex)
        {
            Log.Error(ex.Message + "; analytics reporting is off for this run");
            TurnOff();
            return;
        }

        RecordLocally(dataFolder, settings);
    }

    /// <summary>Reporting off: every service accepts calls and records nothing.</summary>
    public static void TurnOff() => Use(silent, silent, silent);

    private static string NewSessionId() => Guid.NewGuid().ToString("N");

    private static void Reset()
    {
        silent = new SilentAnalytics();
        TurnOff();
        SessionId = NewSessionId();
    }
}
