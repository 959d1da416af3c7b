namespace PoseMatch.Desktop.Host;

/// <summary>
/// The game's icon, drawn by code at any size so no image file has to ship: a figure on a night-blue disc,
/// one arm up reaching for a yellow ball, the other out, legs apart. Shapes are measured as distances, so every
/// edge is smooth at 16 pixels as at 512; a limb never gets thinner than about a pixel. This part draws only (no window
/// library), so the build's icon writer compiles it too.
/// </summary>
internal static partial class GameIcon
{
    /// <summary>The sizes a desktop's icon theme asks for.</summary>
    public static readonly int[] ThemeSizes = [16, 24, 32, 48, 64, 128, 256, 512];

    public static readonly Rgba8 Disc = new(46, 56, 104, 255);
    public static readonly Rgba8 Skin = new(236, 205, 160, 255);
    public static readonly Rgba8 Ball = new(255, 196, 61, 255);

    // The drawing on a 64-unit square: limbs are (from, to, width), discs (centre, radius).
    private static readonly (Vector2 From, Vector2 To, float Width)[] Limbs =
    [
        (new(32, 24), new(32, 41), 6f),
        (new(32, 28), new(19, 19), 4f),
        (new(32, 28), new(45, 36), 4f),
        (new(32, 40), new(23, 54), 5f),
        (new(32, 40), new(41, 54), 5f),
    ];

    /// <summary>RGBA bytes, top row first, of the icon at <paramref name="size"/> pixels square.</summary>
    public static byte[] Pixels(int size)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 8);
        var rgba = new byte[size * size * 4];
        float unit = size / 64f;

        // Below a pixel a stroke would fade away: small icons get their limbs widened to stay readable.
        float minWidth = 1.3f / unit;
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) / unit, (y + 0.5f) / unit);
                Vector4 c = Vector4.Zero;
                c = Over(c, Disc, Cover(Vector2.Distance(p, new Vector2(32, 32)) - 31f, unit));
                float figure = Vector2.Distance(p, new Vector2(32, 17)) - 7f;
                foreach ((Vector2 from, Vector2 to, float width) in Limbs)
                {
                    figure = MathF.Min(figure, Segment(p, from, to) - (MathF.Max(width, minWidth) * 0.5f));
                }

                c = Over(c, Skin, Cover(figure, unit));
                c = Over(c, Ball, Cover(Vector2.Distance(p, new Vector2(15, 15)) - 6f, unit));
                int i = ((y * size) + x) * 4;
                float a = c.W;
                rgba[i] = ToByte(a > 0f ? c.X / a : 0f);
                rgba[i + 1] = ToByte(a > 0f ? c.Y / a : 0f);
                rgba[i + 2] = ToByte(a > 0f ? c.Z / a : 0f);
                rgba[i + 3] = ToByte(a);
            }
        }

        return rgba;
    }

    // How much of a pixel a shape covers, from the signed distance (in drawing units) of its centre to the edge.
    private static float Cover(float distance, float unit) => Math.Clamp(0.5f - (distance * unit), 0f, 1f);

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        Vector2 ab = b - a;
        float t = Math.Clamp(Vector2.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector2.Distance(p, a + (ab * t));
    }

    // Premultiplied "over": the colour laid on top with the given coverage.
    private static Vector4 Over(Vector4 under, Rgba8 color, float coverage)
    {
        float a = coverage * color.A / 255f;
        var top = new Vector4(color.R / 255f * a, color.G / 255f * a, color.B / 255f * a, a);
        return top + (under * (1f - a));
    }

    private static byte ToByte(float v) => (byte)MathF.Round(Math.Clamp(v, 0f, 1f) * 255f);
}

/// <summary>A colour as four bytes.</summary>
internal readonly record struct Rgba8(byte R, byte G, byte B, byte A);
