/*
 * Turns a radius and a node scale into a Jitter2 sphere and a volume, both from ScaledRadius; only
 * the shape's radius has a floor.
 */
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Physics;

/// <summary>A sphere of <see cref="Radius"/> around <see cref="Collider.Center"/>; scaled by the largest scale axis.</summary>
public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;

    [Setting]
    public float Radius
    {
        get => radius;
        set => Reshape(ref radius, Positive(value, nameof(Radius)));
    }

    internal override RigidBodyShape CreateShape(Vec3 scale, out JMatrix orientation)
    {
        orientation = JMatrix.Identity;
        // The floor keeps the radius above zero when the scale is zero.
        return new SphereShape(MathF.Max(ScaledRadius(scale), 1e-4f));
    }

    internal override float Volume(Vec3 scale)
    {
        float r = ScaledRadius(scale);
        return 4f / 3f * MathF.PI * r * r * r;
    }

    private float ScaledRadius(Vec3 scale)
    {
        Vec3 a = Vec3.Abs(scale);
        // Radius 0.5 under scale (1, -3, 2) gives 1.5.
        return radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z));
    }
}
