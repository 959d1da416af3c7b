using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Animation;

/// <summary>
/// Analytic two-bone IK (shoulder–elbow–hand, hip–knee–foot). The reach is clamped to what the limb can
/// do: a goal beyond reach leaves the limb straight and pointing at it; a goal at the root joint folds the
/// limb as far as it goes. The middle joint bends toward a hint direction. No input gives NaN.
/// </summary>
public static class TwoBoneIK
{
    private const float Tiny = 1e-6f;

    /// <summary>
    /// Where the middle and end joints go for a limb rooted at <paramref name="root"/> with segment lengths
    /// <paramref name="upperLength"/> and <paramref name="lowerLength"/>, reaching for <paramref name="target"/>,
    /// bending toward <paramref name="bendHint"/>. <paramref name="fallbackDirection"/> is used when the target
    /// sits on the root joint.
    /// </summary>
    public static void SolveJoints(Vec3 root, float upperLength, float lowerLength, Vec3 target, Vec3 bendHint,
        Vec3 fallbackDirection, out Vec3 middle, out Vec3 end)
    {
        float reach = ClampedReach(root, upperLength, lowerLength, target, fallbackDirection, out Vec3 dir);
        float l1 = upperLength, l2 = lowerLength;
        float cos = Math.Clamp(((l1 * l1) + (reach * reach) - (l2 * l2)) / (2f * l1 * reach), -1f, 1f);
        float sin = MathF.Sqrt(MathF.Max(0f, 1f - (cos * cos)));
        Vec3 bend = Perpendicular(dir, bendHint);
        middle = root + (dir * (l1 * cos)) + (bend * (l1 * sin));
        end = root + (dir * reach);
    }

    /// <summary>
    /// Turns <paramref name="upper"/> and <paramref name="lower"/> so that <paramref name="end"/> reaches
    /// <paramref name="goal"/> (world), blended by <paramref name="weight"/> (0..1; more acts as 1): the end
    /// lands on the point that far from its current place toward the full solution.
    /// </summary>
    public static void Solve(SceneNode upper, SceneNode lower, SceneNode end, Vec3 goal, float weight, Vec3 bendHint)
    {
        if (!(weight > 0f) || !MathUtil.IsFinite(goal))
        {
            return;
        }

        float w = MathF.Min(weight, 1f);
        Vec3 a = upper.WorldPosition, b = lower.WorldPosition, c = end.WorldPosition;
        float l1 = Vec3.Distance(a, b), l2 = Vec3.Distance(b, c);
        if (l1 < Tiny || l2 < Tiny)
        {
            return;
        }

        Vec3 current = c - a;
        Vec3 fallback = current.LengthSquared() > Tiny * Tiny ? current : b - a;

        // The full solution's end point, then the blend toward it from the current pose.
        float fullReach = ClampedReach(a, l1, l2, goal, fallback, out Vec3 fullDir);
        Vec3 target = w >= 1f ? a + (fullDir * fullReach) : Vec3.Lerp(c, a + (fullDir * fullReach), w);

        SolveJoints(a, l1, l2, target, bendHint, fullDir, out Vec3 mid, out Vec3 endPos);
        upper.WorldRotation = FromTo(b - a, mid - a) * upper.WorldRotation;
        Vec3 m = lower.WorldPosition;
        lower.WorldRotation = FromTo(end.WorldPosition - m, endPos - m) * lower.WorldRotation;
    }

    /// <summary>The shortest-arc rotation from one direction onto another, precise for small angles.</summary>
    public static Quat FromTo(Vec3 from, Vec3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-12f || lt < 1e-12f)
        {
            return Quat.Identity;
        }

        Vec3 a = from / lf, b = to / lt;
        float dot = Vec3.Dot(a, b);
        if (dot < -0.99999f)
        {
            return Quat.CreateFromAxisAngle(Perpendicular(a, Vec3.UnitY), MathF.PI);
        }

        Vec3 axis = Vec3.Cross(a, b);
        return Quat.Normalize(new Quat(axis.X, axis.Y, axis.Z, 1f + dot));
    }

    private static float ClampedReach(Vec3 root, float l1, float l2, Vec3 target, Vec3 fallbackDirection, out Vec3 dir)
    {
        Vec3 t = target - root;
        float d = t.Length();
        if (d > Tiny)
        {
            dir = t / d;
        }
        else
        {
            float lf = fallbackDirection.Length();
            dir = lf > Tiny ? fallbackDirection / lf : -Vec3.UnitY;
        }

        // Keep the reach off zero so the bend angle stays defined when the goal sits on the root joint.
        float min = MathF.Max(MathF.Abs(l1 - l2), (l1 + l2) * 1e-4f);
        return Math.Clamp(d, min, l1 + l2);
    }

    // The unit part of hint square to dir; any square direction if the hint runs along dir.
    private static Vec3 Perpendicular(Vec3 dir, Vec3 hint)
    {
        Vec3 p = hint - (dir * Vec3.Dot(hint, dir));
        float len = p.Length();
        if (len > 1e-4f * MathF.Max(1f, hint.Length()))
        {
            return p / len;
        }

        Vec3 other = MathF.Abs(dir.X) < 0.9f ? Vec3.UnitX : Vec3.UnitZ;
        return Vec3.Normalize(Vec3.Cross(dir, other));
    }
}
