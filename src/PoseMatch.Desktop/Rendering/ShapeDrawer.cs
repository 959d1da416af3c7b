using PoseMatch.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Shapes placed by world matrices (System.Numerics convention), gathered into one batch and drawn when
/// <see cref="FlushLit"/> or <see cref="FlushFlat"/> is called.
/// </summary>
internal sealed unsafe class ShapeDrawer : IDisposable
{
    private readonly ShapeMeshes meshes = new();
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

    /// <summary>A shape of the engine's kinds, centred on <paramref name="world"/>'s origin, its axis along local Y.</summary>
    public void Shape(ShapeKind kind, Vector3 size, in Matrix4x4 world, Color color)
    {
        if (meshes.TryGet(kind, size, out MeshData mesh, out Matrix4x4 scale))
        {
            batch.Add(mesh, scale * world, color, lit);
        }
    }

    /// <summary>A flat disc lying on the XZ plane (ground shadows); draw it with <see cref="FlushFlat"/>.</summary>
    public void FlatDisc(Vector3 center, float radius, Color color) =>
        batch.Add(meshes.Disc, Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(center), color, flat);

    /// <summary>A thin lit slab whose top face is the XZ plane through <paramref name="center"/>.</summary>
    public void Ground(Vector3 center, float size, Color color) =>
        batch.Add(meshes.Cube, Matrix4x4.CreateScale(size, 0.02f, size) * Matrix4x4.CreateTranslation(center - new Vector3(0f, 0.01f, 0f)), color, lit);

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
