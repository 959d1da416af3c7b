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
        using XTest x = XTest.TryOpen(WindowEnvironment.Display!, out string? reason) ?? throw new InvalidOperationException(reason);
        using (RunningGame game = Start(temp, data, "--scene", "menu", "--seed", "7", "--autoplay", "1"))
        {
            (int wx, int wy) = WindowAt(game);
            x.MoveTo(wx + 270, wy + 60);

            // Menu -> Levels, then two cells right (C) and Enter: the scripted player takes over in the level.
            x.Tap(XTest.KeyL);
            game.WaitForOutput("Level picker: ", GameProcess.Timeout);
            Assert.Contains(" 0 won", game.Output, StringComparison.Ordinal);
            x.Tap(XTest.KeyRight);
            x.Tap(XTest.KeyRight);
            x.Tap(XTest.KeyReturn);
            GameRun run = game.WaitForExit(GameProcess.Timeout);
            Assert.True(run.ExitCode == 0, run.Output);
            Assert.Contains("Autoplay: level 1 of 1 won in", run.Output, StringComparison.Ordinal);
        }

        // A new start of the program opens the picker with C won and its time.
        string shot = temp.File("picker.png");
        GameRun after = GameProcess.Run(["--data-dir", data, "--width", "540", "--height", "960", "--fixed-dt", FrameTime, "--scene", "levels", "--frames", "20", "--screenshot", shot], Environment(), temp.Path);
        Assert.True(after.ExitCode == 0, after.Output);
        Assert.Matches(new Regex(@"Level C: won, best \d+\.\d s, fewest drags \d+, [123] stars"), after.Output);
        Assert.Contains(" 1 won", after.Output, StringComparison.Ordinal);

        // C's cell is drawn in the won colour, B's beside it in the colour of a level not yet won.
        var picture = new PngPixels(shot);
        Assert.True(PngPixels.Near(picture.At(CellX(2), CellPatchY), Colour(LevelPicker.WonColor), 12), $"C: {picture.At(CellX(2), CellPatchY)}");
        Assert.True(PngPixels.Near(picture.At(CellX(1), CellPatchY), Colour(LevelPicker.NewColor), 12), $"B: {picture.At(CellX(1), CellPatchY)}");
    }

    [XInputFact]
    public void The_music_volume_changed_in_the_settings_is_kept_when_the_program_starts_again()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        using XTest x = XTest.TryOpen(WindowEnvironment.Display!, out string? reason) ?? throw new InvalidOperationException(reason);
        using (RunningGame game = Start(temp, data, "--scene", "menu"))
        {
            (int wx, int wy) = WindowAt(game);
            x.MoveTo(wx + 270, wy + 60);
            x.Tap(XTest.KeyS);
            game.WaitForOutput("Settings: master 100%, music 100%", GameProcess.Timeout);

            // The music row's "-", twice, with the mouse.
            x.Click(wx + MusicDownX, wy + MusicDownY);
            game.WaitForOutput("Settings: music volume 90%", GameProcess.Timeout);
            x.Click(wx + MusicDownX, wy + MusicDownY);
            game.WaitForOutput("Settings: music volume 80%", GameProcess.Timeout);
            Quit(x, game);
        }

        using (RunningGame game = Start(temp, data, "--scene", "menu"))
        {
            (int wx, int wy) = WindowAt(game);
            x.MoveTo(wx + 270, wy + 60);
            x.Tap(XTest.KeyS);
            game.WaitForOutput("Settings: master 100%, music 80%, effects 100%", GameProcess.Timeout);
            Quit(x, game);
        }
    }

    // The 540 x 960 picker: four 112-pixel cells a row with 12 between them, the first row's tops 170 from the top.
    private const int CellPatchY = 170 + 40;

    // Music is the settings' second row; its "-" stands 170 pixels in from the right edge, 176 down.
    private const int MusicDownX = 540 - 170 - 28;
    private const int MusicDownY = 176 + 23;

    private static int CellX(int column) => 270 - 242 + 14 + (column * 124);

    private static Color Colour(PoseMatch.Engine.Rgba c) =>
        new((byte)MathF.Round(c.R * 255f), (byte)MathF.Round(c.G * 255f), (byte)MathF.Round(c.B * 255f), (byte)255);

    private static Dictionary<string, string?> Environment() => new() { ["DISPLAY"] = WindowEnvironment.Display, ["WAYLAND_DISPLAY"] = null };

    private static RunningGame Start(TempFolder temp, string data, params string[] more) =>
        RunningGame.Start(["--data-dir", data, "--width", "540", "--height", "960", "--fixed-dt", FrameTime, .. more], Environment(), temp.Path);

    private static (int X, int Y) WindowAt(RunningGame game)
    {
        game.WaitForOutput("Font:", GameProcess.Timeout);
        Match m = Regex.Match(game.Output, @"Window open: \d+x\d+ at \((-?\d+), (-?\d+)\)");
        Assert.True(m.Success, game.Output);
        Thread.Sleep(300);
        return (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
    }

    // Esc closes the settings, Esc again opens the pause menu, and its Quit ends the game.
    private static void Quit(XTest x, RunningGame game)
    {
        x.Tap(XTest.KeyEscape);
        x.Tap(XTest.KeyEscape);
        game.WaitForOutput("Pause menu open", GameProcess.Timeout);
        x.Tap(XTest.KeyQ);
        GameRun run = game.WaitForExit(GameProcess.Timeout);
        Assert.True(run.ExitCode == 0, run.Output);
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
    }
}
