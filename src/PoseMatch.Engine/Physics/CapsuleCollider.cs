using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Physics;

/// <summary>
/// A capsule around <see cref="Collider.Center"/>: <see cref="Height"/> is the full length, caps included,
/// along <see cref="Direction"/>. A height below twice the radius gives a sphere.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private float radius = 0.5f;
    private float height = 2f;
    private CapsuleAxis direction = CapsuleAxis.Y;

    [Setting]
    public float Radius
    {
        get => radius;
        set => Reshape(ref radius, Positive(value, nameof(Radius)));
    }

    /// <summary>Full length, both caps included.</summary>
    [Setting]
    public float Height
    {
        get => height;
        set => Reshape(ref height, Positive(value, nameof(Height)));
    }

    [Setting]
    public CapsuleAxis Direction
    {
        get => direction;
        set => Reshape(ref direction, value);
    }

    internal override RigidBodyShape CreateShape(Vec3 scale, out JMatrix orientation)
    {
        (float r, float h) = Scaled(scale);
        orientation = direction switch
        {
            // Jitter2's capsule runs along its local Y.
            CapsuleAxis.X => JMatrix.CreateRotationZ(-MathF.PI / 2f),
            CapsuleAxis.Z => JMatrix.CreateRotationX(MathF.PI / 2f),
            _ => JMatrix.Identity,
        };
        r = MathF.Max(r, 1e-4f);
        return new CapsuleShape(r, MathF.Max(h - (2f * r), 0f));
    }

    internal override float Volume(Vec3 scale)
    {
        (float r, float h) = Scaled(scale);
        float cylinder = MathF.Max(h - (2f * r), 0f);
        return (MathF.PI * r * r * cylinder) + (4f / 3f * MathF.PI * r * r * r);
    }

    private (float Radius, float Height) Scaled(Vec3 scale)
    {
        Vec3 a = Vec3.Abs(scale);
        return direction switch
        {
            CapsuleAxis.X => (radius * MathF.Max(a.Y, a.Z), height * a.X),
            CapsuleAxis.Z => (radius * MathF.Max(a.X, a.Y), height * a.Z),
            _ => (radius * MathF.Max(a.X, a.Z), height * a.Y),
        };
    }
}
