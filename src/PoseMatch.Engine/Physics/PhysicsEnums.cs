namespace PoseMatch.Engine.Physics;

/// <summary>How a dynamic body's node is placed between fixed steps, for smooth rendering.</summary>
public enum BodyInterpolation
{
    /// <summary>The node shows the placement of the last fixed step.</summary>
    None,

    /// <summary>The node shows a blend of the last two fixed steps (one step behind, always smooth).</summary>
    Interpolate,

    /// <summary>The node shows the last fixed step carried forward by the body's velocities.</summary>
    Extrapolate,
}

/// <summary>
/// How hard the engine tries to keep a fast body from passing through others. Jitter2 offers one swept
/// test, so the continuous modes all map onto it: <see cref="Discrete"/> leaves it off, every other mode
/// turns it on for the body. Jitter2's contacts already act before touching, so speculative needs no more.
/// </summary>
public enum CollisionDetection
{
    Discrete,
    Continuous,
    ContinuousDynamic,
    ContinuousSpeculative,
}

/// <summary>The local axis a capsule's length runs along.</summary>
public enum CapsuleAxis
{
    X,
    Y,
    Z,
}
