/*
 * Checks how a level moves through its stages, from Ready in pose mode through Matching and
 * Matched to Ending and Restartable, and what each step leaves in the scene and UI. Each test
 * starts a LevelFixture, which returns once the level is at least Ready, then advances frames by
 * hand and inspects the LevelScene. UIEntity.instance and LevelScene.Instance are static, so one
 * fixture must be disposed before the next starts, as the loop in the match-timing test does.
 */
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Scene;
using PoseMatch.Game.Application;
using PoseMatch.Game.Enemy;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Level;

public class LevelFlowTests
{
    /// <summary>
    /// Walks the panel's subtree anew on each call, so pips added or removed between two calls
    /// change the result.
    /// </summary>
    private static int LivePips() => UIEntity.instance.mainMenuPanel.Node.FindAllInSubtree<IKControlPip>().Length;

    [Fact]
    public void In_pose_mode_scene_ready_spawns_the_player_and_takes_the_UI_but_starts_nothing()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A, l => l.poseMode = true));
        // The fixture has already reached Ready; these 30 further frames give a game that started
        // late the time to show itself.
        game.Host.RunSeconds(0.5f);

        LevelScene level = game.Level;
        Assert.Equal(LevelStage.Ready, level.Stage);
        Assert.True(level.Player.IsAlive);
        Assert.Same(UIEntity.instance.restartButton, level.RestartButton);
        Assert.Equal(0, LivePips());
        // StartGame adds this listener: none exists before it runs, and two exist after it has run
        // twice.
        Assert.Equal(0, level.RestartButton.ListenerCount);
        // This one child is there before any preview copy, which is why other tests subtract 1
        // from the child count.
        Assert.Single(level.previewPanel.Children);
        Assert.Null(level.Enemy.PoseJoints);
        Assert.Contains("Scene Ready!", game.LogTexts());
    }

    [Fact]
    public void A_player_already_in_pose_is_matched_by_the_first_check_and_the_end_follows_three_quarters_of_a_second_later()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose));
        LevelScene level = game.Level;

        // The level's pass ran StartGame, whose first check matched at once.
        Assert.Equal(LevelStage.Matched, level.Stage);
        Assert.True(level.IsCallPending("EndGame"));
        // At the match the pips are disabled but not yet removed; their removal belongs to the
        // end.
        Assert.All(UIEntity.instance.mainMenuPanel.Node.FindAllInSubtree<IKControlPip>(), p => Assert.True(p.isDisabled));

        // After 0.7 s the 0.75 s delay is still running and after 0.8 s it is over, so the two
        // checks bracket it.
        game.Host.RunSeconds(0.7f);
        Assert.Equal(LevelStage.Matched, level.Stage);
        game.Host.RunSeconds(0.1f);
        Assert.Equal(LevelStage.Ending, level.Stage);
    }

    [Fact]
    public void The_match_is_checked_every_third_frame_at_sixty_frames_a_second()
    {
        // A 0.04 s wait resumes every third 1/60 s frame, so a pose reached between two checks is seen one to
        // three frames later, by where it fell; checking every frame gives 1, 1, 1 and every 0.5 s 30, 29, 28.
        var delays = new List<int>();
        // The three offsets place the pose at each phase of the check cycle: two frames last 0.033
        // s, short of the 0.04 s wait, and three last 0.05 s.
        for (int offset = 0; offset < 3; offset++)
        {
            using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A));
            LevelScene level = game.Level;
            game.Host.RunFrames(30 + offset);
            Assert.Equal(LevelStage.Matching, level.Stage);

            // The root has its own threshold, so the player must be moved to the pose's position
            // as well as take its limbs.
            level.Player.Node.WorldPosition = level.pose.Node.WorldPosition;
            level.Player.CopyPose(level.pose);
            int frames = 0;
            // The cap of 60 keeps a match that never comes from hanging the test; the final
            // comparison then fails on the 60.
            while (level.Stage == LevelStage.Matching && frames < 60)
            {
                game.Host.RunFrames(1);
                frames++;
            }

            delays.Add(frames);
        }

        // Waiting 30, 31 or 32 frames first uses up one more frame of the same wait each time,
        // leaving 3, 2 and 1.
        Assert.Equal([3, 2, 1], delays);
    }

    [Fact]
    public void The_end_comes_exactly_once_even_while_the_pose_stays_matched()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose));
        game.Host.RunSeconds(4f);

        Assert.Equal(LevelStage.Restartable, game.Level.Stage);
        Assert.False(game.Level.IsCallPending("EndGame"));
        // Lines flushes the recorder before reading and keeps the oldest first, so a repeated,
        // missing or misplaced event breaks the comparison below.
        List<string?> events = game.Lines("events").Where(l => l.GetProperty("operation").GetString() == "LogEvent").Select(l => l.GetProperty("event").GetString()).ToList();
        Assert.Equal(["Pose_Start", "Pose_Match"], events);
    }

    [Fact]
    public void The_end_removes_the_pips_and_knocks_the_enemy_over_away_from_the_player_hips()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose));
        LevelScene level = game.Level;
        SceneNode hips = level.Player.GetIKController().Animator.GetBone(HumanoidBone.Hips);
        Vec3 center = hips.WorldPosition;
        // The condition also records: every poll stores the hips' position before testing the
        // stage, so the last value comes from the poll that saw Ending.
        game.Host.RunUntil(() =>
        {
            center = hips.WorldPosition;
            return level.Stage == LevelStage.Ending;
        }, 100);

        // The push runs along the line from the player's hips (as they were just before the end) through the enemy.
        RigidBody body = level.Enemy.modelContainer.FindInSubtree<RigidBody>()!;
        Vec3 d = Vec3.Normalize(body.PendingForce);
        Vec3 fromEnemy = center - level.Enemy.Node.WorldPosition;
        // Distance from the hips to the line of the push: the part of fromEnemy along the unit
        // vector d is taken away and the rest is measured. With fromEnemy (3, 0.01, 0) and d (-1,
        // 0, 0), the rest is (0, 0.01, 0), which is 0.01 m and within the limit.
        float offLine = (fromEnemy - (Vec3.Dot(fromEnemy, -d) * -d)).Length();
        Assert.True(offLine < 0.02f, $"the push passes {offLine} m from the hips");
        Assert.Equal(600f, body.PendingForce.Length(), 1);

        Assert.False(level.previewPanel.Active);
        Assert.False(UIEntity.instance.poseText.Node.Parent!.Active);
        // The count waits one frame past Ending, so a removal that takes effect only with the next
        // frame is covered too.
        game.Host.RunFrames(1);
        Assert.Equal(0, LivePips());
    }

    [Fact]
    public void The_preview_copies_show_the_figures_as_the_level_brought_them_and_nothing_drives_them()
    {
        // The shipped cards leave the enemy out; a level that shows it gets a copy like the pose's.
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.AlreadyInPose, l => l.previewEnemy = true));
        LevelScene level = game.Level;
        EnemyEntity enemyCopy = level.previewPanel.FindInSubtree<EnemyEntity>(includeInactive: true)!;
        PoseToMatchEntity poseCopy = level.previewPanel.FindInSubtree<PoseToMatchEntity>(includeInactive: true)!;
        Assert.NotSame(level.Enemy, enemyCopy);
        Assert.NotSame(level.Pose, poseCopy);
        // One copy of the enemy and one of the pose, beside the child that the panel starts with.
        Assert.Equal(2, level.previewPanel.Children.Count - 1);

        game.Host.RunSeconds(1.2f);
        Assert.Equal(LevelStage.Ending, level.Stage);

        // The level's own figures are prepared, hidden and knocked over; the copies are not.
        Assert.False(level.Pose.modelRenderer.Enabled);
        Assert.True(poseCopy.modelRenderer.Enabled);
        Assert.Null(enemyCopy.PoseJoints);
        Assert.Equal(1f, enemyCopy.iKController.IKAmount);
        Assert.True(enemyCopy.modelContainer.Get<HumanoidAnimator>()!.Enabled);
        // Physics does not move kinematic bodies, so the copy keeps its stance while the level's
        // own enemy falls.
        Assert.All(enemyCopy.modelContainer.FindAllInSubtree<RigidBody>(includeInactive: true), b => Assert.True(b.IsKinematic));
        Assert.All(enemyCopy.Node.FindAllInSubtree<Collider>(includeInactive: true), c => Assert.True(c.Enabled));
    }

    [Fact]
    public void StartGame_again_repeats_every_step()
    {
        using LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A, l => l.previewEnemy = true));
        LevelScene level = game.Level;
        game.Host.RunFrames(1);
        Assert.Equal(5, LivePips());

        level.StartGame();
        game.Host.RunFrames(1);

        // StartGame adds to what is there and clears nothing: 5 pips become 10, 2 preview copies
        // become 4 and 1 listener becomes 2.
        Assert.Equal(10, LivePips());
        Assert.Equal(4, level.previewPanel.Children.Count - 1);
        Assert.Equal(2, level.RestartButton.ListenerCount);
    }

    [Fact]
    public void The_restart_button_reloads_the_scene_at_once_and_the_next_level_is_drawn()
    {
        using LevelFixture game = LevelFixture.Start(levels: [.. Levels.One(Levels.A), .. Levels.One(Levels.A with { Letter = LevelLetter.From('B') })]);
        // The two levels differ only in their letter, so a changed label proves that the other one
        // was drawn, whichever came first.
        LevelScene first = game.Level;
        string label = UIEntity.instance.poseText.Text;

        // Shown early on purpose: its click restarts even before the end of the level.
        first.RestartButton.Node.Active = true;
        first.RestartButton.Click();
        game.Host.RunFrames(3);

        Assert.False(first.IsAlive);
        Assert.NotSame(first, LevelScene.Instance);
        Assert.Equal(LevelStage.Matching, LevelScene.Instance!.Stage);
        Assert.NotEqual(label, UIEntity.instance.poseText.Text);
        Assert.False(UIEntity.instance.restartButton.Node.Active);
        // The reload must leave exactly one live App root, neither losing it nor adding a second.
        Assert.Single(game.Host.Loop.Scenes.Roots, r => r.IsAlive && r.Get<App>() != null);
    }
}
