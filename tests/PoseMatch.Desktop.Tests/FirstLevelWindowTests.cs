/*
 * Plays the first level in a real window by reading the guide's lines from the game's output and
 * making the same drags with XTest pointer events. Each guide line gives start and end points
 * inside the window, and the window's position, read once at the start, turns them into screen
 * points. The loop makes one drag per guide line until the game reports the win, then quits
 * through the pause menu. A second run on the same data folder must show no guide, so the first
 * has to exit cleanly before it starts.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests;

/// <summary>A new player's first level in the real window, played with the pointer where the guide's hand goes.</summary>
[Collection(WindowCollection.Name)]
public partial class FirstLevelWindowTests
{
    /// <summary>
    /// Ends the loop with a list of the parts shown if the drags never lead to a win.
    /// </summary>
    private const int MaxDrags = 10;

    [XInputFact]
    public void A_new_player_wins_the_first_level_by_dragging_where_the_hand_goes_and_the_hand_stays_away_next_time()
    {
        using var temp = new TempFolder();
        string data = temp.File("data");
        string display = WindowEnvironment.Display!;
        var env = new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null };
        using XTest x = XTest.TryOpen(display, out string? reason) ?? throw new InvalidOperationException(reason);
        string frame = (1 / 60f).ToString(CultureInfo.InvariantCulture);
        using (var game = RunningGame.Start(["--data-dir", data, "--width", "540", "--height", "960", "--scene", "pose", "--seed", "4", "--fixed-dt", frame, "--mute"], env, temp.Path))
        {
            // The position is read just once after this wait, so the "Window open" line must come
            // before the "Font:" line in the output.
            game.WaitForOutput("Font:", GameProcess.Timeout);
            Match open = WindowOpen().Match(game.Output);
            Assert.True(open.Success, game.Output);
            int wx = int.Parse(open.Groups[1].Value, CultureInfo.InvariantCulture);
            int wy = int.Parse(open.Groups[2].Value, CultureInfo.InvariantCulture);

            var parts = new List<string>();
            for (int drag = 0; !game.Output.Contains("the first level is won", StringComparison.Ordinal); drag++)
            {
                Assert.True(drag < MaxDrags, $"Not won after {MaxDrags} drags; the hand showed {string.Join(", ", parts)}. Output:\n{game.Output}");
                // The number of parts handled so far is also the index of the next guide line, so
                // no step is played twice.
                Match step = WaitForStep(game, parts.Count);
                parts.Add(step.Groups["part"].Value);
                Drag(x, wx + Int(step, "fx"), wy + Int(step, "fy"), wx + Int(step, "tx"), wy + Int(step, "ty"));
                // Waits for either the win or a further guide line. Without the check for the win,
                // the last drag would sit out the full 30 seconds.
                WaitUntil(() => game.Output.Contains("the first level is won", StringComparison.Ordinal) || GuideSteps().Matches(game.Output).Count > parts.Count, TimeSpan.FromSeconds(30));
            }

            // A limb first, then the hips, each part once.
            Assert.NotEqual("hips", parts[0]);
            Assert.Equal("hips", parts[1]);
            Assert.Equal(parts.Count, parts.Distinct().Count());

            // The pause menu's Quit ends the game and saves the win.
            x.MoveTo(wx + 270, wy + 480);
            Tap(x, XTest.KeyEscape);
            game.WaitForOutput("Pause menu open", GameProcess.Timeout);
            Tap(x, XTest.KeyQ);
            Assert.Equal(0, game.WaitForExit(GameProcess.Timeout).ExitCode);
        }

        // The next start: the level is drawn as always and the hand does not come back.
        GameRun again = GameProcess.Run(["--data-dir", data, "--width", "540", "--height", "960", "--scene", "pose", "--seed", "4", "--fixed-dt", frame, "--mute", "--frames", "400"], env, temp.Path);
        // This run gets no input; --frames 400 makes it end by itself.
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("Scene Ready!", again.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Guide: drag", again.Output, StringComparison.Ordinal);
    }

    private static Match WaitForStep(RunningGame game, int seen)
    {
        Match? found = null;
        WaitUntil(
            () =>
            {
                MatchCollection steps = GuideSteps().Matches(game.Output);
                // Takes the line at index seen rather than the latest one, so steps are handled in
                // order even if several have been printed.
                found = steps.Count > seen ? steps[seen] : null;
                return found != null;
            },
            TimeSpan.FromSeconds(30));
        return found ?? throw new InvalidOperationException($"The hand did not show a step {seen + 1}. Output:\n{game.Output}");
    }

    /// <summary>
    /// Returns quietly on a timeout, so callers must check the result themselves: WaitForStep
    /// throws when nothing was found, and the drag loop tests the output again.
    /// </summary>
    private static void WaitUntil(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        while (!condition() && clock.Elapsed < timeout)
        {
            Thread.Sleep(50);
        }
    }

    // A person's drag: press on the dot, travel in small steps, rest, let go.
    private static void Drag(XTest x, int fromX, int fromY, int toX, int toY)
    {
        x.MoveTo(fromX, fromY);
        Thread.Sleep(120);
        x.Button(press: true);
        Thread.Sleep(120);
        const int steps = 24;
        for (int i = 1; i <= steps; i++)
        {
            // Multiplying before dividing keeps the whole-number steps exact at the end: over 100
            // pixels the first step is 100 / 24 = 4 and the last 2400 / 24 = 100, where 24 steps
            // of 4 would stop at 96.
            x.MoveTo(fromX + ((toX - fromX) * i / steps), fromY + ((toY - fromY) * i / steps));
            Thread.Sleep(20);
        }

        Thread.Sleep(150);
        x.Button(press: false);
        Thread.Sleep(150);
    }

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static void Tap(XTest x, uint key)
    {
        x.Key(key, press: true);
        Thread.Sleep(80);
        x.Key(key, press: false);
        Thread.Sleep(80);
    }

    /// <summary>
    /// Window positions may be negative, hence the optional minus signs.
    /// </summary>
    [GeneratedRegex(@"Window open: \d+x\d+ at \((-?\d+), (-?\d+)\)")]
    private static partial Regex WindowOpen();

    [GeneratedRegex(@"Guide: drag the (?<part>[a-z ]+) dot from \((?<fx>-?\d+), (?<fy>-?\d+)\) to \((?<tx>-?\d+), (?<ty>-?\d+)\)")]
    private static partial Regex GuideSteps();
}
