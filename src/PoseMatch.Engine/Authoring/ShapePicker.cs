using PoseMatch.Engine.Rendering;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Authoring;

/// <summary>
/// Finds the node drawn under a screen point: the nearest shown shape that the camera's ray through the point
/// hits. Spheres, capsules and cylinders are tested as their round volumes; boxes as oriented boxes.
/// </summary>
public static class ShapePicker
{
    /// <summary>The node of the nearest shape under <paramref name="screenPoint"/> (pixels from the bottom-left), or null.</summary>
    public static SceneNode? Pick(Camera camera, IReadOnlyList<ShapeRenderer> shapes, Vec2 screenPoint)
    {
        ArgumentNullException.ThrowIfNull(camera);
        ArgumentNullException.ThrowIfNull(shapes);
        camera.ScreenRay(screenPoint, out Vec3 origin, out Vec3 direction);
        SceneNode? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < shapes.Count; i++)
        {
            ShapeRenderer shape = shapes[i];
            if (!shape.IsShown)
            {
                continue;
            }

            float d = Hit(shape, origin, direction);
            if (d >= 0f && d < bestDistance)
            {
                bestDistance = d;
                best = shape.Node;
            }
        }

        return best;
    }

    /// <summary>Distance along the ray to the shape, or -1 if the ray misses it.</summary>
    internal static float Hit(ShapeRenderer shape, Vec3 origin, Vec3 direction)
    {
        if (shape.Kind == ShapeKind.Box)
        {
            return HitBox(shape, origin, direction);
        }

        shape.GetWorldSegment(out Vec3 a, out Vec3 b, out float radius);
        return HitCapsule(origin, direction, a, b, radius);
    }

    private static float HitBox(ShapeRenderer shape, Vec3 origin, Vec3 direction)
    {
        if (!Matrix4x4.Invert(shape.ShapeToWorld, out Matrix4x4 toShape))
        {
            return -1f;
        }

        Vec3 o = Vec3.Transform(origin, toShape);
        Vec3 far = Vec3.Transform(origin + direction, toShape);
        Vec3 d = far - o;
        Vec3 half = shape.Size * 0.5f;
        float tMin = 0f;
        float tMax = float.PositiveInfinity;
        for (int axis = 0; axis < 3; axis++)
        {
            float oa = o[axis];
            float da = d[axis];
            float h = half[axis];
            if (MathF.Abs(da) < 1e-9f)
            {
                if (oa < -h || oa > h)
                {
                    return -1f;
                }

                continue;
            }

            float t1 = (-h - oa) / da;
            float t2 = (h - oa) / da;
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            tMin = MathF.Max(tMin, t1);
            tMax = MathF.Min(tMax, t2);
            if (tMin > tMax)
            {
                return -1f;
            }
        }

        // t is in units of the world direction (unit length), so it is the world distance.
        return tMin;
    }

    private static float HitCapsule(Vec3 origin, Vec3 direction, Vec3 a, Vec3 b, float radius)
    {
        // Closest approach between the ray and the segment a-b.
        Vec3 ab = b - a;
        float abab = Vec3.Dot(ab, ab);
        float best = -1f;
        const int steps = 16;
        // A sampled search keeps this simple and exact enough for picking: the segment is short and picking is per click.
        for (int i = 0; i <= steps; i++)
        {
            Vec3 c = abab < 1e-12f ? a : a + (ab * (i / (float)steps));
            float t = HitSphere(origin, direction, c, radius);
            if (t >= 0f && (best < 0f || t < best))
            {
                best = t;
            }

            if (abab < 1e-12f)
            {
                break;
            }
        }

        return best;
    }

    private static float HitSphere(Vec3 origin, Vec3 direction, Vec3 centre, float radius)
    {
        Vec3 oc = origin - centre;
        float b = Vec3.Dot(oc, direction);
        float c = Vec3.Dot(oc, oc) - (radius * radius);
        float disc = (b * b) - c;
        if (disc < 0f)
        {
            return -1f;
        }

        float sq = MathF.Sqrt(disc);
        float t = -b - sq;
        if (t < 0f)
        {
            t = -b + sq;
        }

        return t < 0f ? -1f : t;
    }
}
