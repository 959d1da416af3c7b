using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Shapes gathered as one vertex list in world space: each shape's vertices are moved on the CPU and appended
/// with its colour. The arrays are made once; adding allocates nothing.
/// </summary>
internal sealed class VertexBatch
{
    // Indices are 16-bit, so one draw holds at most this many vertices.
    public const int MaxVertices = ushort.MaxValue;

    public VertexBatch(int vertexCapacity = MaxVertices)
    {
        VertexCapacity = Math.Clamp(vertexCapacity, 1, MaxVertices);
        IndexCapacity = VertexCapacity * 3;
        Positions = new Vector3[VertexCapacity];
        Normals = new Vector3[VertexCapacity];
        Colors = new Color[VertexCapacity];
        Indices = new ushort[IndexCapacity];
    }

    public int VertexCapacity { get; }

    public int IndexCapacity { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Color[] Colors { get; }

    public ushort[] Indices { get; }

    public int VertexCount { get; private set; }

    public int IndexCount { get; private set; }

    public bool HasRoomFor(MeshData data) =>
        VertexCount + data.Positions.Length <= VertexCapacity && IndexCount + data.Indices.Length <= IndexCapacity;

    /// <summary>Appends a unit mesh placed by <paramref name="world"/> (System.Numerics convention), in one colour.</summary>
    public void Add(MeshData data, in Matrix4x4 world, Color color)
    {
        Vector3[] p = data.Positions;
        Vector3[] n = data.Normals;
        ushort[] idx = data.Indices;

        // Normals go through the inverse transpose, so scaled boxes and squashed spheres still light right.
        Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : world;
        int b = VertexCount;
        Vector3[] positions = Positions;
        Vector3[] normals = Normals;
        Color[] colors = Colors;
        for (int i = 0; i < p.Length; i++)
        {
            positions[b + i] = Vector3.Transform(p[i], world);
            Vector3 wn = Vector3.TransformNormal(n[i], normalMatrix);
            float len = wn.Length();
            normals[b + i] = len > 1e-12f ? wn / len : Vector3.UnitY;
            colors[b + i] = color;
        }

        ushort[] indices = Indices;
        int ib = IndexCount;
        for (int i = 0; i < idx.Length; i++)
        {
            indices[ib + i] = (ushort)(idx[i] + b);
        }

        VertexCount += p.Length;
        IndexCount += idx.Length;
    }

    public void Clear()
    {
        VertexCount = 0;
        IndexCount = 0;
    }
}

/// <summary>
/// Many shapes drawn as one mesh: <see cref="Flush"/> uploads what was added to a <see cref="VertexBatch"/>
/// and draws it in one call. A draw call costs a software renderer far more than the few thousand vertices
/// of a scene like ours, so a frame of shapes becomes a handful of calls. Each pass of a frame has its own
/// batch: refilling a buffer the GPU is still drawing from would make the driver wait for it. Adding and
/// flushing allocate nothing.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    private readonly VertexBatch vertices;
    private readonly Mesh[] meshes = new Mesh[2];
    private int next;

    public ShapeBatch(int vertexCapacity = VertexBatch.MaxVertices)
    {
        vertices = new VertexBatch(vertexCapacity);
        for (int k = 0; k < meshes.Length; k++)
        {
            var mesh = new Mesh(vertices.VertexCapacity, vertices.IndexCapacity / 3);
            mesh.AllocVertices();
            mesh.AllocNormals();
            mesh.AllocColors();
            mesh.AllocIndices();
            UploadMesh(ref mesh, true);
            meshes[k] = mesh;
        }
    }

    /// <summary>Appends a unit mesh placed by <paramref name="world"/>; a full batch is drawn with <paramref name="material"/> first.</summary>
    public void Add(MeshData data, in Matrix4x4 world, Color color, Material material)
    {
        if (!vertices.HasRoomFor(data))
        {
            Flush(material);
        }

        vertices.Add(data, world, color);
    }

    /// <summary>Draws everything added since the last flush with <paramref name="material"/>, then starts empty.</summary>
    public void Flush(Material material)
    {
        int vertexCount = vertices.VertexCount;
        int indexCount = vertices.IndexCount;
        if (indexCount == 0)
        {
            return;
        }

        // Two buffers taken in turn: the one drawn last may still be in use by the GPU.
        Mesh mesh = meshes[next];
        next = (next + 1) % meshes.Length;
        fixed (Vector3* p = vertices.Positions)
        fixed (Vector3* n = vertices.Normals)
        fixed (Color* c = vertices.Colors)
        fixed (ushort* i = vertices.Indices)
        {
            UpdateMeshBuffer(mesh, Mesh.VboIdIndexVertices, p, vertexCount * sizeof(Vector3), 0);
            UpdateMeshBuffer(mesh, Mesh.VboIdIndexNormals, n, vertexCount * sizeof(Vector3), 0);
            UpdateMeshBuffer(mesh, Mesh.VboIdIndexColors, c, vertexCount * sizeof(Color), 0);
            UpdateMeshBuffer(mesh, Mesh.VboIdIndexIndices, i, indexCount * sizeof(ushort), 0);
        }

        Mesh part = mesh;
        part.TriangleCount = indexCount / 3;
        part.VertexCount = vertexCount;
        material.Maps[(int)MaterialMapIndex.Albedo].Color = Color.White;
        DrawMesh(part, material, Matrix4x4.Identity);
        vertices.Clear();
    }

    public void Dispose()
    {
        foreach (Mesh m in meshes)
        {
            UnloadMesh(m);
        }
    }
}
