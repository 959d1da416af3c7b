namespace PoseMatch.Engine;

/// <summary>Small vector and rotation helpers the engine and the game share.</summary>
public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    public static readonly Vec3 WorldUp = Vec3.UnitY;

    /// <summary>3u² − 2u³ with u clamped to 0..1.</summary>
    public static float Smoothstep(float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        return u * u * (3f - (2f * u));
    }

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    public static float Lerp(float a, float b, float t) => a + ((b - a) * t);

    /// <summary>The shortest-arc rotation that turns direction <paramref name="from"/> onto <paramref name="to"/>.</summary>
    public static Quat FromToRotation(Vec3 from, Vec3 to)
    {
        float lf = from.Length(), lt = to.Length();
        if (lf < 1e-12f || lt < 1e-12f)
        {
            return Quat.Identity;
        }

        Vec3 a = from / lf, b = to / lt;
        float dot = Math.Clamp(Vec3.Dot(a, b), -1f, 1f);
        if (dot > 0.999999f)
        {
            return Quat.Identity;
        }

        if (dot < -0.999999f)
        {
            // Opposite: turn half a circle about any axis perpendicular to a.
            Vec3 axis = Vec3.Cross(Vec3.UnitX, a);
            if (axis.LengthSquared() < 1e-8f)
            {
                axis = Vec3.Cross(Vec3.UnitY, a);
            }

            return Quat.CreateFromAxisAngle(Vec3.Normalize(axis), MathF.PI);
        }

        Vec3 c = Vec3.Cross(a, b);
        var q = new Quat(c.X, c.Y, c.Z, 1f + dot);
        return Quat.Normalize(q);
    }

    /// <summary>
    /// A rotation whose local +Z points along <paramref name="forward"/> and whose local +Y leans toward
    /// <paramref name="up"/>. A zero forward gives the identity; a forward parallel to up picks another hint.
    /// </summary>
    public static Quat LookRotation(Vec3 forward, Vec3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
        {
            return Quat.Identity;
        }

        Vec3 f = Vec3.Normalize(forward);
        Vec3 x = Vec3.Cross(up, f);
        if (x.LengthSquared() < 1e-10f)
        {
            x = Vec3.Cross(MathF.Abs(f.Z) < 0.9f ? Vec3.UnitZ : Vec3.UnitX, f);
        }

        x = Vec3.Normalize(x);
        Vec3 y = Vec3.Cross(f, x);
        var m = new Matrix4x4(
            x.X, x.Y, x.Z, 0f,
            y.X, y.Y, y.Z, 0f,
            f.X, f.Y, f.Z, 0f,
            0f, 0f, 0f, 1f);
        return Quat.Normalize(Quat.CreateFromRotationMatrix(m));
    }

    /// <summary>Rotation from Euler angles in degrees, applied Z, then X, then Y (yaw last).</summary>
    public static Quat Euler(float xDeg, float yDeg, float zDeg) =>
        Quat.CreateFromYawPitchRoll(yDeg * Deg2Rad, xDeg * Deg2Rad, zDeg * Deg2Rad);

    public static bool IsFinite(Vec3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
