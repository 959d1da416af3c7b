/*
 * Runs the game in a headless host and checks the settings screen through its texts, the stored
 * preferences and the effects on sound, input and scenes. xUnit builds a new instance of the class
 * for each case, so a case has its own data folder, and Dispose deletes it afterwards. Menu starts
 * a host on that folder in the main menu, and OpenSettings then opens the screen with a key press.
 * Two hosts started one after the other in the same test share the folder, which is how a restart
 * is played out. Some steps call the screen's methods directly, others press keys so that the
 * input path is covered too.
 */
using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Runner;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Framework;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Progress;
using PoseMatch.Game.Settings;

namespace PoseMatch.Game.Tests.Settings;

public sealed class SettingsTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("posematch-settings-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    /// <summary>
    /// The caller owns the host and must dispose it. Scenes are registered before the load because
    /// the load finds its scene by name, and two frames run before a test touches anything.
    /// </summary>
    private HeadlessHost Menu()
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = 3, DataFolder = folder });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(MenuScene.Name);
        host.RunFrames(2);
        return host;
    }

    /// <summary>
    /// Works only in a scene where the S key opens the settings, as it does in the main menu. The
    /// assertion on IsOpen makes a test stop here, and not at some later text, when the key no
    /// longer does that.
    /// </summary>
    private static SettingsScreen OpenSettings(HeadlessHost host)
    {
        host.PressKey(Key.S);
        SettingsScreen screen = host.Loop.Scenes.FindFirst<SettingsScreen>()!;
        Assert.True(screen.IsOpen);
        return screen;
    }

    /// <summary>
    /// Looks the map up through the static app instance at each use, so it gives the bindings of
    /// the host running now, not those of an earlier one in the same test.
    /// </summary>
    private static InputActionMap Map => ((App)AppCore.AppCoreInstance!).Node.Get<InputActions>()!.Map;

    [Fact]
    public void Every_setting_survives_a_restart_through_the_preferences_file()
    {
        // The first host is disposed at the end of this block, before the second starts, so
        // whatever the second shows has come through the folder and not from a live screen.
        using (HeadlessHost host = Menu())
        {
            SettingsScreen screen = OpenSettings(host);
            // Three steps down take music from 100% to 70%, and one step takes effects to 90%, so
            // a step is a tenth.
            for (int i = 0; i < 3; i++)
            {
                screen.StepVolume(AudioBus.Music, -SettingsScreen.VolumeStep);
            }

            screen.StepVolume(AudioBus.Effects, -SettingsScreen.VolumeStep);
            // Master already stands at 100%, so this step up has to stop at the upper limit; the
            // restart below still expects 100%.
            screen.StepVolume(AudioBus.Master, SettingsScreen.VolumeStep);
            screen.ToggleFullscreen();
            screen.ToggleAntialiasing();
            screen.ToggleSmoothEdges();
            screen.ToggleReducedMotion();
            screen.ToggleAnalytics();
            screen.BeginRebind(RunnerKeys.LeftAction);
            // The key goes through the host's input and not through TakeKey, so this also covers
            // the path from a key press to the waiting screen.
            host.PressKey(Key.J);
            Assert.Equal("J", screen.leftKeyText!.Text);
            Assert.True(PlayerPreferences.ReducedMotion);
            Assert.True(AnalyticsServices.Consent);
        }

        using (HeadlessHost host = Menu())
        {
            SettingsScreen screen = OpenSettings(host);
            // Every switch was toggled once, so the texts are the opposites of the defaults:
            // antialiasing starts on and ends Off, the other four start off and end On. The right
            // key was not touched and still shows its two default keys.
            Assert.Equal(["100%", "70%", "90%", "On", "Off", "On", "On", "On", "J", "Right arrow, D"],
                [screen.masterText!.Text, screen.musicText!.Text, screen.effectsText!.Text, screen.fullscreenText!.Text, screen.antialiasingText!.Text,
                 screen.smoothEdgesText!.Text, screen.reducedMotionText!.Text, screen.analyticsText!.Text, screen.leftKeyText!.Text, screen.rightKeyText!.Text]);
            // The stored volume must reach the audio system as well as the label. The comparison
            // is to three decimals because tenths are not exact in a float.
            Assert.Equal(0.7f, host.Loop.GetSystem<AudioSystem>().GetVolume(AudioBus.Music), 3);
            // Rebinding replaces the keyboard keys of an action only; its gamepad button stays in
            // the map after the restart.
            Assert.Contains(InputBinding.OfKey(Key.GamepadLeft), Map.Find("Left")!.Bindings);
        }
    }

    /// <summary>
    /// A window whose renderer goes without multisampling says so beside a switch left on; the stored choice is
    /// the player's either way, and a window that has it (or a host that does not say) shows no note.
    /// </summary>
    [Theory]
    [InlineData(false, SettingsScreen.NotOnThisRenderer)]
    [InlineData(true, "")]
    [InlineData(null, "")]
    public void The_antialiasing_row_tells_when_the_window_goes_without_it(bool? multisampled, string note)
    {
        using HeadlessHost host = Menu();
        // Set before the screen opens, so that the very first texts already have to take it into
        // account.
        host.Loop.Screen.Multisampled = multisampled;
        SettingsScreen screen = OpenSettings(host);
        Assert.Equal(("On", note), (screen.antialiasingText!.Text, screen.antialiasingNote!.Text));

        screen.ToggleAntialiasing();
        // With the switch off there is no note in any of the three cases, since nothing the player
        // asked for is missing.
        Assert.Equal(("Off", ""), (screen.antialiasingText.Text, screen.antialiasingNote.Text));
        // The fallback passed here is the opposite of the expected value, so the assertion fails
        // if the choice was never stored. The check after switching back on does the same with
        // false.
        Assert.False(PlayerPreferences.GetBool(PlayerPreferences.AntialiasingKey, true));

        screen.ToggleAntialiasing();
        Assert.Equal(("On", note), (screen.antialiasingText.Text, screen.antialiasingNote.Text));
        Assert.True(PlayerPreferences.GetBool(PlayerPreferences.AntialiasingKey, false));
        // Only a definite false gives the renderer message; null is treated like true and gets the
        // one about the next start.
        Assert.Equal(multisampled == false ? "This renderer draws without antialiasing, for speed" : "Antialiasing changes when the game next starts", screen.Message);
    }

    /// <summary>Smooth edges are off unless switched on, take effect at once, and a multisampled window says it needs none.</summary>
    [Theory]
    [InlineData(true, "antialiasing does it", "Antialiasing smooths the edges already")]
    [InlineData(false, "", "Edges smoothed")]
    [InlineData(null, "", "Edges smoothed")]
    public void The_smooth_edges_row_is_off_by_default_and_tells_when_multisampling_does_the_work(bool? multisampled, string note, string message)
    {
        using HeadlessHost host = Menu();
        host.Loop.Screen.Multisampled = multisampled;
        SettingsScreen screen = OpenSettings(host);
        // The note depends on the switch as well as on the window: even the multisampled case
        // shows none while smooth edges are off.
        Assert.Equal(("Off", ""), (screen.smoothEdgesText!.Text, screen.smoothEdgesNote!.Text));
        Assert.Contains("smooth edges Off", screen.Summary(), StringComparison.Ordinal);

        screen.ToggleSmoothEdges();
        Assert.Equal(("On", note, message), (screen.smoothEdgesText.Text, screen.smoothEdgesNote.Text, screen.Message));
        // As the fallback is false, true can only come from a stored value; the later check for
        // off turns this round.
        Assert.True(PlayerPreferences.GetBool(SettingsScreen.SmoothEdgesKey, false));

        screen.ToggleSmoothEdges();
        Assert.Equal(("Off", "", "Edges drawn as they fall"), (screen.smoothEdgesText.Text, screen.smoothEdgesNote.Text, screen.Message));
        Assert.False(PlayerPreferences.GetBool(SettingsScreen.SmoothEdgesKey, true));
    }

    [Fact]
    public void A_corrupt_preferences_file_leaves_the_game_at_defaults_and_is_kept_aside()
    {
        // The text breaks off before the value of its second key. The first pair is complete and
        // would turn reduced motion on, yet the screen below must show Off: nothing is salvaged
        // from a file that does not parse as a whole.
        const string garbage = "{ \"settings.reducedMotion\": \"1\", \"audio.music\": ";
        // Written before the host exists, because the preferences are read when the game starts.
        File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), garbage);

        using HeadlessHost host = Menu();
        SettingsScreen screen = OpenSettings(host);
        Assert.Equal(["100%", "Off", "On", "Off", "Left arrow, A"],
            [screen.musicText!.Text, screen.reducedMotionText!.Text, screen.antialiasingText!.Text, screen.analyticsText!.Text, screen.leftKeyText!.Text]);
        Assert.Equal(garbage, File.ReadAllText(Path.Combine(folder, KeyValueStore.FileName + ".corrupt-1")));
        Assert.Contains(host.LogTexts(), t => t.Contains("could not be read", StringComparison.Ordinal) && t.Contains("started with defaults", StringComparison.Ordinal));

        // The next change is saved to a fresh file; the kept one stays as it was.
        screen.ToggleReducedMotion();
        // The file is read only after one more frame, by which time the change has to be on disk.
        host.RunFrames(1);
        Assert.Contains("settings.reducedMotion", File.ReadAllText(Path.Combine(folder, KeyValueStore.FileName)), StringComparison.Ordinal);
        Assert.Equal(garbage, File.ReadAllText(Path.Combine(folder, KeyValueStore.FileName + ".corrupt-1")));
    }

    [Theory]
    [InlineData(Key.A, "A is already used for Left")]
    [InlineData(Key.Left, "Left arrow is already used for Left")]
    [InlineData(Key.R, "R is kept for the game's own controls")]
    [InlineData(Key.Space, "Space is kept for the game's own controls")]
    [InlineData(Key.GamepadSouth, "Press a keyboard key")]
    public void A_clashing_key_is_refused_with_a_message_and_changes_nothing(Key key, string message)
    {
        using HeadlessHost host = Menu();
        // The five keys cover three reasons to refuse: A and the left arrow are Left's default
        // keys, R and Space are reserved by the game, and GamepadSouth is not on a keyboard.
        SettingsScreen screen = OpenSettings(host);
        screen.BeginRebind(RunnerKeys.RightAction);
        Assert.False(screen.TakeKey(key));
        Assert.StartsWith(message, screen.Message, StringComparison.Ordinal);
        // A refusal does not end the wait, so the player can press another key straight away. The
        // label stays as it was and no entry for the right key is stored.
        Assert.Equal(RunnerKeys.RightAction, screen.Capturing);
        Assert.Equal("Right arrow, D", screen.rightKeyText!.Text);
        Assert.False(KeyValueStore.Shared.HasKey(RunnerKeys.RightKey));

        // Escape gives up and keeps the key.
        Assert.False(screen.TakeKey(Key.Escape));
        Assert.Null(screen.Capturing);
    }

    [Fact]
    public void A_remapped_key_steps_the_runner_and_the_replaced_keys_no_longer_do()
    {
        using HeadlessHost host = Menu();
        SettingsScreen screen = OpenSettings(host);
        // L takes the place of both the right arrow and D, since a rebind replaces the action's
        // keyboard keys and does not add to them.
        screen.BeginRebind(RunnerKeys.RightAction);
        Assert.True(screen.TakeKey(Key.L));
        screen.Close();

        Assert.True(host.Loop.Scenes.IsRegistered(RunnerScene.Name));
        host.Loop.Scenes.Load(RunnerScene.Name);
        host.RunFrames(2);
        // The run has to be started first; the start position is taken only once the game is
        // running.
        host.PressKey(Key.Space);
        App app = App.Instance;
        Assert.True(app.isGameRunning);
        PlayerEntity player = host.Loop.Scenes.FindFirst<PlayerEntity>()!;
        float x0 = player.Node.WorldPosition.X;

        host.PressKey(Key.Right);
        // Twelve frames pass before the position is compared, so a step that began late would show
        // as well.
        host.RunFrames(12);
        Assert.Equal(x0, player.Node.WorldPosition.X);

        host.PressKey(Key.L);
        // The step is a whole unit and is complete right after the key press, which is why exact
        // equality with x0 + 1 holds.
        Assert.Equal(x0 + 1f, player.Node.WorldPosition.X);
        host.RunFrames(12);

        // The gamepad keeps its button, and Left its keys.
        host.PressKey(Key.GamepadLeft);
        Assert.Equal(x0, player.Node.WorldPosition.X);
    }

    [Fact]
    public void Reset_progress_asks_first_and_only_a_confirmation_forgets_the_records()
    {
        using HeadlessHost host = Menu();
        // Level B needs a record first, or the check after the confirmation would pass without
        // anything having been forgotten.
        LevelRecords.Submit(KeyValueStore.Shared, 'B', 12f, 5, StarThresholds.Default);
        SettingsScreen screen = OpenSettings(host);

        screen.AskReset();
        Assert.True(screen.confirmReset!.IsActiveInHierarchy);
        screen.CancelReset();
        // Cancelling closes the question without touching the records, so the second question
        // starts from the same state as the first.
        Assert.True(LevelRecords.Get('B').Won);

        screen.AskReset();
        screen.ConfirmReset();
        Assert.False(screen.confirmReset.IsActiveInHierarchy);
        Assert.Equal(LevelRecord.None, LevelRecords.Get('B'));
        Assert.Contains("Progress reset", screen.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(MainScene.Name)]
    [InlineData(RunnerScene.Name)]
    public void The_pause_menu_opens_the_settings_and_Esc_steps_back_one_panel_at_a_time(string scene)
    {
        using var host = new HeadlessHost(new HeadlessOptions { Seed = 4, DataFolder = folder });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(scene);
        host.RunFrames(2);
        PauseMenu menu = host.Loop.Scenes.FindFirst<PauseMenu>()!;
        SettingsScreen screen = menu.settings!;

        host.PressKey(Key.Escape);
        // Clicks the row's own button, found by node name below the panel, so the wiring from the
        // pause menu to the settings is covered and not just Open.
        menu.panel.FindInSubtree(PauseMenuPanel.SettingsRow)!.Get<UIButton>()!.Click();
        host.RunFrames(1);
        Assert.True(screen.IsOpen);
        // The settings take the place of the pause menu's panel: the node in hideWhileOpen is off
        // while they are open and comes back when they close.
        Assert.False(screen.hideWhileOpen!.Active);
        screen.StepVolume(AudioBus.Music, -SettingsScreen.VolumeStep);
        Assert.Equal(0.9f, host.Loop.GetSystem<AudioSystem>().GetVolume(AudioBus.Music), 3);

        // Esc while a key is awaited answers the wait and nothing else.
        screen.BeginRebind(RunnerKeys.LeftAction);
        host.PressKey(Key.Escape);
        Assert.Null(screen.Capturing);
        Assert.True(screen.IsOpen);
        Assert.True(menu.IsOpen);

        // Then back to the pause menu, then back to the game; the menu opens at its own panel next time.
        host.PressKey(Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.True(menu.IsOpen);
        Assert.True(screen.hideWhileOpen.Active);
        host.PressKey(Key.Escape);
        Assert.False(menu.IsOpen);
        // Leaving the last panel must also set time running at normal speed again.
        Assert.Equal(1f, Time.Scale);

        // Closing the pause menu while the settings are open must close both. Otherwise the next
        // Esc would bring the menu up with its own panel still hidden. IsActiveInHierarchy is used
        // at the end because the panel's parents have to be active too.
        host.PressKey(Key.Escape);
        screen.Open();
        menu.Close();
        Assert.False(screen.IsOpen);
        host.PressKey(Key.Escape);
        Assert.True(screen.hideWhileOpen.IsActiveInHierarchy);
        Assert.False(screen.IsOpen);
    }

    [Fact]
    public void In_the_main_menu_Esc_closes_the_settings_before_it_opens_the_pause_menu()
    {
        using HeadlessHost host = Menu();
        SettingsScreen screen = OpenSettings(host);
        PauseMenu menu = host.Loop.Scenes.FindFirst<PauseMenu>()!;
        // One press closes one thing: the Esc that closes the settings must not also reach the
        // pause menu, which opens on the next press.
        host.PressKey(Key.Escape);
        Assert.False(screen.IsOpen);
        Assert.False(menu.IsOpen);
        host.PressKey(Key.Escape);
        Assert.True(menu.IsOpen);
    }

    /// <summary>
    /// The keys alone work the whole panel: up and down over the rows (hidden ones passed over), left and right on
    /// a volume, Enter on a switch, a key's "Change" (the Enter itself is not taken as the new key) and the reset's
    /// question, and Back; the focused row's button stands out and gets its look back when left.
    /// </summary>
    [Fact]
    public void Arrows_and_Enter_move_through_the_rows_and_press_them()
    {
        using HeadlessHost host = Menu();
        SettingsScreen screen = OpenSettings(host);
        // Evaluated at each call, so it follows the focus; keep the result in a variable to look
        // at a row after the focus has left it.
        UIButton Focused() => screen.rowButtons[screen.Focus];
        Assert.Equal(0, screen.Focus);
        UIImage first = Focused().Node.Get<UIImage>()!;
        // Row 1 does not have the focus yet, so its colour serves as the unfocused look for the
        // comparisons below.
        Rgba plain = screen.rowButtons[1].Node.Get<UIImage>()!.Color;
        Assert.NotEqual(plain, first.Color);
        // At the top row Up stays put and does not wrap round to the last.
        host.PressKey(Key.Up);
        Assert.Equal(0, screen.Focus);

        host.PressKey(Key.GamepadDown);
        Assert.Equal((plain, 1), (first.Color, screen.Focus));
        host.PressKey(Key.Down);
        // The focus is on the music volume now: two steps down and one up take it from 100% to
        // 90%, with the keyboard and the gamepad working the same row.
        host.PressKey(Key.Left);
        host.PressKey(Key.Left);
        host.PressKey(Key.GamepadRight);
        Assert.Equal("90%", screen.musicText!.Text);

        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.Enter);
        Assert.Equal("On", screen.fullscreenText!.Text);
        // Left and right belong to the volumes; on a switch they change nothing, so it stays On.
        host.PressKey(Key.Left);
        Assert.Equal("On", screen.fullscreenText.Text);

        // Frame rate, antialiasing, smooth edges, reduced motion, colour-blind friendly colours and analytics lie between.
        for (int i = 0; i < 7; i++)
        {
            host.PressKey(Key.Down);
        }

        Assert.Same(screen.leftKeyText!.Node.Parent!.FindChild("Runner left Change")!.Get<UIButton>(), Focused());
        host.PressKey(Key.Enter);
        Assert.Equal(RunnerKeys.LeftAction, screen.Capturing);
        host.PressKey(Key.J);
        Assert.Equal("J", screen.leftKeyText.Text);

        // Reset asks first; the question's two answers are rows of their own while it shows.
        host.PressKey(Key.Down);
        // The second press passes the right key's row and reaches the reset. Space presses a row
        // just as Enter does.
        host.PressKey(Key.Down);
        host.PressKey(Key.Space);
        Assert.True(screen.confirmReset!.Active);
        host.PressKey(Key.Down);
        host.PressKey(Key.Down);
        host.PressKey(Key.GamepadSouth);
        Assert.False(screen.confirmReset.Active);
        // The question is gone, and with it its two rows, so a single press leads to Back.
        host.PressKey(Key.Down);
        UIButton back = Focused();
        Assert.Equal("Back", back.Node.Name);
        host.PressKey(Key.Enter);
        Assert.False(screen.IsOpen);
        // Closing the screen must also give the focused button its plain look back, not just
        // moving the focus away.
        Assert.Equal(plain, back.Node.Get<UIImage>()!.Color);
    }
}
