using System.Globalization;
using System.Security.Cryptography;
using System.Text.Json;
using PoseMatch.Content.Characters;
using PoseMatch.Engine.Storage;
using PoseMatch.Game.Level;
using PoseMatch.Game.Progress;

namespace PoseMatch.Content.Levels;

/// <summary>
/// One pose-matching level as designers write it, one JSON file per level in Data/Levels, named after its
/// letter ("A.json"), read once and checked into typed values. Positions are world units; poses are the local
/// positions of the seven IK targets in the targets' space (+x is the character's right, which the camera shows
/// on the left; y is height above the feet), and a target the file leaves out keeps the standing pose's place.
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

    /// <summary>The level's letter; the level's place in the draw follows from it.</summary>
    public LevelLetter Letter { get; init; }

    /// <summary>A few words on the shape, for designers.</summary>
    public string? Note { get; init; }

    public float LimbThreshold { get; init; }

    public float RootThreshold { get; init; }

    /// <summary>The pose to match.</summary>
    public required CharacterPose Pose { get; init; }

    public required EnemyPlacement Enemy { get; init; }

    public CameraGoalPlacement CameraGoal { get; init; }

    public BallFlight Ball { get; init; }

    /// <summary>The level's own star times; a level without them takes <see cref="StarThresholds.Default"/>.</summary>
    public StarThresholds? Stars { get; init; }

    /// <summary>
    /// The level a new player meets first, with the guide's hand over it: the easiest of the set. With several
    /// marked, the first by letter is taken; with none, the first draw is random as always.
    /// </summary>
    public bool First { get; init; }

    /// <summary>The star times this level is judged by.</summary>
    public StarThresholds StarTimes => Stars ?? StarThresholds.Default;

    /// <summary>
    /// A digest of what the level plays (its letter and every value but the note), as hex: two levels with the same
    /// digest play alike, whatever their files' layout and comments.
    /// </summary>
    public string Digest => Convert.ToHexStringLower(DigestBytes());

    /// <summary>Reads and checks one level file.</summary>
    /// <exception cref="InvalidDataException">The file is not a valid level; the message names the file and the fault.</exception>
    public static LevelFile Read(string path)
    {
        string name = Path.GetFileName(path);
        try
        {
            byte[] bytes = PlainFile.ReadAllBytes(path, MaxFileBytes);
            ReadOnlySpan<byte> json = bytes.AsSpan().StartsWith(Utf8Bom) ? bytes.AsSpan(Utf8Bom.Length) : bytes;
            LevelFileJson level = JsonSerializer.Deserialize(json, LevelJson.Default.LevelFileJson)
                ?? throw new InvalidDataException("it holds no level");
            return From(level, Path.GetFileNameWithoutExtension(path));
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

        levels.Sort(static (a, b) => a.Letter.CompareTo(b.Letter));
        if (levels.Count == 0)
        {
            throw new InvalidDataException($"The level folder '{folder}' holds no level files");
        }

        for (int i = 0; i < levels.Count; i++)
        {
            // The label of a level comes from its place in the draw, so the letters must fill the places.
            if (levels[i].Letter.Index != i)
            {
                throw new InvalidDataException(levels[i].Letter.Index < i
                    ? $"Two level files have the letter {levels[i].Letter}"
                    : $"No level file has the letter {LevelLetter.FromIndex(i)}: the letters must run from A without a gap");
            }
        }

        return levels;
    }

    // The file's arrays are checked and typed here, once; nothing downstream reads them again.
    private static LevelFile From(LevelFileJson file, string fileStem)
    {
        string written = file.Letter ?? "";
        if (!LevelLetter.TryParse(written, out LevelLetter letter))
        {
            throw new InvalidDataException($"\"letter\" must be one capital letter A to Z, got \"{written}\"");
        }

        if (!string.Equals(fileStem, written, StringComparison.Ordinal))
        {
            throw new InvalidDataException($"the file of letter {written} must be named {written}.json");
        }

        // The build-time reader leaves a section the file leaves out null; it reads as its defaults.
        LevelFileJson.EnemyEntry enemy = file.Enemy ?? new();
        LevelFileJson.CameraEntry camera = file.CameraGoal ?? new();
        LevelFileJson.BallEntry ball = file.Ball ?? new();
        Within(file.LimbThreshold, MinThreshold, MaxThreshold, "limbThreshold");
        Within(file.RootThreshold, MinThreshold, MaxThreshold, "rootThreshold");
        Within(ball.Speed, 0.1f, 50f, "ball.speed");
        Within(ball.RethrowDelay, 0f, 60f, "ball.rethrowDelay");
        Within(enemy.Turn, -360f, 360f, "enemy.turn");

        CharacterPose pose = PoseWithinReach(file.Pose ?? new(), "pose");
        CharacterPose enemyPose = PoseWithinReach(enemy, "enemy");
        Vec3 enemyAt = InArea(Vector(enemy.Position, "enemy.position", required: true), PlayArea, "enemy.position");
        Vec3 cameraAt = InArea(Vector(camera.Position, "cameraGoal.position", required: true), PlayArea, "cameraGoal.position");
        Vec3 lookAt = InArea(Vector(camera.LookAt, "cameraGoal.lookAt", required: true), PlayArea, "cameraGoal.lookAt");
        if (cameraAt == lookAt)
        {
            throw new InvalidDataException("\"cameraGoal.lookAt\" must differ from \"cameraGoal.position\"");
        }

        Vec3 from = InArea(Vector(ball.From, "ball.from", required: true), PlayArea, "ball.from");
        Vec3 to = InArea(Vector(ball.To, "ball.to", required: true), PlayArea, "ball.to");
        StarThresholds? stars = file.Stars is { } s ? new StarThresholds(s.ThreeStars, s.TwoStars) : null;
        if (stars is { } times && times.Problem() is string starProblem)
        {
            throw new InvalidDataException(Text($"in \"stars\": {starProblem} (got threeStars {times.ThreeStarSeconds}, twoStars {times.TwoStarSeconds})"));
        }

        return new LevelFile
        {
            Letter = letter,
            Note = file.Note,
            LimbThreshold = file.LimbThreshold,
            RootThreshold = file.RootThreshold,
            Pose = pose,
            Enemy = new EnemyPlacement(enemyAt, enemy.Turn, enemyPose),
            CameraGoal = new CameraGoalPlacement(cameraAt, lookAt),
            Ball = new BallFlight(from, to, ball.Speed, ball.RethrowDelay),
            Stars = stars,
            First = file.First,
        };
    }

    /// <summary>The file that holds this level, as the exporter writes it (a stance target at rest is left out).</summary>
    internal LevelFileJson ToJson(Func<Vec3, string, float[]> numbers)
    {
        CharacterPose rest = CharacterTemplates.RestPose;
        CharacterPose e = Enemy.Pose;
        float[]? Stance(Vec3 v, Vec3 restAt, string name) => v == restAt ? null : numbers(v, name);
        return new LevelFileJson
        {
            Letter = Letter.ToString(),
            Note = Note,
            LimbThreshold = LimbThreshold,
            RootThreshold = RootThreshold,
            Pose = new LevelFileJson.PoseEntry
            {
                Hips = numbers(Pose.Hips, "hips"),
                Body = numbers(Pose.Body, "body"),
                Head = numbers(Pose.Head, "head"),
                RightHand = numbers(Pose.RightHand, "rightHand"),
                LeftHand = numbers(Pose.LeftHand, "leftHand"),
                RightFoot = numbers(Pose.RightFoot, "rightFoot"),
                LeftFoot = numbers(Pose.LeftFoot, "leftFoot"),
            },
            Enemy = new LevelFileJson.EnemyEntry
            {
                Position = Plain(Enemy.Position),
                Turn = Enemy.Turn,
                Hips = Stance(e.Hips, rest.Hips, "enemy.hips"),
                Body = Stance(e.Body, rest.Body, "enemy.body"),
                Head = Stance(e.Head, rest.Head, "enemy.head"),
                RightHand = Stance(e.RightHand, rest.RightHand, "enemy.rightHand"),
                LeftHand = Stance(e.LeftHand, rest.LeftHand, "enemy.leftHand"),
                RightFoot = Stance(e.RightFoot, rest.RightFoot, "enemy.rightFoot"),
                LeftFoot = Stance(e.LeftFoot, rest.LeftFoot, "enemy.leftFoot"),
            },
            CameraGoal = new LevelFileJson.CameraEntry { Position = Plain(CameraGoal.Position), LookAt = Plain(CameraGoal.LookAt) },
            Ball = new LevelFileJson.BallEntry { From = Plain(Ball.From), To = Plain(Ball.To), Speed = Ball.Speed, RethrowDelay = Ball.RethrowDelay },
            Stars = Stars is { } s ? new LevelFileJson.StarsEntry { ThreeStars = s.ThreeStarSeconds, TwoStars = s.TwoStarSeconds } : null,
            First = First,
        };

        // The level's own places are written as they were read, unrounded.
        static float[] Plain(Vec3 v) => [v.X, v.Y, v.Z];
    }

    /// <summary>The digest's bytes: every played value in a fixed order, little-endian.</summary>
    internal byte[] DigestBytes()
    {
        Span<float> values = stackalloc float[64];
        int n = 0;
        void Add(Vec3 v, Span<float> into)
        {
            into[n++] = v.X;
            into[n++] = v.Y;
            into[n++] = v.Z;
        }

        foreach (CharacterPose p in (ReadOnlySpan<CharacterPose>)[Pose, Enemy.Pose])
        {
            Add(p.Hips, values);
            Add(p.Body, values);
            Add(p.Head, values);
            Add(p.RightHand, values);
            Add(p.LeftHand, values);
            Add(p.RightFoot, values);
            Add(p.LeftFoot, values);
        }

        Add(Enemy.Position, values);
        Add(CameraGoal.Position, values);
        Add(CameraGoal.LookAt, values);
        Add(Ball.From, values);
        Add(Ball.To, values);
        values[n++] = Enemy.Turn;
        values[n++] = Ball.Speed;
        values[n++] = Ball.RethrowDelay;
        values[n++] = LimbThreshold;
        values[n++] = RootThreshold;
        values[n++] = StarTimes.ThreeStarSeconds;
        values[n++] = StarTimes.TwoStarSeconds;

        Span<byte> bytes = stackalloc byte[(n * sizeof(float)) + 2];
        for (int i = 0; i < n; i++)
        {
            System.Buffers.Binary.BinaryPrimitives.WriteSingleLittleEndian(bytes[(i * sizeof(float))..], values[i]);
        }

        bytes[^2] = (byte)Letter.Char;
        bytes[^1] = First ? (byte)1 : (byte)0;
        return SHA256.HashData(bytes);
    }

    private static CharacterPose PoseWithinReach(LevelFileJson.PoseEntry entry, string owner)
    {
        try
        {
            CharacterPose pose = entry.ToPose();
            InArea(pose.Hips, PoseReach, "hips");
            InArea(pose.Body, PoseReach, "body");
            InArea(pose.Head, PoseReach, "head");
            InArea(pose.RightHand, PoseReach, "rightHand");
            InArea(pose.LeftHand, PoseReach, "leftHand");
            InArea(pose.RightFoot, PoseReach, "rightFoot");
            InArea(pose.LeftFoot, PoseReach, "leftFoot");
            return pose;
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"in \"{owner}\": {e.Message}", e);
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

    /// <summary>The enemy: where its feet stand, how far it is turned about the vertical (degrees), and its stance.</summary>
    public sealed record EnemyPlacement(Vec3 Position, float Turn, CharacterPose Pose);

    /// <summary>Where the camera glides to at the end, and the point it looks at there.</summary>
    public readonly record struct CameraGoalPlacement(Vec3 Position, Vec3 LookAt);

    /// <summary>Where the ball waits, where it is thrown to, its flight speed (progress per second) and its rest in the hand.</summary>
    public readonly record struct BallFlight(Vec3 From, Vec3 To, float Speed, float RethrowDelay);

    /// <summary>An axis-aligned range of places, corner to corner.</summary>
    public readonly record struct Box(Vec3 Min, Vec3 Max);
}
