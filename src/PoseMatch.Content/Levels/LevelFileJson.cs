using System.Text.Json;
using System.Text.Json.Serialization;
using PoseMatch.Content.Characters;
using PoseMatch.Game.Progress;

namespace PoseMatch.Content.Levels;

/// <summary>
/// A level file as it is written: the JSON's own shape, vectors as arrays and sections that may be left out.
/// <see cref="LevelFile"/> reads it into checked, typed values; the exporter writes it back.
/// </summary>
internal sealed record LevelFileJson
{
    public string Letter { get; init; } = "";

    public string? Note { get; init; }

    public float LimbThreshold { get; init; }

    public float RootThreshold { get; init; }

    public PoseEntry Pose { get; init; } = new();

    public EnemyEntry Enemy { get; init; } = new();

    public CameraEntry CameraGoal { get; init; } = new();

    public BallEntry Ball { get; init; } = new();

    public StarsEntry? Stars { get; init; }

    public bool First { get; init; }

    // Exported files have always carried the star times the level is judged by (the reader skips them).
    public StarThresholds StarTimes => Stars is { } s ? new StarThresholds(s.ThreeStars, s.TwoStars) : StarThresholds.Default;

    /// <summary>Seven IK target positions; any may be left out.</summary>
    internal record PoseEntry
    {
        public float[]? Hips { get; init; }

        public float[]? Body { get; init; }

        public float[]? Head { get; init; }

        public float[]? RightHand { get; init; }

        public float[]? LeftHand { get; init; }

        public float[]? RightFoot { get; init; }

        public float[]? LeftFoot { get; init; }

        /// <summary>The pose, with the standing pose's targets where this one names none.</summary>
        internal CharacterPose ToPose()
        {
            CharacterPose rest = CharacterTemplates.RestPose;
            return new CharacterPose(
                LevelFile.Vector(Hips, "hips", false) ?? rest.Hips,
                LevelFile.Vector(Body, "body", false) ?? rest.Body,
                LevelFile.Vector(Head, "head", false) ?? rest.Head,
                LevelFile.Vector(RightHand, "rightHand", false) ?? rest.RightHand,
                LevelFile.Vector(LeftHand, "leftHand", false) ?? rest.LeftHand,
                LevelFile.Vector(RightFoot, "rightFoot", false) ?? rest.RightFoot,
                LevelFile.Vector(LeftFoot, "leftFoot", false) ?? rest.LeftFoot);
        }
    }

    /// <summary>The enemy: where its feet stand, how far it is turned about the vertical (degrees), and its stance.</summary>
    internal sealed record EnemyEntry : PoseEntry
    {
        public float[]? Position { get; init; }

        public float Turn { get; init; }
    }

    /// <summary>Where the camera glides to at the end, and the point it looks at there.</summary>
    internal sealed record CameraEntry
    {
        public float[]? Position { get; init; }

        public float[]? LookAt { get; init; }
    }

    /// <summary>Seconds from the level's start to the match that earn three and two stars.</summary>
    internal sealed record StarsEntry
    {
        public float ThreeStars { get; init; }

        public float TwoStars { get; init; }
    }

    /// <summary>Where the ball waits, where it is thrown to, its flight speed (progress per second) and its rest in the hand.</summary>
    internal sealed record BallEntry
    {
        public float[]? From { get; init; }

        public float[]? To { get; init; }

        public float Speed { get; init; }

        public float RethrowDelay { get; init; }
    }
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
[JsonSerializable(typeof(LevelFileJson))]
internal sealed partial class LevelJson : JsonSerializerContext;
