namespace PoseMatch.Engine.Services;

/// <summary>Status of a progression event.</summary>
public enum ProgressionStatus
{
    Start,
    Complete,
}

/// <summary>The progression-event analytics service: a named progression starts or completes.</summary>
public interface IProgressionAnalytics
{
    void Initialize();

    void NewProgressionEvent(ProgressionStatus status, string progression);
}

/// <summary>Outcome of the event-analytics service's dependency check; only <see cref="Available"/> means usable.</summary>
public enum DependencyStatus
{
    Available,
    Missing,
    Disabled,
    UpdateRequired,
    Failed,
}

/// <summary>Handle of the event-analytics service's default application.</summary>
public sealed record EventAnalyticsApp(string AppId, string ProjectId);

/// <summary>One named parameter of an analytics event; values travel as text.</summary>
public readonly record struct EventParameter(string Name, string Value);

/// <summary>
/// The event-analytics service with named parameters. It wants its dependencies checked first; the check
/// is asynchronous and its task may complete on a worker thread.
/// </summary>
public interface IEventAnalytics
{
    /// <summary>The default application; meaningful once a dependency check has reported available.</summary>
    EventAnalyticsApp DefaultApp { get; }

    Task<DependencyStatus> CheckAndFixDependenciesAsync();

    void LogEvent(string name, params ReadOnlySpan<EventParameter> parameters);
}

/// <summary>A social network's app-events service.</summary>
public interface ISocialAppEvents
{
    bool IsInitialized { get; }

    /// <summary>Starts the service; <paramref name="onInitialized"/> runs when the service reports it is ready.</summary>
    void Initialize(Action onInitialized);

    void ActivateApp();

    void SetAdvertiserTracking(bool enabled);

    /// <summary>An app event with a value to sum and parameters (numbers, text or booleans).</summary>
    void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, object> parameters);
}
