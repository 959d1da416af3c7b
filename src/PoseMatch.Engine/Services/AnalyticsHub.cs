using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Services;

/// <summary>
/// One loop's three analytics services. Until the program installs them, and whenever reporting is off, they
/// are silent stand-ins. This build records locally: one JSON-lines file per service, and the designers' play record, in the data
/// folder's analytics folder, all written by one background <see cref="JournalWriter"/> (see <see cref="AnalyticsServices"/>).
/// </summary>
public sealed class AnalyticsHub
{
    private readonly LogBook log;
    private readonly DataFiles data;
    private readonly SilentAnalytics silent = new();
    private IProgressionAnalytics progression;
    private IEventAnalytics events;
    private ISocialAppEvents social;
    private PlayJournal? plays;
    private JournalWriter? writer;
    private bool recorders;

    internal AnalyticsHub(LogBook log, DataFiles data)
    {
        this.log = log;
        this.data = data;
        progression = silent;
        events = silent;
        social = silent;
    }

    /// <summary>The progression service; a silent one while <see cref="Consent"/> is withheld.</summary>
    public IProgressionAnalytics Progression => Consent ? progression : silent;

    /// <summary>The event service; a silent one while <see cref="Consent"/> is withheld.</summary>
    public IEventAnalytics Events => Consent ? events : silent;

    /// <summary>The social service; a silent one while <see cref="Consent"/> is withheld.</summary>
    public ISocialAppEvents Social => Consent ? social : silent;

    /// <summary>
    /// The player's leave to report: while false every service is a silent one and nothing is recorded, whatever is
    /// installed; setting it true again puts the installed services back. True unless the program withholds it.
    /// </summary>
    public bool Consent { get; set; } = true;

    /// <summary>Random id of this run; carries nothing about the player.</summary>
    public string SessionId { get; } = Guid.NewGuid().ToString("N");

    /// <summary>True while the local recorders are installed and the player's consent lets them record.</summary>
    public bool IsRecording => recorders && Consent;

    /// <summary>The designers' play record; null unless <see cref="IsRecording"/>.</summary>
    public PlayJournal? Plays => IsRecording ? plays : null;

    /// <summary>The wall clock of the records (the one the recorders were installed with).</summary>
    public TimeProvider Clock { get; private set; } = TimeProvider.System;

    /// <summary>
    /// The end of the run: the journals' writer writes and syncs what is left and stops. Records after this are
    /// written by the caller.
    /// </summary>
    public void Close()
    {
        writer?.Dispose();
    }

    /// <summary>Waits until everything recorded so far is in the journals' files (tools and tests read them).</summary>
    public void Flush() => writer?.Flush();

    /// <summary>Installs given services (another backend, or test doubles).</summary>
    public void Use(IProgressionAnalytics progression, IEventAnalytics events, ISocialAppEvents social)
    {
        ArgumentNullException.ThrowIfNull(progression);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(social);
        this.progression = progression;
        this.events = events;
        this.social = social;
        plays = null;
        recorders = false;
    }

    /// <summary>
    /// Installs the local recorders writing into <paramref name="dataFolder"/>/analytics, or the silent
    /// services when the settings turn reporting off.
    /// </summary>
    public void RecordLocally(string dataFolder, AnalyticsSettings settings, TimeProvider? clock = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(dataFolder);
        ArgumentNullException.ThrowIfNull(settings);
        if (!settings.Reporting)
        {
            TurnOff();
            log.Info("Analytics: reporting is off");
            return;
        }

        // One background writer for all of a run's journals; an earlier one writes out what it holds first.
        writer?.Dispose();
        writer = new JournalWriter(log: log, clock: clock);
        Clock = clock ?? TimeProvider.System;
        progression = new LocalProgressionAnalytics(Journal(AnalyticsServices.ProgressionService));
        events = new LocalEventAnalytics(Journal(AnalyticsServices.EventService), new EventAnalyticsApp(settings.Events.AppId, settings.Events.ProjectId));
        social = new LocalSocialAppEvents(Journal(AnalyticsServices.SocialService), settings.Social.AppId);
        plays = new PlayJournal(Journal(PlayJournal.ServiceName));
        recorders = true;
        string folder = Path.Combine(dataFolder, AnalyticsServices.FolderName);
        log.Info(Consent ? "Analytics: recording reports in " + folder : "Analytics: the player has not allowed reporting; nothing is recorded in " + folder + " unless the settings allow it");

        // The journals carry this loop's log: the event service's dependency check may record from a worker thread.
        AnalyticsJournal Journal(string service) =>
            new(service, AnalyticsServices.FilePath(dataFolder, service), SessionId, clock, log: log, writer: writer);
    }

    /// <summary>
    /// Start-up: reads the settings file (by default the content's <see cref="AnalyticsSettings.DefaultPath"/>)
    /// and installs the recorders in <paramref name="dataFolder"/> (by default this loop's data folder). A missing
    /// or faulty file turns reporting off with a logged reason; the game runs on either way.
    /// </summary>
    public void StartFromSettingsFile(string? dataFolder = null, string? settingsPath = null)
    {
        dataFolder ??= data.Path;
        string path = settingsPath ?? AnalyticsSettings.DefaultPath;
        AnalyticsSettings settings;
        try
        {
            settings = AnalyticsSettings.Load(path);
        }
        catch (InvalidDataException ex)
        {
            log.Error(ex.Message + "; analytics reporting is off for this run");
            TurnOff();
            return;
        }

        RecordLocally(dataFolder, settings);
    }

    /// <summary>Reporting off: every service accepts calls and records nothing.</summary>
    public void TurnOff() => Use(silent, silent, silent);
}
