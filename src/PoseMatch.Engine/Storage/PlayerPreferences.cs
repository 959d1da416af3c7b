namespace PoseMatch.Engine.Storage;

/// <summary>How fast the window draws, as the player chose it.</summary>
public enum FrameRateChoice
{
    /// <summary>What the game asks for (a whole fraction of the display's rate), in step with the display.</summary>
    MatchDisplay,

    /// <summary>At most 60 frames a second, in step with the display.</summary>
    Sixty,

    /// <summary>As fast as it can, not waiting for the display.</summary>
    Unlimited,
}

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

    /// <summary>"1" for borderless fullscreen, "0" for a window; the desktop program follows a change at once.</summary>
    public const string FullscreenKey = "window.fullscreen";

    /// <summary>"1" or "0": antialiasing of the window's drawing (on unless set; it takes effect when the window opens).</summary>
    public const string AntialiasingKey = "settings.antialiasing";

    /// <summary>"display", "60" or "unlimited": the window's frame rate (<see cref="FrameRateChoice"/>); the desktop program follows a change at once.</summary>
    public const string FrameRateKey = "settings.frameRate";

    /// <summary>The frame rate the player chose; <see cref="FrameRateChoice.MatchDisplay"/> unless set.</summary>
    public static FrameRateChoice FrameRate
    {
        get => FrameRateOf(KeyValueStore.Shared);
        set => KeyValueStore.Shared.SetString(FrameRateKey, value switch
        {
            FrameRateChoice.Sixty => "60",
            FrameRateChoice.Unlimited => "unlimited",
            _ => "display",
        });
    }

    /// <inheritdoc cref="FrameRate"/>
    public static FrameRateChoice FrameRateOf(KeyValueStore store)
    {
        ArgumentNullException.ThrowIfNull(store);
        return store.GetString(FrameRateKey, string.Empty) switch
        {
            "60" => FrameRateChoice.Sixty,
            "unlimited" => FrameRateChoice.Unlimited,
            _ => FrameRateChoice.MatchDisplay,
        };
    }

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
}
