using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Application;

namespace PoseMatch.Game.Settings;

/// <summary>
/// The player's choice on analytics reporting, kept under <see cref="PlayerPreferences.AnalyticsConsentKey"/>.
/// Until the player chooses, reporting is off: nothing is recorded about someone who was never asked, and a
/// player who wants it can turn it on in the settings at any time.
/// </summary>
public static class AnalyticsConsent
{
    /// <summary>What a player who has not chosen is taken to have chosen.</summary>
    public const bool DefaultGiven = false;

    /// <summary>The one-line note the settings show beside the switch.</summary>
    public const string Note = "Records level starts and wins and allows ad tracking in those records, with no personal data, kept only in the game's data folder on this computer.";

    /// <summary>The player's choice, or the default while there is none.</summary>
    public static bool Given => PlayerPreferences.GetBool(PlayerPreferences.AnalyticsConsentKey, DefaultGiven);

    /// <summary>Puts the stored choice in force for the loop's analytics services.</summary>
    public static void ApplyStored() => AnalyticsServices.Consent = Given;

    /// <summary>Stores the player's choice and puts it in force at once, advertiser tracking included.</summary>
    public static void Set(bool given)
    {
        PlayerPreferences.SetBool(PlayerPreferences.AnalyticsConsentKey, given);
        if (AnalyticsServices.Consent == given)
        {
            return;
        }

        AnalyticsServices.Consent = given;
        SDKManagement.instance?.OnConsentChanged();
    }
}
