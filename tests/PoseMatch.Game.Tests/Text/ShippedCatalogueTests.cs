/*
 * Checks the text catalogues that ship with the game: which languages there are, that a
 * translation matches English key by key, and that the font can draw every text. Before any test
 * runs, a module initializer fixes the system language, so results do not depend on the machine.
 */
using System.Runtime.CompilerServices;
using PoseMatch.Engine.Text;

namespace PoseMatch.Game.Tests.Text;

/// <summary>
/// A module initializer runs before other code of this assembly, so no test can read a text before
/// the language is fixed.
/// </summary>
public static class EnglishByDefault
{
    // The suite checks English texts: a developer's own system language must not change them.
    [ModuleInitializer]
    public static void Set() => Strings.SystemLanguage = static () => null;
}

public sealed class ShippedCatalogueTests
{
    [Fact]
    public void English_and_German_ship_and_English_comes_first() =>
        Assert.Equal(["en", "de"], Strings.ShippedLanguages());

    /// <summary>
    /// A further language needs its own InlineData here to be checked.
    /// </summary>
    [Theory]
    [InlineData("de")]
    public void A_translation_has_every_key_of_English_with_the_same_placeholders(string language)
    {
        Catalogue english = Strings.LoadLanguage("en");
        Catalogue other = Strings.LoadLanguage(language);

        // Equal key sets come first, because the loop looks each English key up in the
        // translation. Sorting lets the files differ in order, and placeholders may likewise move
        // within a sentence.
        Assert.Equal(english.Keys.Order(StringComparer.Ordinal), other.Keys.Order(StringComparer.Ordinal));
        foreach (string key in english.Keys)
        {
            Assert.True(
                Catalogue.Placeholders(english.Get(key)).Order(StringComparer.Ordinal).SequenceEqual(Catalogue.Placeholders(other.Get(key)).Order(StringComparer.Ordinal)),
                $"\"{key}\": \"{english.Get(key)}\" and \"{other.Get(key)}\" have different placeholders");
            Assert.False(string.IsNullOrWhiteSpace(other.Get(key)), key);
        }
    }

    [Fact]
    public void The_font_holds_every_character_of_every_catalogue_and_of_the_pseudo_language()
    {
        var codepoints = new HashSet<int>(Strings.Codepoints());
        Catalogue pseudo = PseudoLanguage.From(Strings.LoadLanguage("de"));
        foreach (Catalogue c in (Catalogue[])[Strings.LoadLanguage("en"), Strings.LoadLanguage("de"), pseudo])
        {
            foreach (string key in c.Keys)
            {
                foreach (char ch in c.Get(key))
                {
                    Assert.True(ch == '\n' || codepoints.Contains(ch), $"'{ch}' of \"{key}\" in {c.Language} is not in the font's characters");
                }
            }
        }
    }
}
