using PoseMatch.Engine.Text;
using PoseMatch.Engine.UI;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace PoseMatch.Desktop.Rendering;

/// <summary>
/// The widths of a font's glyphs, read from the font file without a window (no texture is made), measuring
/// text the way the window's text drawing does: advances scaled to the size, the same spacing, lines split at
/// "\n" with the library's line gap. Layout checks run on it headless; a missing glyph measures as "?".
/// </summary>
internal sealed unsafe class FontMetrics : ITextMeasure
{
    /// <summary>The glyph size the widths are read at.</summary>
    public const int BaseSize = 80;

    // The library's default gap between lines, in pixels at any size.
    private const float LineGap = 2f;

    private readonly Dictionary<int, float> advances;
    private readonly float fallback;

    private FontMetrics(Dictionary<int, float> advances)
    {
        this.advances = advances;
        fallback = advances.TryGetValue('?', out float q) ? q : BaseSize * 0.5f;
    }

    /// <summary>The widths of the first font file of <paramref name="candidates"/> that reads, or null.</summary>
    public static FontMetrics? Load(IReadOnlyList<string> candidates)
    {
        foreach (string path in candidates)
        {
            if (!File.Exists(path))
            {
                continue;
            }

            byte[] data = File.ReadAllBytes(path);
            int[] codepoints = Strings.Codepoints();
            fixed (byte* file = data)
            fixed (int* wanted = codepoints)
            {
                GlyphInfo* glyphs = LoadFontData(file, data.Length, BaseSize, wanted, codepoints.Length, FontType.Default);
                if (glyphs == null)
                {
                    continue;
                }

                var advances = new Dictionary<int, float>(codepoints.Length);
                for (int i = 0; i < codepoints.Length; i++)
                {
                    GlyphInfo g = glyphs[i];
                    advances[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : g.Image.Width + g.OffsetX;
                }

                UnloadFontData(glyphs, codepoints.Length);
                return new FontMetrics(advances);
            }
        }

        return null;
    }

    /// <summary>Whether the font has a glyph of its own for <paramref name="codepoint"/>.</summary>
    public bool Has(int codepoint) => advances.ContainsKey(codepoint);

    public Vec2 Measure(string text, float fontSize)
    {
        float scale = fontSize / BaseSize;
        float widest = 0f;
        float line = 0f;
        int longest = 0;
        int count = 0;
        float height = fontSize;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '\n')
            {
                widest = MathF.Max(widest, line);
                line = 0f;
                count = 0;
                height += fontSize + LineGap;
                continue;
            }

            int codepoint = c;
            if (char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                codepoint = char.ConvertToUtf32(c, text[i + 1]);
                i++;
            }

            line += advances.TryGetValue(codepoint, out float a) ? a : fallback;
            count++;
            longest = Math.Max(longest, count);
        }

        widest = MathF.Max(widest, line);

        // As the library counts it: the spacing of the line with the most characters.
        return new Vec2((widest * scale) + (Math.Max(longest - 1, 0) * TextDrawer.Spacing(fontSize)), height);
    }
}
