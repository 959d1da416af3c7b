using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

public class EndOfLevelMotionTests
{
    /// <summary>
    /// A level that ends on its own (already in pose), run to the frame of its end; without its payoff, whose
    /// slow motion would stretch the motions' frame counts (the payoff's own tests cover it), and without the
    /// end shot's framing, which moves the camera off a goal turned away from the figures (its own tests cover it).
    /// </summary>
    private static LevelFixture Ended(float frameTime = LevelFixture.Frame)
    {
        LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose, l => { l.payoff = null; l.framingMargin = 0f; }), frameTime: frameTime);
        Assert.True(game.Host.RunUntil(() => game.Level.Stage == LevelStage.Ending, 200));
        return game;
    }

    private static SceneNode CameraNode => Camera.Main!.Node;

    [Fact]
    public void The_camera_arrives_exactly_at_its_goal_after_as_many_steps_as_the_float_sum_of_its_progress_takes()
    {
        using LevelFixture game = Ended();
        LevelScene level = game.Level;

        // The first step ran inside the end; each frame adds one more step of 1/60 × 0.75 = 0.0125, and the float
        // sum of 80 such steps falls just short of 1, so the camera lands with the 81st.
        const int steps = 81;

        game.Host.RunFrames(steps - 1);
        Assert.NotEqual(LevelStage.Restartable, level.Stage);
        Assert.False(level.RestartButton.Node.Active);

        game.Host.RunFrames(1);
        Assert.Equal(LevelStage.Restartable, level.Stage);
        Assert.True(level.RestartButton.Node.Active);
        Assert.Equal(level.cameraGoal.WorldPosition, CameraNode.WorldPosition);
        Assert.Equal(level.cameraGoal.WorldRotation, CameraNode.WorldRotation);
    }

    [Fact]
    public void A_goal_that_moves_during_the_glide_is_followed_and_met_exactly()
    {
        using LevelFixture game = Ended();
        LevelScene level = game.Level;
        var turn = Quat.CreateFromAxisAngle(Vec3.UnitY, 0.01f);
        for (int frame = 0; frame < 300 && level.Stage != LevelStage.Restartable; frame++)
        {
            level.cameraGoal.WorldPosition += new Vec3(0.02f, 0.01f, 0f);
            level.cameraGoal.WorldRotation = turn * level.cameraGoal.WorldRotation;
            game.Host.RunFrames(1);
        }

        Assert.Equal(LevelStage.Restartable, level.Stage);
        Assert.Equal(level.cameraGoal.WorldPosition, CameraNode.WorldPosition);
        Assert.Equal(level.cameraGoal.WorldRotation, CameraNode.WorldRotation);
    }

    [Fact]
    public void A_long_frame_does_not_carry_the_camera_past_its_goal_and_the_next_step_lands_on_it()
    {
        using LevelFixture game = Ended();
        LevelScene level = game.Level;
        Vec3 start = CameraNode.WorldPosition;
        Vec3 goal = level.cameraGoal.WorldPosition;
        float Progress() => Vec3.Dot(CameraNode.WorldPosition - start, goal - start) / (goal - start).LengthSquared();

        // 75 steps of 1/80 bring the progress to 0.9375; one 0.1 s frame then pushes it past 1.
        game.Host.RunFrames(74);
        game.Host.RunFrame(0.1f);
        Assert.InRange(Progress(), 0.9f, 0.99999f);
        Assert.NotEqual(LevelStage.Restartable, level.Stage);

        game.Host.RunFrames(1);
        Assert.Equal(goal, CameraNode.WorldPosition);
        Assert.Equal(LevelStage.Restartable, level.Stage);
    }

    [Fact]
    public void A_stopped_game_time_holds_all_three_motions_without_ending_them()
    {
        using LevelFixture game = Ended();
        LevelScene level = game.Level;
        game.Host.RunFrames(10);

        // A step applies the progress the step before it reached, so the first stopped frame still shows that.
        game.Host.RunFrame(0f);
        Vec3 camera = CameraNode.WorldPosition;
        Vec3 ball = level.football.WorldPosition;
        for (int i = 0; i < 30; i++)
        {
            game.Host.RunFrame(0f);
        }

        Assert.Equal(camera, CameraNode.WorldPosition);
        Assert.Equal(LevelStage.Ending, level.Stage);

        // The ball's progress stands still; it only keeps to the hand it flies to, which the rig may still settle.
        Assert.True(Vec3.Distance(ball, level.football.WorldPosition) < 0.03f, $"the ball moved {Vec3.Distance(ball, level.football.WorldPosition)} m");
        Assert.NotSame(level.Player.GetCatchingHand(), level.football.Parent);

        // Held in the hand, the thrown ball's flight waits as well.
        game.Host.RunSeconds(0.6f);
        Assert.Same(level.Player.GetCatchingHand(), level.football.Parent);
        game.Host.RunSeconds(1.55f);
        Assert.Null(level.football.Parent);
        game.Host.RunFrame(0f);
        ball = level.football.WorldPosition;
        for (int i = 0; i < 30; i++)
        {
            game.Host.RunFrame(0f);
        }

        Assert.Equal(ball, level.football.WorldPosition);
        game.Host.RunSeconds(1f);
        Assert.Equal(level.toFootballTarget.WorldPosition, level.football.WorldPosition);
    }

    [Fact]
    public void The_ball_flies_into_the_hand_rides_with_it_and_leaves_from_wherever_the_hand_is()
    {
        using LevelFixture game = Ended();
        LevelScene level = game.Level;
        SceneNode hand = level.Player.GetCatchingHand();
        Assert.Equal(level.fromFootballTarget.WorldPosition, level.football.WorldPosition);

        Assert.True(game.Host.RunUntil(() => level.football.Parent == hand, 60));
        Assert.True(Vec3.Distance(hand.WorldPosition, level.football.WorldPosition) < 1e-4f);

        // Held: it goes where the hand goes.
        level.Player.Node.WorldPosition += new Vec3(0.5f, 0f, 0.3f);
        game.Host.RunFrames(1);
        Assert.True(Vec3.Distance(hand.WorldPosition, level.football.WorldPosition) < 1e-4f);

        Vec3 lastHeld = level.football.WorldPosition;
        Assert.True(game.Host.RunUntil(() =>
        {
            if (level.football.Parent == hand)
            {
                lastHeld = level.football.WorldPosition;
                return false;
            }

            return true;
        }, 200));
        Assert.True(Vec3.Distance(lastHeld, level.football.WorldPosition) < 0.05f, $"the throw starts {Vec3.Distance(lastHeld, level.football.WorldPosition)} m from the hand");

        game.Host.RunSeconds((1f / level.ballSpeed) + 0.1f);
        Assert.Equal(level.toFootballTarget.WorldPosition, level.football.WorldPosition);
        Assert.Equal(level.toFootballTarget.WorldRotation, level.football.WorldRotation);
    }
}
