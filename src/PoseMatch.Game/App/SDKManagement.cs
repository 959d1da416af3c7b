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

    private readonly IProgressionAnalytics progression;
    private readonly IEventAnalytics events;
    private readonly ISocialAppEvents social;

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

    /// <summary>A manager reporting to the installed services (<see cref="AnalyticsServices"/>).</summary>
    public SDKManagement()
        : this(AnalyticsServices.Progression, AnalyticsServices.Events, AnalyticsServices.Social)
    {
    }

    public SDKManagement(IProgressionAnalytics progression, IEventAnalytics events, ISocialAppEvents social)
    {
        ArgumentNullException.ThrowIfNull(progression);
        ArgumentNullException.ThrowIfNull(events);
        ArgumentNullException.ThrowIfNull(social);
        this.progression = progression;
        this.events = events;
        this.social = social;
    }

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
        progression.Initialize();
        InitEventAnalytics();
    }

    /// <summary>Starts the dependency check; nothing waits for it, and reports go out whatever it finds.</summary>
    public void InitEventAnalytics()
    {
        // ExecuteSynchronously: the continuation runs where the check completes (inline when it already has).
        events.CheckAndFixDependenciesAsync().ContinueWith(
            static (task, state) => ((SDKManagement)state!).OnDependenciesChecked(task),
            this,
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    public void ActivateSocialEvents()
    {
        social.ActivateApp();
        if (!hasSetAdvertiserTracking)
        {
            social.SetAdvertiserTracking(true);
            hasSetAdvertiserTracking = true;
        }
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
        progression.NewProgressionEvent(ProgressionStatus.Start, "Pose_" + number);
        events.LogEvent(DIMENSION_POSESTART, new EventParameter(PROPERTY_POSESTART, number));
        social.LogAppEvent(DIMENSION_POSESTART, 1.0f, new Dictionary<string, object> { [PROPERTY_POSESTART] = level });
    }

    public void PoseMatchEvent(int level)
    {
        string number = level.ToString(CultureInfo.InvariantCulture);
        progression.NewProgressionEvent(ProgressionStatus.Complete, "Matched_Pose_" + number);
        events.LogEvent(DIMENSION_POSEMATCH, new EventParameter(PROPERTY_POSEMATCH, number));
        social.LogAppEvent(DIMENSION_POSEMATCH, 1.0f, new Dictionary<string, object> { [PROPERTY_POSEMATCH] = level });
    }

    private void ActivateSocial()
    {
        if (social.IsInitialized)
        {
            ActivateSocialEvents();
        }
        else
        {
            social.Initialize(ActivateSocialEvents);
        }
    }

    private void OnDependenciesChecked(Task<DependencyStatus> check)
    {
        if (check.IsCompletedSuccessfully && check.Result == DependencyStatus.Available)
        {
            app = events.DefaultApp;
            return;
        }

        // A check that failed outright has no status; its exception says what went wrong instead.
        string status = check.IsCompletedSuccessfully
            ? check.Result.ToString()
            : check.Exception?.GetBaseException().Message ?? "cancelled";
        log.Error(DependencyErrorText + status);
    }
}
