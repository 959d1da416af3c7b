using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Many shapes drawn as one mesh: each shape's vertices are moved into world space on the CPU and appended
/// with its colour; <see cref="Flush"/> uploads what was added and draws it in one call. A draw call costs a
/// software renderer far more than the few thousand vertices of a scene like ours, so a frame of shapes
/// becomes a handful of calls. The arrays are made once; adding and flushing allocate nothing.
/// </summary>
internal sealed unsafe class ShapeBatch : IDisposable
{
    // Indices are 16-bit, so one draw holds at most this many vertices.
    private const int VertexCapacity = ushort.MaxValue;
    private const int IndexCapacity = VertexCapacity * 3;

    private readonly Vector3[] positions = new Vector3[VertexCapacity];
    private readonly Vector3[] normals = new Vector3[VertexCapacity];
    private readonly Color[] colors = new Color[VertexCapacity];
    private readonly ushort[] indices = new ushort[IndexCapacity];
    private Mesh mesh;
    private int vertexCount;
    private int indexCount;

    public ShapeBatch()
    {
        mesh = new Mesh(VertexCapacity, IndexCapacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        UploadMesh(ref mesh, true);
    }

    /// <summary>Appends a unit mesh placed by <paramref name="world"/> (System.Numerics convention), in one colour.</summary>
    public void Add(MeshData data, in Matrix4x4 world, Color color, Material material)
    {
        Vector3[] p = data.Positions;
        Vector3[] n = data.Normals;
        ushort[] idx = data.Indices;
        if (vertexCount + p.Length > VertexCapacity || indexCount + idx.Length > IndexCapacity)
        {
            Flush(material);
        }

        // Normals go through the inverse transpose, so scaled boxes and squashed spheres still light right.
        Matrix4x4 normalMatrix = Matrix4x4.Invert(world, out Matrix4x4 inverse) ? Matrix4x4.Transpose(inverse) : world;
        int b = vertexCount;
        for (int i = 0; i < p.Length; i++)
        {
            positions[b + i] = Vector3.Transform(p[i], world);
            Vector3 wn = Vector3.TransformNormal(n[i], normalMatrix);
            float len = wn.Length();
            normals[b + i] = len > 1e-12f ? wn / len : Vector3.UnitY;
            colors[b + i] = color;
        }

        for (int i = 0; i < idx.Length; i++)
        {
            indices[indexCount + i] = (ushort)(idx[i] + b);
        }

        vertexCount += p.Length;
        indexCount += idx.Length;
    }

    /// <summary>Draws everything added since the last flush with <paramref name="material"/>, then starts empty.</summary>
    public void Flush(Material material)
    {
        if (indexCount == 0)
        {
            return;
        }

        fixed (Vector3* p = positions)
        fixed (Vector3* n = normals)
        fixed (Color* c = colors)
        fixed (ushort* i = indices)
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
        vertexCount = 0;
        indexCount = 0;
    }

    public void Dispose() => UnloadMesh(mesh);
}
