using System.Globalization;
using PoseMatch.Engine;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Progress;

namespace PoseMatch.Game.Settings;

/// <summary>
/// The settings panel: three volumes, fullscreen, antialiasing, smooth edges, reduced motion, colour-blind friendly colours,
/// analytics reporting, the runner's
/// two keys and "Reset progress" behind a confirmation. Every change is written to the preferences at once, where
/// the systems that use it read it, and so is saved at the end of that frame. The panel opens over whatever screen
/// holds it and hides <see cref="hideWhileOpen"/> meanwhile (so that screen's buttons and keys stay out of reach).
/// </summary>
public sealed class SettingsScreen : Component
{
    /// <summary>How much one press of a volume's "-" or "+" moves it.</summary>
    public const float VolumeStep = 0.1f;

    [Setting]
    public SceneNode? panel;

    /// <summary>What the panel covers: hidden while it is open.</summary>
    [Setting]
    public SceneNode? hideWhileOpen;

    [Setting]
    public UIText? masterText;

    [Setting]
    public UIText? musicText;

    [Setting]
    public UIText? effectsText;

    [Setting]
    public UIText? fullscreenText;

    [Setting]
    public UIText? antialiasingText;

    /// <summary>Beside the antialiasing switch: says when the window draws without it though the switch is on.</summary>
    [Setting]
    public UIText? antialiasingNote;

    /// <summary>The smooth-edges switch's value; none: the panel has no such row.</summary>
    [Setting]
    public UIText? smoothEdgesText;

    /// <summary>Beside the smooth-edges switch: says when multisampling does the work instead.</summary>
    [Setting]
    public UIText? smoothEdgesNote;

    [Setting]
    public UIText? reducedMotionText;

    /// <summary>The "Colour-blind friendly colours" switch's value.</summary>
    [Setting]
    public UIText? friendlyColoursText;

    [Setting]
    public UIText? analyticsText;

    /// <summary>The language row's button label: the language's own name.</summary>
    [Setting]
    public UIText? languageText;

    [Setting]
    public UIText? frameRateText;

    [Setting]
    public UIText? leftKeyText;

    [Setting]
    public UIText? rightKeyText;

    /// <summary>One line for what just happened: a refused key, a reset, what to press.</summary>
    [Setting]
    public UIText? messageText;

    /// <summary>The "Forget all records?" row, shown after "Reset progress" is pressed.</summary>
    [Setting]
    public SceneNode? confirmReset;

    /// <summary>
    /// The rows the arrows and the d-pad move through, top to bottom: the button Enter / Space / the gamepad's south
    /// button presses on each (a volume's "+"). Rows whose button is hidden are passed over.
    /// </summary>
    [Setting]
    public UIButton[] rowButtons = [];

    /// <summary>Per row, the button Left presses (a volume's "-"; Right then presses the row's own), or null.</summary>
    [Setting]
    public UIButton?[] rowLessButtons = [];

    /// <summary>How much the focused row's button grows, so the keys' place reads at a glance.</summary>
    [Setting]
    public float focusGrowth = 1.08f;

    /// <summary>The colour of the focused row's button.</summary>
    [Setting]
    public Rgba focusColor = Rgba.White;

    private string? capturing;
    private long keyFrame = -1;
    private long captureFrame = -1;
    private int focus;
    private UIImage? focusedImage;
    private Rgba focusedImageColor;

    /// <summary>Raised when the panel closes.</summary>
    public event Action? Closed;

    public bool IsOpen => panel is { IsAlive: true, Active: true };

    /// <summary>The runner action waiting for its new key, or null.</summary>
    public string? Capturing => capturing;

    /// <summary>True while a key press belongs to the panel: it waits for a key, or took one this frame.</summary>
    public bool TakesKeysThisFrame => capturing != null || keyFrame == Time.FrameCount;

    public string Message => messageText?.Text ?? string.Empty;

    /// <summary>The row the keys have reached (an index into <see cref="rowButtons"/>).</summary>
    public int Focus => focus;

    public void Open()
    {
        capturing = null;
        confirmReset?.Active = false;
        SetMessage(string.Empty);
        hideWhileOpen?.Active = false;
        panel?.Active = true;
        SetFocus(0);
        Refresh();
        Log.Info("Settings: " + Summary());
    }

    /// <summary>The stored values in one line, as the panel shows them.</summary>
    public string Summary()
    {
        AudioSystem audio = Audio;
        return $"master {Percent(audio.GetVolume(AudioBus.Master))}, music {Percent(audio.GetVolume(AudioBus.Music))}, "
            + $"effects {Percent(audio.GetVolume(AudioBus.Effects))}, fullscreen {OnOff(PlayerPreferences.GetBool(PlayerPreferences.FullscreenKey, false))}, "
            + $"antialiasing {OnOff(PlayerPreferences.GetBool(PlayerPreferences.AntialiasingKey, true))}{(Loop.Screen.Multisampled == false ? " (the window has none)" : string.Empty)}, smooth edges {OnOff(PlayerPreferences.GetBool(SmoothEdgesKey, SmoothEdgesByDefault))}, reduced motion {OnOff(PlayerPreferences.ReducedMotion)}, "
            + $"analytics {OnOff(AnalyticsConsent.Given)}";
    }

    public void Close()
    {
        capturing = null;
        SetFocus(-1);
        panel?.Active = false;
        hideWhileOpen?.Active = true;
        Closed?.Invoke();
    }

    public void StepVolume(AudioBus bus, float delta)
    {
        AudioSystem audio = Audio;
        float stepped = MathF.Round((audio.GetVolume(bus) + delta) / VolumeStep) * VolumeStep;
        audio.SetVolume(bus, Math.Clamp(stepped, 0f, 1f));
        Refresh();
        Log.Info($"Settings: {bus.ToString().ToLowerInvariant()} volume {Percent(audio.GetVolume(bus))}");
    }

    public void ToggleFullscreen() => Toggle(PlayerPreferences.FullscreenKey, false);

    /// <summary>The note beside the antialiasing switch when this renderer goes without it.</summary>
    public const string NotOnThisRenderer = "not on this renderer";

    /// <summary>
    /// "1" or "0": a cheap smoothing of the world's edges where the window has no multisampling (off unless set;
    /// it takes effect at once).
    /// </summary>
    public const string SmoothEdgesKey = "settings.smoothEdges";

    /// <summary>
    /// Off: on a software renderer, where multisampling is off, the pass costs more frames than it is worth by
    /// default; a player who wants the smoother picture switches it on.
    /// </summary>
    public const bool SmoothEdgesByDefault = false;

    public void ToggleSmoothEdges()
    {
        Toggle(SmoothEdgesKey, SmoothEdgesByDefault);
        bool on = PlayerPreferences.GetBool(SmoothEdgesKey, SmoothEdgesByDefault);
        SetMessage(Strings.Get(!on ? "settings.smoothEdgesOff" : Loop.Screen.Multisampled == true ? "settings.smoothEdgesAlready" : "settings.smoothEdgesOn"));
    }

    public void ToggleAntialiasing()
    {
        Toggle(PlayerPreferences.AntialiasingKey, true);
        SetMessage(Loop.Screen.Multisampled == false && PlayerPreferences.GetBool(PlayerPreferences.AntialiasingKey, true)
            ? Strings.Get("settings.antialiasingNoRenderer")
            : Strings.Get("settings.antialiasingNextStart"));
    }

    /// <summary>Switches to the next shipped language; every text on screen follows at once.</summary>
    public void NextLanguage()
    {
        List<string> shipped = Strings.ShippedLanguages();
        string next = shipped[(shipped.IndexOf(Strings.Language) + 1) % shipped.Count];
        Strings.SetLanguage(next);

        // The caption is filled from a placeholder, so it is written again; plain texts follow by themselves.
        if (AppCore.AppCoreInstance is App { IsAlive: true } app)
        {
            app.RelabelPose();
        }

        SetMessage(string.Empty);
        Refresh();
        Log.Info($"Settings: language {next}");
    }

    /// <summary>Steps the frame rate: match the display, 60, unlimited, and round again.</summary>
    public void NextFrameRate()
    {
        PlayerPreferences.FrameRate = PlayerPreferences.FrameRate switch
        {
            FrameRateChoice.MatchDisplay => FrameRateChoice.Sixty,
            FrameRateChoice.Sixty => FrameRateChoice.Unlimited,
            _ => FrameRateChoice.MatchDisplay,
        };
        Refresh();
        Log.Info($"Settings: frame rate {KeyValueStore.Shared.GetString(PlayerPreferences.FrameRateKey, string.Empty)}");
    }

    public void ToggleReducedMotion() => PlayerPreferencesToggle(() => PlayerPreferences.ReducedMotion = !PlayerPreferences.ReducedMotion);

    /// <summary>Switches the dots and the card to the palette chosen for colour-blind players, or back.</summary>
    public void ToggleFriendlyColours()
    {
        PartMarks.FriendlyColours = !PartMarks.FriendlyColours;
        Refresh();
        Log.Info("Settings: colour-blind friendly colours " + OnOff(PartMarks.FriendlyColours).ToLowerInvariant());
    }

    public void ToggleAnalytics() => PlayerPreferencesToggle(() => AnalyticsConsent.Set(!AnalyticsConsent.Given));

    /// <summary>Waits for the next key press to become <paramref name="action"/>'s key; Escape gives up.</summary>
    public void BeginRebind(string action)
    {
        _ = RunnerKeys.PreferenceKey(action);
        capturing = action;
        captureFrame = Time.FrameCount;
        SetMessage(Strings.Format("settings.pressKey", "action", RunnerKeys.ActionName(action)));
    }

    /// <summary>Makes <paramref name="key"/> the key of the action waiting for one; false, with a message, when refused.</summary>
    public bool TakeKey(Key key)
    {
        if (capturing == null)
        {
            return false;
        }

        keyFrame = Time.FrameCount;
        if (key == Key.Escape)
        {
            capturing = null;
            SetMessage(Strings.Get("settings.keyUnchanged"));
            return false;
        }

        InputActionMap? map = RunnerMap();
        if (map == null)
        {
            capturing = null;
            SetMessage(Strings.Get("settings.keysLater"));
            return false;
        }

        string? problem = RunnerKeys.Rebind(map, Loop.Data.Preferences, capturing, key);
        if (problem != null)
        {
            // Still waiting: the player can try another key at once.
            SetMessage(Strings.Format("settings.keyRefused", "problem", problem));
            return false;
        }

        SetMessage(Strings.Format("settings.keyNow", "action", RunnerKeys.ActionName(capturing), "key", RunnerKeys.Name(key)));
        capturing = null;
        Refresh();
        return true;
    }

    public void AskReset()
    {
        confirmReset?.Active = true;
        SetMessage(Strings.Get("settings.askReset"));
    }

    public void CancelReset()
    {
        confirmReset?.Active = false;
        SetMessage(string.Empty);
    }

    public void ConfirmReset()
    {
        LevelRecords.ResetAll(Loop.Data.Preferences);
        confirmReset?.Active = false;
        SetMessage(Strings.Get("settings.resetDone"));
    }

    /// <summary>Shows the stored values.</summary>
    public void Refresh()
    {
        AudioSystem audio = Audio;
        masterText?.Text = Percent(audio.GetVolume(AudioBus.Master));
        musicText?.Text = Percent(audio.GetVolume(AudioBus.Music));
        effectsText?.Text = Percent(audio.GetVolume(AudioBus.Effects));
        fullscreenText?.Text = ShownOnOff(PlayerPreferences.GetBool(PlayerPreferences.FullscreenKey, false));
        bool antialiasing = PlayerPreferences.GetBool(PlayerPreferences.AntialiasingKey, true);
        antialiasingText?.Text = ShownOnOff(antialiasing);

        // The stored choice stays as the player set it; the note tells when this window goes without it all the same.
        antialiasingNote?.Text = antialiasing && Loop.Screen.Multisampled == false ? Strings.Get("settings.notOnThisRenderer") : string.Empty;
        bool smooth = PlayerPreferences.GetBool(SmoothEdgesKey, SmoothEdgesByDefault);
        smoothEdgesText?.Text = ShownOnOff(smooth);
        smoothEdgesNote?.Text = smooth && Loop.Screen.Multisampled == true ? Strings.Get("settings.smoothEdgesByAntialiasing") : string.Empty;
        reducedMotionText?.Text = ShownOnOff(PlayerPreferences.ReducedMotion);
        friendlyColoursText?.Text = ShownOnOff(PartMarks.FriendlyColours);
        analyticsText?.Text = ShownOnOff(AnalyticsConsent.Given);
        languageText?.Text = Strings.Get("language.name");
        frameRateText?.Text = Strings.Get(PlayerPreferences.FrameRate switch
        {
            FrameRateChoice.Sixty => "settings.frameRate.60",
            FrameRateChoice.Unlimited => "settings.frameRate.unlimited",
            _ => "settings.frameRate.display",
        });
        InputActionMap? map = RunnerMap();
        if (map != null)
        {
            leftKeyText?.Text = RunnerKeys.KeysText(map, RunnerKeys.LeftAction);
            rightKeyText?.Text = RunnerKeys.KeysText(map, RunnerKeys.RightAction);
        }
    }

    protected override void OnCreated()
    {
        panel?.Active = false;
    }

    /// <summary>Moves the keys' focus by <paramref name="rows"/>, over hidden rows, staying inside the list.</summary>
    public void MoveFocus(int rows)
    {
        int step = Math.Sign(rows);
        for (int next = focus + step; step != 0 && next >= 0 && next < rowButtons.Length; next += step)
        {
            if (Shown(next))
            {
                SetFocus(next);
                return;
            }
        }
    }

    protected override void OnFrame()
    {
        if (!IsOpen)
        {
            return;
        }

        if (capturing == null)
        {
            Navigate();
            return;
        }

        // The press that chose the row (Enter on "Change") is not the new key.
        if (captureFrame == Time.FrameCount)
        {
            return;
        }

        ListView<Key> pressed = Loop.Input.PressedThisFrame;
        for (int i = 0; i < pressed.Count; i++)
        {
            // The press that chose the row is a pointer click, so the first key seen is the player's answer.
            TakeKey(pressed[i]);
            if (capturing == null)
            {
                return;
            }
        }
    }

    private void Navigate()
    {
        if (rowButtons.Length == 0)
        {
            return;
        }

        // A row hidden since it was reached (the reset's question answered) hands the focus to the row above it.
        if (!Shown(focus))
        {
            int from = focus;
            MoveFocus(-1);
            if (focus == from)
            {
                MoveFocus(1);
            }
        }

        PlatformInput input = Loop.Input;
        UIButton? less = focus < rowLessButtons.Length ? rowLessButtons[focus] : null;
        if (input.WasPressed(Key.Up) || input.WasPressed(Key.GamepadUp))
        {
            MoveFocus(-1);
        }
        else if (input.WasPressed(Key.Down) || input.WasPressed(Key.GamepadDown))
        {
            MoveFocus(1);
        }
        else if (less != null && (input.WasPressed(Key.Left) || input.WasPressed(Key.GamepadLeft)))
        {
            Press(less);
        }
        else if (less != null && (input.WasPressed(Key.Right) || input.WasPressed(Key.GamepadRight)))
        {
            Press(rowButtons[focus]);
        }
        else if (input.WasPressed(Key.Enter) || input.WasPressed(Key.Space) || input.WasPressed(Key.GamepadSouth))
        {
            Press(rowButtons[focus]);
        }
    }

    private void Press(UIButton button)
    {
        if (Exists(button) && button.Interactable && button.Node.IsActiveInHierarchy)
        {
            keyFrame = Time.FrameCount;
            button.Click();
        }
    }

    private bool Shown(int row) => row >= 0 && row < rowButtons.Length && Exists(rowButtons[row]) && rowButtons[row].Node.IsActiveInHierarchy;

    // The focused button is drawn larger and lighter; the one before gets its own look back.
    private void SetFocus(int row)
    {
        if (focusedImage != null && focusedImage.IsAlive)
        {
            focusedImage.Color = focusedImageColor;
            focusedImage.Node.LocalScale = Vec3.One;
        }

        focusedImage = null;
        focus = Math.Max(row, 0);
        if (row < 0 || row >= rowButtons.Length || !Exists(rowButtons[row]) || rowButtons[row].Node.Get<UIImage>() is not UIImage image)
        {
            return;
        }

        focusedImage = image;
        focusedImageColor = image.Color;
        image.Color = focusColor.WithAlpha(image.Color.A);
        image.Node.LocalScale = new Vec3(focusGrowth, focusGrowth, 1f);
    }

    private static string Percent(float volume) => ((int)MathF.Round(volume * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    // The log's summary stays in English; the rows show the player's language.
    private static string OnOff(bool on) => on ? "On" : "Off";

    private static string ShownOnOff(bool on) => Strings.Get(on ? "settings.on" : "settings.off");

    private AudioSystem Audio => Loop.GetSystem<AudioSystem>();

    // The core made by the scene, initialised or not yet (a menu has no start-up pass of its own).
    private static InputActionMap? RunnerMap() => AppCore.AppCoreInstance is App { IsAlive: true } app ? app.Node.Get<InputActions>()?.Map : null;

    private void Toggle(string key, bool defaultValue)
    {
        PlayerPreferences.SetBool(key, !PlayerPreferences.GetBool(key, defaultValue));
        Refresh();
    }

    private void PlayerPreferencesToggle(Action change)
    {
        change();
        Refresh();
    }

    private void SetMessage(string text) => messageText?.Text = text;
}
