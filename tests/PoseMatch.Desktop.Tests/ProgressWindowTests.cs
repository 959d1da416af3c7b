using System.Globalization;
using System.Text.RegularExpressions;
using PoseMatch.Game.Progress;
using Raylib_cs;

namespace PoseMatch.Desktop.Tests;

/// <summary>Progress and settings as a player meets them in the window: kept across a restart of the program.</summary>
[Collection(WindowCollection.Name)]
public class ProgressWindowTests
{
    private static readonly string FrameTime = (1 / 60f).ToString(CultureInfo.InvariantCulture);

    [XInputFact]
    public void A_level_picked_in_the_window_and_won_by_the_scripted_player_shows_as_won_with_its_time()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        using (WindowSession game = Start(temp, data, "--scene", "menu", "--seed", "7", "--autoplay", "1"))
        {
            // Menu -> Levels, then two cells right (C) and Enter: the scripted player takes over in the level.
            game.Tap(XTest.KeyL);
            game.WaitFor("Level picker: ");
            Assert.Contains(" 0 won", game.Output, StringComparison.Ordinal);
            game.Tap(XTest.KeyRight);
            game.Tap(XTest.KeyRight);
            game.Tap(XTest.KeyReturn);
            GameRun run = game.WaitForExit();
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("Autoplay: level 1 of 1 won in", run.Output, StringComparison.Ordinal);
        }

        // A new start of the program opens the picker with C won and its time.
        string shot = temp.File("picker.png");
        GameRun after = GameProcess.Run(
            ["--data-dir", data, "--width", "540", "--height", "960", "--fixed-dt", FrameTime, "--scene", "levels", "--frames", "20", "--screenshot", shot],
            WindowEnvironment.ForGame(layout: true),
            temp.Path);
        Assert.True(after.ExitCode == 0, after.Output);
        Assert.Matches(new Regex(@"Level C: won, best \d+\.\d s, fewest drags \d+, [123] stars"), after.Output);
        Assert.Contains(" 1 won", after.Output, StringComparison.Ordinal);

        // C's cell is drawn in the won colour, B's beside it in the colour of a level not yet won.
        var picture = new PngPixels(shot);
        foreach ((string cell, PoseMatch.Engine.Rgba colour) in new[] { ("Level C", LevelPicker.WonColor), ("Level B", LevelPicker.NewColor) })
        {
            ButtonPlace place = ButtonPlace.Last(after.Output, cell) ?? throw new InvalidOperationException($"no place for {cell}:\n{after.Output}");

            // Inside the cell's corner, clear of its letter, stars and time.
            (int x, int y) = (place.X + 14, place.Y + 40);
            Assert.True(PngPixels.Near(picture.At(x, y), Colour(colour), 12), $"{cell}: {picture.At(x, y)}");
        }
    }

    [XInputFact]
    public void The_music_volume_changed_in_the_settings_is_kept_when_the_program_starts_again()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        using (WindowSession game = Start(temp, data, "--scene", "menu"))
        {
            game.Tap(XTest.KeyS);
            game.WaitFor("Settings: master 100%, music 100%");

            // The music row's "-", twice, with the mouse.
            game.Click("Music volume Down");
            game.WaitFor("Settings: music volume 90%");
            game.Click("Music volume Down");
            game.WaitFor("Settings: music volume 80%");
            Quit(game);
        }

        using (WindowSession game = Start(temp, data, "--scene", "menu"))
        {
            game.Tap(XTest.KeyS);
            game.WaitFor("Settings: master 100%, music 80%, effects 100%");
            Quit(game);
        }
    }

    private static Color Colour(PoseMatch.Engine.Rgba c) =>
        new((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f), (byte)255);

    private static WindowSession Start(TempFolder temp, string data, params string[] more) =>
        WindowSession.Start(temp, ["--data-dir", data, "--width", "540", "--height", "960", "--fixed-dt", FrameTime, .. more]);

    // Esc closes the settings, then the pause menu's Quit ends the game.
    private static void Quit(WindowSession game)
    {
        game.Tap(XTest.KeyEscape);
        GameRun run = game.Quit();
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
    }
}
