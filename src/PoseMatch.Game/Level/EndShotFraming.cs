namespace PoseMatch.Game.Level;

/// <summary>
/// Keeps the end shot's subjects inside a safe box of the view by moving the camera off its goal: back along
/// the goal's view direction and sideways in the goal's own plane, never turning it, so the designer's angle
/// stays. The offset is in the goal's axes: x screen right, y screen up, z backwards (away from what it sees).
/// A fallen figure comes to rest in a different place with every fall, which fixed goals cannot foresee.
/// </summary>
internal struct EndShotFraming
{
    private const int MaxPoints = 8;

    // Points closer than this in front of the eye count as behind it.
    private const float MinDepth = 0.3f;

    private Vec3 target;
    private Vec3 applied;
    private bool started;

    /// <summary>The offset the camera shows now, eased towards the fitted one.</summary>
    public readonly Vec3 Applied => applied;

    /// <summary>The offset fitted last.</summary>
    public readonly Vec3 Target => target;

    /// <summary>The world position of a camera at the goal moved by <paramref name="offset"/> (goal axes).</summary>
    public static Vec3 Place(Vec3 goalPosition, Quat goalRotation, Vec3 offset)
    {
        if (offset == Vec3.Zero)
        {
            return goalPosition;
        }

        Vec3 right = Vec3.Transform(-Vec3.UnitX, goalRotation);
        Vec3 up = Vec3.Transform(Vec3.UnitY, goalRotation);
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, goalRotation);
        return goalPosition + (right * offset.X) + (up * offset.Y) - (forward * offset.Z);
    }

    /// <summary>
    /// Least offset from the goal that shows every point of <paramref name="must"/> inside the box left by
    /// <paramref name="margin"/> (share of each side), starting from <paramref name="previous"/>: the camera
    /// never comes back in (a flailing figure must not pump the view) and keeps its sideways shift where it
    /// still fits. <paramref name="keep"/>, when it is on screen from the goal itself, is kept on screen too
    /// if that needs no more than <paramref name="maxBack"/>. <paramref name="bottomCover"/> and
    /// <paramref name="topCover"/> are the shares of the screen's height panels take at the bottom and the top:
    /// they count as off screen for <paramref name="must"/> (in place of the margin there, where they are larger).
    /// </summary>
    public static Vec3 Fit(
        Vec3 goalPosition, Quat goalRotation, float tanHalfFov, float aspect, float margin,
        ReadOnlySpan<Vec3> must, Vec3? keep, Vec3 previous, float maxBack, float bottomCover = 0f, float topCover = 0f)
    {
        Vec3 right = Vec3.Transform(-Vec3.UnitX, goalRotation);
        Vec3 up = Vec3.Transform(Vec3.UnitY, goalRotation);
        Vec3 forward = Vec3.Transform(Vec3.UnitZ, goalRotation);
        float limit = MathF.Max(0.05f, 1f - (2f * margin));

        float low = MathF.Max(0.05f, 1f - (2f * Math.Clamp(MathF.Max(margin, bottomCover), 0f, 0.45f)));
        float high = MathF.Max(0.05f, 1f - (2f * Math.Clamp(MathF.Max(margin, topCover), 0f, 0.45f)));
        Span<Vec3> local = stackalloc Vec3[MaxPoints];
        Span<float> share = stackalloc float[MaxPoints];
        Span<float> above = stackalloc float[MaxPoints];
        Span<float> below = stackalloc float[MaxPoints];
        int n = 0;
        foreach (Vec3 p in must)
        {
            // One place stays free for the point to keep.
            if (n == MaxPoints - 1)
            {
                break;
            }

            local[n] = InAxes(p - goalPosition, right, up, forward);
            below[n] = low;
            above[n] = high;
            share[n++] = limit;
        }

        if (n == 0)
        {
            return previous;
        }

        float hardBack = NeededBack(local[..n], share[..n], above[..n], below[..n], tanHalfFov, aspect);
        if (keep is { } k)
        {
            Vec3 kl = InAxes(k - goalPosition, right, up, forward);
            bool seenFromGoal = kl.Z > MinDepth
                && MathF.Abs(kl.X) <= tanHalfFov * aspect * kl.Z
                && MathF.Abs(kl.Y) <= tanHalfFov * kl.Z;
            if (seenFromGoal)
            {
                local[n] = kl;
                share[n] = 1f;
                above[n] = 1f;
                below[n] = 1f;
                float withKeep = NeededBack(local[..(n + 1)], share[..(n + 1)], above[..(n + 1)], below[..(n + 1)], tanHalfFov, aspect);
                if (withKeep <= MathF.Max(maxBack, previous.Z))
                {
                    n++;
                    hardBack = withKeep;
                }
            }
        }

        float back = Math.Clamp(MathF.Max(previous.Z, hardBack), 0f, MathF.Max(maxBack, previous.Z));
        float x = Shift(local[..n], share[..n], share[..n], tanHalfFov * aspect, back, previous.X, horizontal: true);
        float y = Shift(local[..n], above[..n], below[..n], tanHalfFov, back, previous.Y, horizontal: false);
        return new Vec3(x, y, back);
    }

    /// <summary>
    /// One frame of the end shot: fits again (from the offset fitted before) and eases the shown offset towards
    /// it at <paramref name="rate"/> per second. The first fit is shown at once; the caller blends it in.
    /// </summary>
    public void Step(
        Vec3 goalPosition, Quat goalRotation, float tanHalfFov, float aspect, float margin,
        ReadOnlySpan<Vec3> must, Vec3? keep, float maxBack, float rate, float deltaTime, float bottomCover = 0f, float topCover = 0f)
    {
        target = Fit(goalPosition, goalRotation, tanHalfFov, aspect, margin, must, keep, target, maxBack, bottomCover, topCover);
        if (!started)
        {
            started = true;
            applied = target;
            return;
        }

        float t = 1f - MathF.Exp(-MathF.Max(0f, rate) * MathF.Max(0f, deltaTime));
        applied += (target - applied) * t;
    }

    private static Vec3 InAxes(Vec3 d, Vec3 right, Vec3 up, Vec3 forward) =>
        new(Vec3.Dot(d, right), Vec3.Dot(d, up), Vec3.Dot(d, forward));

    // Backing off by b widens each point's allowed sideways window by its share × tan × b; the windows of every
    // pair must overlap, for both screen axes, and every point must stay in front of the eye. Across the screen
    // a point has its share either way; up and down it the shares left by the panels there.
    private static float NeededBack(ReadOnlySpan<Vec3> local, ReadOnlySpan<float> share, ReadOnlySpan<float> above, ReadOnlySpan<float> below, float tanHalfFov, float aspect)
    {
        float need = 0f;
        for (int i = 0; i < local.Length; i++)
        {
            need = MathF.Max(need, MinDepth - local[i].Z);
            for (int j = 0; j < local.Length; j++)
            {
                need = MathF.Max(need, PairBack(local[i].X, local[i].Z, share[i], local[j].X, local[j].Z, share[j], tanHalfFov * aspect));
                need = MathF.Max(need, PairBack(local[i].Y, local[i].Z, above[i], local[j].Y, local[j].Z, below[j], tanHalfFov));
            }
        }

        return need;
    }

    // Least b with a_i − t_i(z_i + b) ≤ a_j + t_j(z_j + b): point i's window starts before point j's ends.
    private static float PairBack(float ai, float zi, float si, float aj, float zj, float sj, float tan)
    {
        float ti = si * tan;
        float tj = sj * tan;
        return (ai - (ti * zi) - aj - (tj * zj)) / (ti + tj);
    }

    // The camera's shift that keeps every point inside its window: up to its share of the half view on the
    // positive side, to its share below on the negative one.
    private static float Shift(ReadOnlySpan<Vec3> local, ReadOnlySpan<float> share, ReadOnlySpan<float> below, float tan, float back, float previous, bool horizontal)
    {
        float lo = float.NegativeInfinity;
        float hi = float.PositiveInfinity;
        for (int i = 0; i < local.Length; i++)
        {
            float a = horizontal ? local[i].X : local[i].Y;
            float depth = tan * (local[i].Z + back);
            lo = MathF.Max(lo, a - (share[i] * depth));
            hi = MathF.Min(hi, a + (below[i] * depth));
        }

        // Out of reach at the farthest back-off: the middle keeps the misses even.
        return lo <= hi ? Math.Clamp(previous, lo, hi) : (lo + hi) * 0.5f;
    }
}
