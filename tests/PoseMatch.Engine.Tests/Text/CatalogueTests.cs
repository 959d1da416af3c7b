/*
 * Checks the text catalogue, the choice of language, the pseudo language and the retranslation of
 * texts already on screen. Most tests call a static function and compare its result. The last one
 * needs a host and a scene, because Strings.Use has to reach the UIText components in it. Strings
 * holds the catalogue in use as static state, so that test sets its own first.
 */
using System.Text;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.Text;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Tests.Text;

public sealed class CatalogueTests
{
    /// <summary>
    /// The file name is fixed because the damaged-file test expects to find it in every message.
    /// </summary>
    private static Catalogue Parse(string json, Catalogue? fallback = null) => Catalogue.Parse(Encoding.UTF8.GetBytes(json), "xx", "test.json", fallback);

    /// <summary>
    /// Doubled braces stand for literal ones, and an unknown name or an unclosed brace is left as
    /// written instead of failing.
    /// </summary>
    [Theory]
    [InlineData("Match pose {letter}!", "Match pose K!")]
    [InlineData("{letter}{letter}", "KK")]
    [InlineData("No placeholder", "No placeholder")]
    [InlineData("{{letter}} is literal", "{letter} is literal")]
    [InlineData("{unknown} stays", "{unknown} stays")]
    [InlineData("An open { brace", "An open { brace")]
    public void Placeholders_are_filled_by_name(string template, string expected) =>
        Assert.Equal(expected, Catalogue.Fill(template, [new("letter", "K")]));

    [Fact]
    public void A_missing_key_falls_back_to_the_base_catalogue_then_to_the_key_itself()
    {
        Catalogue english = Parse("""{ "a": "Apple", "b": "Bread {n}" }""");
        // Key b is missing here, so Format must take the template from the fallback and still fill
        // in n.
        Catalogue german = Parse("""{ "a": "Apfel", "_note": "for translators" }""", english);

        Assert.Equal("Apfel", german.Get("a"));
        Assert.Equal("Bread 2", german.Format("b", "n", "2"));
        Assert.Equal("no.such.key", german.Get("no.such.key"));
        // A key with a leading underscore is a remark and is kept out of Keys.
        Assert.DoesNotContain("_note", german.Keys);
    }

    /// <summary>
    /// The last row is cut off before its closing brace; for it only the file name is expected, not
    /// the parser's own wording.
    /// </summary>
    [Theory]
    [InlineData("[]", "one JSON object")]
    [InlineData("""{ "a": 3 }""", "\"a\" must be a text")]
    [InlineData("""{ "a": "x", "a": "y" }""", "\"a\" is given twice")]
    [InlineData("""{ "a": "x" """, "test.json")]
    public void A_damaged_file_is_refused_with_the_file_and_the_fault(string json, string expected)
    {
        InvalidDataException ex = Assert.Throws<InvalidDataException>(() => Parse(json));
        Assert.Contains("test.json", ex.Message, StringComparison.Ordinal);
        Assert.Contains(expected, ex.Message, StringComparison.Ordinal);
    }

    /// <summary>
    /// A system value may be a list: "fr:de" skips French, which is not offered, and takes German.
    /// A stored language that is not offered, such as "tlh", gives way to the system's.
    /// </summary>
    [Theory]
    [InlineData("", "de_DE.UTF-8", "de")]
    [InlineData("", "de-AT", "de")]
    [InlineData("", "fr_FR.UTF-8", "en")]
    [InlineData("", "fr:de", "de")]
    [InlineData("", "C.UTF-8", "en")]
    [InlineData("", null, "en")]
    [InlineData("en", "de_DE", "en")]
    [InlineData("de", null, "de")]
    [InlineData("tlh", "de_DE", "de")]
    public void The_stored_choice_wins_then_a_shipped_system_language_then_English(string stored, string? system, string expected) =>
        Assert.Equal(expected, Strings.ChooseLanguage(stored, system, ["en", "de"]));

    [Theory]
    [InlineData("Back")]
    [InlineData("Match pose {letter}!")]
    [InlineData("Score {score}\n{distance} m in {time}")]
    [InlineData("Dodge the red X barriers\nwith the arrow keys,")]
    public void The_pseudo_language_lengthens_each_line_and_keeps_placeholders(string english)
    {
        string pseudo = PseudoLanguage.Transform(english);

        // Code fills placeholders by name, so the transformation must not alter the names.
        Assert.Equal(Catalogue.Placeholders(english), Catalogue.Placeholders(pseudo));
        string[] before = english.Split('\n');
        string[] after = pseudo.Split('\n');
        Assert.Equal(before.Length, after.Length);
        for (int i = 0; i < before.Length; i++)
        {
            Assert.True(after[i].Length > before[i].Length, $"line {i} of \"{pseudo}\" did not grow");
        }

        // What fills a placeholder is measured where it is shown, so only the catalogue's own letters count.
        KeyValuePair<string, string>[] empty = [.. Catalogue.Placeholders(english).Select(n => new KeyValuePair<string, string>(n, string.Empty))];
        // Placeholders are filled with nothing and line breaks removed, leaving only the
        // catalogue's own letters to count.
        int visible = Catalogue.Fill(english, empty).Replace("\n", string.Empty, StringComparison.Ordinal).Length;
        int grown = Catalogue.Fill(pseudo, empty).Replace("\n", string.Empty, StringComparison.Ordinal).Length;
        // Growth is measured over the whole text; for a single line the loop above asks only that
        // it gets longer.
        Assert.True(grown >= visible * (1f + PseudoLanguage.Growth), pseudo);
        Assert.NotEqual(english, pseudo);
    }

    [Fact]
    public void A_new_catalogue_retranslates_the_texts_on_screen_hidden_ones_too_and_leaves_others()
    {
        using var host = new HeadlessHost();
        Catalogue english = Parse("""{ "title": "Settings", "back": "Back" }""");
        Catalogue german = Parse("""{ "title": "Einstellungen", "back": "Zurück" }""", english);
        Strings.Use(english);
        var root = new SceneNode("Root");
        root.Add<Canvas>();
        UIText title = new SceneNode("Title", root).Add<UIText>();
        // The label receives plain text and no key, yet the switch of catalogue must still find
        // its translation.
        title.Text = Strings.Get("title");
        // The node is inactive, so the update has to reach texts that are not being shown.
        var hidden = new SceneNode("Hidden", root) { Active = false };
        UIText back = new SceneNode("Back", hidden).Add<UIText>();
        back.Text = Strings.Get("back");
        UIText score = new SceneNode("Score", root).Add<UIText>();
        // This text comes from no catalogue and must survive the switch unchanged.
        score.Text = "123";
        int version = Strings.Version;

        Strings.Use(german);

        Assert.Equal(("Einstellungen", "Zurück", "123"), (title.Text, back.Text, score.Text));
        Assert.True(Strings.Version > version);
    }
}
