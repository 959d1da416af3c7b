/*
 * Checks the language and frame rate rows of the settings screen, from the key press or call that
 * changes them to the texts shown and the values stored. Most tests start the menu scene in a
 * headless host whose data lives in a temporary folder; a second host on the same folder stands
 * for the next start of the game. The pause menu test uses a level fixture instead, since it needs
 * a caption with a pose letter in it. Current values are read from the static Strings and
 * PlayerPreferences.
 */
using PoseMatch.Content;
using PoseMatch.Content.Menu;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.Text;
using PoseMatch.Engine.UI;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;
using PoseMatch.Game.Settings;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Settings;

public sealed class LanguageAndFrameRateTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests do not see each other's
    /// stored settings, while hosts started within one test share them.
    /// </summary>
    private readonly string folder = Directory.CreateTempSubdirectory("posematch-language-").FullName;

    /// <summary>
    /// Runs after the test method, whose using statements have by then disposed the hosts working
    /// in the folder.
    /// </summary>
    public void Dispose() => Directory.Delete(folder, recursive: true);

    private HeadlessHost Menu()
    {
        var host = new HeadlessHost(new HeadlessOptions { Seed = 3, DataFolder = folder });
        ContentScenes.RegisterAll(host.Loop.Scenes);
        host.LoadScene(MenuScene.Name);
        host.RunFrames(2);
        return host;
    }

    private static SettingsScreen OpenSettings(HeadlessHost host)
    {
        host.PressKey(Key.S);
        return host.Loop.Scenes.FindFirst<SettingsScreen>()!;
    }

    /// <summary>
    /// Gives whole texts, so Contains and DoesNotContain on the list match a complete string and
    /// not a part of one.
    /// </summary>
    private static List<string> Texts(HeadlessHost host)
    {
        var found = new List<UIText>();
        host.Loop.Scenes.FindAll(found);
        return found.ConvertAll(t => t.Text);
    }

    [Fact]
    public void The_language_row_switches_every_text_at_once_and_the_choice_outlives_the_run()
    {
        using (HeadlessHost host = Menu())
        {
            SettingsScreen screen = OpenSettings(host);
            Assert.Equal("English", screen.languageText!.Text);

            // Enter on the first row, as a player who cannot read the row names would find it.
            host.PressKey(Key.Enter);

            Assert.Equal("de", Strings.Language);
            Assert.Equal("Deutsch", screen.languageText.Text);
            List<string> shown = Texts(host);
            Assert.Contains("Einstellungen", shown);
            Assert.Contains("Zurück", shown);
            Assert.Contains("Wähle ein Spiel", shown);
            Assert.Contains("Aus", shown);
            Assert.DoesNotContain("Back", shown);
            Assert.DoesNotContain("Choose a game", shown);
            Assert.Equal("de", host.Loop.Data.Preferences.GetString(Strings.LanguageKey, string.Empty));
        }

        // The first host is disposed by now; this one starts on the same folder, and its menu must
        // come up in German without a key press.
        using (HeadlessHost host = Menu())
        {
            Assert.Contains("Wähle ein Spiel", Texts(host));
            SettingsScreen screen = OpenSettings(host);
            screen.NextLanguage();
            Assert.Equal(("en", "English"), (Strings.Language, screen.languageText!.Text));
            Assert.Contains("Choose a game", Texts(host));
        }
    }

    [Fact]
    public void Switching_in_a_levels_pause_menu_writes_the_caption_again_in_the_new_language()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3);
        UIText caption = UIEntity.instance!.poseText;
        // Read once before the switch and used for both captions, so the rewrite must keep the
        // letter: "Match pose C!" has to become "Mach Pose C nach!".
        char letter = LevelLetter.FromIndex(App.Instance.LevelToLoad).Char;
        Assert.Equal($"Match pose {letter}!", caption.Text);
        game.Host.PressKey(Key.Escape);
        PauseMenu pause = game.Host.Loop.Scenes.FindFirst<PauseMenu>()!;
        pause.settings!.Open();

        pause.settings.NextLanguage();

        Assert.Equal($"Mach Pose {letter} nach!", caption.Text);
        Assert.Equal("Zurück", pause.settings.panel!.FindInSubtree("Back")!.FindChild("Label")!.Get<UIText>()!.Text);
    }

    [Fact]
    public void A_stored_language_that_is_not_shipped_starts_in_the_system_language_and_says_why()
    {
        Directory.CreateDirectory(folder);
        // Written before the host starts, so the menu comes up with this value already stored. The
        // file is valid JSON; only the language code is one the game does not ship.
        File.WriteAllText(Path.Combine(folder, KeyValueStore.FileName), """{ "settings.language": "tlh" }""");
        using HeadlessHost host = Menu();

        Assert.Equal("en", Strings.Language);
        Assert.Contains(host.Loop.Log.Texts(), l => l.Contains("\"tlh\"", StringComparison.Ordinal));
    }

    [Fact]
    public void The_frame_rate_row_steps_through_display_60_and_unlimited()
    {
        using HeadlessHost host = Menu();
        SettingsScreen screen = OpenSettings(host);
        var seen = new List<(FrameRateChoice, string, string)>();
        for (int i = 0; i < 4; i++)
        {
            // Recorded before each step, so the first entry shows the untouched default with
            // nothing stored. The fourth is back at the display's rate after a full round, but now
            // "display" is stored, because a choice made by the player is written even when it
            // equals the default.
            seen.Add((PlayerPreferences.FrameRate, screen.frameRateText!.Text, host.Loop.Data.Preferences.GetString(PlayerPreferences.FrameRateKey, "unset")));
            screen.NextFrameRate();
        }

        Assert.Equal(
            [(FrameRateChoice.MatchDisplay, "Display", "unset"), (FrameRateChoice.Sixty, "60", "60"), (FrameRateChoice.Unlimited, "Unlimited", "unlimited"), (FrameRateChoice.MatchDisplay, "Display", "display")],
            seen);
    }
}
