using System.Collections.Concurrent;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Text;

/// <summary>
/// The player-facing texts of the loop running in the calling flow: the catalogue of the language the player
/// chose (<see cref="LanguageKey"/>), else the system's language when one ships, else English. Catalogues are
/// files named by language code in <see cref="Folder"/>; English is the fallback of every other. Each loop holds
/// its own choice, made on first use.
/// </summary>
public static class Strings
{
    /// <summary>Preference: the language code the player chose ("en", "de"); absent means the system's.</summary>
    public const string LanguageKey = "settings.language";

    /// <summary>The language every other falls back to.</summary>
    public const string BaseLanguage = "en";

    // Files are read once per process; a catalogue never changes once made.
    private static readonly ConcurrentDictionary<string, Catalogue> Loaded = new(StringComparer.Ordinal);

    private static readonly LoopLocal<Holder> Holders = new(static () => new Holder());

    /// <summary>Where the catalogue files are (the program's Data/Strings); tests may point elsewhere.</summary>
    public static string Folder { get; set; } = Path.Combine(AppContext.BaseDirectory, "Data", "Strings");

    /// <summary>
    /// The system's language as the host reads it (a code such as "de" or "de_DE.UTF-8"); by default the
    /// usual environment variables. Null or empty when unknown.
    /// </summary>
    public static Func<string?> SystemLanguage { get; set; } = FromEnvironment;

    /// <summary>The loop's catalogue.</summary>
    public static Catalogue Current
    {
        get
        {
            Holder holder = Holders.Value;
            return holder.Catalogue ??= Choose();
        }
    }

    /// <summary>The loop's language code.</summary>
    public static string Language => Current.Language;

    /// <summary>Bumped whenever the loop's catalogue changes, so texts made from it can tell cheaply.</summary>
    public static int Version => Holders.Value.Version;

    /// <inheritdoc cref="Catalogue.Get"/>
    public static string Get(string key) => Current.Get(key);

    /// <inheritdoc cref="Catalogue.Format(string, string, string)"/>
    public static string Format(string key, string name, string value) => Current.Format(key, name, value);

    /// <inheritdoc cref="Catalogue.Format(string, string, string, string, string)"/>
    public static string Format(string key, string name1, string value1, string name2, string value2) =>
        Current.Format(key, name1, value1, name2, value2);

    /// <inheritdoc cref="Catalogue.Format(string, string, string, string, string, string, string)"/>
    public static string Format(string key, string name1, string value1, string name2, string value2, string name3, string value3) =>
        Current.Format(key, name1, value1, name2, value2, name3, value3);

    /// <summary>
    /// Uses <paramref name="catalogue"/> for the loop from now on (a test's pseudo-language, say); the preference is
    /// left alone. Texts on screen that show an entry of the old catalogue as it is show the new one's at once; the
    /// ones filled from placeholders are the business of whoever fills them.
    /// </summary>
    public static void Use(Catalogue catalogue)
    {
        ArgumentNullException.ThrowIfNull(catalogue);
        Holder holder = Holders.Value;
        Catalogue? old = holder.Catalogue;
        holder.Catalogue = catalogue;
        holder.Version++;
        if (old != null && old != catalogue && EngineState.Ambient.Loop is GameLoop loop)
        {
            Retranslate(loop, old, catalogue);
        }
    }

    /// <summary>Every text under the loop's roots, shown or hidden, that reads as an entry of <paramref name="from"/> now reads as <paramref name="to"/>'s.</summary>
    public static void Retranslate(GameLoop loop, Catalogue from, Catalogue to)
    {
        ArgumentNullException.ThrowIfNull(loop);
        var keys = new Dictionary<string, string>(StringComparer.Ordinal);
        for (Catalogue? c = from; c != null; c = c.Fallback)
        {
            foreach (KeyValuePair<string, string> entry in c.Entries)
            {
                // The first key of a text wins; two keys sharing a text read alike in any language that matters.
                keys.TryAdd(from.Get(entry.Key), entry.Key);
            }
        }

        var texts = new List<UIText>();
        ListView<SceneNode> roots = loop.Scenes.Roots;
        for (int i = 0; i < roots.Count; i++)
        {
            Walk(roots[i], keys, to, texts);
        }
    }

    private static void Walk(SceneNode node, Dictionary<string, string> keys, Catalogue to, List<UIText> texts)
    {
        texts.Clear();
        node.GetAll(texts);
        foreach (UIText text in texts)
        {
            if (text.Text.Length > 0 && keys.TryGetValue(text.Text, out string? key))
            {
                text.Text = to.Get(key);
            }
        }

        ListView<SceneNode> children = node.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], keys, to, texts);
        }
    }

    /// <summary>The language codes shipped, English first, then by code: the catalogue files in <see cref="Folder"/>.</summary>
    public static List<string> ShippedLanguages()
    {
        var codes = new List<string>();
        if (Directory.Exists(Folder))
        {
            foreach (string file in Directory.EnumerateFiles(Folder, "*.json"))
            {
                string code = Path.GetFileNameWithoutExtension(file);
                if (IsCode(code))
                {
                    codes.Add(code);
                }
            }
        }

        codes.Sort(static (a, b) => a == BaseLanguage ? -1 : b == BaseLanguage ? 1 : string.CompareOrdinal(a, b));
        if (!codes.Contains(BaseLanguage))
        {
            codes.Insert(0, BaseLanguage);
        }

        return codes;
    }

    /// <summary>
    /// Chooses <paramref name="language"/> for the loop and keeps it in the preferences; a language that is not
    /// shipped is refused (false) and changes nothing.
    /// </summary>
    public static bool SetLanguage(string language)
    {
        if (!ShippedLanguages().Contains(language))
        {
            return false;
        }

        KeyValueStore.Shared.SetString(LanguageKey, language);
        if (Current.Language != language)
        {
            Use(LoadLanguage(language));
        }

        return true;
    }

    /// <summary>The catalogue of a shipped language over English (English alone for "en").</summary>
    public static Catalogue LoadLanguage(string language)
    {
        Catalogue english = LoadFile(BaseLanguage, null);
        return language == BaseLanguage ? english : LoadFile(language, english);
    }

    /// <summary>
    /// The shipped language a system locale names ("de_DE.UTF-8", "de-AT", "de"), or null. A colon-separated list
    /// (as in LANGUAGE) is tried in order.
    /// </summary>
    public static string? ShippedMatch(string? locale, IReadOnlyList<string> shipped)
    {
        if (string.IsNullOrWhiteSpace(locale))
        {
            return null;
        }

        foreach (string part in locale.Split(':', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            int end = part.IndexOfAny(['_', '-', '.', '@']);
            string code = (end < 0 ? part : part[..end]).ToLowerInvariant();
            if (shipped.Contains(code))
            {
                return code;
            }
        }

        return null;
    }

    /// <summary>
    /// Every character a font must hold for the game's texts, sorted: printable ASCII and Latin-1 (names,
    /// numbers, what a designer types), the letters of <see cref="PseudoLanguage"/>, and each character of every
    /// shipped catalogue.
    /// </summary>
    public static int[] Codepoints()
    {
        var set = new SortedSet<int>();
        for (int c = 32; c < 127; c++)
        {
            set.Add(c);
        }

        for (int c = 160; c < 256; c++)
        {
            set.Add(c);
        }

        AddAll(set, PseudoLanguage.Letters);
        foreach (string language in ShippedLanguages())
        {
            foreach (KeyValuePair<string, string> entry in LoadLanguage(language).Entries)
            {
                AddAll(set, entry.Value);
            }
        }

        set.Remove('\n');
        return [.. set];

        static void AddAll(SortedSet<int> set, string text)
        {
            for (int i = 0; i < text.Length; i++)
            {
                if (char.IsSurrogatePair(text, i))
                {
                    set.Add(char.ConvertToUtf32(text, i));
                    i++;
                }
                else if (!char.IsControl(text[i]))
                {
                    set.Add(text[i]);
                }
            }
        }
    }

    /// <summary>
    /// The language a loop starts in: the stored choice if it is shipped, else the system's if it is shipped, else
    /// English.
    /// </summary>
    public static string ChooseLanguage(string stored, string? system, IReadOnlyList<string> shipped)
    {
        ArgumentNullException.ThrowIfNull(shipped);
        if (stored.Length > 0 && shipped.Contains(stored))
        {
            return stored;
        }

        return ShippedMatch(system, shipped) ?? BaseLanguage;
    }

    private static Catalogue Choose()
    {
        List<string> shipped = ShippedLanguages();
        string stored = KeyValueStore.Shared.GetString(LanguageKey, string.Empty);
        if (stored.Length > 0 && !shipped.Contains(stored))
        {
            Log.Warning($"Language \"{stored}\" in the preferences is not shipped; using the system's");
        }

        return LoadLanguage(ChooseLanguage(stored, SystemLanguage(), shipped));
    }

    private static Catalogue LoadFile(string language, Catalogue? fallback)
    {
        string path = Path.Combine(Folder, language + ".json");
        if (Loaded.TryGetValue(path, out Catalogue? known))
        {
            return known;
        }

        try
        {
            return Loaded.GetOrAdd(path, Catalogue.Load(path, language, fallback));
        }
        catch (InvalidDataException ex)
        {
            // A damaged translation leaves the game in English; a damaged English file shows the keys.
            Log.Error(ex.Message);
            return fallback ?? new Catalogue(language, new Dictionary<string, string>());
        }
    }

    private static bool IsCode(string code)
    {
        if (code.Length is < 2 or > 8)
        {
            return false;
        }

        foreach (char c in code)
        {
            if (c is not (>= 'a' and <= 'z'))
            {
                return false;
            }
        }

        return true;
    }

    private static string? FromEnvironment()
    {
        foreach (string name in (string[])["LANGUAGE", "LC_ALL", "LC_MESSAGES", "LANG"])
        {
            string? value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrWhiteSpace(value) && value != "C" && value != "POSIX")
            {
                return value;
            }
        }

        return null;
    }

    private sealed class Holder
    {
        public Catalogue? Catalogue;
        public int Version;
    }
}
