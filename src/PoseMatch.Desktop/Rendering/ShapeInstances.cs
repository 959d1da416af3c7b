using Raylib_cs;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// One draw's worth of shapes that share a mesh, as a placement matrix each: the GPU moves the mesh's vertices
/// (<see cref="InstancedShaders"/>), so the CPU's work per shape is one matrix, however fine the mesh. A
/// placement's last row is always (0, 0, 0, 1), so it carries the shape's colour (red, green and blue packed as
/// one whole number, exact in a float, then alpha) and the capsule stretch instead; the shader puts the row back.
/// Matrices are stored as the drawing library takes them (transposed). The array grows to the largest frame
/// seen and is then reused: adding allocates nothing in steady frames.
/// </summary>
internal sealed class ShapeInstances
{
    private Matrix4x4[] transforms;

    public ShapeInstances(int capacity = 64) => transforms = new Matrix4x4[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>The placements added since the last <see cref="Clear"/>, first <see cref="Count"/> entries.</summary>
    public Matrix4x4[] Transforms => transforms;

    /// <summary>
    /// Adds a shape placed by <paramref name="world"/> (System.Numerics convention, affine) in
    /// <paramref name="color"/>; <paramref name="stretch"/> moves the mesh's upper half up and its lower half
    /// down by that much before placing (capsules of any length from one mesh; 0 for other shapes).
    /// </summary>
    public void Add(in Matrix4x4 world, Color color, float stretch = 0f)
    {
        if (Count == transforms.Length)
        {
            Array.Resize(ref transforms, transforms.Length * 2);
        }

        Matrix4x4 t = Matrix4x4.Transpose(world);
        t.M41 = (color.R << 16) | (color.G << 8) | color.B;
        t.M42 = color.A / 255f;
        t.M43 = stretch;
        t.M44 = 1f;
        transforms[Count++] = t;
    }

    public void Clear() => Count = 0;

    /// <summary>The colour packed into a stored placement, as the shader reads it back.</summary>
    public static Color ColorOf(in Matrix4x4 stored)
    {
        int rgb = (int)stored.M41;
        return new Color((rgb >> 16) & 0xFF, (rgb >> 8) & 0xFF, rgb & 0xFF, (int)MathF.Round(stored.M42 * 255f));
    }

    /// <summary>The placement a stored entry stands for, with its last row restored (System.Numerics convention).</summary>
    public static Matrix4x4 PlacementOf(in Matrix4x4 stored)
    {
        Matrix4x4 t = stored;
        t.M41 = 0f;
        t.M42 = 0f;
        t.M43 = 0f;
        t.M44 = 1f;
        return Matrix4x4.Transpose(t);
    }
}
