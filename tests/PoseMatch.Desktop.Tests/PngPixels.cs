using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Tests;

/// <summary>A PNG read into memory (through the window library's image loader, which needs no window).</summary>
internal sealed class PngPixels
{
    private readonly Color[] pixels;

    public PngPixels(string path)
    {
        Image image = LoadImage(path);
        try
        {
            Assert.True(image.Width > 0 && image.Height > 0, $"{path} is not a readable image");
            Width = image.Width;
            Height = image.Height;
            pixels = new Color[Width * Height];
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    pixels[(y * Width) + x] = GetImageColor(image, x, y);
                }
            }
        }
        finally
        {
            UnloadImage(image);
        }
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>The pixel at (x, y) counted from the top-left, as the file stores it.</summary>
    public Color At(int x, int y) => pixels[(y * Width) + x];

    public int DistinctColours()
    {
        var seen = new HashSet<int>();
        foreach (Color c in pixels)
        {
            seen.Add((c.R << 16) | (c.G << 8) | c.B);
        }

        return seen.Count;
    }

    /// <summary>Pixels whose colour differs at all between two pictures (every pixel when the sizes differ).</summary>
    public static int Differing(PngPixels a, PngPixels b)
    {
        if (a.Width != b.Width || a.Height != b.Height)
        {
            return Math.Max(a.pixels.Length, b.pixels.Length);
        }

        int n = 0;
        for (int i = 0; i < a.pixels.Length; i++)
        {
            Color p = a.pixels[i], q = b.pixels[i];
            if (p.R != q.R || p.G != q.G || p.B != q.B || p.A != q.A)
            {
                n++;
            }
        }

        return n;
    }

    public static bool Near(Color a, Color b, int tolerance) =>
        Math.Abs(a.R - b.R) <= tolerance && Math.Abs(a.G - b.G) <= tolerance && Math.Abs(a.B - b.B) <= tolerance;
}
