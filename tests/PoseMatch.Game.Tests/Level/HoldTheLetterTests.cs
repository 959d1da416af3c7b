using PoseMatch.Engine.Runtime;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

/// <summary>At the match the figure may keep the letter through the wave's flight, the knock-over and a beat after.</summary>
public class HoldTheLetterTests
{
    [Theory]
    [InlineData(0f)]
    [InlineData(0.9f)]
    [InlineData(2f)]
    public void The_figure_keeps_the_pose_for_the_hold_and_with_none_fades_from_the_match(float hold)
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose, l => l.holdPoseSeconds = hold));
        LevelScene level = game.Level;
        game.Host.RunUntil(() => level.Stage == LevelStage.Matched, 10);
        var ik = level.Player.GetIKController();

        // Halfway through the wave's flight.
        game.Host.RunSeconds(LevelScene.EndGameDelay * 0.5f);
        if (hold == 0f)
        {
            Assert.True(ik.IKAmount < 1f, "with no hold the figure fades toward its catch from the match");
            return;
        }

        Assert.Equal(1f, ik.IKAmount);
        game.Host.RunUntil(() => level.Stage == LevelStage.Ending, 10);
        Assert.Equal(1f, ik.IKAmount);

        // Through the impact and the hold (game time: the impact's slow motion stretches it): the letter stays
        // whole, and the catch begins as it ends.
        double knockedOver = Time.Elapsed;
        Assert.True(game.Host.RunUntil(() => ik.IKAmount < 1f, 2000), "the figure never let go of the pose");
        Assert.InRange((float)(Time.Elapsed - knockedOver), hold, hold + 0.4f);
    }
}
