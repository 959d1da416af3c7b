/*
 * Plays the real window with synthetic X key presses and follows the result through the game's own
 * log lines. Moves and GuideSteps are the patterns that turn those lines into positions, and
 * WindowSession waits for them to appear. The first test checks one held arrow on level K. The
 * second is a closed loop: it reads the guide's next step, picks the dot by digit, lets Move press
 * arrows towards the goal, reads where the dot came to rest and corrects until the win is logged.
 */
using System.Globalization;
using System.Text.RegularExpressions;

namespace PoseMatch.Desktop.Tests;

/// <summary>Posing in the real window with the keyboard alone, through real X key events.</summary>
[Collection(WindowCollection.Name)]
public partial class KeyPosingWindowTests
{
    private const int MaxMoves = 60;

    [XInputFact]
    public void On_level_K_Tab_picks_a_dot_and_a_held_arrow_moves_it_and_its_limb()
    {
        using var temp = new TempFolder();
        string[] args = ["--data-dir", temp.File("data"), "--width", "540", "--height", "960", "--level", "K", "--seed", "5", "--mute"];
        using var game = WindowSession.Start(temp, args);
        game.WaitFor("Scene Ready!");

        // Tab picks the hips, Tab again the left hand; the up arrow held lifts the hand.
        game.Tap(XTest.KeyTab);
        // The hips must log no line of the Moves pattern when merely picked, since the test
        // expects match 0 to be the left hand's already.
        game.Tap(XTest.KeyTab);
        game.Input.Key(XTest.KeyUp, press: true);
        XTest.Rest(TimeSpan.FromMilliseconds(700));
        game.Input.Key(XTest.KeyUp, press: false);

        Match picked = game.WaitFor(Moves(), 0);
        Match rests = game.WaitFor(Moves(), 1);
        Assert.Equal(("left hand", "picked up at"), (picked.Groups["part"].Value, picked.Groups["what"].Value));
        Assert.Equal(("left hand", "rests at"), (rests.Groups["part"].Value, rests.Groups["what"].Value));
        Assert.Equal(Int(picked, "x"), Int(rests, "x"));
        // Screen y counts downwards, so a dot that rises gets a smaller y, while the node's world
        // y below grows.
        Assert.True(Int(rests, "y") < Int(picked, "y") - 30, $"the dot went up on the screen:\n{picked.Value}\n{rests.Value}");
        Assert.True(Float(rests, "ny") > Float(picked, "ny") + 0.1f, $"its hand target rose in the world:\n{picked.Value}\n{rests.Value}");
        game.Quit();
    }

    [XInputFact]
    public void A_new_player_wins_level_A_with_the_keys_alone()
    {
        using var temp = new TempFolder();
        string frame = (1 / 60f).ToString(CultureInfo.InvariantCulture);
        string[] args = ["--data-dir", temp.File("data"), "--width", "540", "--height", "960", "--scene", "pose", "--seed", "4", "--fixed-dt", frame, "--mute"];
        using var game = WindowSession.Start(temp, args);

        // The guide names each part, where its dot is and where it goes; the keys take it there, watching where it rests.
        int steps = 0;
        int moves = 0;
        // The step index goes up as it is used, so after the first guide line is read steps is 1,
        // and the wait at the end of the loop for more than 1 match means the second line has
        // come.
        while (!game.Output.Contains(Won, StringComparison.Ordinal))
        {
            Match step = game.WaitFor(GuideSteps(), steps++);
            string part = step.Groups["part"].Value;
            game.Tap(XTest.KeyDigit(Array.IndexOf(Parts, part) + 1));
            (int x, int y) at = (Int(step, "fx"), Int(step, "fy"));
            (int x, int y) to = (Int(step, "tx"), Int(step, "ty"));
            while (!InPlace(game.Output, part) && !game.Output.Contains(Won, StringComparison.Ordinal))
            {
                // The count runs over the whole level and not per dot, so the test fails when it
                // is about to make move number 60.
                Assert.True(++moves < MaxMoves, $"Not won after {MaxMoves} moves. Output:\n{game.Output}");
                // Counted before the keys go out, so a rest logged while Move is still running is
                // not missed.
                int before = Events(game.Output, part);
                // The vertical difference is turned round because Move takes up as positive: from
                // y 500 to y 440 gives 60, an up arrow.
                Move(game, to.x - at.x, at.y - to.y);
                game.WaitUntil(o => Events(o, part) > before || o.Contains(Won, StringComparison.Ordinal), $"that the {part} dot rests or is in place");
                // The last rest of this dot becomes the new starting point; if none was logged,
                // the old one stands.
                if (Moves().Matches(game.Output).LastOrDefault(m => m.Groups["part"].Value == part && m.Groups["what"].Value == "rests at") is { } rest)
                {
                    at = (Int(rest, "x"), Int(rest, "y"));
                }
            }

            game.WaitUntil(o => o.Contains(Won, StringComparison.Ordinal) || GuideSteps().Matches(o).Count > steps, "the next step of the guide, or the win");
        }

        Assert.DoesNotContain("Guide: drag", game.Output[game.Output.IndexOf(Won, StringComparison.Ordinal)..], StringComparison.Ordinal);
        game.Quit();
    }

    /// <summary>
    /// The order is that of the digit keys: hips is 1 and right foot is 5.
    /// </summary>
    private static readonly string[] Parts = ["hips", "left hand", "right hand", "left foot", "right foot"];

    // One move along the longer way: a held arrow while far, taps while near; up is positive here.
    private static void Move(WindowSession game, int dx, int dy)
    {
        bool sideways = Math.Abs(dx) >= Math.Abs(dy);
        int gap = sideways ? dx : dy;
        uint key = sideways ? (gap > 0 ? XTest.KeyRight : XTest.KeyLeft) : (gap > 0 ? XTest.KeyUp : XTest.KeyDown);
        int distance = Math.Abs(gap);
        if (distance > 40)
        {
            // The glide starts after a fifth of a second at about 160 pixels a second and speeds up: aim short.
            game.Input.Key(key, press: true);
            // A gap of 100 pixels holds the key for 400 ms, and from 450 pixels on the hold stays
            // at 1100 ms.
            XTest.Rest(TimeSpan.FromMilliseconds(200 + Math.Min(900, distance * 2)));
            game.Input.Key(key, press: false);
            return;
        }

        // A gap of 25 pixels gives 4 taps. Below 6 pixels there is still one, because the caller
        // then waits for a new rest and would time out without a key press.
        for (int i = 0; i < Math.Max(1, distance / 6); i++)
        {
            game.Tap(key, TimeSpan.FromMilliseconds(40));
        }
    }

    /// <summary>
    /// Searches the whole output, so a dot once reported in place counts as such for the rest of
    /// the run.
    /// </summary>
    private static bool InPlace(string output, string part) => output.Contains("Posing keys: the " + part + " dot is in place", StringComparison.Ordinal);

    /// <summary>
    /// A number that grows with each rest of the dot and once more when it is in place: two rests
    /// and in place make 3.
    /// </summary>
    private static int Events(string output, string part)
    {
        int n = InPlace(output, part) ? 1 : 0;
        foreach (Match m in Moves().Matches(output))
        {
            n += m.Groups["part"].Value == part && m.Groups["what"].Value == "rests at" ? 1 : 0;
        }

        return n;
    }

    private const string Won = "the first level is won";

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    private static float Float(Match m, string group) => float.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Posing keys: the (?<part>[a-z ]+) dot (?<what>picked up at|rests at) \((?<x>-?\d+), (?<y>-?\d+)\); its node at \((?<nx>-?[\d.]+), (?<ny>-?[\d.]+), (?<nz>-?[\d.]+)\)")]
    private static partial Regex Moves();

    [GeneratedRegex(@"Guide: drag the (?<part>[a-z ]+) dot from \((?<fx>-?\d+), (?<fy>-?\d+)\) to \((?<tx>-?\d+), (?<ty>-?\d+)\)")]
    private static partial Regex GuideSteps();
}
