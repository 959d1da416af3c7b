using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests;

/// <summary>The menu and the lane runner in the window, played with the mouse and the arrow keys.</summary>
[Collection(WindowCollection.Name)]
public partial class RunnerWindowTests
{
    private static readonly string FrameTime = (1 / 60f).ToString(CultureInfo.InvariantCulture);

    [XInputFact]
    public void The_menu_opens_the_runner_the_mouse_starts_a_run_and_a_barrier_ends_it()
    {
        using var temp = new TempFolder();
        using var game = WindowSession.Start(temp, ["--data-dir", temp.File("data"), "--width", "540", "--height", "960", "--seed", "7", "--fixed-dt", FrameTime]);
        Assert.Contains("scene menu", game.Output, StringComparison.Ordinal);

        game.Click("RunnerButton");
        game.WaitFor("Nexus -> Player");
        game.Click("StartButton");
        game.WaitFor("Run started");

        // A few lane steps by key; then the runner stands until a barrier reaches its lane.
        game.Tap(XTest.KeyLeft);
        game.Tap(XTest.KeyRight);
        game.WaitFor("Run over after");

        // Esc pauses over the game-over panel; the pause menu's Quit ends the game.
        GameRun run = game.Quit();
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
    }

    [XInputFact]
    public void A_run_played_with_keys_and_the_next_with_the_mouse_each_end_showing_the_score_and_the_best()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        using var game = WindowSession.Start(temp, ["--data-dir", data, "--scene", "runner", "--width", "540", "--height", "960", "--seed", "11", "--fixed-dt", FrameTime]);
        game.WaitFor("Nexus -> Player");
        _ = game.Button("StartButton");

        // By keys: Space starts, a step left, then two quick steps right (the second within the cool-down).
        game.Tap(XTest.KeySpace);
        game.WaitFor("Run started", 1);
        game.Tap(XTest.KeyLeft);
        XTest.Rest(TimeSpan.FromMilliseconds(300));
        game.Tap(XTest.KeyRight, hold: TimeSpan.FromMilliseconds(30));
        game.Tap(XTest.KeyRight);
        game.WaitFor("Run over after", 1);
        (int firstScore, int firstBest, bool firstNew) = Result(game, 0);
        Assert.True(firstScore > 0, game.Output);
        Assert.Equal((firstScore, true), (firstBest, firstNew));

        // By mouse: one click on Restart runs again at once, then the mouse held on the right lane.
        game.Click("RestartButton");
        game.WaitFor("Run started", 2);
        game.PointAt(443, 800);
        game.Input.Button(press: true);
        game.WaitFor("Run over after", 2);
        game.Input.Button(press: false);
        (int secondScore, int secondBest, bool secondNew) = Result(game, 1);
        Assert.True(secondScore > 0, game.Output);
        Assert.Equal((Math.Max(firstScore, secondScore), secondScore > firstScore), (secondBest, secondNew));

        GameRun run = game.Quit();
        Assert.DoesNotContain("Exception", run.Output, StringComparison.Ordinal);
        Assert.Contains($"\"runner.best\": \"{secondBest}\"", File.ReadAllText(Path.Combine(data, "prefs.json")), StringComparison.Ordinal);
    }

    /// <summary>The score line the game-over panel is filled from, the <paramref name="index"/>th of the run.</summary>
    private static (int Score, int Best, bool NewBest) Result(WindowSession game, int index)
    {
        Match line = game.WaitFor(ScoreLine(), index);
        return (int.Parse(line.Groups[1].Value, CultureInfo.InvariantCulture), int.Parse(line.Groups[2].Value, CultureInfo.InvariantCulture), line.Groups[3].Success);
    }

    [GeneratedRegex(@"Score (\d+), \d+ m, \d+ barriers, \d+ orbs; best (\d+)( \(new best\))?")]
    private static partial Regex ScoreLine();
}
