using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Unit meshes made once and drawn with world matrices (System.Numerics convention; transposed for the
/// library at the call). Capsules are a cylinder and two spheres, so their caps stay round at any length.
/// </summary>
internal sealed unsafe class ShapeDrawer : IDisposable
{
    private readonly Mesh sphere;
    private readonly Mesh cube;
    private readonly Mesh cylinder;
    private readonly Mesh disc;
    private readonly Material lit;
    private readonly Material flat;

    public ShapeDrawer(LitShader? shader)
    {
        sphere = GenMeshSphere(1f, 16, 24);
        cube = GenMeshCube(1f, 1f, 1f);
        cylinder = GenMeshCylinder(1f, 1f, 24);
        disc = GenMeshPoly(40, 1f);
        flat = LoadMaterialDefault();
        lit = LoadMaterialDefault();
        if (shader != null)
        {
            lit.Shader = shader.Shader;
        }

        IsLit = shader != null;
    }

    public bool IsLit { get; }

    public void Box(in Matrix4x4 world, Vector3 size, Color color) =>
        Draw(cube, lit, Matrix4x4.CreateScale(size) * world, color);

    public void Sphere(in Matrix4x4 world, float radius, Color color) =>
        Draw(sphere, lit, Matrix4x4.CreateScale(radius) * world, color);

    /// <summary>A cylinder along local Y, centred on the node.</summary>
    public void Cylinder(in Matrix4x4 world, float radius, float height, Color color) =>
        Draw(cylinder, lit, Matrix4x4.CreateScale(radius, height, radius) * Matrix4x4.CreateTranslation(0f, -height * 0.5f, 0f) * world, color);

    /// <summary>A capsule along local Y, centred on the node; <paramref name="height"/> includes both caps.</summary>
    public void Capsule(in Matrix4x4 world, float radius, float height, Color color)
    {
        float body = MathF.Max(height - (2f * radius), 0f);
        if (body > 1e-4f)
        {
            Cylinder(world, radius, body, color);
        }

        float half = body * 0.5f;
        Draw(sphere, lit, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(0f, half, 0f) * world, color);
        Draw(sphere, lit, Matrix4x4.CreateScale(radius) * Matrix4x4.CreateTranslation(0f, -half, 0f) * world, color);
    }

    /// <summary>A flat, unlit disc lying on the XZ plane (ground shadows).</summary>
    public void FlatDisc(Vector3 center, float radius, Color color) =>
        Draw(disc, flat, Matrix4x4.CreateScale(radius, 1f, radius) * Matrix4x4.CreateTranslation(center), color);

    /// <summary>A lit, flat plane on the XZ plane.</summary>
    public void Ground(Vector3 center, float size, Color color) =>
        Draw(cube, lit, Matrix4x4.CreateScale(size, 0.02f, size) * Matrix4x4.CreateTranslation(center - new Vector3(0f, 0.01f, 0f)), color);

    public void Dispose()
    {
        UnloadMesh(sphere);
        UnloadMesh(cube);
        UnloadMesh(cylinder);
        UnloadMesh(disc);

        // Materials share the default texture and our shader, which are freed by their owners: free only the map array.
        MemFree(lit.Maps);
        MemFree(flat.Maps);
    }

    private static void Draw(Mesh mesh, Material material, in Matrix4x4 world, Color color)
    {
        material.Maps[(int)MaterialMapIndex.Albedo].Color = color;
        DrawMesh(mesh, material, Matrix4x4.Transpose(world));
    }
}
