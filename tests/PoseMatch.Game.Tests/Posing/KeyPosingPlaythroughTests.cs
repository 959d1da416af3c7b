/*
 * Plays shipped levels from start to finish with a ScriptedPlayer that uses only keys or only a
 * gamepad. The condition passed to LevelFixture.Play doubles as an observer: while the game runs
 * it adds up queued pointer events and, in the keys test, notes each level's letter and drag
 * count. The totals are asserted after the last level.
 */
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Posing;

/// <summary>Whole levels played without a pointer: the keys alone, and a gamepad's stick and shoulders alone.</summary>
public class KeyPosingPlaythroughTests
{
    [Fact]
    public void Keys_alone_win_every_shipped_level_and_no_pointer_event_is_ever_queued()
    {
        using LevelFixture game = LevelFixture.Start(seed: 7);
        var player = new ScriptedPlayer { Input = ScriptedInput.Keys };
        int pointerEvents = 0;
        var letters = new List<char>();
        var drags = new List<int>();
        LevelScene? seen = null;
        game.Play(player, () =>
        {
            // Summed at each check, since a look at the queue after the run would miss earlier
            // events.
            pointerEvents += game.Host.Loop.Input.PointerEvents.Count;
            if (LevelScene.Instance is { } level && level != seen)
            {
                seen = level;
                letters.Add((char)('A' + App.Instance.LevelToLoad));
            }

            // Adds one count per level: on the third level there are three letters and two counts,
            // so one is added and the condition then turns false.
            if (LevelScene.Instance is { Stage: LevelStage.Restartable } done && drags.Count < letters.Count)
            {
                drags.Add(done.Drags);
            }

            return player.LevelsFinished == 26;
        }, maxSeconds: 26 * 40f);

        Assert.Equal(0, pointerEvents);
        Assert.Equal(26, player.LevelsMatched);
        Assert.Equal(Enumerable.Range('A', 26).Select(c => (char)c), letters.Order());

        // Every part was moved through the drag path (a drag per part at least), as the pointer would.
        Assert.All(drags, d => Assert.InRange(d, 5, 15));
    }

    [Fact]
    public void A_pads_stick_and_shoulder_buttons_alone_win_three_levels_in_a_row()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3);
        // The same player, steering by stick and shoulder buttons.
        var player = new ScriptedPlayer { Input = ScriptedInput.Pad };
        int pointerEvents = 0;
        game.Play(player, () =>
        {
            pointerEvents += game.Host.Loop.Input.PointerEvents.Count;
            return player.LevelsFinished == 3;
        }, maxSeconds: 3 * 60f);

        Assert.Equal(0, pointerEvents);
        Assert.Equal(3, player.LevelsMatched);
    }
}
