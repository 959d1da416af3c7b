namespace PoseMatch.Engine.Rendering;

/// <summary>The primitive a <see cref="ShapeRenderer"/> draws.</summary>
public enum ShapeKind
{
    /// <summary>A box of <see cref="ShapeRenderer.Size"/> (full width, height, depth).</summary>
    Box = 0,

    /// <summary>A sphere of diameter <see cref="ShapeRenderer.Size"/>.X.</summary>
    Sphere = 1,

    /// <summary>A capsule along local +Y: diameter Size.X, length Size.Y from tip to tip.</summary>
    Capsule = 2,

    /// <summary>A cylinder along local +Y: diameter Size.X, length Size.Y.</summary>
    Cylinder = 3,
}
