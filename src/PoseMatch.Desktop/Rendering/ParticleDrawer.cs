using PoseMatch.Engine.Effects;
using PoseMatch.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Every live particle of the loop as a flat, camera-facing dot or square, gathered into one vertex batch and
/// drawn in one call after the see-through shapes (depth tested, not written, so particles never hide each
/// other or what is behind them). Drawing allocates nothing: the batch and the two meshes are made once.
/// </summary>
internal sealed unsafe class ParticleDrawer : IDisposable
{
    private const int DotSegments = 12;

    private readonly ShapeBatch batch = new(16384);
    private readonly Material flat = LoadMaterialDefault();

    public static MeshData Dot { get; } = MakeDot(DotSegments);

    public static MeshData Square { get; } = new(
        [new(-1f, -1f, 0f), new(1f, -1f, 0f), new(1f, 1f, 0f), new(-1f, 1f, 0f)],
        [Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ],
        [0, 1, 2, 0, 2, 3]);

    /// <summary>Draws the particles of <paramref name="system"/> as seen by <paramref name="camera"/>.</summary>
    public void Draw(ParticleSystem? system, Camera camera)
    {
        if (system == null || system.ParticleCount == 0)
        {
            return;
        }

        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        Quaternion facing = camera.Node.WorldRotation;
        IReadOnlyList<ParticleEmitter> emitters = system.Emitters;
        for (int e = 0; e < emitters.Count; e++)
        {
            ParticleEmitter emitter = emitters[e];
            if (!emitter.IsShown)
            {
                continue;
            }

            MeshData mesh = emitter.Look == ParticleLook.Square ? Square : Dot;
            ReadOnlySpan<Particle> particles = emitter.Particles;
            for (int i = 0; i < particles.Length; i++)
            {
                ref readonly Particle p = ref particles[i];
                Color color = Palette.ToColor(emitter.ColorOf(p));
                float size = emitter.SizeOf(p);
                if (color.A == 0 || size <= 0f)
                {
                    continue;
                }

                batch.Add(mesh, Place(p.Position, size, emitter.Look == ParticleLook.Square ? p.Angle : 0f, facing), color, flat);
            }
        }

        batch.Flush(flat);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
    }

    /// <summary>The world matrix of a unit particle mesh of diameter <paramref name="size"/> at <paramref name="at"/>, facing the camera turned by <paramref name="facing"/>.</summary>
    public static Matrix4x4 Place(Vector3 at, float size, float angle, Quaternion facing) =>
        Matrix4x4.CreateScale(size * 0.5f)
        * Matrix4x4.CreateRotationZ(angle)
        * Matrix4x4.CreateFromQuaternion(facing)
        * Matrix4x4.CreateTranslation(at);

    public void Dispose()
    {
        batch.Dispose();

        // The material shares the default texture and shader, which the library frees: free only the map array.
        MemFree(flat.Maps);
    }

    private static MeshData MakeDot(int segments)
    {
        var positions = new Vector3[segments + 1];
        var normals = new Vector3[segments + 1];
        var indices = new ushort[segments * 3];
        normals[0] = Vector3.UnitZ;
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.Tau * i / segments;
            positions[i + 1] = new Vector3(MathF.Cos(a), MathF.Sin(a), 0f);
            normals[i + 1] = Vector3.UnitZ;
            indices[(i * 3) + 0] = 0;
            indices[(i * 3) + 1] = (ushort)(i + 1);
            indices[(i * 3) + 2] = (ushort)(((i + 1) % segments) + 1);
        }

        return new MeshData(positions, normals, indices);
    }
}
