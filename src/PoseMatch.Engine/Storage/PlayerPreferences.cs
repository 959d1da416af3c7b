using System.Globalization;

namespace PoseMatch.Engine.Storage;

/// <summary>
/// The player's settings as typed values over the loop's <see cref="KeyValueStore.Shared"/> preferences: every
/// read goes to the store, so a change made on the settings screen is seen by the next frame of any system, and
/// it is saved with the store at the end of that frame. A value that is missing or cannot be read (a hand-edited
/// file, say) reads as the default given; nothing here throws on bad stored text.
/// </summary>
public static class PlayerPreferences
{
    /// <summary>"1" when the player asked for less motion: a short camera glide, no screen shake, no slow motion.</summary>
    public const string ReducedMotionKey = "settings.reducedMotion";

    /// <summary>"1" or "0": the player's answer on analytics reporting; missing while the player has not chosen.</summary>
    public const string AnalyticsConsentKey = "settings.analytics";

    /// <summary>"1" or "0": antialiasing of the window's drawing.</summary>
    public const string AntialiasingKey = "settings.antialiasing";

    /// <summary>Whether the player asked for reduced motion (off unless set).</summary>
    public static bool ReducedMotion
    {
        get => GetBool(ReducedMotionKey, false);
        set => SetBool(ReducedMotionKey, value);
    }

    /// <summary>A flag stored as "1" or "0"; anything else reads as <paramref name="defaultValue"/>.</summary>
    public static bool GetBool(string key, bool defaultValue) => GetBool(KeyValueStore.Shared, key, defaultValue);

    public static bool GetBool(KeyValueStore store, string key, bool defaultValue)
    {
        ArgumentNullException.ThrowIfNull(store);
        string text = store.GetString(key, string.Empty);
        return text == "1" || (text != "0" && defaultValue);
    }

    public static void SetBool(string key, bool value) => KeyValueStore.Shared.SetString(key, value ? "1" : "0");

    /// <summary>A stored answer, or null when there is none (or it cannot be read).</summary>
    public static bool? GetChoice(string key)
    {
        string text = KeyValueStore.Shared.GetString(key, string.Empty);
        return text switch
        {
            "1" => true,
            "0" => false,
            _ => null,
        };
    }

    /// <summary>A fraction 0..1 (a volume); a missing, unreadable or out-of-range value reads as <paramref name="defaultValue"/>.</summary>
    public static float GetFraction(string key, float defaultValue)
    {
        string text = KeyValueStore.Shared.GetString(key, string.Empty);
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= 0f && value <= 1f)
        {
            return value;
        }

        return defaultValue;
    }

    /// <summary>Stores a fraction, clamped to 0..1, with two decimals.</summary>
    public static void SetFraction(string key, float value)
    {
        float clamped = float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : 0f;
        KeyValueStore.Shared.SetString(key, clamped.ToString("0.##", CultureInfo.InvariantCulture));
    }
}
