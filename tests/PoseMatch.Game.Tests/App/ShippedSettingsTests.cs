/*
 * Loads the analytics settings from their default path and checks that reporting is on and an app
 * id is filled in.
 */
using PoseMatch.Engine.Services;

namespace PoseMatch.Game.Tests.Application;

public class ShippedSettingsTests
{
    [Fact]
    public void The_shipped_analytics_settings_read_and_report()
    {
        AnalyticsSettings settings = AnalyticsSettings.Load(AnalyticsSettings.DefaultPath);

        Assert.True(settings.Reporting);
        Assert.False(string.IsNullOrWhiteSpace(settings.Events.AppId));
    }
}
