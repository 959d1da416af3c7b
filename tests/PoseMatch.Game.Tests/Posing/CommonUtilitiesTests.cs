/*
 * Pins down the text format for vectors and the letter and number conversions in CommonUtilities.
 * The vector tests call the writer and the reader separately, then chain them to show what a round
 * trip loses. The writer produces one fixed form, while the reader accepts looser ones but refuses
 * non-finite numbers. The letter tests record plain character arithmetic, including its results
 * for input outside the alphabet.
 */
using PoseMatch.Game.Posing;

namespace PoseMatch.Game.Tests.Posing;

public class VectorTextTests
{
    /// <summary>
    /// Negative values that round to zero lose their sign, so -0.04 gives "0.0". The large values
    /// show that no group separators or exponent appear.
    /// </summary>
    [Theory]
    [InlineData(1.2345f, -2f, 0.06f, "(1.2, -2.0, 0.1)")]
    [InlineData(0f, 0f, 0f, "(0.0, 0.0, 0.0)")]
    [InlineData(-0f, -0.04f, 0.04f, "(0.0, 0.0, 0.0)")]
    [InlineData(0.33f, 1.27f, 2.96f, "(0.3, 1.3, 3.0)")]
    [InlineData(-12345.67f, 1000000f, -0.15f, "(-12345.7, 1000000.0, -0.2)")]
    public void Vectors_are_written_with_one_decimal(float x, float y, float z, string expected)
    {
        Assert.Equal(expected, CommonUtilities.Vector3ToString(new Vec3(x, y, z)));
    }

    /// <summary>
    /// The text is cut at commas and the first three fields are read, so a fourth field or a
    /// trailing comma is ignored. That is why "(1,0, 2,0, 3,0)" gives 1, 0, 2 and not 1, 2, 3.
    /// </summary>
    [Theory]
    [InlineData("(1.0, 2.0, 3.0)", 1f, 2f, 3f)]
    [InlineData("1.5,2,3", 1.5f, 2f, 3f)]
    [InlineData("(1.0, 2.0, 3.0, 4.0)", 1f, 2f, 3f)]
    [InlineData("( -1.25 ,+2e1,\t3.125 )", -1.25f, 20f, 3.125f)]
    [InlineData("(-0.0, 0.0, -0.0)", 0f, 0f, 0f)]
    [InlineData("(0.1,0.2,0.3,)", 0.1f, 0.2f, 0.3f)]
    [InlineData("(1,0, 2,0, 3,0)", 1f, 0f, 2f)]
    public void Lenient_forms_are_read(string text, float x, float y, float z)
    {
        Assert.Equal(new Vec3(x, y, z), CommonUtilities.StringToVector3(text));
    }

    /// <summary>
    /// Parentheses must come as a pair or not at all, and a space before the opening one is
    /// refused. 1e999 is too large for a float and is refused along with the infinities.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("(1.0, 2.0)")]
    [InlineData(" (1.0, 2.0, 3.0)")]
    [InlineData("(1.0, 2.0, 3.0")]
    [InlineData("1.0, 2.0, 3.0)")]
    [InlineData("(1.0, , 3.0)")]
    [InlineData("(1.0, 2.0, x)")]
    [InlineData("(1 000.0, 2.0, 3.0)")]
    [InlineData("(NaN, 2.0, 3.0)")]
    [InlineData("(1.0, Infinity, 3.0)")]
    [InlineData("(1.0, 2.0, -Infinity)")]
    [InlineData("(1.0, 2.0, 1e999)")]
    public void Malformed_or_non_finite_text_is_a_format_error(string text)
    {
        Assert.Throws<FormatException>(() => CommonUtilities.StringToVector3(text));
    }

    [Theory]
    [InlineData(float.NaN, 0f, 0f)]
    [InlineData(0f, float.PositiveInfinity, 0f)]
    [InlineData(0f, 0f, float.NegativeInfinity)]
    public void Non_finite_vectors_are_refused_by_the_writer_too(float x, float y, float z)
    {
        Assert.Throws<ArgumentException>(() => CommonUtilities.Vector3ToString(new Vec3(x, y, z)));
    }

    /// <summary>
    /// The round trip is lossy: 1.27 is written as "1.3" and comes back as 1.3.
    /// </summary>
    [Fact]
    public void Written_text_reads_back_rounded_to_a_tenth()
    {
        var v = new Vec3(0.33f, 1.27f, -2.96f);
        Vec3 back = CommonUtilities.StringToVector3(CommonUtilities.Vector3ToString(v));
        Assert.Equal(new Vec3(0.3f, 1.3f, -3.0f), back);
    }

    [Fact]
    public void Writing_ignores_the_thread_culture()
    {
        var saved = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // The shared invariant culture is read-only, so a clone is changed instead.
            var commaDecimals = (System.Globalization.CultureInfo)System.Globalization.CultureInfo.InvariantCulture.Clone();
            commaDecimals.NumberFormat.NumberDecimalSeparator = ",";
            commaDecimals.NumberFormat.NumberGroupSeparator = ".";
            System.Globalization.CultureInfo.CurrentCulture = commaDecimals;
            Assert.Equal("(1.5, -2.5, 1000.0)", CommonUtilities.Vector3ToString(new Vec3(1.5f, -2.5f, 1000f)));
            Assert.Equal(new Vec3(1.5f, 2f, 3f), CommonUtilities.StringToVector3("1.5, 2, 3"));
        }
        finally
        {
            // The culture belongs to the thread, so leaving it changed could affect later tests on
            // that thread.
            System.Globalization.CultureInfo.CurrentCulture = saved;
        }
    }
}

public class LetterTests
{
    /// <summary>
    /// Nothing checks the range: 0 gives 64 + 0, which is "@", and 27 in lower case gives 96 + 27 =
    /// 123, which is "{".
    /// </summary>
    [Theory]
    [InlineData(1, true, "A")]
    [InlineData(1, false, "a")]
    [InlineData(3, true, "C")]
    [InlineData(3, false, "c")]
    [InlineData(26, true, "Z")]
    [InlineData(26, false, "z")]
    [InlineData(0, true, "@")]
    [InlineData(27, false, "{")]
    public void NumberToLetter_adds_the_code_offset(int number, bool caps, string expected)
    {
        Assert.Equal(expected, CommonUtilities.NumberToLetter(number, caps));
    }

    /// <summary>
    /// The first character's code is masked with 31, which makes case irrelevant: "A" is 65 and "a"
    /// is 97, and both give 1. "5" is code 53, which gives 21.
    /// </summary>
    [Theory]
    [InlineData("A", 1)]
    [InlineData("a", 1)]
    [InlineData("Z", 26)]
    [InlineData("z", 26)]
    [InlineData("cat", 3)]
    [InlineData("5", 21)]
    [InlineData("-", 13)]
    public void LetterToNumber_keeps_the_five_low_bits(string letter, int expected)
    {
        Assert.Equal(expected, CommonUtilities.LetterToNumber(letter));
    }

    [Fact]
    public void LetterToNumber_of_empty_text_is_an_index_error()
    {
        Assert.Throws<IndexOutOfRangeException>(() => CommonUtilities.LetterToNumber(""));
    }
}
