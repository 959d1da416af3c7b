using PoseMatch.Content.Levels;
using PoseMatch.Engine.Animation;
using PoseMatch.Engine.Physics;
using PoseMatch.Engine.Rendering;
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
            data.Add(file.Letter, 540, 960);
            data.Add(file.Letter, 800, 600);
            data.Add(file.Letter, 1280, 720);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void After_a_win_the_glide_ends_with_the_enemy_and_the_player_in_view_and_the_enemy_not_behind_its_pedestal(string letter, int width, int height)
    {
        LevelFile file = LevelFile.Read(Path.Combine(LevelTemplates.Folder, letter + ".json"));

        // Two seeds, two flails: where the enemy comes to rest varies, and the view must hold for either.
        List<string> problems = [.. FramingProblems(file, width, height, seed: 5), .. FramingProblems(file, width, height, seed: 3)];
        Assert.True(problems.Count == 0, string.Join(Environment.NewLine, problems));
    }

    [Theory]
    [InlineData(-3f, 1.2f, 4f, -4f, 1f, 0f, "the enemy's hips")] // looking away from where the enemy lands
    [InlineData(1.4f, 0.25f, 1.2f, 1.1f, 0.2f, -4f, "the pedestal hides")] // level with the pedestal's top, looking past it
    public void A_camera_goal_that_loses_the_enemy_fails_the_check(float px, float py, float pz, float lx, float ly, float lz, string fault)
    {
        LevelFile file = Levels.A with { CameraGoal = new LevelFile.CameraEntry { Position = [px, py, pz], LookAt = [lx, ly, lz] } };
        List<string> problems = FramingProblems(file, 540, 960);
        Assert.Contains(problems, p => p.Contains(fault, StringComparison.Ordinal));
    }

    /// <summary>
    /// Plays <paramref name="file"/> to a win with the scripted player and says what is wrong with the view at
    /// the end of the camera's glide: a point of the enemy (hips, head) or the player's hips off screen, or the
    /// pedestal between the camera and the enemy's hips or head. Empty when the framing is right.
    /// </summary>
    internal static List<string> FramingProblems(LevelFile file, int width, int height, int seed = 5)
    {
        using LevelFixture game = LevelFixture.Start(seed: seed, levels: Levels.One(file), screenWidth: width, screenHeight: height);
        var player = new ScriptedPlayer { ClickRestart = false };
        LevelScene level = game.Level;
        game.Play(player, () => level.Stage >= LevelStage.Ending && Camera.Main!.Node.WorldPosition == level.cameraGoal.WorldPosition, maxSeconds: 60f);

        var problems = new List<string>();
        Check(game, level, $"level {file.Letter} at {width}x{height}, end of the glide", width, height, problems);

        // And while the restart button shows: the flail goes on, and the player looks at the result then.
        game.Play(player, () => level.Stage == LevelStage.Restartable, maxSeconds: 10f);
        Check(game, level, $"level {file.Letter} at {width}x{height}, restart shown", width, height, problems);
        return problems;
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
