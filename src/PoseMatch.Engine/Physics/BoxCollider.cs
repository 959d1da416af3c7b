/*
 * Gives the base collider a box's shape and volume, both from the stored size times the node's
 * absolute scale.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Physics;

/// <summary>A box of full edge lengths <see cref="Size"/> around <see cref="Collider.Center"/>.</summary>
public sealed class BoxCollider : Collider
{
    private Vec3 size = Vec3.One;

    /// <summary>Full edge lengths in local units.</summary>
    [Setting]
    public Vec3 Size
    {
        get => size;
        set
        {
            // All edges are checked before storing, so a throw keeps the old size; zero passes.
            Positive(value.X, nameof(Size));
            Positive(value.Y, nameof(Size));
            Positive(value.Z, nameof(Size));
            Reshape(ref size, value);
        }
    }

    internal override RigidBodyShape CreateShape(Vec3 scale, out JMatrix orientation)
    {
        orientation = JMatrix.Identity;
        // Mirrored scales and flat boxes still get positive edges: size (2, 0, 1) at scale (-1, 1,
        // 1) gives (2, 0.0001, 1).
        Vec3 s = Vec3.Max(size * Vec3.Abs(scale), new Vec3(1e-4f));
        return new BoxShape(s.X, s.Y, s.Z);
    }

    internal override float Volume(Vec3 scale)
    {
        // Not clamped as in CreateShape, so a zero edge gives volume 0.
        Vec3 s = size * Vec3.Abs(scale);
        return s.X * s.Y * s.Z;
    }
}
