/*
 * Checks the level files that ship with the game, first as a set and then by playing them. One
 * test compares their letters with the alphabet, one plays 26 levels in a row in a single game,
 * and one starts each file by itself and follows it from the untouched start through the match to
 * the end of the camera's glide. A ScriptedPlayer does the playing, and LevelFixture.Play runs the
 * game until the given condition holds.
 */
using PoseMatch.Content.Levels;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

public class ShippedLevelsTests
{
    [Fact]
    public void The_shipped_levels_run_through_the_whole_alphabet()
    {
        List<LevelFile> levels = LevelFile.ReadAll(LevelTemplates.Folder);
        // Compared in sequence, so a missing, extra or misplaced letter fails.
        Assert.Equal(Enumerable.Range('A', 26).Select(c => ((char)c).ToString()), levels.Select(l => l.Letter.ToString()));
    }

    [Fact]
    public void Twenty_six_levels_in_a_row_deal_every_letter_once_and_the_scripted_player_wins_them_all()
    {
        using LevelFixture game = LevelFixture.Start(seed: 7);
        var player = new ScriptedPlayer();
        var letters = new List<char>();
        LevelScene? seen = null;
        game.Play(player, () =>
        {
            // The condition is asked again and again during play; comparing with the last scene
            // seen records each level once.
            if (LevelScene.Instance is { } level && level != seen)
            {
                seen = level;
                letters.Add((char)('A' + PoseMatch.Game.Application.App.Instance.LevelToLoad));
            }

            return player.LevelsFinished == 26;
        }, maxSeconds: 26 * 30f);

        Assert.Equal(26, player.LevelsMatched);
        // Sorted first, because the order of dealing is free. A letter dealt twice would push
        // another one out and fail.
        Assert.Equal(Enumerable.Range('A', 26).Select(c => (char)c), letters.Order());
    }

    /// <summary>
    /// One test case per file in the folder, named by its letter.
    /// </summary>
    public static TheoryData<string> Letters()
    {
        var data = new TheoryData<string>();
        foreach (string file in Directory.GetFiles(LevelTemplates.Folder, "*.json"))
        {
            data.Add(Path.GetFileNameWithoutExtension(file));
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Letters))]
    public void A_shipped_level_starts_unmatched_and_the_scripted_player_wins_it_in_time_with_the_enemy_in_view(string letter)
    {
        LevelFile file = LevelFile.Read(Path.Combine(LevelTemplates.Folder, letter + ".json"));
        using LevelFixture game = LevelFixture.Start(seed: 11, levels: Levels.One(file));
        LevelScene level = game.Level;

        // Before any drag: a part matched by the start itself would glow away untouched.
        Assert.Equal(LevelStage.Matching, level.Stage);
        // Empty means that no part is within its threshold yet.
        Assert.Empty(level.Player.DistancesTo(level.Pose).Within(level.LimbThreshold, level.RootThreshold));

        // Without the restart click the player stays on this level, so it can still be measured
        // after the match.
        var player = new ScriptedPlayer { ClickRestart = false };
        // A later stage also ends the wait, in case Matched has already passed.
        game.Play(player, () => level.Stage >= LevelStage.Matched, maxSeconds: 60f);

        // A person playing as steadily as the script should not miss the second star.
        Assert.True(file.StarTimes.StarsFor(level.PlaySeconds) >= 2, $"level {letter} took {level.PlaySeconds:F1} s, over its two-star time of {file.StarTimes.TwoStarSeconds} s");

        game.Play(player, () => level.CameraArrived, maxSeconds: 30f);
        var problems = new List<string>();
        LevelFramingTests.Check(game, level, $"level {letter} at the end of the glide", 540, 960, problems);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }
}
