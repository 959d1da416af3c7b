/*
 * Turns calls the game makes to its progression, event and social analytics services into named
 * records in an AnalyticsJournal, or into nothing when the silent class stands in. A recorder
 * hands its journal the call's name and, where there are arguments to keep, a state value plus a
 * static callback that writes them as JSON fields. The callbacks capture nothing, so whatever they
 * write has to travel in that state. No service is contacted: dependency checks and social
 * initialisation finish inside the call, in the recording and silent classes alike.
 */
using System.Text.Json;

namespace PoseMatch.Engine.Services;

/// <summary>Records what the game sends to the progression service, one JSON line per call.</summary>
public sealed class LocalProgressionAnalytics(AnalyticsJournal journal) : IProgressionAnalytics
{
    public AnalyticsJournal Journal { get; } = journal;

    public void Initialize() => Journal.Record("Initialize");

    public void NewProgressionEvent(ProgressionStatus status, string progression) =>
        Journal.Record("NewProgressionEvent", (status, progression), static (w, s) =>
        {
            // Only Start is told apart: a status with any other value is recorded as "complete",
            // so a new member of the enum needs its own case here.
            w.WriteString("status", s.status == ProgressionStatus.Start ? "start" : "complete");
            w.WriteString("progression", s.progression);
        });
}

/// <summary>
/// Records what the game sends to the event-analytics service. Its dependency check has nothing to fetch
/// locally, so it reports available at once.
/// </summary>
public sealed class LocalEventAnalytics(AnalyticsJournal journal, EventAnalyticsApp app) : IEventAnalytics
{
    public AnalyticsJournal Journal { get; } = journal;

    public EventAnalyticsApp DefaultApp { get; } = app;

    public Task<DependencyStatus> CheckAndFixDependenciesAsync()
    {
        Journal.Record("CheckAndFixDependencies");
        return Task.FromResult(DependencyStatus.Available);
    }

    /// <summary>
    /// The state is a ref struct because a span cannot be an element of a tuple, which is what
    /// NewProgressionEvent uses.
    /// </summary>
    public void LogEvent(string name, params ReadOnlySpan<EventParameter> parameters) =>
        Journal.Record("LogEvent", new NamedEvent(name, parameters), static (w, s) =>
        {
            w.WriteString("event", s.Name);
            w.WriteStartObject("parameters");
            foreach (EventParameter p in s.Parameters)
            {
                // The writer does not check for repeated names, so two parameters called "level"
                // give two "level" properties in the same object.
                w.WriteString(p.Name, p.Value);
            }

            w.WriteEndObject();
        });

    // The span travels into the writer callback as it is: the line is formatted before the call returns.
    private readonly ref struct NamedEvent(string name, ReadOnlySpan<EventParameter> parameters)
    {
        public string Name { get; } = name;

        public ReadOnlySpan<EventParameter> Parameters { get; } = parameters;
    }
}

/// <summary>Records what the game sends to the social app-events service. Initialisation completes at once.</summary>
public sealed class LocalSocialAppEvents(AnalyticsJournal journal, string appId) : ISocialAppEvents
{
    public AnalyticsJournal Journal { get; } = journal;

    public bool IsInitialized { get; private set; }

    public void Initialize(Action onInitialized)
    {
        // Recorded before the callback runs, so this line precedes whatever the callback itself
        // records. The flag is set first too, so the callback already sees IsInitialized as true.
        Journal.Record("Initialize", appId, static (w, id) => w.WriteString("appId", id));
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void ActivateApp() => Journal.Record("ActivateApp");

    public void SetAdvertiserTracking(bool enabled) =>
        Journal.Record("SetAdvertiserTracking", enabled, static (w, on) => w.WriteBoolean("enabled", on));

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, object> parameters) =>
        Journal.Record("LogAppEvent", (name, valueToSum, parameters), static (w, s) =>
        {
            w.WriteString("event", s.name);
            // Must be finite: the JSON writer throws an ArgumentException for NaN or infinity.
            w.WriteNumber("valueToSum", s.valueToSum);
            w.WriteStartObject("parameters");
            // Null parameters still give an empty "parameters" object, so the record keeps the
            // same shape.
            if (s.parameters != null)
            {
                foreach (KeyValuePair<string, object> p in s.parameters)
                {
                    w.WritePropertyName(p.Key);
                    WriteValue(w, p.Value);
                }
            }

            w.WriteEndObject();
        });

    /// <summary>
    /// Picks the JSON form from the boxed value's exact runtime type, without conversion: an int 3
    /// becomes 3, but a short, decimal or enum matches no case and throws. By then LogAppEvent has
    /// already written the property name.
    /// </summary>
    private static void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case float f: w.WriteNumberValue(f); break;
            case double d: w.WriteNumberValue(d); break;
            case bool b: w.WriteBooleanValue(b); break;
            case string s: w.WriteStringValue(s); break;
            default: throw new ArgumentException($"parameter value of type {value.GetType().Name} is not a number, text or boolean");
        }
    }
}

/// <summary>Stands in for all three services when reporting is off: accepts every call and records nothing.</summary>
public sealed class SilentAnalytics : IProgressionAnalytics, IEventAnalytics, ISocialAppEvents
{
    public EventAnalyticsApp DefaultApp { get; } = new("off", "off");

    public bool IsInitialized { get; private set; }

    /// <summary>
    /// Serves the progression interface and leaves IsInitialized alone; the overload taking a
    /// callback sets it.
    /// </summary>
    public void Initialize()
    {
    }

    public void NewProgressionEvent(ProgressionStatus status, string progression)
    {
    }

    public Task<DependencyStatus> CheckAndFixDependenciesAsync() => Task.FromResult(DependencyStatus.Available);

    public void LogEvent(string name, params ReadOnlySpan<EventParameter> parameters)
    {
    }

    public void Initialize(Action onInitialized)
    {
        // Flag and callback behave as in the recorder, so game code that waits for initialisation
        // carries on with reporting off.
        IsInitialized = true;
        onInitialized?.Invoke();
    }

    public void ActivateApp()
    {
    }

    public void SetAdvertiserTracking(bool enabled)
    {
    }

    public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, object> parameters)
    {
    }
}
