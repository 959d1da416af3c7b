using PoseMatch.Content.Authoring;
using PoseMatch.Content.Levels;
using PoseMatch.Content.Scenes;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Application;
using PoseMatch.Game.Guide;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Level;

public class FirstLevelGuideTests
{
    /// <summary>
    /// A new player gets the level marked first; dragging only where the pointer shows wins it in five drags: the
    /// hips first (they carry the other dots, so nothing done is undone), then each limb, the pointer on the next
    /// part within a few frames of each drop, with no rest asked for. The win is remembered, and the next scene
    /// draws at random with no guide.
    /// </summary>
    [Fact]
    public void A_new_player_wins_the_first_level_by_following_the_hand_and_never_sees_it_again()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3, guide: true);
        Assert.Equal(FirstLevelGuide.FirstLevelIndex(LevelLibrary.Loaded.Templates), App.Instance.LevelToLoad);
        Assert.True(LevelLibrary.Loaded.Templates[App.Instance.LevelToLoad].Get<LevelScene>()!.IsFirstLevel);
        FirstLevelGuide guide = game.Host.Loop.Scenes.FindNode("UI")!.Get<FirstLevelGuide>()!;
        SceneNode hand = guide.Hand;

        var taught = new List<int>();
        for (int tries = 0; tries < 12 && game.Level.Stage == LevelStage.Matching; tries++)
        {
            // After a drop the pointer moves on within a few frames: no rest is asked for.
            int frames = taught.Count == 0 ? 600 : 10;
            Assert.True(game.Host.RunUntil(() => guide.ShownPart >= 0 || game.Level.Stage != LevelStage.Matching, frames), $"the hand did not show within {frames} frames");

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
        }

        Assert.True(game.Host.RunUntil(() => game.Level.Stage >= LevelStage.Matched, 120), $"not won; taught {string.Join(", ", taught)}");
        Assert.Equal([0, 1, 2, 3, 4], taught.Order());
        Assert.Equal(0, taught[0]);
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

    /// <summary>
    /// Until it is won, the first level comes back each time the player comes to pose matching (from the menu after
    /// leaving it, or after a reset of progress), but a level picked on purpose is played.
    /// </summary>
    [Fact]
    public void The_first_level_comes_back_until_it_is_won_unless_the_player_picks_another()
    {
        using LevelFixture game = LevelFixture.Start(seed: 3, guide: true);
        int first = FirstLevelGuide.FirstLevelIndex(LevelLibrary.Loaded.Templates);
        Assert.Equal(first, App.Instance.LevelToLoad);

        LevelScene Reload()
        {
            LevelScene before = game.Level;
            game.Host.LoadScene(MainScene.Name);
            Assert.True(game.Host.RunUntil(() => LevelScene.Instance is { Stage: LevelStage.Matching } l && l != before, 60));
            return game.Level;
        }

        Reload();
        Assert.Equal(first, App.Instance.LevelToLoad);
        Assert.True(game.Level.IsFirstLevel);

        int other = (first + 1) % LevelLibrary.Loaded.Templates.Length;
        App.Instance.PickLevel(other);
        Reload();
        Assert.Equal(other, App.Instance.LevelToLoad);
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
        SceneNode[] levels = LevelTemplates.Build([plain with { Letter = LevelLetter.From('A') }, marked with { Letter = LevelLetter.From('B') }, marked with { Letter = LevelLetter.From('C') }]);
        Assert.Equal(1, FirstLevelGuide.FirstLevelIndex(levels));
        Assert.Equal(-1, FirstLevelGuide.FirstLevelIndex(LevelTemplates.Build([plain with { Letter = LevelLetter.From('A') }])));

        // Only one shipped level is marked, so a new player's first level is the same on every install.
        int marks = LevelFile.ReadAll(LevelTemplates.Folder).Count(l => l.First);
        Assert.Equal(1, marks);
    }

    /// <summary>
    /// On a later level, with the four limbs in place and the hips left floating, a player who rests is shown the
    /// ring where the hips dot belongs (never the hand); it goes as soon as a drag starts, and the hips dragged into
    /// it win the level. Switched off, nothing shows however long the player rests.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_a_later_level_a_resting_player_with_only_the_hips_left_is_shown_their_ring(bool cue)
    {
        using LevelFixture game = LevelFixture.Start(seed: 4);
        Assert.True(game.Host.RunUntil(() => game.Level.Stage == LevelStage.Matching, 300));
        FirstLevelGuide guide = game.Host.Loop.Scenes.FindNode("UI")!.Get<FirstLevelGuide>()!;
        ComponentModel.For(guide).Setting("lateHipsCue").WriteText(guide, cue ? "true" : "false");
        game.Host.RunFrames(2);
        IKControlPip[] pips = PipsInOrder(game.Level.Player);

        for (int part = 1; part < pips.Length; part++)
        {
            Drag(game, pips[part], settle: 1);
            Assert.False(guide.Ring.IsActiveInHierarchy, "the ring showed right after a limb's drag");
        }

        Assert.All(pips[1..], pip => Assert.True(pip.isDisabled, "a limb did not snap"));
        Assert.False(pips[0].isDisabled);
        game.Host.RunSeconds(2.5f);
        Assert.False(guide.Ring.IsActiveInHierarchy, "the ring showed before the player had rested");
        game.Host.RunSeconds(1f);
        Assert.Equal(cue, guide.HipsCueShown);
        Assert.Equal(cue, guide.Ring.IsActiveInHierarchy);
        Assert.False(guide.Hand.IsActiveInHierarchy);
        game.Host.RunSeconds(10f);
        Assert.Equal(cue, guide.Ring.IsActiveInHierarchy);
        if (cue)
        {
            // The ring sits where the hips dot goes.
            Vec3 goal = Camera.Main!.WorldToScreen(ScriptedPlayer.GoalOf(game.Level, pips[0]));
            Assert.InRange(Vec2.Distance(new Vec2(guide.Ring.WorldPosition.X, guide.Ring.WorldPosition.Y), new Vec2(goal.X, goal.Y)), 0f, 1f);
            Assert.Contains(game.LogTexts(), t => t.StartsWith("Guide: the hips are the last part left", StringComparison.Ordinal));
        }

        Drag(game, pips[0], settle: 0, whileHeld: () => Assert.False(guide.Ring.IsActiveInHierarchy, "the ring stayed during the drag"));
        Assert.True(game.Host.RunUntil(() => game.Level.Stage >= LevelStage.Matched, 120), "the hips in their ring did not win");
        Assert.False(guide.Ring.IsActiveInHierarchy);
    }

    // The player's pips in the order hips, left hand, right hand, left foot, right foot.
    private static IKControlPip[] PipsInOrder(PlayerEntity player)
    {
        IKControl ik = player.GetIKController();
        SceneNode[] controls = [player.rootController, ik.LeftHandTarget, ik.RightHandTarget, ik.LeftFootTarget, ik.RightFootTarget];
        var pips = new IKControlPip[controls.Length];
        foreach (IKControlPip pip in UIEntity.instance.mainMenuPanel.Node.FindAllInSubtree<IKControlPip>())
        {
            int part = Array.IndexOf(controls, pip.ControlObject);
            if (part >= 0)
            {
                pips[part] = pip;
            }
        }

        Assert.All(pips, Assert.NotNull);
        return pips;
    }

    private static void Drag(LevelFixture game, IKControlPip pip, int settle, Action? whileHeld = null)
    {
        Vec3 goal = Camera.Main!.WorldToScreen(ScriptedPlayer.GoalOf(game.Level, pip));
        Vec2 from = new(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);
        game.Host.Pointer.Down(from);
        game.Host.RunFrames(1);
        Assert.True(pip.IsControlling, "the press missed the dot");
        for (int i = 1; i <= 12; i++)
        {
            game.Host.Pointer.MoveTo(Vec2.Lerp(from, new Vec2(goal.X, goal.Y), i / 12f));
            game.Host.RunFrames(1);
            whileHeld?.Invoke();
        }

        game.Host.Pointer.Up();
        game.Host.RunFrames(1 + settle);
    }
}
