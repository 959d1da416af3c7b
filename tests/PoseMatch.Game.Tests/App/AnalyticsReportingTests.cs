/*
 * Checks what the application reports to its three analytics services, and when, as it starts,
 * pauses, resumes and resolves dependencies. Some tests run the whole application through
 * AppFixture and read back the recorded operations; others build SDKManagement directly with fakes
 * to control timing. DeferredSocial holds back its initialisation callbacks, and CheckedEvents
 * substitutes the dependency check while passing events on.
 */
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Tests.Application;

public class AnalyticsReportingTests
{
    [Fact]
    public void Activation_is_reported_at_start_and_every_resume_and_tracking_is_set_once()
    {
        using var game = AppFixture.Start();

        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);

        // The start gives the first three entries and the two resumes one ActivateApp each; the
        // pauses add nothing. LogAppEvent is filtered out because ordinary events share the same
        // recording.
        Assert.Equal(
            ["Initialize", "ActivateApp", "SetAdvertiserTracking", "ActivateApp", "ActivateApp"],
            game.Operations("social").Where(o => o != "LogAppEvent"));
        Assert.True(game.Lines("social").Single(l => l.GetProperty("operation").GetString() == "SetAdvertiserTracking").GetProperty("enabled").GetBoolean());
    }

    [Fact]
    public void A_pause_before_the_first_pass_is_absorbed_with_a_log_line()
    {
        using var game = AppFixture.Start(load: false);
        // The scene is loaded but no frame has run, so the pause arrives before the first pass.
        game.Host.LoadScene(AppFixture.SceneName);

        game.Host.SetPaused(true);

        List<string> log = game.Host.LogTexts();
        int line = log.IndexOf("onapppause not ready yet");
        // IndexOf gives -1 when the line is missing, which would make the next lookup read the
        // wrong entry.
        Assert.True(line >= 0);
        Assert.Matches(@"^Pause hook absorbed \w+Exception: .+", log[line + 1]);
        Assert.Empty(game.Operations("social"));
        // The absorbed exception must not stop the normal start, which logs its own line in the
        // first frame.
        game.Host.RunFrames(1);
        Assert.Contains("App Core!", game.Host.LogTexts());
    }

    [Fact]
    public void A_resume_before_the_social_service_is_ready_activates_in_its_completion_callback()
    {
        using var host = new HeadlessHost();
        var social = new DeferredSocial();
        var sdk = new SDKManagement(new SilentAnalytics(), new SilentAnalytics(), social);

        sdk.Prepare();
        sdk.OnAppPause(false);
        // The resume asks for initialisation again instead of activating, as the service is not
        // ready yet.
        Assert.Equal(["Initialize", "Initialize"], social.Calls);

        social.CompleteInitialization();
        // Callbacks run in the order they were queued: the one from Prepare activates and sets
        // tracking, the one from the resume only activates.
        Assert.Equal(["Initialize", "Initialize", "ActivateApp", "SetAdvertiserTracking", "ActivateApp"], social.Calls);
        Assert.Same(sdk, SDKManagement.instance);
    }

    [Fact]
    public void A_failed_dependency_check_logs_its_status_and_reports_still_go_out()
    {
        using var game = AppFixture.Start(load: false);
        // Wraps the current recorder, so events still reach the file while the check reports
        // Missing. It has to be installed before the scene's first pass.
        var failing = new CheckedEvents(AnalyticsServices.Events, Task.FromResult(DependencyStatus.Missing));
        AnalyticsServices.Use(AnalyticsServices.Progression, failing, AnalyticsServices.Social);
        game.Host.LoadScene(AppFixture.SceneName);
        game.Host.RunFrames(1);

        game.Host.RunSeconds(0.6f);
        game.App.PoseMatched();

        Assert.Contains(game.Host.LogEntries, e => e.Level == LogLevel.Error && e.Text == "Could not resolve all analytics dependencies: Missing");
        Assert.Null(game.App.SDKManagement.EventApp);
        // The counts cover the load and the pose match together, two for each service, so a failed
        // check holds back none of them.
        Assert.Equal(2, game.Operations("progression").Count(o => o == "NewProgressionEvent"));
        Assert.Equal(2, game.Operations("events").Count(o => o == "LogEvent"));
        Assert.Equal(2, game.Operations("social").Count(o => o == "LogAppEvent"));
    }

    [Fact]
    public async Task A_dependency_check_that_completes_on_a_worker_thread_keeps_the_default_app()
    {
        using var host = new HeadlessHost();
        var check = new TaskCompletionSource<DependencyStatus>();
        var events = new CheckedEvents(new SilentAnalytics(), check.Task);
        var sdk = new SDKManagement(new SilentAnalytics(), events, new SilentAnalytics());

        sdk.StartServices();
        Assert.Null(sdk.EventApp);
        // Completes the check on a pool thread; awaiting it ensures SetResult has returned before
        // the assert. No frame is run, so the app must be stored without help from the loop.
        await Task.Run(() => check.SetResult(DependencyStatus.Available));

        Assert.Same(events.DefaultApp, sdk.EventApp);
    }

    [Fact]
    public void A_dependency_check_that_throws_logs_the_failure()
    {
        using var host = new HeadlessHost();
        // The task is already faulted, so the failure must come out as a log line carrying the
        // exception's message, not as an exception from StartServices.
        var events = new CheckedEvents(new SilentAnalytics(), Task.FromException<DependencyStatus>(new InvalidOperationException("no network")));
        var sdk = new SDKManagement(new SilentAnalytics(), events, new SilentAnalytics());

        sdk.StartServices();

        Assert.Contains("Could not resolve all analytics dependencies: no network", host.LogTexts());
    }

    /// <summary>A social service that finishes initialising only when the test says so.</summary>
    private sealed class DeferredSocial : ISocialAppEvents
    {
        private readonly List<Action> waiting = [];

        public List<string> Calls { get; } = [];

        public bool IsInitialized { get; private set; }

        public void CompleteInitialization()
        {
            // Set before the callbacks run, so one that checks readiness sees true. A callback
            // must not call Initialize, because adding to the list while it is enumerated throws.
            IsInitialized = true;
            foreach (Action callback in waiting)
            {
                callback();
            }

            waiting.Clear();
        }

        /// <summary>
        /// Only queues the callback, even once initialised; it runs at the next
        /// CompleteInitialization.
        /// </summary>
        public void Initialize(Action onInitialized)
        {
            Calls.Add("Initialize");
            waiting.Add(onInitialized);
        }

        public void ActivateApp() => Calls.Add("ActivateApp");

        public void SetAdvertiserTracking(bool enabled) => Calls.Add("SetAdvertiserTracking");

        public void LogAppEvent(string name, float valueToSum, IReadOnlyDictionary<string, object> parameters) => Calls.Add("LogAppEvent");
    }

    /// <summary>An event service whose dependency check ends as the test decides; events go to the inner one.</summary>
    private sealed class CheckedEvents(IEventAnalytics inner, Task<DependencyStatus> check) : IEventAnalytics
    {
        /// <summary>
        /// One fixed object, so a test can check by reference that this very app was kept.
        /// </summary>
        public EventAnalyticsApp DefaultApp { get; } = new("checked", "checked");

        public Task<DependencyStatus> CheckAndFixDependenciesAsync() => check;

        public void LogEvent(string name, params ReadOnlySpan<EventParameter> parameters) => inner.LogEvent(name, parameters);
    }
}
