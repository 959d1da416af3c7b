using PoseMatch.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Shapes placed by world matrices (System.Numerics convention), gathered into a batch per pass (opaque,
/// ground shadows, see-through) and drawn when that pass is flushed.
/// </summary>
internal sealed unsafe class ShapeDrawer : IDisposable
{
    private readonly ShapeMeshes meshes = new();
    private const int SmallPassVertices = 16384;

    private readonly ShapeBatch opaque = new();
    private readonly ShapeBatch shadows = new(SmallPassVertices);
    private readonly ShapeBatch seeThrough = new(SmallPassVertices);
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

    /// <summary>
    /// A shape of the engine's kinds, centred on <paramref name="world"/>'s origin, its axis along local Y; a
    /// see-through one goes to the pass drawn by <see cref="FlushSeeThrough"/>.
    /// </summary>
    public void Shape(ShapeKind kind, Vector3 size, in Matrix4x4 world, Color color, bool seeThroughPass = false, bool coarse = false)
    {
        if (meshes.TryGet(kind, size, out MeshData mesh, out Matrix4x4 scale, coarse))
        {
            (seeThroughPass ? seeThrough : opaque).Add(mesh, scale * world, color, lit);
        }
    }

    /// <summary>A flat disc lying on the XZ plane (ground shadows); draw it with <see cref="FlushShadows"/>.</summary>
    public void FlatDisc(Vector3 center, float radius, Color color) =>
        shadows.Add(meshes.Disc, Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(center), color, flat);

    /// <summary>A thin lit slab whose top face is the XZ plane through <paramref name="center"/>.</summary>
    public void Ground(Vector3 center, float size, Color color) =>
        opaque.Add(meshes.Cube, Matrix4x4.CreateScale(size, 0.02f, size) * Matrix4x4.CreateTranslation(center - new Vector3(0f, 0.01f, 0f)), color, lit);

    /// <summary>Draws the opaque shapes added, lit (flat colour if the shader failed).</summary>
    public void FlushOpaque() => opaque.Flush(lit);

    /// <summary>Draws the ground shadows added, in flat colour.</summary>
    public void FlushShadows() => shadows.Flush(flat);

    /// <summary>Draws the see-through shapes added, lit.</summary>
    public void FlushSeeThrough() => seeThrough.Flush(lit);

    public void Dispose()
    {
        opaque.Dispose();
        shadows.Dispose();
        seeThrough.Dispose();

        // The materials share the default texture and our shader, which their owners free: free only the map arrays.
        MemFree(lit.Maps);
        MemFree(flat.Maps);
    }
}
