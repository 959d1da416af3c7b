using System.Globalization;
using System.Text.Json;
using System.Text.Json.Serialization;
using PoseMatch.Content.Characters;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Progress;

namespace PoseMatch.Content.Levels;

/// <summary>
/// One pose-matching level as designers write it, one JSON file per level in Data/Levels, named after its
/// letter ("A.json"). Positions are world units; poses are the local positions of the seven IK targets in
/// the targets' space (+x is the character's right, which the camera shows on the left; y is height above
/// the feet), and a target left out keeps the standing pose's place.
/// </summary>
public sealed record LevelFile
{
    /// <summary>The biggest level file read; anything larger is not a level.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Thresholds of a winnable, still meaningful match, in world units.</summary>
    public const float MinThreshold = 0.05f;

    public const float MaxThreshold = 1f;

    /// <summary>Where world positions (enemy, camera goal, ball) may lie: the stage around the figure and a margin.</summary>
    public static readonly Box PlayArea = new(new Vec3(-10f, -2f, -20f), new Vec3(10f, 10f, 20f));

    /// <summary>Where a pose's targets may lie around the character's feet: its own reach and a margin.</summary>
    public static readonly Box PoseReach = new(new Vec3(-1.5f, -0.5f, -1.5f), new Vec3(1.5f, 2.5f, 1.5f));

    private static readonly byte[] Utf8Bom = [0xEF, 0xBB, 0xBF];


    /// <summary>The level's letter, A to Z; the level's place in the draw follows from it.</summary>
    public string Letter { get; init; } = "";

    /// <summary>A few words on the shape, for designers.</summary>
    public string? Note { get; init; }

    public float LimbThreshold { get; init; }

    public float RootThreshold { get; init; }

    public PoseEntry Pose { get; init; } = new();

    public EnemyEntry Enemy { get; init; } = new();

    public CameraEntry CameraGoal { get; init; } = new();

    public BallEntry Ball { get; init; } = new();

    /// <summary>The level's star times; a level without them takes <see cref="StarThresholds.Default"/>.</summary>
    public StarsEntry? Stars { get; init; }

    /// <summary>
    /// The level a new player meets first, with the guide's hand over it: the easiest of the set. With several
    /// marked, the first by letter is taken; with none, the first draw is random as always.
    /// </summary>
    public bool First { get; init; }

    /// <summary>The star times this level is judged by.</summary>
    public StarThresholds StarTimes => Stars is { } s ? new StarThresholds(s.ThreeStars, s.TwoStars) : StarThresholds.Default;

    public int Index => Letter[0] - 'A';

    /// <summary>Reads and checks one level file.</summary>
    /// <exception cref="InvalidDataException">The file is not a valid level; the message names the file and the fault.</exception>
    public static LevelFile Read(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            byte[] bytes = PlainFile.ReadAllBytes(path, MaxFileBytes);
            ReadOnlySpan<byte> json = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsSpan(Utf8Bom.Length) : bytes;
            LevelFile level = JsonSerializer.Deserialize(json, LevelJson.Default.LevelFile)
                ?? throw new InvalidDataException("it holds no level");

            // The build-time reader leaves a section the file leaves out null; it reads as its defaults.
            level = level with
            {
                Letter = level.Letter ?? "",
                Pose = level.Pose ?? new(),
                Enemy = level.Enemy ?? new(),
                CameraGoal = level.CameraGoal ?? new(),
                Ball = level.Ball ?? new(),
            };
            level.Check(Path.GetFileNameWithoutExtension(path));
            return level;
        }
        catch (Exception e) when (e is JsonException or InvalidDataException or IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Level file '{name}' cannot be used: {e.Message}", e);
        }
    }

    /// <summary>Reads every "*.json" in <paramref name="folder"/>, in letter order; the letters must run A, B, C, ... without a gap.</summary>
    /// <exception cref="InvalidDataException">A file is not a valid level, two share a letter, a letter is missing, or there are none.</exception>
    public static List<LevelFile> ReadAll(string folder)
    {
        if (!Directory.Exists(folder))
        {
            throw new InvalidDataException($"The level folder '{folder}' does not exist");
        }

        string[] files = Directory.GetFiles(folder, "*.json");
        Array.Sort(files, StringComparer.Ordinal);
        var levels = new List<LevelFile>(files.Length);
        foreach (string file in files)
        {
            levels.Add(Read(file));
        }

        levels.Sort(static (a, b) => a.Index.CompareTo(b.Index));
        if (levels.Count == 0)
        {
            throw new InvalidDataException($"The level folder '{folder}' holds no level files");
        }

        for (int i = 0; i < levels.Count; i++)
        {
            // The label of a level comes from its place in the draw, so the letters must fill the places.
            if (levels[i].Index != i)
            {
                string expected = ((char)('A' + i)).ToString();
                throw new InvalidDataException(levels[i].Index < i
                    ? $"Two level files have the letter {levels[i].Letter}"
                    : $"No level file has the letter {expected}: the letters must run from A without a gap");
            }
        }

        return levels;
    }

    private void Check(string fileStem)
    {
        if (Letter.Length != 1 || Letter[0] < 'A' || Letter[0] > 'Z')
        {
            throw new InvalidDataException($"\"letter\" must be one capital letter A to Z, got \"{Letter}\"");
        }

        if (!string.Equals(fileStem, Letter, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the file of letter {Letter} must be named {Letter}.json");
        }

        Within(LimbThreshold, MinThreshold, MaxThreshold, "limbThreshold");
        Within(RootThreshold, MinThreshold, MaxThreshold, "rootThreshold");
        Within(Ball.Speed, 0.1f, 50f, "ball.speed");
        Within(Ball.RethrowDelay, 0f, 60f, "ball.rethrowDelay");
        Within(Enemy.Turn, -360f, 360f, "enemy.turn");

        Pose.Check("pose");
        Enemy.Check("enemy");
        InArea(Vector(Enemy.Position, "enemy.position", required: true), PlayArea, "enemy.position");
        Vec3 camera = InArea(Vector(CameraGoal.Position, "cameraGoal.position", required: true), PlayArea, "cameraGoal.position");
        Vec3 lookAt = InArea(Vector(CameraGoal.LookAt, "cameraGoal.lookAt", required: true), PlayArea, "cameraGoal.lookAt");
        if (camera == lookAt)
        {
            throw new InvalidDataException("\"cameraGoal.lookAt\" must differ from \"cameraGoal.position\"");
        }

        InArea(Vector(Ball.From, "ball.from", required: true), PlayArea, "ball.from");
        InArea(Vector(Ball.To, "ball.to", required: true), PlayArea, "ball.to");
        if (StarTimes.Problem() is string starProblem)
        {
            throw new InvalidDataException(Text($"in \"stars\": {starProblem} (got threeStars {StarTimes.ThreeStarSeconds}, twoStars {StarTimes.TwoStarSeconds})"));
        }
    }

    private static void Within(float value, float min, float max, string field)
    {
        if (!(value >= min && value <= max))
        {
            throw new InvalidDataException(Text($"\"{field}\" must be between {min} and {max}, got {value}"));
        }
    }

    /// <summary>A finite vector is not yet a sound place: far off the stage the physics gives up (NaN every step).</summary>
    internal static Vec3 InArea(Vec3? value, Box area, string field)
    {
        if (value is not Vec3 v)
        {
            throw new InvalidDataException($"\"{field}\" is missing");
        }

        ReadOnlySpan<char> axes = "xyz";
        for (int i = 0; i < 3; i++)
        {
            if (!(v[i] >= area.Min[i] && v[i] <= area.Max[i]))
            {
                throw new InvalidDataException(Text($"\"{field}\" {axes[i]} must be between {area.Min[i]} and {area.Max[i]}, got {v[i]}"));
            }
        }

        return v;
    }

    private static string Text(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Three finite numbers as a vector; an absent optional one is null.</summary>
    internal static Vec3? Vector(float[]? values, string field, bool required)
    {
        if (values == null)
        {
            return required ? throw new InvalidDataException($"\"{field}\" is missing") : null;
        }

        if (values.Length != 3 || !float.IsFinite(values[0]) || !float.IsFinite(values[1]) || !float.IsFinite(values[2]))
        {
            throw new InvalidDataException($"\"{field}\" must be three numbers [x, y, z]");
        }

        return new Vec3(values[0], values[1], values[2]);
    }

    /// <summary>Seven IK target positions; any may be left out.</summary>
    public record PoseEntry
    {
        public float[]? Hips { get; init; }

        public float[]? Body { get; init; }

        public float[]? Head { get; init; }

        public float[]? RightHand { get; init; }

        public float[]? LeftHand { get; init; }

        public float[]? RightFoot { get; init; }

        public float[]? LeftFoot { get; init; }

        /// <summary>The pose, with the standing pose's targets where this one names none.</summary>
        public CharacterPose ToPose()
        {
            CharacterPose rest = CharacterTemplates.RestPose;
            return new CharacterPose(
                Vector(Hips, "hips", false) ?? rest.Hips,
                Vector(Body, "body", false) ?? rest.Body,
                Vector(Head, "head", false) ?? rest.Head,
                Vector(RightHand, "rightHand", false) ?? rest.RightHand,
                Vector(LeftHand, "leftHand", false) ?? rest.LeftHand,
                Vector(RightFoot, "rightFoot", false) ?? rest.RightFoot,
                Vector(LeftFoot, "leftFoot", false) ?? rest.LeftFoot);
        }

        internal void Check(string owner)
        {
            try
            {
                CharacterPose pose = ToPose();
                InArea(pose.Hips, PoseReach, "hips");
                InArea(pose.Body, PoseReach, "body");
                InArea(pose.Head, PoseReach, "head");
                InArea(pose.RightHand, PoseReach, "rightHand");
                InArea(pose.LeftHand, PoseReach, "leftHand");
                InArea(pose.RightFoot, PoseReach, "rightFoot");
                InArea(pose.LeftFoot, PoseReach, "leftFoot");
            }
            catch (InvalidDataException e)
            {
                throw new InvalidDataException($"in \"{owner}\": {e.Message}", e);
            }
        }
    }

    /// <summary>The enemy: where its feet stand, how far it is turned about the vertical (degrees), and its stance.</summary>
    public sealed record EnemyEntry : PoseEntry
    {
        public float[]? Position { get; init; }

        public float Turn { get; init; }
    }

    /// <summary>Where the camera glides to at the end, and the point it looks at there.</summary>
    public sealed record CameraEntry
    {
        public float[]? Position { get; init; }

        public float[]? LookAt { get; init; }
    }

    /// <summary>Seconds from the level's start to the match that earn three and two stars.</summary>
    public sealed record StarsEntry
    {
        public float ThreeStars { get; init; }

        public float TwoStars { get; init; }
    }

    /// <summary>Where the ball waits, where it is thrown to, its flight speed (progress per second) and its rest in the hand.</summary>
    public sealed record BallEntry
    {
        public float[]? From { get; init; }

        public float[]? To { get; init; }

        public float Speed { get; init; }

        public float RethrowDelay { get; init; }
    }

    /// <summary>An axis-aligned range of places, corner to corner.</summary>
    public readonly record struct Box(Vec3 Min, Vec3 Max);
}

/// <summary>
/// The reader of level files, made when the game is built: reading the levels at start-up then needs no reflection
/// warm-up (a tenth of a second on the first file).
/// </summary>
[JsonSourceGenerationOptions(
    PropertyNameCaseInsensitive = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow)]
[JsonSerializable(typeof(LevelFile))]
internal sealed partial class LevelJson : JsonSerializerContext;
