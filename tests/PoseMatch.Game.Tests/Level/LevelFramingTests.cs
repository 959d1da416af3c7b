using PoseMatch.Content.Levels;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
using PoseMatch.Game.Enemy;
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

public class LevelFramingTests
{
    /// <summary>Screen margin, as a share of each side, that a framed point must keep from the edge.</summary>
    private const float Margin = 0.05f;

    public static TheoryData<string, int, int> ShippedLevels()
    {
        var data = new TheoryData<string, int, int>();
        foreach (LevelFile file in LevelFile.ReadAll(LevelTemplates.Folder))
        {
            data.Add(file.Letter.ToString(), 540, 960);
            data.Add(file.Letter.ToString(), 800, 600);
            data.Add(file.Letter.ToString(), 1280, 720);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void After_a_win_the_glide_ends_with_the_enemy_and_the_player_in_view_and_the_enemy_not_behind_its_pedestal(string letter, int width, int height)
    {
        LevelFile file = LevelFile.Read(Path.Combine(LevelTemplates.Folder, letter + ".json"));

        // Six seeds, six flails: where the enemy comes to rest varies, and the view must hold for each.
        // The goal itself holds them for the first, unframed: the end shot's framing is a net, not the level's design.
        List<string> problems = FramingProblems(file, width, height, framed: false);
        foreach (int seed in (int[])[5, 3, 1, 2, 4, 6])
        {
            problems.AddRange(FramingProblems(file, width, height, seed: seed));
        }

        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    public static TheoryData<string, float> ShippedLevelsShoved()
    {
        var data = new TheoryData<string, float>();
        foreach (LevelFile file in LevelFile.ReadAll(LevelTemplates.Folder))
        {
            data.Add(file.Letter.ToString(), -1f);
            data.Add(file.Letter.ToString(), 1f);
        }

        return data;
    }

    /// <summary>
    /// A knock-over with an extra sideways shove lands the enemy well away from where the scripted win puts it,
    /// as a win reached by other drags can: the end shot still holds it, at the small fitted window of a phone
    /// aspect.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLevelsShoved))]
    public void An_enemy_knocked_far_to_the_side_is_still_framed_at_the_end(string letter, float side)
    {
        LevelFile file = LevelFile.Read(Path.Combine(LevelTemplates.Folder, letter + ".json"));
        List<string> problems = FramingProblems(file, 367, 652, shove: side);
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Fact]
    public void With_framing_off_the_camera_lands_exactly_on_its_goal_and_the_shoved_enemy_leaves_the_shot()
    {
        LevelFile file = LevelFile.Read(Path.Combine(LevelTemplates.Folder, "F.json"));
        var ends = new List<Vec3>();
        List<string> problems = FramingProblems(file, 367, 652, shove: -1f, framed: false, cameraAtChecks: ends);

        Assert.Contains(problems, p => p.Contains("the enemy's", StringComparison.Ordinal));
        Vec3 goal = LevelTemplates.Build(file).FindInSubtree("CameraGoal")!.WorldPosition;
        Assert.All(ends, at => Assert.Equal(goal, at));
    }

    [Fact]
    public void The_framed_camera_moves_without_a_jump_and_lands_exactly_on_the_goal_when_nothing_needs_framing()
    {
        LevelFile file = LevelFile.Read(Path.Combine(LevelTemplates.Folder, "F.json"));

        // Shoved: the offset grows from nothing and each frame's move differs little from the one before.
        using (LevelFixture game = LevelFixture.Start(levels: Levels.One(file), screenWidth: 367, screenHeight: 652))
        {
            var player = new ScriptedPlayer { ClickRestart = false };
            LevelScene level = game.Level;
            game.Play(player, () => level.Stage >= LevelStage.Ending, maxSeconds: 60f);
            Shove(level, -1f);
            List<Vec3> path = [Camera.Main!.Node.WorldPosition];
            for (int i = 0; i < 300; i++)
            {
                player.BeforeFrame(game.Host.FrameTime);
                game.Host.RunFrames(1);
                path.Add(Camera.Main!.Node.WorldPosition);
            }

            Assert.True(level.FramingOffset.Length() > 0.2f, $"the shove needed no framing (offset {level.FramingOffset})");
            float worst = 0f;
            for (int i = 2; i < path.Count; i++)
            {
                worst = MathF.Max(worst, (path[i] - (2f * path[i - 1]) + path[i - 2]).Length());
            }

            Assert.True(worst < 0.02f, $"the camera's move changed by {worst:F3} in one frame");
        }

        // Unshoved, level A keeps its players in the safe box from the goal itself: no offset at all.
        using (LevelFixture game = LevelFixture.Start(levels: Levels.One(Levels.A), screenWidth: 540, screenHeight: 960))
        {
            var player = new ScriptedPlayer { ClickRestart = false };
            LevelScene level = game.Level;
            game.Play(player, () => level.Stage == LevelStage.Restartable, maxSeconds: 60f);
            Assert.Equal(Vec3.Zero, level.FramingOffset);
            Assert.Equal(level.cameraGoal.WorldPosition, Camera.Main!.Node.WorldPosition);
        }
    }

    [Theory]
    [InlineData(-3f, 1.2f, 4f, -4f, 1f, 0f, "the enemy's hips")] // looking away from where the enemy lands
    [InlineData(1.4f, 0.25f, 1.2f, 1.1f, 0.2f, -4f, "the pedestal hides")] // level with the pedestal's top, looking past it
    public void A_camera_goal_that_loses_the_enemy_fails_the_check(float px, float py, float pz, float lx, float ly, float lz, string fault)
    {
        LevelFile file = Levels.A with { CameraGoal = new LevelFile.CameraGoalPlacement(new Vec3(px, py, pz), new Vec3(lx, ly, lz)) };
        List<string> problems = FramingProblems(file, 540, 960, framed: false);
        Assert.Contains(problems, p => p.Contains(fault, StringComparison.Ordinal));
    }

    /// <summary>
    /// Plays <paramref name="file"/> to a win with the scripted player and says what is wrong with the view at
    /// the end of the camera's glide: a point of the enemy (hips, head) or the player's hips off screen, or the
    /// pedestal between the camera and the enemy's hips or head. Empty when the framing is right.
    /// </summary>
    /// <param name="shove">Non-zero: at the knock-over the enemy is pushed that way along the goal's screen right as hard again as the knock-over itself.</param>
    /// <param name="framed">False switches the end shot's framing off, leaving the camera on its goal.</param>
    /// <param name="cameraAtChecks">Given: gets the camera's position at each check.</param>
    internal static List<string> FramingProblems(LevelFile file, int width, int height, int seed = 5, float shove = 0f, bool framed = true, List<Vec3>? cameraAtChecks = null)
    {
        using LevelFixture game = LevelFixture.Start(seed: seed, levels: Levels.One(file, l => l.framingMargin = framed ? l.framingMargin : 0f), screenWidth: width, screenHeight: height);
        var player = new ScriptedPlayer { ClickRestart = false };
        LevelScene level = game.Level;
        if (shove != 0f)
        {
            game.Play(player, () => level.Stage >= LevelStage.Ending, maxSeconds: 60f);
            Shove(level, shove);
        }

        game.Play(player, () => level.CameraArrived, maxSeconds: 60f);

        var problems = new List<string>();
        string what = (shove == 0f ? string.Empty : $" shoved {(shove < 0f ? "left" : "right")}") + (framed ? string.Empty : " unframed");
        Check(game, level, $"level {file.Letter}{what} at {width}x{height} seed {seed}, end of the glide", width, height, problems);
        cameraAtChecks?.Add(Camera.Main!.Node.WorldPosition);

        // And while the restart button shows: the flail goes on, and the player looks at the result then.
        game.Play(player, () => level.Stage == LevelStage.Restartable, maxSeconds: 10f);
        Check(game, level, $"level {file.Letter}{what} at {width}x{height} seed {seed}, restart shown", width, height, problems);

        // And once the ragdoll has settled.
        for (int i = 0; i < 120; i++)
        {
            player.BeforeFrame(game.Host.FrameTime);
            game.Host.RunFrames(1);
        }

        Check(game, level, $"level {file.Letter}{what} at {width}x{height} seed {seed}, two seconds later", width, height, problems);
        cameraAtChecks?.Add(Camera.Main!.Node.WorldPosition);
        return problems;
    }

    /// <summary>Pushes every body of the knocked-over enemy sideways in the goal's view, as hard again as the knock-over.</summary>
    private static void Shove(LevelScene level, float side)
    {
        Vec3 right = Vec3.Transform(-Vec3.UnitX, level.cameraGoal.WorldRotation);
        right = Vec3.Normalize(new Vec3(right.X, 0f, right.Z)) * side;
        foreach (RigidBody body in level.Enemy.modelContainer.FindAllInSubtree<RigidBody>(includeInactive: false))
        {
            body.AddForce(right * EnemyEntity.KnockOverForce);
        }
    }

    internal static void Check(LevelFixture game, LevelScene level, string where, int width, int height, List<string> problems)
    {
        Camera camera = Camera.Main!;
        HumanoidRig enemy = level.Enemy.modelContainer.Get<HumanoidRig>()!;
        InView(camera, enemy.GetBone(HumanoidBone.Hips).WorldPosition, "the enemy's hips", where, width, height, problems);
        InView(camera, enemy.GetBone(HumanoidBone.Head).WorldPosition, "the enemy's head", where, width, height, problems);
        InView(camera, level.Player.GetCenter(), "the player's hips", where, width, height, problems);
        Unblocked(game, camera, enemy.GetBone(HumanoidBone.Hips).WorldPosition, "the enemy's hips", where, problems);
        Unblocked(game, camera, enemy.GetBone(HumanoidBone.Head).WorldPosition, "the enemy's head", where, problems);
    }

    private static void InView(Camera camera, Vec3 point, string what, string where, int width, int height, List<string> problems)
    {
        Vec3 s = camera.WorldToScreen(point);
        bool inside = s.Z > 0f
            && s.X >= Margin * width && s.X <= (1f - Margin) * width
            && s.Y >= Margin * height && s.Y <= (1f - Margin) * height;
        if (!inside)
        {
            problems.Add($"{where}: {what} at {point} shows at ({s.X:F0}, {s.Y:F0}) depth {s.Z:F2}, outside the screen");
        }
    }

    private static void Unblocked(LevelFixture game, Camera camera, Vec3 point, string what, string where, List<string> problems)
    {
        Vec3 eye = camera.Eye;
        Vec3 d = point - eye;
        uint mask = uint.MaxValue & ~(1u << GameLayers.Ragdoll) & ~(1u << GameLayers.PoseTargets);
        PhysicsWorld world = game.Host.Loop.GetSystem<PhysicsSystem>().World;
        if (world.Raycast(eye, d, d.Length() - 0.02f, out RaycastHit hit, mask) && hit.Collider.Node.Name == "Pedestal")
        {
            problems.Add($"{where}: the pedestal hides {what} (hit {hit.Distance:F2} of {d.Length():F2} along the view)");
        }
    }
}
