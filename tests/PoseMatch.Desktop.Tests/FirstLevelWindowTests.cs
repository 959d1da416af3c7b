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
        string frame = (1 / 60f).ToString(CultureInfo.InvariantCulture);
        string[] args = ["--data-dir", data, "--width", "540", "--height", "960", "--scene", "pose", "--seed", "4", "--fixed-dt", frame, "--mute"];
        using (var game = WindowSession.Start(temp, args))
        {
            var parts = new List<string>();
            for (int drag = 0; !game.Output.Contains(Won, StringComparison.Ordinal); drag++)
            {
                Assert.True(drag < MaxDrags, $"Not won after {MaxDrags} drags; the hand showed {string.Join(", ", parts)}. Output:\n{game.Output}");
                Match step = game.WaitFor(GuideSteps(), parts.Count);
                parts.Add(step.Groups["part"].Value);
                game.Drag(Int(step, "fx"), Int(step, "fy"), Int(step, "tx"), Int(step, "ty"));
                game.WaitUntil(o => o.Contains(Won, StringComparison.Ordinal) || GuideSteps().Matches(o).Count > parts.Count, "the next step of the hand, or the win");
            }

            // The hips first, then each limb, each part once: five drags.
            Assert.Equal("hips", parts[0]);
            Assert.Equal(5, parts.Count);
            Assert.Equal(parts.Count, parts.Distinct().Count());

            // The pause menu's Quit ends the game and saves the win.
            game.Quit();
        }

        // The next start: the level is drawn as always and the hand does not come back.
        GameRun again = GameProcess.Run([.. args, "--frames", "400"], WindowEnvironment.ForGame(), temp.Path);
        Assert.Equal(0, again.ExitCode);
        Assert.Contains("Scene Ready!", again.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Guide: drag", again.Output, StringComparison.Ordinal);
    }

    private const string Won = "the first level is won";

    private static int Int(Match m, string group) => int.Parse(m.Groups[group].Value, CultureInfo.InvariantCulture);

    [GeneratedRegex(@"Guide: drag the (?<part>[a-z ]+) dot from \((?<fx>-?\d+), (?<fy>-?\d+)\) to \((?<tx>-?\d+), (?<ty>-?\d+)\)")]
    private static partial Regex GuideSteps();
}
