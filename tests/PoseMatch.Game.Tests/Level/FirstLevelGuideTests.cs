using PoseMatch.Content.Levels;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Application;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

public class FirstLevelGuideTests
{
    /// <summary>
    /// A new player gets the level marked first; dragging only where the hand shows wins it: a limb first, then
    /// the hips, then the parts left once the player rests. The win is remembered, and the next scene draws at
    /// random with no guide.
    /// </summary>
    [Fact]
    public void A_new_player_wins_the_first_level_by_following_the_hand_and_never_sees_it_again()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3, guide: true);
        Assert.Equal(FirstLevelGuide.FirstLevelIndex(LevelTemplates.Shipped), App.Instance.LevelToLoad);
        Assert.True(LevelTemplates.Shipped[App.Instance.LevelToLoad].Get<LevelScene>()!.IsFirstLevel);
        FirstLevelGuide guide = game.Host.Loop.Scenes.FindNode("UI")!.Get<FirstLevelGuide>()!;
        SceneNode hand = guide.Hand;

        var taught = new List<int>();
        for (int tries = 0; tries < 12 && game.Level.Stage == LevelStage.Matching; tries++)
        {
            Assert.True(game.Host.RunUntil(() => guide.ShownPart >= 0 || game.Level.Stage != LevelStage.Matching, 600), "the hand did not show");
            if (game.Level.Stage != LevelStage.Matching)
            {
                break;
            }

            Assert.True(hand.IsActiveInHierarchy);
            if (taught.Count == 0)
            {
                // The caption's second line says what the letter asks for.
                game.Host.RunFrames(1);
                Assert.Equal(FirstLevelGuide.LetterLine('A'), game.Host.Loop.Scenes.FindNode("Hint")!.Get<Engine.UI.UIText>()!.Text);
            }

            taught.Add(guide.ShownPart);
            game.Host.Pointer.Down(guide.DragFrom);
            game.Host.RunFrames(1);

            // While a dot is held the hand steps aside.
            Assert.False(hand.IsActiveInHierarchy);
            Vec2 to = guide.DragTo;
            for (int i = 1; i <= 12; i++)
            {
                game.Host.Pointer.MoveTo(Vec2.Lerp(game.Host.Pointer.Position, to, i / 12f));
                game.Host.RunFrames(1);
            }

            game.Host.Pointer.Up();
            game.Host.RunFrames(3);
        }

        Assert.True(game.Host.RunUntil(() => game.Level.Stage >= LevelStage.Matched, 120), $"not won; taught {string.Join(", ", taught)}");
        Assert.InRange(taught[0], 1, 4);
        Assert.Equal(0, taught[1]);
        Assert.Equal(taught.Count, taught.Distinct().Count());
        game.Host.RunFrames(2);
        Assert.True(FirstLevelGuide.Learned(KeyValueStore.Shared));
        Assert.False(hand.IsActiveInHierarchy);

        // The next level: drawn as always, and no hand over it.
        game.Host.LoadScene(MainScene.Name);
        Assert.Equal(-1, App.Instance.PickedLevel);
        game.Host.RunUntil(() => LevelScene.Instance is { Stage: LevelStage.Matching }, 60);
        FirstLevelGuide next = game.Host.Loop.Scenes.FindNode("UI")!.Get<FirstLevelGuide>()!;
        game.Host.RunSeconds(6f);
        Assert.Equal(-1, next.ShownPart);
        Assert.False(next.Hand.IsActiveInHierarchy);
        Assert.Equal(MainScene.HintText, game.Host.Loop.Scenes.FindNode("Hint")!.Get<Engine.UI.UIText>()!.Text);
    }

    /// <summary>A player who has won the first level gets the random draw from the start, and no guide.</summary>
    [Fact]
    public void With_the_first_level_won_the_draw_is_random_and_the_guide_stays_hidden()
    {
        var drawn = new HashSet<int>();
        for (int seed = 1; seed <= 6; seed++)
        {
            using LevelFixture game = LevelFixture.Start(seed: seed);
            drawn.Add(App.Instance.LevelToLoad);
            FirstLevelGuide guide = game.Host.Loop.Scenes.FindNode("UI")!.Get<FirstLevelGuide>()!;
            game.Host.RunSeconds(5f);
            Assert.Equal(-1, guide.ShownPart);
            Assert.False(guide.Hand.IsActiveInHierarchy);
        }

        Assert.True(drawn.Count > 1, "every seed drew the same level");
    }

    [Fact]
    public void The_first_level_is_the_first_one_marked_and_none_marked_leaves_the_draw_alone()
    {
        LevelFile plain = LevelFile.ReadAll(LevelTemplates.Folder)[1] with { First = false };
        LevelFile marked = plain with { First = true };
        SceneNode[] levels = LevelTemplates.Build([plain with { Letter = "A" }, marked with { Letter = "B" }, marked with { Letter = "C" }]);
        Assert.Equal(1, FirstLevelGuide.FirstLevelIndex(levels));
        Assert.Equal(-1, FirstLevelGuide.FirstLevelIndex(LevelTemplates.Build([plain with { Letter = "A" }])));

        // Only one shipped level is marked, so a new player's first level is the same on every install.
        int marks = LevelFile.ReadAll(LevelTemplates.Folder).Count(l => l.First);
        Assert.Equal(1, marks);
    }
}
