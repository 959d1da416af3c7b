namespace PoseMatch.Engine.Physics;

/// <summary>
/// One spring of a <see cref="ConfigurableJoint"/>: a spring toward the target (N/m, or N·m/rad for the
/// rotational drives), a damper on the relative velocity (N·s/m, or N·m·s/rad), and the largest force
/// (or torque) the drive may use. A value type: read it, change it, write it back.
/// </summary>
public struct JointDrive : IEquatable<JointDrive>
{
    /// <summary>The largest force of a newly added joint's drives: effectively unlimited.</summary>
    public const float UnlimitedForce = float.MaxValue;

    private float positionSpring;
    private float positionDamper;
    private float maximumForce;

    public JointDrive(float positionSpring, float positionDamper, float maximumForce = UnlimitedForce)
    {
        PositionSpring = positionSpring;
        PositionDamper = positionDamper;
        MaximumForce = maximumForce;
    }

    /// <summary>A newly added joint's drive: no spring, no damper, unlimited force.</summary>
    public static JointDrive Default => new(0f, 0f, UnlimitedForce);

    public float PositionSpring
    {
        readonly get => positionSpring;
        set => positionSpring = NonNegative(value, nameof(PositionSpring));
    }

    public float PositionDamper
    {
        readonly get => positionDamper;
        set => positionDamper = NonNegative(value, nameof(PositionDamper));
    }

    /// <summary>The largest force (or torque) the drive applies; <see cref="UnlimitedForce"/> or infinity for no limit.</summary>
    public float MaximumForce
    {
        readonly get => maximumForce;
        set => maximumForce = float.IsNaN(value) || value < 0f
            ? throw new ArgumentOutOfRangeException(nameof(MaximumForce), value, "A drive's maximum force is 0 or more")
            : value;
    }

    /// <summary>True when the drive pulls or damps at all.</summary>
    public readonly bool IsActive => positionSpring > 0f || positionDamper > 0f;

    public static bool operator ==(JointDrive a, JointDrive b) => a.Equals(b);

    public static bool operator !=(JointDrive a, JointDrive b) => !a.Equals(b);

    public readonly bool Equals(JointDrive other) =>
        positionSpring == other.positionSpring && positionDamper == other.positionDamper && maximumForce == other.maximumForce;

    public override readonly bool Equals(object? obj) => obj is JointDrive d && Equals(d);

    public override readonly int GetHashCode() => HashCode.Combine(positionSpring, positionDamper, maximumForce);

    public override readonly string ToString() =>
        string.Create(System.Globalization.CultureInfo.InvariantCulture, $"spring {positionSpring}, damper {positionDamper}, max {maximumForce}");

    private static float NonNegative(float v, string name) =>
        float.IsFinite(v) && v >= 0f ? v : throw new ArgumentOutOfRangeException(name, v, "Must be a finite number, 0 or more");
}

/// <summary>Which drives turn a <see cref="ConfigurableJoint"/>'s body.</summary>
public enum RotationDriveMode
{
    /// <summary>Angular X turns about the joint's X axis (twist), angular YZ about the others (swing).</summary>
    XAndYZ,

    /// <summary>The slerp drive turns the body about any axis toward the target.</summary>
    Slerp,
}
