/*
 * Checks the rules a level file must meet, from single values up to the whole set of letters.
 * LevelFile.Read is strict and throws InvalidDataException for one bad file, LevelFile.ReadAll
 * also demands letters running from A, and LevelLibrary.ReadAll takes a second folder whose
 * unusable entries are logged and left out. Faulty files are mostly made by altering the shipped
 * level A, so a refusal can be traced to the one thing changed. Tests that write files do so in a
 * temporary folder owned by the instance.
 */
using System.Text.Json;
using System.Text.Json.Nodes;
using PoseMatch.Content.Characters;
using PoseMatch.Content.Levels;

namespace PoseMatch.Game.Tests.Level;

public sealed class LevelFileTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test and each theory row, so every case starts with an
    /// empty folder, and files named A.json in different rows can't collide.
    /// </summary>
    private readonly DirectoryInfo folder = Directory.CreateTempSubdirectory("posematch-levels-");

    /// <summary>
    /// Recursive because the tests leave files behind, and deleting a folder that isn't empty would
    /// throw.
    /// </summary>
    public void Dispose() => folder.Delete(recursive: true);

    [Fact]
    public void The_shipped_levels_run_from_A_without_a_gap_and_each_starts_unmatched_and_within_reach()
    {
        // This call is what checks the run of letters: ReadAll throws on a gap, and no later
        // assertion here looks at the order.
        List<LevelFile> levels = LevelFile.ReadAll(LevelTemplates.Folder);
        Assert.True(levels.Count >= 8);
        Vec2 splay = CharacterTemplates.SplaySize;
        // Height of the centre of the start rectangle. The limbs start at its corners, with right
        // at +X: a splay of 1 by 1.2 around a height of 1 would put the right hand at (0.5, 1.6)
        // and the right foot at (0.5, 0.4).
        float r = CharacterTemplates.RootControllerOffset;
        foreach (LevelFile level in levels)
        {
            CharacterPose pose = level.Pose;
            (string Name, Vec3 Goal, Vec3 Start)[] limbs =
            [
                ("right hand", pose.RightHand, new Vec3(0.5f * splay.X, r + (0.5f * splay.Y), 0f)),
                ("left hand", pose.LeftHand, new Vec3(-0.5f * splay.X, r + (0.5f * splay.Y), 0f)),
                ("right foot", pose.RightFoot, new Vec3(0.5f * splay.X, r - (0.5f * splay.Y), 0f)),
                ("left foot", pose.LeftFoot, new Vec3(-0.5f * splay.X, r - (0.5f * splay.Y), 0f)),
            ];
            foreach ((string name, Vec3 goal, Vec3 start) in limbs)
            {
                // A part in range at the start would snap before the player touched it.
                float apart = Vec2.Distance(new Vec2(goal.X, goal.Y), new Vec2(start.X, start.Y));
                // Measured in x and y only, so a goal that differs from its start just in depth
                // counts as touching. The extra 0.05 keeps a limb from starting right at the edge
                // of its threshold.
                Assert.True(apart > level.LimbThreshold + 0.05f, $"level {level.Letter}: the {name} starts {apart} from its goal");
            }

            // Hands within arm's reach of the shoulders, feet within leg's reach of the hips (the hips target moves both).
            float drop = pose.Hips.Y - CharacterTemplates.RestPose.Hips.Y;
            // Shoulders and hips are estimated as fractions of the height, then shifted with the
            // hips goal: hips 0.1 below rest lower both by 0.1, which brings low foot goals nearer
            // and high hand goals further away.
            float shoulderY = (0.8f * CharacterTemplates.Height) + drop, hipY = (0.5f * CharacterTemplates.Height) + drop;
            float side = 0.11f * CharacterTemplates.Height, hipSide = 0.055f * CharacterTemplates.Height;
            // Unlike the start check, reach is a full 3D distance, so depth in the goal uses up
            // some of the arm's length.
            Assert.True(Vec3.Distance(pose.RightHand, new Vec3(pose.Hips.X + side, shoulderY, 0f)) < 0.57f, $"level {level.Letter}: right hand out of reach");
            Assert.True(Vec3.Distance(pose.LeftHand, new Vec3(pose.Hips.X - side, shoulderY, 0f)) < 0.57f, $"level {level.Letter}: left hand out of reach");
            Assert.True(Vec3.Distance(pose.RightFoot, new Vec3(pose.Hips.X + hipSide, hipY, 0f)) < 0.82f, $"level {level.Letter}: right foot out of reach");
            Assert.True(Vec3.Distance(pose.LeftFoot, new Vec3(pose.Hips.X - hipSide, hipY, 0f)) < 0.82f, $"level {level.Letter}: left foot out of reach");
        }
    }

    /// <summary>
    /// Several rows lack later fields too, so they also pin which fault is reported: the row with
    /// limbThreshold -1 has no rootThreshold, yet the message must name limbThreshold. Each deeper
    /// row supplies valid values for the fields checked before its own.
    /// </summary>
    [Theory]
    [InlineData("A", """{ "letter": "B" }""", "must be named B.json")]
    [InlineData("A", """{ "letter": "a" }""", "one capital letter")]
    [InlineData("A", """{ "letter": "A", "limbThreshold": -1 }""", "\"limbThreshold\" must be between 0.05 and 1, got -1")]
    [InlineData("A", """{ "letter": "A", "limbThreshold": 0.2, "rootThreshold": 0.2, "ball": { "speed": 0 } }""", "\"ball.speed\" must be between 0.1 and 50, got 0")]
    [InlineData("A", """{ "letter": "A", "limbThreshold": 0.2, "rootThreshold": 0.2, "ball": { "speed": 2 }, "pose": { "leftHand": [1, 2] } }""", "in \"pose\": \"leftHand\" must be three numbers")]
    [InlineData("A", """{ "letter": "A", "limbThreshold": 0.2, "rootThreshold": 0.2, "ball": { "speed": 2 } }""", "\"enemy.position\" is missing")]
    [InlineData("A", """{ "letter": "A", "colour": "red" }""", "colour")]
    [InlineData("A", """{ "letter": "A", """, "Level file 'A.json' cannot be used")]
    public void A_faulty_level_file_is_refused_with_its_name_and_the_fault(string letter, string json, string message)
    {
        string path = Path.Combine(folder.FullName, letter + ".json");
        File.WriteAllText(path, json);
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => LevelFile.Read(path));
        // The quotes matter in the first row, where the message also mentions B.json: the file at
        // fault must be named, not only the name it should have.
        Assert.Contains($"'{letter}.json'", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Axis 0, 1 or 2 picks x, y or z of a vector field; -1 marks a plain number.
    /// </summary>
    [Theory]
    [InlineData("enemy.position", 0, 1e30, "\"enemy.position\" x must be between -10 and 10, got 1E+30")]
    [InlineData("cameraGoal.position", 2, -1e9, "\"cameraGoal.position\" z must be between -20 and 20, got -1E+09")]
    [InlineData("ball.to", 1, 500, "\"ball.to\" y must be between -2 and 10, got 500")]
    [InlineData("pose.leftHand", 1, 40, "in \"pose\": \"leftHand\" y must be between -0.5 and 2.5, got 40")]
    [InlineData("enemy.rightFoot", 0, -3, "in \"enemy\": \"rightFoot\" x must be between -1.5 and 1.5, got -3")]
    [InlineData("limbThreshold", -1, 1e-30, "\"limbThreshold\" must be between 0.05 and 1, got 1E-30")]
    [InlineData("rootThreshold", -1, 5, "\"rootThreshold\" must be between 0.05 and 1, got 5")]
    [InlineData("enemy.turn", -1, 1e20, "\"enemy.turn\" must be between -360 and 360, got 1E+20")]
    [InlineData("ball.rethrowDelay", -1, 1e9, "\"ball.rethrowDelay\" must be between 0 and 60, got 1E+09")]
    public void Finite_values_outside_the_stage_or_a_sane_band_are_refused_naming_file_field_and_range(string field, int axis, double value, string message)
    {
        // The shipped level A with one value changed, as a hand edit would leave it.
        JsonNode level = JsonNode.Parse(File.ReadAllText(Path.Combine(LevelTemplates.Folder, "A.json")), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip })!;
        // Walks to the object that holds the last name. "enemy.rightFoot" stops at "enemy" and
        // changes element 0 of "rightFoot"; "limbThreshold" has no parents, so the loop is skipped
        // and the root is changed.
        string[] names = field.Split('.');
        JsonNode owner = level;
        foreach (string name in names[..^1])
        {
            owner = owner[name]!;
        }

        if (axis < 0)
        {
            owner[names[^1]] = value;
        }
        else
        {
            owner[names[^1]]![axis] = value;
        }

        string path = Path.Combine(folder.FullName, "A.json");
        File.WriteAllText(path, level.ToJsonString());
        InvalidDataException e = Assert.Throws<InvalidDataException>(() => LevelFile.Read(path));
        Assert.Contains("'A.json'", e.Message, StringComparison.Ordinal);
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// Needs Linux for mkfifo and /dev/zero. Reading /dev/zero never reaches an end, and opening a
    /// pipe with no writer blocks, so both entries must be turned down before their content is read
    /// or this test would hang.
    /// </summary>
    [LinuxFact]
    public void A_designer_level_that_is_a_link_or_a_pipe_is_left_out_and_the_shipped_levels_stay()
    {
        using var host = new Engine.Runtime.HeadlessHost();
        File.CreateSymbolicLink(Path.Combine(folder.FullName, "B.json"), "/dev/zero");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", Path.Combine(folder.FullName, "C.json")))
        {
            // The pipe must exist before the folder is read, or C.json might not be seen.
            mkfifo.WaitForExit();
        }

        List<LevelFile> levels = Content.Authoring.LevelLibrary.ReadAll(LevelTemplates.Folder, folder.FullName);

        List<LevelFile> shipped = LevelFile.ReadAll(LevelTemplates.Folder);
        Assert.Equal(shipped.Select(l => (l.Letter, l.Note)), levels.Select(l => (l.Letter, l.Note)));
        Assert.Contains(host.LogTexts(), t => t.Contains("'B.json'", StringComparison.Ordinal) && t.Contains("symbolic link", StringComparison.Ordinal));
        Assert.Contains(host.LogTexts(), t => t.Contains("'C.json'", StringComparison.Ordinal) && t.Contains("not a plain file", StringComparison.Ordinal));
    }

    /// <summary>
    /// The rows cover a gap in the middle, a missing start and an empty folder, for which the loop
    /// writes nothing.
    /// </summary>
    [Theory]
    [InlineData(new[] { "A", "C" }, "No level file has the letter B")]
    [InlineData(new[] { "B" }, "No level file has the letter A")]
    [InlineData(new string[0], "holds no level files")]
    public void The_letters_must_fill_the_draw_from_A(string[] letters, string message)
    {
        string shipped = File.ReadAllText(Path.Combine(LevelTemplates.Folder, "A.json"));
        foreach (string letter in letters)
        {
            // The replacement matches the exact spacing in the shipped file. If that changed,
            // B.json would still say A and be refused for its name instead of the gap.
            File.WriteAllText(Path.Combine(folder.FullName, letter + ".json"), shipped.Replace("\"letter\": \"A\"", $"\"letter\": \"{letter}\"", StringComparison.Ordinal));
        }

        InvalidDataException e = Assert.Throws<InvalidDataException>(() => LevelFile.ReadAll(folder.FullName));
        Assert.Contains(message, e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Adding_a_level_is_adding_a_file()
    {
        foreach (string file in Directory.GetFiles(Levels.ShortAlphabet, "*.json"))
        {
            File.Copy(file, Path.Combine(folder.FullName, Path.GetFileName(file)));
        }

        int shipped = Directory.GetFiles(folder.FullName).Length;
        // With no gaps, the file count gives the next free letter: three files, A to C, give 'A' +
        // 3 = 'D'. This holds for up to 25 files.
        string next = ((char)('A' + shipped)).ToString();
        string a = File.ReadAllText(Path.Combine(folder.FullName, "A.json"));
        File.WriteAllText(Path.Combine(folder.FullName, next + ".json"), a.Replace("\"letter\": \"A\"", $"\"letter\": \"{next}\"", StringComparison.Ordinal));

        List<LevelFile> levels = LevelFile.ReadAll(folder.FullName);
        Assert.Equal(shipped + 1, levels.Count);
        // The new level must come last, so building keeps the letter order.
        Assert.Equal("Level " + next, LevelTemplates.Build(levels)[^1].Name);
    }
}
