using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Primitive shapes from unit meshes placed by world matrices (System.Numerics convention), gathered into one
/// batch and drawn when <see cref="FlushLit"/> or <see cref="FlushFlat"/> is called. A capsule mesh is made
/// per length-to-radius ratio (in steps of 1/16) and kept, so its caps stay round at any length.
/// </summary>
internal sealed unsafe class ShapeDrawer : IDisposable
{
    private const float CapsuleRatioSteps = 16f;
    private const float MaxCapsuleRatio = 64f;

    private readonly MeshData sphere = MeshFactory.Sphere();
    private readonly MeshData cube = MeshFactory.Cube();
    private readonly MeshData cylinder = MeshFactory.Cylinder();
    private readonly MeshData disc = MeshFactory.Disc();
    private readonly Dictionary<int, MeshData> capsules = [];
    private readonly ShapeBatch batch = new();
    private readonly Material lit;
    private readonly Material flat;

    public ShapeDrawer(LitShader? shader)
    {
        flat = LoadMaterialDefault();
        lit = LoadMaterialDefault();
        if (shader != null)
        {
            lit.Shader = shader.Shader;
        }
    }

    public void Box(in Matrix4x4 world, Vector3 size, Color color) =>
        batch.Add(cube, Matrix4x4.CreateScale(size) * world, color, lit);

    public void Sphere(in Matrix4x4 world, float radius, Color color) =>
        batch.Add(sphere, Matrix4x4.CreateScale(radius) * world, color, lit);

    /// <summary>A cylinder along local Y, centred on the node.</summary>
    public void Cylinder(in Matrix4x4 world, float radius, float height, Color color) =>
        batch.Add(cylinder, Matrix4x4.CreateScale(radius, height, radius) * world, color, lit);

    /// <summary>A capsule along local Y, centred on the node; <paramref name="height"/> includes both caps.</summary>
    public void Capsule(in Matrix4x4 world, float radius, float height, Color color)
    {
        if (radius <= 0f)
        {
            return;
        }

        float ratio = Math.Clamp(((height * 0.5f) - radius) / radius, 0f, MaxCapsuleRatio);
        int key = (int)MathF.Round(ratio * CapsuleRatioSteps);
        if (!capsules.TryGetValue(key, out MeshData? mesh))
        {
            mesh = MeshFactory.Capsule(key / CapsuleRatioSteps);
            capsules[key] = mesh;
        }

        batch.Add(mesh, Matrix4x4.CreateScale(radius) * world, color, lit);
    }

    /// <summary>A flat disc lying on the XZ plane (ground shadows); draw it with <see cref="FlushFlat"/>.</summary>
    public void FlatDisc(Vector3 center, float radius, Color color) =>
        batch.Add(disc, Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(center), color, flat);

    /// <summary>A thin lit slab whose top face is the XZ plane through <paramref name="center"/>.</summary>
    public void Ground(Vector3 center, float size, Color color) =>
        batch.Add(cube, Matrix4x4.CreateScale(size, 0.02f, size) * Matrix4x4.CreateTranslation(center - new Vector3(0f, 0.01f, 0f)), color, lit);

    /// <summary>Draws what was added, lit (flat colour if the shader failed).</summary>
    public void FlushLit() => batch.Flush(lit);

    /// <summary>Draws what was added in flat colour.</summary>
    public void FlushFlat() => batch.Flush(flat);

    public void Dispose()
    {
        batch.Dispose();

        // The materials share the default texture and our shader, which their owners free: free only the map arrays.
        MemFree(lit.Maps);
        MemFree(flat.Maps);
    }
}
