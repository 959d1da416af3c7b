namespace PoseMatch.Engine.Authoring;

/// <summary>How the inspector shows and edits a value of some type.</summary>
public enum ValueKind
{
    /// <summary>float or double: finite numbers only.</summary>
    Number,

    /// <summary>Whole numbers (int, uint, long, short, byte...), decimal or 0x hex, range checked.</summary>
    Integer,

    Boolean,

    /// <summary>A string.</summary>
    Text,

    /// <summary>An enumeration: a member name or a defined value.</summary>
    Choice,

    Vector2,

    Vector3,

    Vector4,

    /// <summary>A quaternion, edited as Euler angles in degrees (x, y, z).</summary>
    Rotation,

    /// <summary>An <see cref="Rgba"/> colour: r, g, b and an optional alpha, each 0..1.</summary>
    Color,

    /// <summary>A node or component reference: shown, not typed.</summary>
    Reference,

    /// <summary>Anything else (arrays, lists, data objects): shown as a summary, not editable.</summary>
    Other,
}
