using System.Text;
using PoseMatch.Engine.Services;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Text in a TrueType font loaded at a few sizes (the nearest one at or above the asked size is scaled down,
/// which stays crisp). Each string is encoded into one reused UTF-8 buffer, so drawing text allocates nothing,
/// even when it changes every frame (a timer). Without a usable font file, the library's built-in font is used
/// and the log says so.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable
{
    private static readonly int[] AtlasSizes = [20, 40, 80];

    private readonly Font[] fonts;
    private readonly bool ownsFonts;
    private byte[] utf8 = new byte[256];

    private TextDrawer(Font[] fonts, bool ownsFonts, string source)
    {
        this.fonts = fonts;
        this.ownsFonts = ownsFonts;
        Source = source;
    }

    /// <summary>The font file in use, or "built-in".</summary>
    public string Source { get; }

    /// <summary>Loads the first font file that works; falls back to the built-in font.</summary>
    public static TextDrawer Load(IReadOnlyList<string> candidates)
    {
        foreach (string path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var loaded = new Font[AtlasSizes.Length];
            bool ok = true;
            for (int i = 0; i < AtlasSizes.Length && ok; i++)
            {
                // Latin-1 as well as ASCII, so names and punctuation like "é" or "×" show.
                loaded[i] = LoadFontEx(path, AtlasSizes[i], null, 256);
                ok = IsFontValid(loaded[i]);
                if (ok)
                {
                    SetTextureFilter(loaded[i].Texture, TextureFilter.Bilinear);
                }
            }

            if (ok)
            {
                Log.Info($"Font: {path}");
                return new TextDrawer(loaded, true, path);
            }

            foreach (Font f in loaded)
            {
                if (f.Texture.Id != 0)
                {
                    UnloadFont(f);
                }
            }

            Log.Warning($"Font file could not be loaded: {path}");
        }

        Log.Warning("No TrueType font found; drawing text with the built-in font");
        return new TextDrawer([GetFontDefault()], false, "built-in");
    }

    public Vector2 Measure(string text, float size)
    {
        Font font = Pick(size);
        fixed (byte* p = Utf8(text))
        {
            return MeasureTextEx(font, (sbyte*)p, size, Spacing(size));
        }
    }

    /// <summary>Draws text with its top-left corner at <paramref name="topLeft"/> (window pixels from the top-left).</summary>
    public void Draw(string text, Vector2 topLeft, float size, Color color)
    {
        Font font = Pick(size);
        fixed (byte* p = Utf8(text))
        {
            DrawTextEx(font, (sbyte*)p, new Vector2(MathF.Round(topLeft.X), MathF.Round(topLeft.Y)), size, Spacing(size), color);
        }
    }

    public void Dispose()
    {
        if (ownsFonts)
        {
            foreach (Font f in fonts)
            {
                UnloadFont(f);
            }
        }
    }

    private static float Spacing(float size) => MathF.Max(size * 0.02f, 0f);

    private Font Pick(float size)
    {
        for (int i = 0; i < fonts.Length; i++)
        {
            if (fonts[i].BaseSize >= size)
            {
                return fonts[i];
            }
        }

        return fonts[^1];
    }

    /// <summary>The text as null-terminated UTF-8 in the shared buffer (valid until the next call).</summary>
    private byte[] Utf8(string text)
    {
        int needed = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (utf8.Length < needed)
        {
            utf8 = new byte[Math.Max(needed, utf8.Length * 2)];
        }

        int written = Encoding.UTF8.GetBytes(text, utf8);
        utf8[written] = 0;
        return utf8;
    }
}
