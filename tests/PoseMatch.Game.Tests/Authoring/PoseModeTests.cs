using System.Text.Json;
using PoseMatch.Content.Authoring;
using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;
using PoseMatch.Engine.Authoring;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;
using PoseMatch.Game.Posing;
using PoseMatch.Game.Tests.Level;

namespace PoseMatch.Game.Tests.Authoring;

public class PoseModeTests
{
    private const float Frame = 1f / 60f;

    [Fact]
    public void A_pose_dragged_saved_and_exported_in_pose_mode_becomes_a_new_level_the_scripted_player_wins()
    {
        string exported;
        CharacterPose saved;
        char letter;
        using (HeadlessHost host = PoseModeHost(out letter, force: false))
        {
            PoseModeDirector director = Director();
            PoseToMatchEntity pose = director.Pose!;
            LevelScene level = LevelScene.Instance!;

            // Pose mode: the game does not start, the figure stands visible, the player out of the way.
            Assert.Equal(LevelStage.Ready, level.Stage);
            Assert.True(pose.modelRenderer.IsSwitchedOn);
            Assert.Empty(PoseMatch.Game.Application.UIEntity.instance.mainMenuPanel.Node.Children);

            // The designer's steps, through the inspector's model: seven pips, two drags, save, export.
            Invoke(pose, "SetIKAmount", "1");
            host.RunFrames(2);
            Assert.Equal(7, pose.ControlPips.Count);
            Vec3 handBefore = pose.GetIKController().RightHandTarget.LocalPosition;
            Drag(host, pose.ControlPips[0], new Vec2(-70f, 90f));
            Drag(host, pose.ControlPips[3], new Vec2(45f, 60f));
            Vec3 handAfter = pose.GetIKController().RightHandTarget.LocalPosition;
            Assert.True(Vec3.Distance(handBefore, handAfter) > 0.3f, $"the drag moved the hand target only from {handBefore} to {handAfter}");

            Assert.False(LevelExport.RecordHolds(LevelExport.PoseOf(pose.GetIKController())));
            Invoke(pose, "SavePose");
            Assert.True(LevelExport.RecordHolds(LevelExport.PoseOf(pose.GetIKController())));
            Invoke(director, "Export");
            exported = director.LastExportPath!;
            saved = LevelExport.PoseFromRecord();

            // The record holds what was dragged, to the tenth it keeps.
            Assert.True(Vec3.Distance(handAfter, saved.RightHand) < 0.09f);
            Assert.Equal(Path.Combine(LevelLibrary.UserFolder, letter + ".json"), exported);
            Assert.Empty(Directory.GetDirectories(LevelLibrary.UserFolder));

            // The next start reads it as a new level after the shipped ones.
            List<LevelFile> all = LevelLibrary.ReadAll(LevelTemplates.Folder, LevelLibrary.UserFolder);
            Assert.Equal(letter - 'A' + 1, all.Count);
            Assert.Equal(saved, all[^1].Pose.ToPose());
            Assert.Equal(all.Count, LevelLibrary.PlayableTemplates().Length);
            File.Copy(exported, Path.Combine(Path.GetTempPath(), "posematch-exported-" + letter + ".json"), overwrite: true);
        }

        string copy = Path.Combine(Path.GetTempPath(), "posematch-exported-" + letter + ".json");
        string folder = Directory.CreateTempSubdirectory("posematch-levels-").FullName;
        try
        {
            string file = Path.Combine(folder, letter + ".json");
            File.Move(copy, file);
            LevelFile authored = LevelFile.Read(file);
            using LevelFixture game = LevelFixture.Start(seed: 3, levels: [LevelTemplates.Build(authored)]);
            Assert.Equal(saved, LevelExport.PoseOf(game.Level.Pose.GetIKController()));
            var player = new ScriptedPlayer { ClickRestart = false };
            game.Play(player, () => player.LevelsMatched >= 1, maxSeconds: 40f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void Editing_settings_through_the_inspector_changes_the_level_and_the_figure()
    {
        using HeadlessHost host = PoseModeHost(out _, force: false, letter: 'C');
        LevelScene level = LevelScene.Instance!;
        IKControl ik = level.Pose.GetIKController();
        ComponentModel.For(level).Setting("limbThreshold").WriteText(level, "0.35");
        ComponentModel.For(ik).Setting("IKAmount").WriteText(ik, "0.5");
        Engine.Rendering.ShapeRenderer bone = level.Pose.Node.FindInSubtree<Engine.Rendering.ShapeRenderer>()!;
        ComponentModel.For(bone).Setting("Color").WriteText(bone, "1, 0, 0");
        Assert.Equal(0.35f, level.LimbThreshold);
        Assert.Equal(0.5f, ik.IKAmount);
        Assert.Equal(new Engine.Rgba(1f, 0f, 0f, 1f), bone.Color);

        var bad = Assert.Throws<AuthoringInputException>(() => ComponentModel.For(ik).Setting("IKAmount").WriteText(ik, "half"));
        Assert.Contains("IKAmount", bad.Message, StringComparison.Ordinal);
        Assert.Equal(0.5f, ik.IKAmount);
    }

    [Fact]
    public void Export_refuses_a_shipped_level_without_force_and_leaves_it_untouched()
    {
        using HeadlessHost host = PoseModeHost(out _, force: false, letter: 'B');
        PoseModeDirector director = Director();
        Invoke(director.Pose!, "SavePose");
        string shipped = Path.Combine(LevelTemplates.Folder, "B.json");
        string before = File.ReadAllText(shipped);

        var refused = Assert.Throws<LevelExportException>(() => Invoke(director, "Export"));
        Assert.Contains("--force", refused.Message, StringComparison.Ordinal);
        Assert.False(File.Exists(Path.Combine(LevelLibrary.UserFolder, "B.json")));
        Assert.Equal(before, File.ReadAllText(shipped));
    }

    [Fact]
    public void Forced_export_of_a_shipped_letter_replaces_it_from_the_designers_folder_on_the_next_start()
    {
        using HeadlessHost host = PoseModeHost(out _, force: true, letter: 'B');
        PoseModeDirector director = Director();
        PoseToMatchEntity pose = director.Pose!;
        pose.GetIKController().LeftHandTarget.LocalPosition = new Vec3(-0.7f, 1.9f, 0.1f);
        Invoke(pose, "SavePose");
        Invoke(director, "Export");

        List<LevelFile> all = LevelLibrary.ReadAll(LevelTemplates.Folder, LevelLibrary.UserFolder);
        Assert.Equal(LevelFile.ReadAll(LevelTemplates.Folder).Count, all.Count);
        Assert.Equal(new Vec3(-0.7f, 1.9f, 0.1f), all[1].Pose.ToPose().LeftHand);

        // Written as designers write level files: one vector to a line.
        Assert.Contains("\"leftHand\": [-0.7, 1.9, 0.1]", File.ReadAllText(director.LastExportPath!), StringComparison.Ordinal);

        // Enemy, camera goal and ball come from the level it was posed in.
        LevelFile shippedB = LevelFile.Read(Path.Combine(LevelTemplates.Folder, "B.json"));
        Assert.Equal(JsonSerializer.Serialize(shippedB.Enemy), JsonSerializer.Serialize(all[1].Enemy));
        Assert.Equal(shippedB.LimbThreshold, all[1].LimbThreshold);
    }

    [Theory]
    [InlineData("nothing saved")]
    [InlineData("gap")]
    [InlineData("bad record")]
    public void Export_failures_are_clear_and_write_nothing(string fault)
    {
        using HeadlessHost host = PoseModeHost(out char next, force: false);
        PoseModeDirector director = Director();
        string expected;
        switch (fault)
        {
            case "nothing saved":
                expected = "run SavePose";
                break;
            case "gap":
                Invoke(director.Pose!, "SavePose");
                director.Letter = ((char)(next + 2)).ToString();
                expected = $"the next new level is {next}";
                break;
            default:
                Invoke(director.Pose!, "SavePose");
                KeyValueStore.Shared.SetString("TEMP_HeadTargetPosition", "(1.0, oops, 2.0)");
                expected = "TEMP_HeadTargetPosition";
                break;
        }

        var ex = Assert.Throws<LevelExportException>(() => Invoke(director, "Export"));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        Assert.False(Directory.Exists(LevelLibrary.UserFolder) && Directory.EnumerateFileSystemEntries(LevelLibrary.UserFolder).Any());
    }

    [Fact]
    public void A_broken_file_in_the_designers_folder_is_reported_and_left_out()
    {
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame });
        Directory.CreateDirectory(LevelLibrary.UserFolder);
        int shipped = LevelFile.ReadAll(LevelTemplates.Folder).Count;
        char next = (char)('A' + shipped);
        File.WriteAllText(Path.Combine(LevelLibrary.UserFolder, next + ".json"), "{ \"letter\": ");
        File.WriteAllText(Path.Combine(LevelLibrary.UserFolder, "Z.json"), File.ReadAllText(Path.Combine(LevelTemplates.Folder, "A.json")).Replace("\"A\"", "\"Z\"", StringComparison.Ordinal));

        List<LevelFile> all = LevelLibrary.ReadAll(LevelTemplates.Folder, LevelLibrary.UserFolder);
        Assert.Equal(shipped, all.Count);
        Assert.Contains(host.LogTexts(), t => t.Contains($"'{next}.json' cannot be used", StringComparison.Ordinal));
        Assert.Contains(host.LogTexts(), t => t.Contains("'Z.json'", StringComparison.Ordinal) && t.Contains("without a gap", StringComparison.Ordinal));
    }

    /// <summary>Pose mode on <paramref name="letter"/>, or on the next new letter when none is given.</summary>
    private static HeadlessHost PoseModeHost(out char next, bool force, char? letter = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame, ScreenWidth = 540, ScreenHeight = 960, Seed = 4 });
        next = (char)('A' + LevelFile.ReadAll(LevelTemplates.Folder).Count);
        char posed = letter ?? next;
        var options = new PoseModeOptions(posed, new LevelExportTarget(LevelLibrary.UserFolder, LevelTemplates.Folder, force));
        string scene = PoseModeScene.Register(host.Loop.Scenes, options);
        host.LoadScene(scene);
        host.RunUntil(() => Director() is { IsReady: true }, 10);
        return host;
    }

    private static PoseModeDirector Director() => EngineState.Ambient.Loop!.Scenes.FindFirst<PoseModeDirector>()!;

    private static void Invoke(Component component, string action, params string[] arguments) =>
        ComponentModel.For(component).Action(action).InvokeWithTexts(component, arguments);

    private static void Drag(HeadlessHost host, IKControlPip pip, Vec2 by)
    {
        var from = new Vec2(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);
        host.Pointer.Drag(from, from + by, steps: 12);
        host.RunFrames(2);
    }
}
