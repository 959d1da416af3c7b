using System.Text;

namespace PoseMatch.Engine.Text;

/// <summary>
/// A made-up language for layout checks: every text of a catalogue with its letters swapped for accented ones
/// and lengthened by <see cref="Growth"/>, so a layout that only fits English shows it. Placeholders, line breaks
/// and braces are kept as they are.
/// </summary>
public static class PseudoLanguage
{
    /// <summary>The language code of the made-up language.</summary>
    public const string Code = "qps";

    /// <summary>How much longer each text gets (0.4 = 40 %).</summary>
    public const float Growth = 0.4f;

    private const string Plain = "AaCcEeIiNnOoUuYySsZz";
    private const string Accented = "ÅåÇçÉéÎîÑñÖöÜüÝýŠšŽž";

    // Letters a long German word might use, to fill the added length.
    private const string Filler = "ßäöüÄÖÜéè";

    /// <summary>Every letter the made-up language writes that plain text may not have.</summary>
    public const string Letters = Accented + Filler;

    /// <summary>The pseudo-language of <paramref name="source"/>'s entries and its fallback's, over <paramref name="source"/>.</summary>
    public static Catalogue From(Catalogue source)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        for (Catalogue? c = source; c != null; c = c.Fallback)
        {
            foreach (KeyValuePair<string, string> entry in c.Entries)
            {
                texts.TryAdd(entry.Key, Transform(entry.Value));
            }
        }

        return new Catalogue(Code, texts, source);
    }

    /// <summary>One text in the pseudo-language.</summary>
    public static string Transform(string text)
    {
        var sb = new StringBuilder(text.Length * 2);
        int letters = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c == '{')
            {
                int close = text.IndexOf('}', i + 1);
                if (close > i)
                {
                    sb.Append(text, i, close - i + 1);
                    i = close;
                    continue;
                }
            }

            int at = Plain.IndexOf(c, StringComparison.Ordinal);
            sb.Append(at >= 0 ? Accented[at] : c);
            if (char.IsLetterOrDigit(c))
            {
                letters++;
            }
        }

        // The added length goes at the end of each line, so every line of a text grows.
        int extra = (int)MathF.Ceiling(CountVisible(text) * Growth);
        if (extra == 0)
        {
            return sb.ToString();
        }

        string[] lines = sb.ToString().Split('\n');
        int perLine = (int)MathF.Ceiling(extra / (float)lines.Length);
        for (int l = 0; l < lines.Length; l++)
        {
            var line = new StringBuilder(lines[l]);
            for (int k = 0; k < perLine; k++)
            {
                line.Append(Filler[(k + l + letters) % Filler.Length]);
            }

            lines[l] = line.ToString();
        }

        return string.Join('\n', lines);
    }

    // Placeholders count as nothing: what fills them is measured where it is shown.
    private static int CountVisible(string text)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            if (text[i] == '{' && text.IndexOf('}', i + 1) is int close and > 0)
            {
                i = close;
                continue;
            }

            if (text[i] != '\n')
            {
                n++;
            }
        }

        return n;
    }
}
