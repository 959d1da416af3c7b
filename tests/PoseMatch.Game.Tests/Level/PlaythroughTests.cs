using PoseMatch.Game.Application;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

public class PlaythroughTests
{
    [Fact]
    public void The_scripted_player_wins_three_levels_in_a_row_through_restarts()
    {
        using LevelFixture game = LevelFixture.Start(seed: 11);
        var player = new ScriptedPlayer();
        var letters = new List<string>();
        letters.Add(UIEntity.instance.poseText.Text);

        for (int level = 1; level <= 3; level++)
        {
            game.Play(player, () => player.LevelsFinished >= level, maxSeconds: 40f);
            if (level < 3)
            {
                // The click reloads the scene; the next scene ready draws and labels the next level.
                game.Play(player, () => LevelScene.Instance is { Stage: LevelStage.Matching } l && player.LevelsFinished == level && l != null && UIEntity.instance.poseText.Text != letters[^1] || (LevelScene.Instance?.Stage == LevelStage.Matching && letters.Count == level && Labelled(letters)), maxSeconds: 5f);
            }
        }

        Assert.Equal(3, player.LevelsMatched);
    }

    private static bool Labelled(List<string> letters)
    {
        letters.Add(UIEntity.instance.poseText.Text);
        return true;
    }
}
