using PoseMatch.Engine.Rendering;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Shapes placed by world matrices (System.Numerics convention), gathered per pass (opaque, ground shadows,
/// see-through) and drawn when that pass is flushed. Where the GPU takes the instanced shaders, each pass is one
/// instanced draw per unit mesh and the CPU writes one matrix per shape; elsewhere the shapes' vertices are moved
/// on the CPU into one batch per pass (<see cref="ShapeBatch"/>), which draws the same picture.
/// </summary>
internal sealed unsafe class ShapeDrawer : IDisposable
{
    private const int SmallPassVertices = 16384;
    private const float SoftRimReach = 1.077f;

    private readonly ShapeMeshes meshes = new();
    private readonly InstancedShaders? instanced;
    private readonly LitShader? cpuLit;
    private readonly bool lighting;
    private readonly Material lit;
    private readonly Material flat;
    private readonly Material groundLit;
    private readonly Material shadow;

    // The GPU's path: unit meshes uploaded once, and a list of placements per pass and mesh.
    private readonly Mesh[] unitMeshes = [];
    private readonly ShapeInstances[] opaqueInstances = [];
    private readonly ShapeInstances[] shadowInstances = [];
    private readonly ShapeInstances[] seeThroughInstances = [];
    private readonly ShapeInstances groundInstance = new(1);

    // The CPU's path.
    private readonly ShapeBatch? opaque;
    private readonly ShapeBatch? shadows;
    private readonly ShapeBatch? seeThrough;

    /// <param name="lighting">Whether shapes are lit (off: --flat-shading).</param>
    /// <param name="gpuPlacing">Whether to try the instanced shaders at all (off: the CPU's path, to compare).</param>
    public ShapeDrawer(bool lighting, bool gpuPlacing = true)
    {
        this.lighting = lighting;
        flat = LoadMaterialDefault();
        lit = LoadMaterialDefault();
        groundLit = LoadMaterialDefault();
        shadow = LoadMaterialDefault();
        instanced = gpuPlacing ? InstancedShaders.TryLoad() : null;
        if (instanced != null)
        {
            lit.Shader = lighting ? instanced.Lit.Shader : instanced.Flat;
            groundLit.Shader = lighting ? instanced.Ground.Shader : instanced.Flat;
            flat.Shader = instanced.Flat;
            shadow.Shader = instanced.Shadow;
            int kinds = Enum.GetValues<UnitMesh>().Length;
            unitMeshes = new Mesh[kinds];
            opaqueInstances = new ShapeInstances[kinds];
            shadowInstances = new ShapeInstances[kinds];
            seeThroughInstances = new ShapeInstances[kinds];
            for (int k = 0; k < kinds; k++)
            {
                unitMeshes[k] = Upload(meshes.Of((UnitMesh)k));
                opaqueInstances[k] = new ShapeInstances();
                shadowInstances[k] = new ShapeInstances();
                seeThroughInstances[k] = new ShapeInstances();
            }

            return;
        }

        cpuLit = lighting ? LitShader.TryLoad() : null;
        if (cpuLit != null)
        {
            lit.Shader = cpuLit.Shader;
            groundLit.Shader = cpuLit.Shader;
        }

        opaque = new ShapeBatch();
        shadows = new ShapeBatch(SmallPassVertices);
        seeThrough = new ShapeBatch(SmallPassVertices);
    }

    /// <summary>Whether the GPU places the shapes (else the CPU moves their vertices).</summary>
    public bool GpuPlacing => instanced != null;

    /// <summary>The lit shader in use; null when shapes are drawn in flat colour.</summary>
    public LitShader? Lit => !lighting ? null : instanced != null ? instanced.Lit : cpuLit;

    /// <summary>Sets the eye and the fog of the lit shaders (shapes and ground) for this frame's view.</summary>
    public void SetView(Vector3 eye, Vector3 fogColor, float fogStart, float fogEnd)
    {
        if (!lighting)
        {
            return;
        }

        Lit?.SetView(eye, fogColor, fogStart, fogEnd);
        instanced?.Ground.SetView(eye, fogColor, fogStart, fogEnd);
    }

    /// <summary>
    /// A shape of the engine's kinds, centred on <paramref name="world"/>'s origin, its axis along local Y; a
    /// see-through one goes to the pass drawn by <see cref="FlushSeeThrough"/>.
    /// </summary>
    public void Shape(ShapeKind kind, Vector3 size, in Matrix4x4 world, Color color, bool seeThroughPass = false, MeshDetail detail = MeshDetail.Fine)
    {
        if (instanced != null)
        {
            if (ShapeMeshes.TryPlace(kind, size, detail, out UnitMesh unit, out Matrix4x4 scale, out float stretch))
            {
                (seeThroughPass ? seeThroughInstances : opaqueInstances)[(int)unit].Add(scale * world, color, stretch);
            }

            return;
        }

        if (meshes.TryGet(kind, size, out MeshData mesh, out Matrix4x4 placed, coarse: detail != MeshDetail.Fine))
        {
            (seeThroughPass ? seeThrough! : opaque!).Add(mesh, placed * world, color, lit);
        }
    }

    /// <summary>
    /// A round ground shadow lying on the XZ plane, drawn by <see cref="FlushShadows"/>: where the GPU places
    /// shapes, a square whose shader rounds it with a soft rim; elsewhere a flat disc.
    /// </summary>
    public void FlatDisc(Vector3 center, float radius, Color color)
    {
        Matrix4x4 world = Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(center);
        if (instanced != null)
        {
            // The soft rim is at half strength at 0.93 of the square's half-width: there the disc's edge was.
            float square = radius * SoftRimReach;
            shadowInstances[(int)UnitMesh.ShadowSquare].Add(Matrix4x4.CreateScale(square, 1f, square) * Matrix4x4.CreateTranslation(center), color);
        }
        else
        {
            shadows!.Add(meshes.Disc, world, color, flat);
        }
    }

    /// <summary>
    /// Draws at once the lit ground on the XZ plane through <paramref name="center"/> (the point under the eye):
    /// where the GPU places shapes, a disc lit per vertex (<see cref="ShapeMeshes.Ground"/>); elsewhere a thin
    /// slab <paramref name="size"/> across. Drawn after the opaque shapes, the ground's pixels behind them fail
    /// the depth test before they are shaded.
    /// </summary>
    public void Ground(Vector3 center, float size, Color color)
    {
        if (instanced != null)
        {
            float r = ShapeMeshes.GroundRadius;
            groundInstance.Add(Matrix4x4.CreateScale(r, 1f, r) * Matrix4x4.CreateTranslation(center), color);
            Draw(groundInstance, UnitMesh.GroundDisc, groundLit);
        }
        else
        {
            Matrix4x4 world = Matrix4x4.CreateScale(size, 0.02f, size) * Matrix4x4.CreateTranslation(center - new Vector3(0f, 0.01f, 0f));
            opaque!.Add(meshes.Cube, world, color, lit);
            opaque.Flush(lit);
        }
    }

    /// <summary>Draws the opaque shapes added, lit (flat colour if the shader failed).</summary>
    public void FlushOpaque() => Flush(opaqueInstances, opaque, lit);

    /// <summary>Draws the ground shadows added.</summary>
    public void FlushShadows() => Flush(shadowInstances, shadows, instanced != null ? shadow : flat);

    /// <summary>Draws the see-through shapes added, lit.</summary>
    public void FlushSeeThrough() => Flush(seeThroughInstances, seeThrough, lit);

    public void Dispose()
    {
        opaque?.Dispose();
        shadows?.Dispose();
        seeThrough?.Dispose();
        foreach (Mesh m in unitMeshes)
        {
            UnloadMesh(m);
        }

        instanced?.Dispose();
        cpuLit?.Dispose();

        // The materials share the default texture and the shaders, which their owners free: free only the map arrays.
        MemFree(lit.Maps);
        MemFree(flat.Maps);
        MemFree(groundLit.Maps);
        MemFree(shadow.Maps);
    }

    private void Flush(ShapeInstances[] pass, ShapeBatch? batch, Material material)
    {
        if (batch != null)
        {
            batch.Flush(material);
            return;
        }

        for (int k = 0; k < pass.Length; k++)
        {
            Draw(pass[k], (UnitMesh)k, material);
        }
    }

    /// <summary>Draws and clears the placements in <paramref name="list"/>, each a copy of <paramref name="mesh"/>.</summary>
    private void Draw(ShapeInstances list, UnitMesh mesh, Material material)
    {
        if (list.Count == 0)
        {
            return;
        }

        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        fixed (Matrix4x4* transforms = list.Transforms)
        {
            DrawMeshInstanced(unitMeshes[(int)mesh], material, transforms, list.Count);
        }

        list.Clear();
    }

    /// <summary>A unit mesh on the GPU, drawn by many instances each frame and never changed.</summary>
    private static Mesh Upload(MeshData data)
    {
        var mesh = new Mesh(data.Positions.Length, data.Indices.Length / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocIndices();
        data.Positions.AsSpan().CopyTo(new Span<Vector3>(mesh.Vertices, data.Positions.Length));
        data.Normals.AsSpan().CopyTo(new Span<Vector3>(mesh.Normals, data.Normals.Length));
        data.Indices.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, data.Indices.Length));
        UploadMesh(ref mesh, false);
        return mesh;
    }
}
