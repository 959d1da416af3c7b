using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;

namespace PoseMatch.Game.Application;

/// <summary>
/// Reports the start and the match of every level to the three analytics services, and keeps the social
/// service told that the app is active, at start and at every resume. One per run, made by the
/// application core.
/// </summary>
public sealed class SDKManagement
{
    public const string DIMENSION_POSESTART = "Pose_Start";
    public const string DIMENSION_POSEMATCH = "Pose_Match";
    public const string PROPERTY_POSESTART = "Pose";
    public const string PROPERTY_POSEMATCH = "Matched_Pose";

    /// <summary>The error line a dependency check that does not report available leaves, before its status.</summary>
    public const string DependencyErrorText = "Could not resolve all analytics dependencies: ";

    private static readonly LoopSlot<SDKManagement> current = new();

    // Null when the manager reports to the loop's installed services, read at every call so the player's
    // consent, given or withdrawn during the run, takes effect at the next report.
    private readonly IProgressionAnalytics? fixedProgression;
    private readonly IEventAnalytics? fixedEvents;
    private readonly ISocialAppEvents? fixedSocial;

    // The dependency check's continuation may run on a worker thread: it reports to the log of the loop that made this.
    private readonly LogBook log = EngineState.Ambient.Log;

    // Written by the dependency check's continuation, which may run on a worker thread.
    private volatile EventAnalyticsApp? app;
    private bool hasSetAdvertiserTracking;

    /// <summary>The running loop's manager, set when it is made.</summary>
    [SuppressMessage("Style", "IDE1006", Justification = "The game reaches its single instances by this name; each loop holds its own.")]
    public static SDKManagement? instance
    {
        get => current.Value;
        set => current.Value = value;
    }

    /// <summary>
    /// A manager reporting to the loop's installed services (<see cref="AnalyticsServices"/>), looked up at every
    /// call; advertiser tracking follows <see cref="AnalyticsServices.Consent"/>.
    /// </summary>
    public SDKManagement()
    {
    }

    public SDKManagement(IProgressionAnalytics progression, IEventAnalytics events, ISocialAppEvents social)
    {
        ArgumentNullException.ThrowIfNull(progression);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(social);
        fixedProgression = progression;
        fixedEvents = events;
        fixedSocial = social;
    }

    private IProgressionAnalytics Progression => fixedProgression ?? AnalyticsServices.Progression;

    private IEventAnalytics Events => fixedEvents ?? AnalyticsServices.Events;

    private ISocialAppEvents Social => fixedSocial ?? AnalyticsServices.Social;

    // Services handed in are the player's choice already; the installed ones follow the consent switch.
    private bool TrackingAllowed => fixedSocial != null || AnalyticsServices.Consent;

    /// <summary>The value advertiser tracking was last set to; null before the first activation.</summary>
    public bool? AdvertiserTracking { get; private set; }

    /// <summary>The event service's default application, once a dependency check has reported available.</summary>
    public EventAnalyticsApp? EventApp => app;

    public bool HasSetAdvertiserTracking => hasSetAdvertiserTracking;

    public void Prepare()
    {
        instance = this;
        ActivateSocial();
    }

    /// <summary>At every scene ready: the progression service again and a fresh dependency check.</summary>
    public void StartServices()
    {
        Progression.Initialize();
        InitEventAnalytics();
    }

    /// <summary>Starts the dependency check; nothing waits for it, and reports go out whatever it finds.</summary>
    public void InitEventAnalytics()
    {
        // ExecuteSynchronously: the continuation runs where the check completes (inline when it already has).
        // It takes the application handle from the service that ran the check, not from a lookup on that thread.
        IEventAnalytics service = Events;
        service.CheckAndFixDependenciesAsync().ContinueWith(
            static (task, state) =>
            {
                var (manager, checkedService) = ((SDKManagement, IEventAnalytics))state!;
                manager.OnDependenciesChecked(task, checkedService);
            },
            (this, service),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void ActivateSocialEvents()
    {
        Social.ActivateApp();
        if (!hasSetAdvertiserTracking)
        {
            bool allowed = TrackingAllowed;
            Social.SetAdvertiserTracking(allowed);
            AdvertiserTracking = allowed;
            hasSetAdvertiserTracking = true;
        }
    }

    /// <summary>
    /// The player gave or withdrew consent during the run: the social activation runs again, so the services
    /// now in use hear that the app is active and advertiser tracking is set to the new choice.
    /// </summary>
    public void OnConsentChanged()
    {
        hasSetAdvertiserTracking = false;
        ActivateSocial();
    }

    /// <summary>Pause (true) or resume (false); a resume tells the social service the app is active again.</summary>
    public void OnAppPause(bool pauseStatus)
    {
        if (!pauseStatus)
        {
            ActivateSocial();
        }
    }

    public void PoseStartEvent(int level)
    {
        string number = level.ToString(CultureInfo.InvariantCulture);
        Progression.NewProgressionEvent(ProgressionStatus.Start, "Pose_" + number);
        Events.LogEvent(DIMENSION_POSESTART, new EventParameter(PROPERTY_POSESTART, number));
        Social.LogAppEvent(DIMENSION_POSESTART, 1.0f, new Dictionary<string, object> { [PROPERTY_POSESTART] = level });
    }

    public void PoseMatchEvent(int level)
    {
        string number = level.ToString(CultureInfo.InvariantCulture);
        Progression.NewProgressionEvent(ProgressionStatus.Complete, "Matched_Pose_" + number);
        Events.LogEvent(DIMENSION_POSEMATCH, new EventParameter(PROPERTY_POSEMATCH, number));
        Social.LogAppEvent(DIMENSION_POSEMATCH, 1.0f, new Dictionary<string, object> { [PROPERTY_POSEMATCH] = level });
    }

    private void ActivateSocial()
    {
        if (Social.IsInitialized)
        {
            ActivateSocialEvents();
        }
        else
        {
            Social.Initialize(ActivateSocialEvents);
        }
    }

    private void OnDependenciesChecked(Task<DependencyStatus> check, IEventAnalytics service)
    {
        if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
        {
            app = service.DefaultApp;
            return;
        }

        // A check that failed outright has no status; its exception says what went wrong instead.
        string status = check.IsCompletedSuccessfully
            ? check.Result.ToString()
            : check.Exception?.GetBaseException().Message ?? "cancelled";
        log.Error(DependencyErrorText + status);
    }
}
