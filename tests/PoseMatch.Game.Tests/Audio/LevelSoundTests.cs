/*
 * Plays levels in a headless game, mostly with a scripted player, and checks the sounds
 * AudioSystem has recorded in Played. The list is in playing order, so positions in it show what
 * came first, while each entry's Frame gives the spacing in time. A test has to run the game past
 * the last sound it wants before it reads the list.
 */
using PoseMatch.Content.Levels;
using PoseMatch.Content.Audio;
using PoseMatch.Engine.Audio;
using PoseMatch.Engine.Input;
using PoseMatch.Game.Level;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Audio;

public class LevelSoundTests
{
    [Fact]
    public void A_played_level_sounds_grabs_rising_snaps_the_win_the_knock_over_and_the_ending_in_order()
    {
        // Level B, whose enemy stands left of the player.
        using LevelFixture game = LevelFixture.Start(seed: 11, levels: Levels.One(LevelFile.Read(Path.Combine(LevelTemplates.Folder, "B.json"))));
        var player = new ScriptedPlayer();
        game.Play(player, () => player.LevelsFinished == 1, maxSeconds: 40f);
        LevelScene first = game.Level;
        // Waiting until a new level is being matched makes sure that the whole ending, including
        // the click that starts the next level, has been recorded.
        game.Play(player, () => LevelScene.Instance is { Stage: LevelStage.Matching } l && l != first, maxSeconds: 5f);
        AudioSystem audio = game.Host.Loop.GetSystem<AudioSystem>();
        List<PlayedSound> played = [.. audio.Played];

        // Five parts, each taken hold of before it snaps, each snap higher than the one before.
        List<int> snaps = [.. Enumerable.Range(0, played.Count).Where(i => played[i].Name == GameSounds.PartSnap)];
        Assert.Equal(5, snaps.Count);
        for (int k = 0; k < snaps.Count; k++)
        {
            // Each search runs from the previous snap up to this one. A single grab at the start
            // therefore cannot stand in for all five.
            int from = k == 0 ? 0 : snaps[k - 1];
            Assert.Contains(played[from..snaps[k]], p => p.Name == GameSounds.PipGrab);
            if (k > 0)
            {
                Assert.True(played[snaps[k]].Pitch > played[snaps[k - 1]].Pitch, $"snap {k + 1} at pitch {played[snaps[k]].Pitch} after {played[snaps[k - 1]].Pitch}");
            }
        }

        string[] ending = [GameSounds.PoseComplete, GameSounds.EnemyKnock, GameSounds.CameraWhoosh, GameSounds.BallCatch, GameSounds.BallKick, GameSounds.ButtonClick];
        // Distinct keeps the first time each name occurs, so this compares the order in which the
        // sounds begin. Later repeats, such as a second whoosh, do not matter.
        List<string> after = [.. played.Skip(snaps[^1]).Select(p => p.Name).Where(n => ending.Contains(n)).Distinct()];
        Assert.Equal(ending, after);
        Assert.Equal(snaps[^1] + 1, played.FindIndex(p => p.Name == GameSounds.PoseComplete)); // the fifth snap is the win

        // Placed sounds pan: the knocked-over enemy stands left of the player in this level, off the centre.
        Assert.True(played.Single(p => p.Name == GameSounds.EnemyKnock).Pan < -0.1f);
        Assert.Equal(GameSounds.Music, audio.Music);
        Assert.DoesNotContain(played, p => p.Name == GameSounds.MenuOpen); // the pause menu was never opened
    }

    [Fact]
    public void A_flailing_ragdoll_thuds_on_the_ground_no_faster_than_the_sound_allows()
    {
        using LevelFixture game = LevelFixture.Start(seed: 11);
        var player = new ScriptedPlayer { ClickRestart = false };
        // The restart is not clicked, so the level and its ragdoll stay. Comparing with >= also
        // accepts a stage later than Ending.
        game.Play(player, () => game.Level.Stage >= LevelStage.Ending, maxSeconds: 40f);
        game.Host.RunSeconds(6f);
        AudioSystem audio = game.Host.Loop.GetSystem<AudioSystem>();

        List<long> hits = [.. audio.Played.Where(p => p.Name == GameSounds.RagdollHit).Select(p => p.Frame)];
        Assert.True(hits.Count >= 3, $"the ragdoll hit the ground {hits.Count} times in six seconds of flailing");
        // Frame differences times the frame time give seconds. The check for three hits comes
        // first, because Min would throw on an empty range.
        float shortest = Enumerable.Range(1, hits.Count - 1).Min(i => (hits[i] - hits[i - 1]) * game.Host.FrameTime);
        Assert.True(shortest >= GameSounds.RagdollHitInterval - 1e-4f, $"two thuds {shortest} s apart");
        // The upper bound is one thud per interval plus the one at the start: an interval of 0.5 s
        // would allow 12 + 1 in six seconds.
        Assert.InRange(hits.Count, 3, (int)(6f / GameSounds.RagdollHitInterval) + 1);
        // Without this check the spacing could pass simply because the limbs landed slowly and the
        // limit was never put to use.
        Assert.True(audio.DroppedByInterval > 0, "the flail landed limbs faster than the thuds sound: some must have been dropped");
    }

    [Fact]
    public void Opening_the_pause_menu_chimes_each_time_and_building_it_hidden_does_not()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3);
        AudioSystem audio = game.Host.Loop.GetSystem<AudioSystem>();
        int Chimes() => audio.Played.Count(p => p.Name == GameSounds.MenuOpen);
        // Start has already built the menu with its panel hidden, so a chime tied to building it
        // would be counted here.
        Assert.Equal(0, Chimes());

        game.Host.PressKey(Key.Escape);
        Assert.Equal(1, Chimes());
        game.Host.PressKey(Key.Escape); // closing is silent
        game.Host.PressKey(Key.Escape);
        Assert.Equal(2, Chimes());
    }
}
