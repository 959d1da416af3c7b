/*
 * Checks that LevelLetter converts between the capitals A to Z and the indexes 0 to 25, and
 * refuses all the other input tried here.
 */
using PoseMatch.Game.Level;

namespace PoseMatch.Game.Tests.Level;

public class LevelLetterTests
{
    [Theory]
    [InlineData("A", 0)]
    [InlineData("M", 12)]
    [InlineData("Z", 25)]
    public void A_letter_and_its_place_in_the_draw_are_one_value(string text, int index)
    {
        LevelLetter letter = LevelLetter.Parse(text);
        Assert.Equal(index, letter.Index);
        Assert.Equal(text, letter.ToString());
        Assert.Equal(letter, LevelLetter.FromIndex(index));
        Assert.Equal(letter, LevelLetter.From(text[0]));
    }

    /// <summary>
    /// The characters @ and [ stand directly before A and after Z in ASCII, so they test both ends
    /// of the range; Ä is a capital letter outside it.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("a")]
    [InlineData("AB")]
    [InlineData("@")]
    [InlineData("[")]
    [InlineData("Ä")]
    [InlineData(null)]
    public void Anything_but_one_capital_letter_is_refused_with_the_text_named(string? text)
    {
        Assert.False(LevelLetter.TryParse(text, out _));
        ArgumentException e = Assert.Throws<ArgumentException>(() => LevelLetter.Parse(text));
        Assert.Contains("one capital letter A to Z", e.Message, StringComparison.Ordinal);
        // A null text interpolates as nothing, so for null the message must contain an empty pair
        // of quotes.
        Assert.Contains($"\"{text}\"", e.Message, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(26)]
    public void A_place_outside_the_alphabet_has_no_letter(int index) =>
        Assert.Throws<ArgumentOutOfRangeException>(() => LevelLetter.FromIndex(index));
}
