/*
 * Checks the data that shapes are drawn from: the multisampling choice made from the renderer's
 * name, the colour and stretch packed into an instance's matrix, the placement of stretched unit
 * meshes, and the triangles of those meshes. The placement test takes the CPU's mesh as its
 * reference and compares world-space extents through Bounds. The mesh tests walk the index list
 * three at a time, and Key gives an edge one name whichever way a triangle runs along it. Each
 * test builds its own lists and meshes, so they share no state.
 */
using PoseMatch.Desktop.Rendering;
using PoseMatch.Engine.Rendering;
using Raylib_cs;

namespace PoseMatch.Desktop.Tests;

public class ShapeDrawingTests
{
    [Theory]
    // A GPU, or a renderer that could not be read, keeps multisampling; a software rasteriser goes without and says why.
    [InlineData("NVIDIA GeForce RTX 3060/PCIe/SSE2", false, false, true, false)]
    [InlineData(null, false, false, true, false)]
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false, false, false, true)]
    [InlineData("Mesa softpipe", false, false, false, true)]
    [InlineData("GDI Generic", false, false, false, true)]
    // The command line overrides either way, and then there is nothing to explain.
    [InlineData("llvmpipe (LLVM 15.0.6, 256 bits)", false, true, true, false)]
    [InlineData("AMD Radeon RX 6600", true, false, false, false)]
    public void Multisampling_is_off_by_default_only_on_a_software_renderer(string? renderer, bool noMsaa, bool msaa, bool multisample, bool noted)
    {
        (bool on, string? note) = Antialiasing.Choose(noMsaa, msaa, renderer);
        Assert.Equal(multisample, on);
        Assert.Equal(noted, note != null);
        if (note != null)
        {
            // The renderer cannot be null here: the row with null expects no note, and the
            // assertion above has already held it to that.
            Assert.Contains(renderer!, note, StringComparison.Ordinal);
            Assert.Contains("--msaa", note, StringComparison.Ordinal);
        }
    }

    [Theory]
    [InlineData(0, 0, 0, 0)]
    [InlineData(255, 255, 255, 255)]
    [InlineData(1, 254, 128, 77)]
    [InlineData(236, 205, 160, 255)]
    public void A_placement_carries_its_colour_and_stretch_exactly_and_keeps_its_matrix(int r, int g, int b, int a)
    {
        // Uneven scale, a turn about three axes and a translation give the matrix distinct values,
        // so a swapped or lost element shows up.
        Matrix4x4 world = Matrix4x4.CreateScale(0.5f, 2f, 0.25f) * Matrix4x4.CreateFromYawPitchRoll(0.3f, -1.1f, 2.4f) * Matrix4x4.CreateTranslation(-3f, 1.5f, 40f);
        var instances = new ShapeInstances(capacity: 1);
        instances.Add(Matrix4x4.Identity, Color.White);
        instances.Add(world, new Color(r, g, b, a), stretch: 2.75f);

        // The list grew past its capacity and kept the first entry.
        Assert.Equal(2, instances.Count);
        Assert.Equal(Color.White, ShapeInstances.ColorOf(instances.Transforms[0]));
        Matrix4x4 stored = instances.Transforms[1];
        Assert.Equal(new Color(r, g, b, a), ShapeInstances.ColorOf(stored));
        // In the world matrix M43 is the Z translation, 40, but in the stored one it is the
        // stretch. A stored matrix is therefore no placement until PlacementOf has rebuilt it.
        Assert.Equal(2.75f, stored.M43);
        // Compared without a tolerance: packing may move the numbers about but not recompute them.
        Assert.Equal(world, ShapeInstances.PlacementOf(stored));
    }

    /// <summary>
    /// The capsule rows have a height above, equal to and below the width, the last two leaving no
    /// straight part between the round ends.
    /// </summary>
    [Theory]
    [InlineData(ShapeKind.Capsule, 0.2f, 1.0f)]
    [InlineData(ShapeKind.Capsule, 0.3f, 0.3f)]
    [InlineData(ShapeKind.Capsule, 0.5f, 0.2f)]
    [InlineData(ShapeKind.Sphere, 0.4f, 0.4f)]
    [InlineData(ShapeKind.Cylinder, 0.3f, 2f)]
    [InlineData(ShapeKind.Box, 0.3f, 2f)]
    public void The_gpu_placement_puts_every_vertex_where_the_cpu_mesh_has_it(ShapeKind kind, float width, float height)
    {
        // The depth differs from the width, so mixing up X and Z would change the extents.
        var size = new Vector3(width, height, width * 0.8f);
        Matrix4x4 world = Matrix4x4.CreateFromYawPitchRoll(0.7f, 0.2f, -0.4f) * Matrix4x4.CreateTranslation(1f, 2f, 3f);
        var meshes = new ShapeMeshes();
        Assert.True(meshes.TryGet(kind, size, out MeshData cpu, out Matrix4x4 cpuScale));
        // The stretch moves a vertex away from the plane Y = 0 before the scale applies: with a
        // stretch of 0.5, Y 0.2 becomes 0.7, -0.2 becomes -0.7 and 0 stays.
        Assert.True(ShapeMeshes.TryPlace(kind, size, MeshDetail.Fine, out UnitMesh unit, out Matrix4x4 scale, out float stretch));

        // The same extent along every axis: the far points of the CPU's mesh and of the GPU's stretched unit mesh agree.
        (Vector3 cpuMin, Vector3 cpuMax) = Bounds(cpu.Positions, p => Vector3.Transform(p, cpuScale * world));
        (Vector3 gpuMin, Vector3 gpuMax) = Bounds(meshes.Of(unit).Positions, p => Vector3.Transform(p with { Y = p.Y + (MathF.Sign(p.Y) * stretch) }, scale * world));
        Assert.True(Vector3.Distance(cpuMin, gpuMin) < 1e-3f && Vector3.Distance(cpuMax, gpuMax) < 1e-3f, $"{cpuMin}..{cpuMax} against {gpuMin}..{gpuMax}");
    }

    [Fact]
    public void Shapes_too_thin_to_see_are_not_placed()
    {
        // The zero extents lie on X and Z, then on Y, then on Z alone; one flat axis is enough for
        // a refusal.
        Assert.False(ShapeMeshes.TryPlace(ShapeKind.Capsule, new Vector3(0f, 1f, 0f), MeshDetail.Fine, out _, out _, out _));
        Assert.False(ShapeMeshes.TryPlace(ShapeKind.Cylinder, new Vector3(0.2f, 0f, 0.2f), MeshDetail.Fine, out _, out _, out _));
        Assert.False(ShapeMeshes.TryPlace(ShapeKind.Box, new Vector3(1f, 1f, 0f), MeshDetail.Fine, out _, out _, out _));
    }

    [Theory]
    [InlineData((int)UnitMesh.Capsule, true)]
    [InlineData((int)UnitMesh.CoarseCapsule, true)]
    [InlineData((int)UnitMesh.TinyCapsule, true)]
    [InlineData((int)UnitMesh.Cylinder, true)]
    [InlineData((int)UnitMesh.CoarseCylinder, true)]
    [InlineData((int)UnitMesh.Cube, true)]
    [InlineData((int)UnitMesh.Disc, false)]
    [InlineData((int)UnitMesh.ShadowSquare, false)]
    public void Unit_meshes_have_no_line_triangles_and_closed_ones_have_no_hole(int kind, bool closed)
    {
        var unit = (UnitMesh)kind;
        MeshData mesh = new ShapeMeshes().Of(unit);
        // An empty mesh would pass the loops below unnoticed, and a count that is no multiple of
        // three would run them past the end.
        Assert.True(mesh.Indices.Length > 0 && mesh.Indices.Length % 3 == 0);

        // Every triangle has an area; every edge of a closed surface (by position: seams repeat vertices) is shared by exactly two.
        var edges = new Dictionary<(Vector3, Vector3), int>();
        for (int t = 0; t < mesh.Indices.Length; t += 3)
        {
            Vector3 a = mesh.Positions[mesh.Indices[t]];
            Vector3 b = mesh.Positions[mesh.Indices[t + 1]];
            Vector3 c = mesh.Positions[mesh.Indices[t + 2]];
            // The cross product's length is twice the triangle's area, so the limit is an area of
            // 5e-7.
            Assert.True(Vector3.Cross(b - a, c - a).Length() > 1e-6f, $"triangle {t / 3} of {unit} is a line");
            foreach ((Vector3 p, Vector3 q) in new[] { (a, b), (b, c), (c, a) })
            {
                (Vector3, Vector3) key = Key(p, q);
                // A cube of 12 triangles makes 36 visits to 18 edges, two each. A count of one is
                // the rim of a hole, three or more a surplus face.
                edges[key] = edges.GetValueOrDefault(key) + 1;
            }
        }

        if (closed)
        {
            // The open meshes skip this, as the edges along their rim belong to one triangle only.
            Assert.All(edges, e => Assert.Equal(2, e.Value));
        }
    }

    [Fact]
    public void The_ground_disc_faces_up_everywhere_out_to_radius_one_in_rings_no_wider_than_its_growth()
    {
        MeshData ground = new ShapeMeshes().Of(UnitMesh.GroundDisc);
        Assert.All(ground.Positions, p => Assert.Equal(0f, p.Y));
        Assert.All(ground.Normals, n => Assert.Equal(Vector3.UnitY, n));
        for (int t = 0; t < ground.Indices.Length; t += 3)
        {
            Vector3 a = ground.Positions[ground.Indices[t]];
            Vector3 b = ground.Positions[ground.Indices[t + 1]];
            Vector3 c = ground.Positions[ground.Indices[t + 2]];
            // The winding is checked apart from the stored normals, which could point up while the
            // triangles are turned down. A line gives zero and fails as well.
            Assert.True(Vector3.Cross(b - a, c - a).Y > 0f, $"triangle {t / 3} faces down or is a line");
        }

        // The rings out to the fog's end step by at most 1.3 in radius: the per-vertex light is sampled that finely.
        float[] radii = [.. ground.Positions.Select(p => MathF.Round(new Vector2(p.X, p.Z).Length(), 6)).Distinct().Order()];
        // Rounding to six decimals before Distinct merges the vertices of one ring into one
        // radius; the smallest is the centre.
        Assert.Equal(0f, radii[0]);
        Assert.Equal(1f, radii[^1], 5);
        // Starts at 2 because a ratio to the centre's zero radius means nothing, and leaves out
        // the last ring, which may lie much further out than the one before it.
        for (int i = 2; i < radii.Length - 1; i++)
        {
            Assert.InRange(radii[i] / radii[i - 1], 1f, 1.3001f);
        }

        // Dividing by GroundRadius brings 75 world units to the scale of the unit disc.
        Assert.Equal(75f / ShapeMeshes.GroundRadius, radii[^2], 5);
    }

    /// <summary>
    /// Orders the two ends by X, then Y, then Z, so (1,0,0) to (0,0,0) and its reverse both give
    /// ((0,0,0), (1,0,0)). Rounding to four decimals joins seam vertices that differ only in their
    /// last bits.
    /// </summary>
    private static (Vector3, Vector3) Key(Vector3 p, Vector3 q)
    {
        static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));
        Vector3 a = Round(p);
        Vector3 b = Round(q);
        return a.X < b.X || (a.X == b.X && (a.Y < b.Y || (a.Y == b.Y && a.Z <= b.Z))) ? (a, b) : (b, a);
    }

    /// <summary>
    /// Places each point before measuring, so the box follows the world's axes, not the shape's.
    /// The limits start inside out for the first point to replace both; an empty array would return
    /// them that way.
    /// </summary>
    private static (Vector3 Min, Vector3 Max) Bounds(Vector3[] points, Func<Vector3, Vector3> place)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (Vector3 p in points)
        {
            Vector3 q = place(p);
            min = Vector3.Min(min, q);
            max = Vector3.Max(max, q);
        }

        return (min, max);
    }
}
