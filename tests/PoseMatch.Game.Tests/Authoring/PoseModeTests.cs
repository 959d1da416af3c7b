/*
 * Drives the pose-editing scene in a headless host the way a designer would and checks what comes
 * out as level files, undo steps, warnings and refusals. Most tests open the scene with
 * PoseModeHost, which sets the level folders and waits for the director to be ready, then press
 * actions through Invoke, move control pips with Drag or set the figure's targets directly.
 * Director finds the director through the ambient loop, so it must be called while a host is live.
 * Exports are read back with LevelFile or LevelLibrary, and two tests then start a real game on
 * the exported level to compare both sides.
 */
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

    /// <summary>
    /// Follows one pose the whole way: dragged, exported, listed by the library, loaded into a game
    /// and matched there by the scripted player.
    /// </summary>
    [Fact]
    public void A_pose_dragged_and_exported_in_pose_mode_becomes_a_new_level_of_the_chosen_folder_the_scripted_player_wins()
    {
        // The exported file is read again after the pose mode host is disposed, so it goes into a
        // folder this test owns and deletes in the finally block, even when an assertion fails.
        string folder = Directory.CreateTempSubdirectory("posematch-levels-").FullName;
        try
        {
            string exported;
            CharacterPose dragged;
            char letter;
            // The inner block disposes the pose mode host before the game starts below; the path,
            // the pose and the letter are declared outside because they are needed after it.
            using (HeadlessHost host = PoseModeHost(out letter, force: false, folder: folder))
            {
                PoseModeDirector director = Director();
                PoseToMatchEntity pose = director.Pose!;
                LevelScene level = LevelScene.Instance!;

                // Pose mode: the game does not start, the figure stands visible, the player out of the way.
                Assert.Equal(LevelStage.Ready, level.Stage);
                Assert.True(pose.modelRenderer.IsSwitchedOn);
                Assert.Empty(PoseMatch.Game.Application.UIEntity.instance.mainMenuPanel.Node.Children);

                // The designer's steps, through the inspector's model: seven pips, two drags, export.
                Invoke(pose, "SetIKAmount", "1");
                host.RunFrames(2);
                Assert.Equal(7, pose.ControlPips.Count);
                // Taken before the drags, so that a drag which misses its pip fails here instead
                // of exporting an unchanged pose that would pass the later comparisons.
                Vec3 handBefore = pose.GetIKController().RightHandTarget.LocalPosition;
                Drag(host, pose.ControlPips[0], new Vec2(-70f, 90f));
                Drag(host, pose.ControlPips[3], new Vec2(45f, 60f));
                dragged = LevelExport.PoseOf(pose.GetIKController());
                Assert.True(Vec3.Distance(handBefore, dragged.RightHand) > 0.3f, $"the drag moved the hand target only from {handBefore} to {dragged.RightHand}");

                Invoke(director, "Export");
                exported = director.LastExportPath!;
                Assert.Equal(Path.Combine(folder, letter + ".json"), exported);
                // The export must leave nothing beside the level file, such as a subfolder.
                Assert.Empty(Directory.GetDirectories(folder));

                // The game reads the same folder: the export is a new level after the shipped ones.
                List<LevelFile> all = LevelLibrary.ReadAll(LevelLibrary.ShippedFolder, LevelLibrary.UserFolder);
                // The letter gives the expected count: with three shipped levels the new one is D,
                // and 'D' - 'A' + 1 = 4 files. The new level sorts last, hence all[^1] below.
                Assert.Equal(letter - 'A' + 1, all.Count);
                AssertWithinMillimetre(dragged, all[^1].Pose);
                Assert.Equal(all.Count, LevelLibrary.PlayableTemplates().Length);
            }

            LevelFile authored = LevelFile.Read(exported);
            using LevelFixture game = LevelFixture.Start(seed: 3, levels: [LevelTemplates.Build(authored)]);
            // Compares the figure as the running game holds it, not just the numbers in the file,
            // so a loss while building the template would show too.
            AssertWithinMillimetre(dragged, LevelExport.PoseOf(game.Level.Pose.GetIKController()));
            var player = new ScriptedPlayer { ClickRestart = false };
            // Play ends once the player has matched one level; the time limit makes an exported
            // level that cannot be won fail instead of running on.
            game.Play(player, () => player.LevelsMatched >= 1, maxSeconds: 40f);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// Built from the files in the shipped folder, so a level file added there gets its own test
    /// case without a change here.
    /// </summary>
    public static TheoryData<char> ShippedLetters()
    {
        var letters = new TheoryData<char>();
        foreach (LevelFile level in LevelFile.ReadAll(LevelTemplates.Folder))
        {
            letters.Add(level.Letter.Char);
        }

        return letters;
    }

    /// <summary>
    /// The letter already belongs to a shipped level, so the export needs force; it is written to
    /// the designer's folder, and the shipped file stays available for the comparison.
    /// </summary>
    [Theory]
    [MemberData(nameof(ShippedLetters))]
    public void A_shipped_level_exported_untouched_keeps_its_pose_to_the_millimetre(char letter)
    {
        using HeadlessHost host = PoseModeHost(out _, force: true, letter: letter);
        // Thirty frames at 1/60 make half a second, time in which a figure that drifts while
        // nobody touches it would move away from its file.
        host.RunFrames(30);
        Invoke(Director(), "Export");

        CharacterPose shipped = LevelFile.Read(Path.Combine(LevelTemplates.Folder, letter + ".json")).Pose;
        AssertWithinMillimetre(shipped, LevelFile.Read(Director().LastExportPath!).Pose);
    }

    [Fact]
    public void The_pose_record_entries_written_in_pose_mode_do_not_stay_in_the_players_preferences()
    {
        using HeadlessHost host = PoseModeHost(out _, force: false, letter: 'C');
        KeyValueStore prefs = host.Loop.Data.Preferences;
        // An empty scene to go to, because the entries are expected to be put back when pose mode
        // is left.
        host.Scene("after", static () => { });

        // The figure's own save writes the record; one entry held a value from before pose mode.
        Invoke(Director().Pose!, "SavePose");
        // Proves that the save did write the record; without this the checks for missing keys
        // below would pass even if nothing had been saved.
        Assert.True(prefs.HasKey("TEMP_HeadTargetPosition"));
        host.LoadScene("after");
        host.RunFrames(1);

        Assert.False(prefs.HasKey("TEMP_HeadTargetPosition"));
        Assert.False(prefs.HasKey("TEMP_PoseToMatchPosition"));
        // This entry existed before pose mode, set by PoseModeHost, so it must come back with its
        // old value and not be removed like the others. The fallback "absent" tells a deleted
        // entry from a restored one.
        Assert.Equal("(9.0, 9.0, 9.0)", prefs.GetString("TEMP_LeftFootTargetPosition", "absent"));
    }

    /// <summary>
    /// The director's warning and the game's own distance check must name the same parts, so the
    /// second half measures the exported level in a real game with that level's thresholds.
    /// </summary>
    [Fact]
    public void A_start_that_already_matches_a_part_is_flagged_as_the_game_would_match_it()
    {
        List<string> flagged;
        LevelFile exported;
        using (HeadlessHost host = PoseModeHost(out _, force: true, letter: 'C'))
        {
            PoseModeDirector director = Director();
            Assert.Empty(director.StartMatches);

            // The left foot put on the corner the start splays it to.
            IKControl ik = LevelScene.Instance!.Pose.GetIKController();
            Vec2 splay = CharacterTemplates.SplaySize;
            // The corner lies half the splay width to the negative X side and half the splay
            // height below the root offset. Z keeps its value, so the foot moves only in the plane
            // of the splay.
            ik.LeftFootTarget.LocalPosition = new Vec3(-0.5f * splay.X, CharacterTemplates.RootControllerOffset - (0.5f * splay.Y), ik.LeftFootTarget.LocalPosition.Z);
            host.RunFrames(1);
            // Copied into a list of its own, as it is compared again after this host is disposed.
            flagged = [.. director.StartMatches];
            Assert.Equal(["left foot"], flagged);
            Assert.Contains(host.LogTexts(), t => t.Contains("already matches the left foot", StringComparison.Ordinal));
            Invoke(director, "Export");
            exported = LevelFile.Read(director.LastExportPath!);
        }

        using LevelFixture game = LevelFixture.Start(seed: 3, levels: [LevelTemplates.Build(exported)]);
        Assert.Equal(flagged, game.Level.Player.DistancesTo(game.Level.Pose).Within(game.Level.LimbThreshold, game.Level.RootThreshold));
    }

    /// <summary>
    /// The list steps holds the pose after each undoable change, with the untouched pose at index
    /// 0. Five changes are made: flip, mirror, a direct edit, feet on the ground and a drag.
    /// Undoing them must therefore walk back through indexes 4 to 0.
    /// </summary>
    [Fact]
    public void Mirror_flip_and_feet_on_the_ground_edit_the_figure_and_undo_takes_back_each_change_a_whole_drag_at_a_time()
    {
        using HeadlessHost host = PoseModeHost(out _, force: false, letter: 'L');
        PoseModeDirector director = Director();
        PoseToMatchEntity pose = director.Pose!;
        IKControl ik = pose.GetIKController();
        // Mirrors across the figure's middle by negating X alone: (0.3, 1.2, 0.1) becomes (-0.3,
        // 1.2, 0.1).
        static Vec3 M(Vec3 v) => new(-v.X, v.Y, v.Z);
        var steps = new List<CharacterPose> { LevelExport.PoseOf(ik) };
        // Runs a frame after the action before recording the pose, so each entry is the settled
        // result of one change.
        void Do(string action)
        {
            Invoke(director, action);
            host.RunFrames(1);
            steps.Add(LevelExport.PoseOf(ik));
        }

        // L: the left leg held out level. Turned round, the right leg is out; then the left side mirrored onto the right.
        Do("FlipLeftRight");
        // A flip swaps the sides as well as negating X: the new right foot is the mirror of the
        // old left foot, while the head, having no partner, is only mirrored.
        Assert.Equal((M(steps[0].LeftFoot), M(steps[0].RightFoot), M(steps[0].LeftHand), M(steps[0].Head)), (steps[1].RightFoot, steps[1].LeftFoot, steps[1].RightHand, steps[1].Head));
        Do("MirrorLeftOntoRight");
        // Mirroring writes the right side and leaves the left alone, which is why the left foot is
        // compared unmirrored.
        Assert.Equal((M(steps[1].LeftHand), M(steps[1].LeftFoot), steps[1].LeftFoot), (steps[2].RightHand, steps[2].RightFoot, steps[2].LeftFoot));

        // An edit that changes nothing (the pose is symmetric now) is no step to undo.
        Invoke(director, "FlipLeftRight");
        host.RunFrames(1);
        // Still two, the flip and the mirror; the second flip added nothing.
        Assert.Equal(2, director.UndoSteps);

        // A foot just off the ground goes onto it; a raised one stays up.
        ik.RightFootTarget.LocalPosition = new Vec3(0.1f, 0.15f, 0.02f);
        ik.LeftFootTarget.LocalPosition = new Vec3(-0.5f, 0.5f, 0f);
        host.RunFrames(1);
        // This edit sets the targets directly and not through Do, so its pose is recorded by hand.
        // Both feet count as one step because they change before the same frame runs.
        steps.Add(LevelExport.PoseOf(ik));
        Do("FeetOnGround");
        // Only the height changes, from 0.15 to the ground; X and Z stay as they were set.
        Assert.Equal(new Vec3(0.1f, PoseEdits.Ground, 0.02f), steps[4].RightFoot);
        Assert.Equal(steps[3].LeftFoot, steps[4].LeftFoot);

        // A drag of many frames is one step back.
        Invoke(pose, "SetIKAmount", "1");
        host.RunFrames(2);
        Drag(host, pose.ControlPips[0], new Vec2(-60f, 40f));
        Assert.NotEqual(steps[^1], LevelExport.PoseOf(ik));
        // The drag moves the pointer in twelve steps yet adds one entry, bringing the four earlier
        // changes to five. Its own result is not in the list, so the first undo below lands on the
        // last recorded pose.
        Assert.Equal(5, director.UndoSteps);
        for (int i = steps.Count - 1; i >= 0; i--)
        {
            Invoke(director, "Undo");
            host.RunFrames(1);
            Assert.Equal(steps[i], LevelExport.PoseOf(ik));
        }

        // The loop has used up the five steps, so a sixth undo must be refused with a reason.
        var nothing = Assert.Throws<InvalidOperationException>(() => Invoke(director, "Undo"));
        Assert.Contains("Nothing to undo", nothing.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void A_hand_or_foot_target_out_of_the_figures_reach_is_flagged()
    {
        using HeadlessHost host = PoseModeHost(out _, force: false, letter: 'C');
        PoseModeDirector director = Director();
        // The shipped pose starts with no flags, so the two found later come from the edits below.
        Assert.Empty(director.OutOfReach);

        IKControl ik = LevelScene.Instance!.Pose.GetIKController();
        ik.RightHandTarget.LocalPosition = new Vec3(0.9f, 2.2f, 0f);
        ik.LeftFootTarget.LocalPosition = new Vec3(-0.9f, 0.081f, 0f);
        host.RunFrames(1);
        // Both targets are set before one frame, so the log is expected to name them together in a
        // single message, in the same order as this list.
        Assert.Equal(["right hand", "left foot"], director.OutOfReach);
        Assert.Contains(host.LogTexts(), t => t.Contains("cannot reach the right hand, left foot target", StringComparison.Ordinal));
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
        // Three numbers are given and the colour is expected with alpha 1.
        ComponentModel.For(bone).Setting("Color").WriteText(bone, "1, 0, 0");
        Assert.Equal(0.35f, level.LimbThreshold);
        Assert.Equal(0.5f, ik.IKAmount);
        Assert.Equal(new Engine.Rgba(1f, 0f, 0f, 1f), bone.Color);

        var bad = Assert.Throws<AuthoringInputException>(() => ComponentModel.For(ik).Setting("IKAmount").WriteText(ik, "half"));
        Assert.Contains("IKAmount", bad.Message, StringComparison.Ordinal);
        // Text that cannot be read must leave the last good value in place, not reset it or apply
        // part of it.
        Assert.Equal(0.5f, ik.IKAmount);
    }

    /// <summary>
    /// Checks both places a refused export could have touched: no file appears in the designer's
    /// folder, and the shipped file's text is the same as before.
    /// </summary>
    [Fact]
    public void Export_refuses_a_shipped_level_without_force_and_leaves_it_untouched()
    {
        using HeadlessHost host = PoseModeHost(out _, force: false, letter: 'B');
        PoseModeDirector director = Director();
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
        Invoke(director, "Export");

        List<LevelFile> all = LevelLibrary.ReadAll(LevelTemplates.Folder, LevelLibrary.UserFolder);
        // A file with a shipped letter takes that level's place and adds none, so the count stays
        // that of the shipped folder, and B is still at index 1, after A.
        Assert.Equal(LevelFile.ReadAll(LevelTemplates.Folder).Count, all.Count);
        Assert.Equal(new Vec3(-0.7f, 1.9f, 0.1f), all[1].Pose.LeftHand);

        // Written as designers write level files: one vector to a line.
        Assert.Contains("\"leftHand\": [-0.7, 1.9, 0.1]", File.ReadAllText(director.LastExportPath!), StringComparison.Ordinal);

        // User-only, like the rest of the data folder it goes into.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(director.LastExportPath!));
            Assert.Equal(DataFolder.FolderMode, File.GetUnixFileMode(Path.GetDirectoryName(director.LastExportPath!)!));
        }

        // Enemy, camera goal and ball come from the level it was posed in.
        LevelFile shippedB = LevelFile.Read(Path.Combine(LevelTemplates.Folder, "B.json"));
        Assert.Equal(shippedB.Enemy, all[1].Enemy);
        Assert.Equal(shippedB.LimbThreshold, all[1].LimbThreshold);
    }

    /// <summary>
    /// Each case spoils one thing, the letter or a target, and expects a message naming it and no
    /// file in the designer's folder.
    /// </summary>
    [Theory]
    [InlineData("gap")]
    [InlineData("not finite")]
    public void Export_failures_are_clear_and_write_nothing(string fault)
    {
        using HeadlessHost host = PoseModeHost(out char next, force: false);
        PoseModeDirector director = Director();
        string expected;
        if (fault == "gap")
        {
            // Skips two letters: if D is next, this gives F, and the message must name D. The cast
            // matters, since adding a number to a char gives an int, whose text would be "70".
            director.Letter = ((char)(next + 2)).ToString();
            expected = $"the next new level is {next}";
        }
        else
        {
            director.Pose!.GetIKController().HeadTarget.LocalPosition = new Vec3(0f, float.NaN, 0f);
            expected = "head target is not at a finite place";
        }

        var ex = Assert.Throws<LevelExportException>(() => Invoke(director, "Export"));
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
        // The folder may not exist at all, which also counts as nothing written, so it is listed
        // only when it is there.
        Assert.False(Directory.Exists(LevelLibrary.UserFolder) && Directory.EnumerateFileSystemEntries(LevelLibrary.UserFolder).Any());
    }

    [Fact]
    public void A_broken_file_in_the_designers_folder_is_reported_and_left_out()
    {
        // A plain host without the pose mode scene is enough, since only the library's reading is
        // tested; its log receives the reports checked below.
        using var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame });
        LevelLibrary.UseShippedFolder(Levels.ShortAlphabet);
        Directory.CreateDirectory(LevelLibrary.UserFolder);
        int shipped = LevelFile.ReadAll(LevelLibrary.ShippedFolder).Count;
        char next = (char)('A' + shipped);
        // Cut off after the key, so this file fails as JSON although its name is the next free
        // letter.
        File.WriteAllText(Path.Combine(LevelLibrary.UserFolder, next + ".json"), "{ \"letter\": ");
        // The opposite case: a sound level copied from A, with its letter changed to match its
        // name, that must be left out because letters are missing before Z.
        File.WriteAllText(Path.Combine(LevelLibrary.UserFolder, "Z.json"), File.ReadAllText(Path.Combine(LevelTemplates.Folder, "A.json")).Replace("\"A\"", "\"Z\"", StringComparison.Ordinal));

        List<LevelFile> all = LevelLibrary.ReadAll(LevelLibrary.ShippedFolder, LevelLibrary.UserFolder);
        Assert.Equal(shipped, all.Count);
        Assert.Contains(host.LogTexts(), t => t.Contains($"'{next}.json' cannot be used", StringComparison.Ordinal));
        Assert.Contains(host.LogTexts(), t => t.Contains("'Z.json'", StringComparison.Ordinal) && t.Contains("without a gap", StringComparison.Ordinal));
    }

    /// <summary>
    /// Pose mode on <paramref name="letter"/>, or on the next new letter when none is given (after a shorter shipped
    /// alphabet, the whole one leaving none); the record's left foot entry set beforehand.
    /// </summary>
    private static HeadlessHost PoseModeHost(out char next, bool force, char? letter = null, string? folder = null)
    {
        var host = new HeadlessHost(new HeadlessOptions { FrameTime = Frame, ScreenWidth = 540, ScreenHeight = 960, Seed = 4 });
        // Set before the scene loads, so that pose mode meets an entry that was already there.
        host.Loop.Data.Preferences.SetString("TEMP_LeftFootTargetPosition", "(9.0, 9.0, 9.0)");
        LevelLibrary.UseFolder(folder);
        LevelLibrary.UseShippedFolder(letter == null ? Levels.ShortAlphabet : null);
        // The shipped folder must be chosen before this count, and the designer's folder before
        // the options below read it. With three shipped files the next letter is 'A' + 3 = D.
        next = (char)('A' + LevelFile.ReadAll(LevelLibrary.ShippedFolder).Count);
        char posed = letter ?? next;
        var options = new PoseModeOptions(posed, new LevelExportTarget(LevelLibrary.UserFolder, LevelLibrary.ShippedFolder, force));
        string scene = PoseModeScene.Register(host.Loop.Scenes, options);
        host.LoadScene(scene);
        // The director may not exist yet in the first frames; the pattern is false for null as
        // well as for one that is not ready, so both keep the wait going.
        host.RunUntil(() => Director() is { IsReady: true }, 10);
        return host;
    }

    private static void AssertWithinMillimetre(CharacterPose expected, CharacterPose actual)
    {
        // Both arrays must list the targets in the same order, since they are compared by index;
        // the index in a failure message counts from 0 for the hips to 6 for the left foot.
        Vec3[] e = [expected.Hips, expected.Body, expected.Head, expected.RightHand, expected.LeftHand, expected.RightFoot, expected.LeftFoot];
        Vec3[] a = [actual.Hips, actual.Body, actual.Head, actual.RightHand, actual.LeftHand, actual.RightFoot, actual.LeftFoot];
        for (int i = 0; i < e.Length; i++)
        {
            Assert.True(Vec3.Distance(e[i], a[i]) <= 0.001f, $"target {i} moved from {e[i]} to {a[i]}");
        }
    }

    /// <summary>
    /// The result is null before the scene has created its director, despite the null-forgiving
    /// mark; tests call this after PoseModeHost has waited for it.
    /// </summary>
    private static PoseModeDirector Director() => EngineState.Ambient.Loop!.Scenes.FindFirst<PoseModeDirector>()!;

    /// <summary>
    /// Arguments go in as text, as the inspector gives them. An exception from the action reaches
    /// the caller with its own type, which the Assert.Throws checks rely on because they accept no
    /// derived or wrapping type.
    /// </summary>
    private static void Invoke(Component component, string action, params string[] arguments) =>
        ComponentModel.For(component).Action(action).InvokeWithTexts(component, arguments);

    private static void Drag(HeadlessHost host, IKControlPip pip, Vec2 by)
    {
        // The pip's world position serves directly as the pointer position, so the offset is in
        // the same units. It is read at each call, because an earlier drag may have moved the pip.
        var from = new Vec2(pip.Node.WorldPosition.X, pip.Node.WorldPosition.Y);
        host.Pointer.Drag(from, from + by, steps: 12);
        host.RunFrames(2);
    }
}
