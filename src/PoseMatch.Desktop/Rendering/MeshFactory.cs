namespace PoseMatch.Desktop.Rendering;

/// <summary>A shape's geometry in its own unit space: shared vertices with normals, and triangles (counter-clockwise outside).</summary>
internal sealed class MeshData(Vector3[] positions, Vector3[] normals, ushort[] indices)
{
    public Vector3[] Positions { get; } = positions;

    public Vector3[] Normals { get; } = normals;

    public ushort[] Indices { get; } = indices;
}

/// <summary>
/// Indexed unit meshes with smooth normals. Shared vertices keep the vertex work of a software renderer low.
/// Round shapes are lathes: a profile (radius, height, normal) swept about +Y.
/// </summary>
internal static class MeshFactory
{
    public const int Segments = 20;

    /// <summary>One point of a lathe profile: distance from the axis, height, and the outward normal in that plane.</summary>
    private readonly record struct ProfilePoint(float Radius, float Y, float NormalRadius, float NormalY);

    public static MeshData Sphere(int rings = 12, int segments = Segments)
    {
        var profile = new ProfilePoint[rings + 1];
        for (int i = 0; i <= rings; i++)
        {
            float phi = MathF.PI * i / rings;
            (float s, float c) = MathF.SinCos(phi);
            profile[i] = new ProfilePoint(s, c, s, c);
        }

        return Lathe([profile], segments);
    }

    /// <summary>A capsule of radius 1 along Y whose straight part runs from −halfBody to +halfBody.</summary>
    public static MeshData Capsule(float halfBody, int capRings = 6, int segments = Segments)
    {
        var profile = new ProfilePoint[(2 * capRings) + 2];
        int n = 0;
        for (int i = 0; i <= capRings; i++)
        {
            (float s, float c) = MathF.SinCos(MathF.PI * 0.5f * i / capRings);
            profile[n++] = new ProfilePoint(s, halfBody + c, s, c);
        }

        for (int i = 0; i <= capRings; i++)
        {
            (float s, float c) = MathF.SinCos(MathF.PI * 0.5f * (1f + ((float)i / capRings)));
            profile[n++] = new ProfilePoint(s, -halfBody + c, s, c);
        }

        return Lathe([profile], segments);
    }

    /// <summary>A closed cylinder of radius 1 and height 1, centred on the origin.</summary>
    public static MeshData Cylinder(int segments = Segments) => Lathe(
    [
        [new ProfilePoint(0f, 0.5f, 0f, 1f), new ProfilePoint(1f, 0.5f, 0f, 1f)],
        [new ProfilePoint(1f, 0.5f, 1f, 0f), new ProfilePoint(1f, -0.5f, 1f, 0f)],
        [new ProfilePoint(1f, -0.5f, 0f, -1f), new ProfilePoint(0f, -0.5f, 0f, -1f)],
    ], segments);

    /// <summary>A flat disc of radius 1 on the XZ plane, facing up.</summary>
    public static MeshData Disc() => Lathe([[new ProfilePoint(0f, 0f, 0f, 1f), new ProfilePoint(1f, 0f, 0f, 1f)]], segments: 32);

    /// <summary>
    /// The ground: a flat disc of radius 1 facing up, in rings that widen outwards (each <paramref name="growth"/>
    /// times the last from <paramref name="innermost"/>, then one ring out to the rim from <paramref name="lastInner"/>).
    /// Its shading is worked out per vertex: seen from the centre, where the eye is, each ring is a step in
    /// distance the light and the fog change little across.
    /// </summary>
    public static MeshData GroundDisc(float innermost, float growth, float lastInner, int segments)
    {
        var profile = new List<ProfilePoint> { new(0f, 0f, 0f, 1f) };
        for (float r = innermost; r < lastInner; r *= growth)
        {
            profile.Add(new ProfilePoint(r, 0f, 0f, 1f));
        }

        profile.Add(new ProfilePoint(lastInner, 0f, 0f, 1f));
        profile.Add(new ProfilePoint(1f, 0f, 0f, 1f));
        return Lathe([[.. profile]], segments);
    }

    /// <summary>A square from −1 to 1 on the XZ plane, facing up: two triangles where a disc needs dozens.</summary>
    public static MeshData Square() => new(
        [new Vector3(-1f, 0f, 1f), new Vector3(1f, 0f, 1f), new Vector3(1f, 0f, -1f), new Vector3(-1f, 0f, -1f)],
        [Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY],
        [0, 1, 2, 0, 2, 3]);

    /// <summary>A unit cube centred on the origin, a flat normal per face.</summary>
    public static MeshData Cube()
    {
        ReadOnlySpan<Vector3> normals = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        var v = new Vector3[24];
        var nrm = new Vector3[24];
        var idx = new ushort[36];
        for (int f = 0; f < 6; f++)
        {
            Vector3 n = normals[f];

            // Two axes across the face with u × w = n, so corners go counter-clockwise seen from outside.
            Vector3 u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX * n.Y : new Vector3(-n.Z, 0f, n.X);
            Vector3 w = Vector3.Cross(n, u);
            int b = f * 4;
            v[b] = (n - u - w) * 0.5f;
            v[b + 1] = (n + u - w) * 0.5f;
            v[b + 2] = (n + u + w) * 0.5f;
            v[b + 3] = (n - u + w) * 0.5f;
            for (int k = 0; k < 4; k++)
            {
                nrm[b + k] = n;
            }

            int t = f * 6;
            idx[t] = (ushort)b;
            idx[t + 1] = (ushort)(b + 1);
            idx[t + 2] = (ushort)(b + 2);
            idx[t + 3] = (ushort)b;
            idx[t + 4] = (ushort)(b + 2);
            idx[t + 5] = (ushort)(b + 3);
        }

        return new MeshData(v, nrm, idx);
    }

    private static MeshData Lathe(ProfilePoint[][] parts, int segments = Segments)
    {
        int vertices = 0;
        int triangles = 0;
        foreach (ProfilePoint[] p in parts)
        {
            vertices += p.Length * (segments + 1);
            for (int i = 0; i < p.Length - 1; i++)
            {
                triangles += segments * ((OffAxis(p[i]) ? 1 : 0) + (OffAxis(p[i + 1]) ? 1 : 0));
            }
        }

        var v = new Vector3[vertices];
        var n = new Vector3[vertices];
        var idx = new ushort[triangles * 3];
        int vi = 0;
        int ii = 0;
        foreach (ProfilePoint[] profile in parts)
        {
            int first = vi;
            foreach (ProfilePoint p in profile)
            {
                for (int j = 0; j <= segments; j++)
                {
                    (float s, float c) = MathF.SinCos(2f * MathF.PI * j / segments);
                    v[vi] = new Vector3(p.Radius * c, p.Y, p.Radius * s);
                    n[vi] = Vector3.Normalize(new Vector3(p.NormalRadius * c, p.NormalY, p.NormalRadius * s));
                    vi++;
                }
            }

            // Ring i runs down the profile; around the axis, j+1 lies to the left seen from outside. A ring on
            // the axis (a pole, a cap's centre) would make one triangle of each pair a line: it is left out,
            // as a software renderer still pays to set up every triangle it is given.
            int stride = segments + 1;
            for (int i = 0; i < profile.Length - 1; i++)
            {
                bool upper = OffAxis(profile[i]);
                bool lower = OffAxis(profile[i + 1]);
                for (int j = 0; j < segments; j++)
                {
                    int a = first + (i * stride) + j;
                    int b = a + stride;
                    int c = a + 1;
                    int d = b + 1;
                    if (upper)
                    {
                        idx[ii++] = (ushort)a;
                        idx[ii++] = (ushort)c;
                        idx[ii++] = (ushort)b;
                    }

                    if (lower)
                    {
                        idx[ii++] = (ushort)c;
                        idx[ii++] = (ushort)d;
                        idx[ii++] = (ushort)b;
                    }
                }
            }
        }

        return new MeshData(v, n, idx);
    }

    private static bool OffAxis(ProfilePoint p) => p.Radius > 1e-6f;
}
