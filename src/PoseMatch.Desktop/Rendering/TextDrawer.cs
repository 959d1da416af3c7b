using System.Text;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Text;
using PoseMatch.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// Text in a TrueType font loaded at a few sizes (the nearest one at or above the asked size is scaled down,
/// which stays crisp). Each string is encoded into one reused UTF-8 buffer, so drawing text allocates nothing,
/// even when it changes every frame (a timer). Without a usable font file, the library's built-in font is used
/// and the log says so.
/// </summary>
internal sealed unsafe class TextDrawer : IDisposable, ITextMeasure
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

    // The library's own padding around each glyph in a TrueType atlas.
    private const int GlyphPadding = 4;

    private static Task<Prepared?>? preparing;

    /// <summary>
    /// Starts drawing the glyphs of the first font file there is, at each size, on a worker: rasterising them costs
    /// tens of milliseconds that the window's opening hides. Only the textures wait for the window, in the next
    /// <see cref="Load"/>.
    /// </summary>
    public static void StartPreparing(IReadOnlyList<string> candidates) => preparing = Task.Run(() => Prepare(candidates));

    /// <summary>Loads the first font file that works; falls back to the built-in font.</summary>
    public static TextDrawer Load(IReadOnlyList<string> candidates)
    {
        if (Interlocked.Exchange(ref preparing, null) is { } ahead && ahead.GetAwaiter().GetResult() is { } prepared)
        {
            if (prepared.Path == FirstExisting(candidates) && prepared.Upload() is Font[] uploaded)
            {
                Log.Info($"Font: {prepared.Path}");
                return new TextDrawer(uploaded, true, prepared.Path);
            }

            prepared.Free();
        }

        foreach (string path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            var loaded = new Font[AtlasSizes.Length];
            bool ok = true;
            int[] codepoints = Strings.Codepoints();
            for (int i = 0; i < AtlasSizes.Length && ok; i++)
            {
                loaded[i] = LoadFontEx(path, AtlasSizes[i], codepoints, codepoints.Length);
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

    private static string? FirstExisting(IReadOnlyList<string> candidates)
    {
        foreach (string path in candidates)
        {
            if (File.Exists(path))
            {
                return path;
            }
        }

        return null;
    }

    /// <summary>What the library's font loading does short of the texture, which needs the window's GL context.</summary>
    private static Prepared? Prepare(IReadOnlyList<string> candidates)
    {
        if (FirstExisting(candidates) is not string path)
        {
            return null;
        }

        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            return null;
        }

        var prepared = new Prepared(path, new Font[AtlasSizes.Length], new Image[AtlasSizes.Length]);

        // Every character of every shipped language, so a language chosen later needs no new atlas.
        int[] codepoints = Strings.Codepoints();
        int glyphCount = codepoints.Length;
        fixed (byte* file = data)
        fixed (int* wanted = codepoints)
        {
            for (int i = 0; i < AtlasSizes.Length; i++)
            {
                GlyphInfo* glyphs = LoadFontData(file, data.Length, AtlasSizes[i], wanted, glyphCount, FontType.Default);
                if (glyphs == null)
                {
                    prepared.Free();
                    return null;
                }

                Rectangle* recs;
                Image atlas = GenImageFontAtlas(glyphs, &recs, glyphCount, AtlasSizes[i], GlyphPadding, 0);
                for (int g = 0; g < glyphCount; g++)
                {
                    UnloadImage(glyphs[g].Image);
                    glyphs[g].Image = ImageFromImage(atlas, recs[g]);
                }

                prepared.Fonts[i] = new Font { BaseSize = AtlasSizes[i], GlyphCount = glyphCount, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
                prepared.Atlases[i] = atlas;
            }
        }

        return prepared;
    }

    /// <summary>A font's glyphs and atlas images at each size, made on a worker, waiting for their textures.</summary>
    private sealed record Prepared(string Path, Font[] Fonts, Image[] Atlases)
    {
        /// <summary>Makes the atlases' textures (on the window's thread); the fonts, or null if one failed.</summary>
        public Font[]? Upload()
        {
            for (int i = 0; i < Fonts.Length; i++)
            {
                Fonts[i].Texture = LoadTextureFromImage(Atlases[i]);
                if (!IsFontValid(Fonts[i]))
                {
                    return null;
                }

                SetTextureFilter(Fonts[i].Texture, TextureFilter.Bilinear);
            }

            FreeAtlases();
            return Fonts;
        }

        public void Free()
        {
            foreach (Font f in Fonts)
            {
                if (f.Glyphs != null)
                {
                    UnloadFont(f);
                }
            }

            FreeAtlases();
        }

        private void FreeAtlases()
        {
            for (int i = 0; i < Atlases.Length; i++)
            {
                if (Atlases[i].Data != null)
                {
                    UnloadImage(Atlases[i]);
                    Atlases[i] = default;
                }
            }
        }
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

    /// <summary>The gap between letters at a size.</summary>
    public static float Spacing(float size) => MathF.Max(size * 0.02f, 0f);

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
