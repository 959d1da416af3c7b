/*
 * Checks that analytics reports follow the player's stored consent. Each test starts the app
 * through AppFixture with followConsent on, raises pose events and reads back the operations that
 * each service recorded. Consent is tested as never given, stored before the scene loads, and
 * changed while the app runs.
 */
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Settings;
using PoseMatch.Game.Tests.Application;

namespace PoseMatch.Game.Tests.Settings;

public class AnalyticsConsentTests
{
    private static readonly string[] Services = [AnalyticsServices.ProgressionService, AnalyticsServices.EventService, AnalyticsServices.SocialService];

    [Fact]
    public void A_player_who_was_never_asked_is_not_recorded_and_tracking_is_reported_off()
    {
        // The pose events, the pause and resume and the sixty frames each give a report a chance
        // to slip out before the lists are checked.
        using var game = AppFixture.Start(followConsent: true);
        game.App.PoseStarted();
        game.App.PoseMatched();
        game.Host.SetPaused(true);
        game.Host.SetPaused(false);
        game.Host.RunFrames(60);

        Assert.All(Services, s => Assert.Empty(game.Lines(s)));
        Assert.False(AnalyticsServices.IsRecording);
        Assert.False(game.App.SDKManagement.AdvertiserTracking);
    }

    [Fact]
    public void With_consent_stored_the_reports_go_out_as_they_always_did()
    {
        // The scene is loaded by hand so that consent is already stored when the app starts.
        using var game = AppFixture.Start(load: false, followConsent: true);
        PlayerPreferences.SetBool(PlayerPreferences.AnalyticsConsentKey, true);
        game.Host.LoadScene(AppFixture.SceneName);
        game.Host.RunFrames(1);
        game.App.PoseStarted();

        Assert.Equal(["Initialize", "ActivateApp", "SetAdvertiserTracking", "LogAppEvent"], game.Operations("social"));
        Assert.True(game.App.SDKManagement.AdvertiserTracking);
        Assert.Equal(["Initialize", "NewProgressionEvent"], game.Operations("progression"));
    }

    [Fact]
    public void Consent_given_and_withdrawn_during_a_run_takes_effect_at_the_next_report_and_is_kept()
    {
        using var game = AppFixture.Start(followConsent: true);
        game.App.PoseStarted();
        Assert.Empty(game.Operations("social"));

        AnalyticsConsent.Set(true);
        game.App.PoseStarted();
        // The social service is first started now, when the player has allowed it.
        Assert.Equal(["Initialize", "ActivateApp", "SetAdvertiserTracking", "LogAppEvent"], game.Operations("social"));
        // Index 2 is the third operation in the list above, SetAdvertiserTracking.
        Assert.True(game.Lines("social")[2].GetProperty("enabled").GetBoolean());

        AnalyticsConsent.Set(false);
        game.App.PoseMatched();
        // The count stays at the four operations from before the withdrawal, so PoseMatched added
        // none.
        Assert.Equal(4, game.Operations("social").Count);
        Assert.Single(game.Operations("events"), "LogEvent");
        Assert.False(game.App.SDKManagement.AdvertiserTracking);
        // Withdrawal is stored as an explicit "0", not by removing the key.
        Assert.Equal("0", KeyValueStore.Shared.GetString(PlayerPreferences.AnalyticsConsentKey, ""));
    }
}
