/*
 * Plays whole levels with the scripted player and checks what is left behind: labels, analytics
 * events, log lines and the enemy's resting place. Each test starts its own fixture with a fixed
 * seed and lets the player act frame by frame until a condition holds or a time limit runs out.
 * Waiting for a level means waiting for a new LevelScene instance in its Matching stage, since
 * each restart replaces the scene.
 */
using System.Globalization;
using System.Text.Json;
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
        var labels = new List<string>();
        var numbers = new List<string>();
        LevelScene? previous = null;

        for (int level = 1; level <= 3; level++)
        {
            // After a restart click the scene reloads; the new level's pass starts the game.
            game.Play(player, () => LevelScene.Instance is { Stage: LevelStage.Matching } l && l != previous, maxSeconds: 3f);
            // Remembered so that the next pass waits for a different instance; the number below is
            // read while this level is still the one loaded.
            previous = LevelScene.Instance;
            labels.Add(UIEntity.instance.poseText.Text);
            numbers.Add((App.Instance.LevelToLoad + 1).ToString(CultureInfo.InvariantCulture));

            game.Play(player, () => player.LevelsFinished == level, maxSeconds: 40f);
            // Finishing alone is not enough: the matched count must keep pace with the finished
            // count, so a level that ended without a match fails here.
            Assert.Equal(level, player.LevelsMatched);
        }

        Assert.All(labels, l => Assert.Matches("^Match pose [A-Z]!$", l));
        Assert.NotEqual(labels[0], labels[1]);
        Assert.NotEqual(labels[1], labels[2]);

        // Events are expected as strict start and match pairs in play order, numbered from 1:
        // LevelToLoad 0 gives "Pose_Start 1", then "Pose_Match 1".
        var expected = new List<string>();
        foreach (string n in numbers)
        {
            expected.Add("Pose_Start " + n);
            expected.Add("Pose_Match " + n);
        }

        var reported = new List<string>();
        foreach (JsonElement line in game.Lines("events"))
        {
            if (line.GetProperty("operation").GetString() == "LogEvent")
            {
                string name = line.GetProperty("event").GetString()!;
                JsonElement parameters = line.GetProperty("parameters");
                // The two events carry the pose number under different parameter names, so the key
                // is chosen by event name.
                reported.Add(name + " " + parameters.GetProperty(name == "Pose_Start" ? "Pose" : "Matched_Pose").GetString());
            }
        }

        Assert.Equal(expected, reported);

        // One app start, then the same three lines for each of the three scene loads. Other log
        // texts are filtered out, so only the order and count of these are compared.
        string[] flow = ["App Core!", "Scene Core!", "Scene Ready!", "Entity -> Player", "Scene Core!", "Scene Ready!", "Entity -> Player", "Scene Core!", "Scene Ready!", "Entity -> Player"];
        Assert.Equal(flow, game.LogTexts().Where(t => Array.IndexOf(flow, t) >= 0));
    }

    [Fact]
    public void A_frame_far_shorter_than_any_display_shows_still_cuts_a_drag_into_a_bounded_number_of_moves()
    {
        using LevelFixture game = LevelFixture.Start(seed: 11);
        var player = new ScriptedPlayer();
        const float tiny = 1e-5f;
        // Stops at the first drag. A hundred frames of 1e-5 s add up to only a millisecond of game
        // time, so the drag has to begin almost at once.
        for (int i = 0; i < 100 && player.Drags == 0; i++)
        {
            player.BeforeFrame(tiny);
            game.Host.RunFrame(tiny);
        }

        Assert.Equal(1, player.Drags);
        Assert.InRange(player.PlannedMoves, 1, ScriptedPlayer.MaxDragSteps);
    }

    [Fact]
    public void A_seeded_play_repeats_itself_down_to_where_the_enemy_lands()
    {
        (List<string> Labels, Vec3 Hips, int Drags) Play()
        {
            using LevelFixture game = LevelFixture.Start(seed: 23);
            var player = new ScriptedPlayer();
            var labels = new List<string>();
            LevelScene? previous = null;
            for (int level = 1; level <= 2; level++)
            {
                game.Play(player, () => LevelScene.Instance is { Stage: LevelStage.Matching } l && l != previous, maxSeconds: 3f);
                previous = LevelScene.Instance;
                labels.Add(UIEntity.instance.poseText.Text);
                game.Play(player, () => player.LevelsFinished == level, maxSeconds: 40f);
            }

            Vec3 hips = game.Level.Enemy.modelContainer.Get<Engine.Animation.HumanoidRig>()!.GetBone(Engine.Animation.HumanoidBone.Hips).WorldPosition;
            return (labels, hips, player.Drags);
        }

        // Each call builds and disposes its own host, so the second run starts afresh from the
        // same seed. The hips are compared without a tolerance: any drift in the simulation fails
        // the test.
        var first = Play();
        var second = Play();
        Assert.Equal(first.Labels, second.Labels);
        Assert.Equal(first.Drags, second.Drags);
        Assert.Equal(first.Hips, second.Hips);
    }
}
