/*
 * Drives the pause menu through a headless host with real key presses, button clicks and focus
 * changes, and checks which panel shows, whether time runs and which scene is active. Time.Scale
 * is the shared state to watch: 0 while the menu is open and 1 after every way out of it. Scene
 * changes and panel updates need frames to take effect, so the order of key presses and RunFrames
 * calls is part of what is tested.
 */
using PoseMatch.Content;
using PoseMatch.Content.Audio;
using PoseMatch.Content.Menu;
using PoseMatch.Content.Runner;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Content.Levels;
using PoseMatch.Game.Level;
using PoseMatch.Game.Runner;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Application;

public class PauseMenuTests
{
    /// <summary>
    /// The host comes back with the scene loaded and two frames run, so the tests find its
    /// components in place. The caller owns the host and must dispose it.
    /// </summary>
    private static HeadlessHost Start(string scene, int seed = 3)
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = seed });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(scene);
        host.RunFrames(2);
        return host;
    }

    private static PauseMenu Menu(HeadlessHost host) => host.Loop.Scenes.FindFirst<PauseMenu>()!;

    [Theory]
    [InlineData(MenuScene.Name)]
    [InlineData(MainScene.Name)]
    [InlineData(RunnerScene.Name)]
    public void Esc_opens_the_pause_menu_and_stops_game_time_and_Esc_again_resumes(string scene)
    {
        using HeadlessHost host = Start(scene);
        PauseMenu menu = Menu(host);
        Assert.False(menu.panel.Active);

        host.PressKey(Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.True(menu.panel.IsActiveInHierarchy);
        Assert.Equal(0f, Time.Scale);
        // Frames still run while the menu is open, so an unchanged clock shows that time is held
        // by the scale and not by a stopped loop. The comparison is exact: no sliver of time may
        // pass.
        double elapsed = host.Loop.Clock.Elapsed;
        host.RunFrames(5);
        Assert.Equal(elapsed, host.Loop.Clock.Elapsed);

        host.PressKey(Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.False(menu.panel.Active);
        Assert.Equal(1f, Time.Scale);
        Assert.Equal(scene, host.Loop.Scenes.ActiveSceneName);
        Assert.False(host.Loop.QuitRequested);
    }

    /// <summary>
    /// On the level picker Esc goes back one screen, to the menu, as it does out of a panel; the pause menu still
    /// opens when the window loses focus there, and Esc then closes it without leaving.
    /// </summary>
    [Fact]
    public void Esc_on_the_level_picker_goes_back_to_the_menu_and_focus_loss_still_pauses()
    {
        using (HeadlessHost host = Start(LevelPickerScene.Name))
        {
            // The frame between losing and regaining focus lets the game run once in the paused
            // state. The menu must still be open after focus returns.
            host.SetPaused(true);
            host.RunFrames(1);
            host.SetPaused(false);
            PauseMenu menu = Menu(host);
            Assert.True(menu.IsOpen);
            host.PressKey(Key.Escape);
            Assert.False(menu.IsOpen);
            Assert.Equal(1f, Time.Scale);
            // Leaving for the menu takes effect over frames, so two are run before checking that
            // the picker is still the active scene. Without them a wrong scene change could go
            // unseen.
            host.RunFrames(2);
            Assert.Equal(LevelPickerScene.Name, host.Loop.Scenes.ActiveSceneName);
        }

        using (HeadlessHost host = Start(LevelPickerScene.Name))
        {
            host.PressKey(Key.Escape);
            host.RunFrames(2);
            Assert.Equal(MenuScene.Name, host.Loop.Scenes.ActiveSceneName);
            Assert.False(host.Loop.QuitRequested);
        }
    }

    [Fact]
    public void Pause_and_game_over_panels_never_show_together_and_the_newer_one_is_on_top()
    {
        using HeadlessHost host = Start(RunnerScene.Name, seed: 5);
        RunnerScreen screen = host.Loop.Scenes.FindFirst<RunnerScreen>()!;
        PauseMenu menu = Menu(host);

        // Over the start panel: the menu alone, and the start panel back after.
        host.PressKey(Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.False(screen.startPanel.Active);
        host.PressKey(Key.Escape);
        Assert.True(screen.startPanel.Active);

        host.PressKey(Key.Space);
        // Nothing is steered after Space, so the run has to end by itself within the limit given.
        Assert.True(host.RunUntil(() => screen.gameOverPanel.Active, 60 * 60));

        host.PressKey(Key.Escape);
        Assert.True(menu.panel.Active);
        Assert.False(screen.gameOverPanel.Active);
        // The extra frames show that nothing turns the covered panel back on while the menu is
        // open.
        host.RunFrames(3);
        Assert.False(screen.gameOverPanel.Active);
        host.PressKey(Key.Escape);
        Assert.True(screen.gameOverPanel.Active);
        Assert.False(menu.panel.Active);

        // A run that ends in the frame the menu opens: still one panel, and the game-over panel once resumed.
        screen.restartButton.Click();
        host.RunFrames(1);
        Assert.True(App.Instance.isGameRunning);
        // KeyDown runs no frame of its own here, so the key and the end of the run land in the
        // same following frame. PressKey would have let the menu open before StopGame.
        host.KeyDown(Key.Escape);
        App.Instance.StopGame();
        host.RunFrames(1);
        host.KeyUp(Key.Escape);
        // Two unequal flags mean that exactly one panel shows. Either may win this frame, which is
        // why the Esc below depends on IsOpen.
        Assert.NotEqual(menu.panel.Active, screen.gameOverPanel.Active);
        if (menu.IsOpen)
        {
            host.PressKey(Key.Escape);
        }

        Assert.True(screen.gameOverPanel.Active);
        Assert.Equal(1f, Time.Scale);

        // A covered panel that turns on while the menu is open is the newer one: the menu gives way.
        host.PressKey(Key.Escape);
        // The panel is switched on directly, without ending a run, so the menu has to notice the
        // change by itself in the next frame.
        screen.gameOverPanel.Active = true;
        host.RunFrames(1);
        Assert.False(menu.IsOpen);
        Assert.True(screen.gameOverPanel.Active);
        Assert.Equal(1f, Time.Scale);
    }

    [Theory]
    [InlineData(Key.Space)]
    [InlineData(Key.Enter)]
    [InlineData(Key.R)]
    public void Keys_pressed_in_the_pause_menus_settings_do_not_press_next_pose_underneath(Key key)
    {
        using LevelFixture game = LevelFixture.Start(seed: 11, levels: Levels.One(LevelFile.Read(Path.Combine(LevelTemplates.Folder, "A.json"))));
        LevelScene level = game.Level;
        // The player is told not to click restart, so the level waits in the Restartable stage,
        // where a stray key could move it on.
        game.Play(new ScriptedPlayer { ClickRestart = false }, () => level.Stage == LevelStage.Restartable, maxSeconds: 60f);
        PauseMenu menu = Menu(game.Host);

        game.Host.PressKey(Key.Escape);
        // Settings open on top of the pause menu and get one frame before the key arrives, so the
        // level lies under two layers.
        menu.settings!.Open();
        game.Host.RunFrames(1);
        game.Host.PressKey(key);
        game.Host.RunFrames(3);

        // The same instance and the same stage together show that the key neither replaced the
        // level nor advanced it.
        Assert.Same(level, LevelScene.Instance);
        Assert.Equal(LevelStage.Restartable, level.Stage);
        Assert.True(menu.IsOpen);
    }

    [Fact]
    public void Focus_loss_opens_the_same_menu_which_stays_open_until_Resume()
    {
        using HeadlessHost host = Start(MainScene.Name);
        PauseMenu menu = Menu(host);

        host.SetPaused(true);
        // The menu is open as soon as SetPaused returns, before another frame runs.
        Assert.True(menu.panel.Active);
        host.SetPaused(false);
        host.RunFrames(2);
        Assert.True(menu.IsOpen);
        Assert.Equal(0f, Time.Scale);

        menu.resumeButton.Click();
        Assert.False(menu.IsOpen);
        Assert.Equal(1f, Time.Scale);
    }

    [Fact]
    public void Main_menu_leaves_with_time_running_and_Quit_asks_the_host_to_close()
    {
        using HeadlessHost host = Start(RunnerScene.Name);
        host.PressKey(Key.Space);
        host.PressKey(Key.Escape);
        // The click comes while time stands still and a run is in progress, so leaving has to
        // restore the scale and end the run as well as change the scene.
        Menu(host).mainMenuButton!.Click();
        host.RunFrames(2);
        Assert.Equal(MenuScene.Name, host.Loop.Scenes.ActiveSceneName);
        Assert.Equal(1f, Time.Scale);
        Assert.False(App.Instance.isGameRunning);

        // The main menu's own pause menu has no way to itself.
        PauseMenu there = Menu(host);
        Assert.Null(there.mainMenuButton);
        host.PressKey(Key.Escape);
        there.quitButton.Click();
        Assert.True(host.Loop.QuitRequested);
    }

    [Fact]
    public void The_sound_row_and_M_switch_mute_at_once_keep_it_and_click_only_when_sound_comes_on()
    {
        using HeadlessHost host = Start(MainScene.Name);
        AudioSystem audio = host.Loop.GetSystem<AudioSystem>();
        // The row is looked up afresh at each call, so the label read after the later scene load
        // belongs to the new scene's menu.
        string Label() => host.Loop.Scenes.FindNode(PauseMenuPanel.SoundRow)!.FindChild("Label")!.Get<UIText>()!.Text;
        // Takes the latest click played, and throws if none has been played yet.
        PlayedSound LastClick() => audio.Played.Last(p => p.Name == GameSounds.ButtonClick);

        host.PressKey(Key.Escape);
        Assert.Equal("Sound: on", Label());

        host.PressKey(Key.M);
        Assert.Equal("Sound: off", Label());
        Assert.True(audio.Muted);
        Assert.Equal("1", host.Loop.Data.Preferences.GetString(AudioSystem.MuteKey, string.Empty));
        Assert.Equal(0f, audio.BusVolume(AudioBus.Music));
        // The click for switching off is still recorded, at volume 0, so silence is checked by its
        // volume and not by its absence.
        Assert.Equal(0f, LastClick().Volume);

        host.Loop.Scenes.FindNode(PauseMenuPanel.SoundRow)!.Get<UIButton>()!.Click();
        Assert.Equal("Sound: on", Label());
        Assert.Equal(1f, LastClick().Volume);
        // Sound goes off again here, so that the M pressed below with the menu closed would show
        // as Muted turning false.
        host.PressKey(Key.M);

        // M means nothing with the menu closed, and the next scene's menu shows what was chosen.
        host.PressKey(Key.Escape);
        host.PressKey(Key.M);
        Assert.True(audio.Muted);
        host.LoadScene(MenuScene.Name);
        host.RunFrames(2);
        host.PressKey(Key.Escape);
        Assert.Equal("Sound: off", Label());
    }
}
