using System.Globalization;
using System.Text;
using System.Text.Json;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Engine.Text;

/// <summary>
/// One language's player-facing texts: a flat table from key ("menu.subtitle") to text, read from a JSON object
/// of strings. A text may hold named placeholders in braces (<c>{letter}</c>), filled by <see cref="Format(string, string, string)"/>;
/// "{{" and "}}" stand for a brace itself. A key the table lacks falls back to the table it was made over (the
/// English one), and a key no table has reads as the key itself, so a gap shows on screen instead of failing.
/// </summary>
public sealed class Catalogue
{
    /// <summary>The largest catalogue file read.</summary>
    public const int MaxFileBytes = 1 << 20;

    private readonly Dictionary<string, string> texts;

    public Catalogue(string language, IReadOnlyDictionary<string, string> texts, Catalogue? fallback = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(language);
        Language = language;
        this.texts = new Dictionary<string, string>(texts, StringComparer.Ordinal);
        Fallback = fallback;
    }

    /// <summary>The language code ("en", "de", or a test's own).</summary>
    public string Language { get; }

    /// <summary>Where missing keys are looked up.</summary>
    public Catalogue? Fallback { get; }

    /// <summary>This table's own keys (not the fallback's).</summary>
    public IReadOnlyCollection<string> Keys => texts.Keys;

    /// <summary>This table's own entries.</summary>
    public IReadOnlyDictionary<string, string> Entries => texts;

    /// <summary>Whether this table or its fallback has the key.</summary>
    public bool Has(string key) => texts.ContainsKey(key) || (Fallback?.Has(key) ?? false);

    /// <summary>The text of <paramref name="key"/>, placeholders as written; the key itself when no table has it.</summary>
    public string Get(string key)
    {
        if (texts.TryGetValue(key, out string? text))
        {
            return text;
        }

        return Fallback?.Get(key) ?? key;
    }

    /// <summary>The text of <paramref name="key"/> with <c>{name}</c> replaced by <paramref name="value"/>.</summary>
    public string Format(string key, string name, string value) => Fill(Get(key), [new(name, value)]);

    /// <summary>The text of <paramref name="key"/> with two placeholders filled.</summary>
    public string Format(string key, string name1, string value1, string name2, string value2) =>
        Fill(Get(key), [new(name1, value1), new(name2, value2)]);

    /// <summary>The text of <paramref name="key"/> with three placeholders filled.</summary>
    public string Format(string key, string name1, string value1, string name2, string value2, string name3, string value3) =>
        Fill(Get(key), [new(name1, value1), new(name2, value2), new(name3, value3)]);

    /// <summary>
    /// Fills the placeholders of <paramref name="template"/>; one with no value given stays as written, so a
    /// translation's typo shows instead of vanishing.
    /// </summary>
    public static string Fill(string template, ReadOnlySpan<KeyValuePair<string, string>> values)
    {
        if (template.IndexOf('{', StringComparison.Ordinal) < 0 && template.IndexOf('}', StringComparison.Ordinal) < 0)
        {
            return template;
        }

        var sb = new StringBuilder(template.Length + 16);
        for (int i = 0; i < template.Length; i++)
        {
            char c = template[i];
            if ((c == '{' || c == '}') && i + 1 < template.Length && template[i + 1] == c)
            {
                sb.Append(c);
                i++;
                continue;
            }

            int close = c == '{' ? template.IndexOf('}', i + 1) : -1;
            if (close < 0)
            {
                sb.Append(c);
                continue;
            }

            string name = template.Substring(i + 1, close - i - 1);
            string? value = null;
            foreach (KeyValuePair<string, string> pair in values)
            {
                if (pair.Key == name)
                {
                    value = pair.Value;
                    break;
                }
            }

            sb.Append(value ?? template.Substring(i, close - i + 1));
            i = close;
        }

        return sb.ToString();
    }

    /// <summary>The placeholder names a text uses, in order of first use.</summary>
    public static List<string> Placeholders(string template)
    {
        var names = new List<string>();
        for (int i = 0; i < template.Length; i++)
        {
            if (template[i] != '{')
            {
                continue;
            }

            if (i + 1 < template.Length && template[i + 1] == '{')
            {
                i++;
                continue;
            }

            int close = template.IndexOf('}', i + 1);
            if (close < 0)
            {
                break;
            }

            string name = template.Substring(i + 1, close - i - 1);
            if (!names.Contains(name))
            {
                names.Add(name);
            }

            i = close;
        }

        return names;
    }

    /// <summary>Reads a catalogue file (a JSON object of strings; "_"-keys are notes for translators and are skipped).</summary>
    /// <exception cref="InvalidDataException">The file cannot be read or is not such an object; the message names file and place.</exception>
    public static Catalogue Load(string path, string language, Catalogue? fallback = null)
    {
        byte[] bytes;
        try
        {
            bytes = PlainFile.ReadAllBytes(path, MaxFileBytes);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            throw new InvalidDataException($"Strings {path}: cannot read the file: {ex.Message}", ex);
        }

        return Parse(bytes, language, path, fallback);
    }

    /// <summary>Parses catalogue JSON; <paramref name="source"/> names it in errors.</summary>
    public static Catalogue Parse(ReadOnlySpan<byte> json, string language, string source, Catalogue? fallback = null)
    {
        var table = new Dictionary<string, string>(StringComparer.Ordinal);
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        try
        {
            if (!reader.Read() || reader.TokenType != JsonTokenType.StartObject)
            {
                throw new InvalidDataException($"Strings {source}: the file must hold one JSON object of texts");
            }

            while (reader.Read() && reader.TokenType != JsonTokenType.EndObject)
            {
                string key = reader.GetString()!;
                reader.Read();
                if (reader.TokenType != JsonTokenType.String)
                {
                    throw new InvalidDataException(string.Create(CultureInfo.InvariantCulture, $"Strings {source}: \"{key}\" must be a text, not {reader.TokenType} (byte {reader.TokenStartIndex})"));
                }

                if (key.Length == 0 || key.StartsWith('_'))
                {
                    continue;
                }

                if (!table.TryAdd(key, reader.GetString()!))
                {
                    throw new InvalidDataException($"Strings {source}: \"{key}\" is given twice");
                }
            }
        }
        catch (JsonException ex)
        {
            throw new InvalidDataException($"Strings {source}: {ex.Message}", ex);
        }

        return new Catalogue(language, table, fallback);
    }
}
