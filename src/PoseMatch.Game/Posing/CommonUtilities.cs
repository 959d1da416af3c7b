using System.Globalization;

namespace PoseMatch.Game.Posing;

/// <summary>
/// Text helpers shared by the posing code: the vector text kept in the preferences, and the letters that
/// name levels. Everything here is independent of the device's language settings.
/// </summary>
public static class CommonUtilities
{
    private const string ZeroComponent = "0.0";

    /// <summary>
    /// Reads vector text such as "(1.0, 2.0, 3.0)". The parentheses are optional, white space around the
    /// components is allowed, components after the third are ignored and "." is always the decimal point.
    /// </summary>
    /// <exception cref="FormatException">
    /// Fewer than three components, a component that is not a number, or one that reads as NaN or infinity
    /// (a hand-edited preference must never put a non-finite position into a rig).
    /// </exception>
    public static Vec3 StringToVector3(string vectorString)
    {
        ArgumentNullException.ThrowIfNull(vectorString);
        string text = vectorString;
        if (text.StartsWith('(') && text.EndsWith(')'))
        {
            text = text[1..^1];
        }

        string[] pieces = text.Split(',');
        if (pieces.Length < 3)
        {
            throw new FormatException(
                $"Vector text \"{vectorString}\" has {pieces.Length} component(s); three are needed, as in \"(0.0, 0.0, 0.0)\".");
        }

        return new Vec3(
            ParseComponent(vectorString, pieces[0], "x"),
            ParseComponent(vectorString, pieces[1], "y"),
            ParseComponent(vectorString, pieces[2], "z"));
    }

    /// <summary>
    /// Writes vector text: each component with one digit after the decimal point, "." as the decimal
    /// point, separated by ", ", in parentheses. A component that rounds to zero is written "0.0" without
    /// a sign, so the zero vector always reads "(0.0, 0.0, 0.0)".
    /// </summary>
    /// <exception cref="ArgumentException">A component is NaN or infinite: the reader would refuse the text.</exception>
    public static string Vector3ToString(Vec3 vector)
    {
        if (!IsFinite(vector))
        {
            throw new ArgumentException($"Vector {vector} has a component that is not a finite number; vector text holds finite numbers only", nameof(vector));
        }

        return string.Create(CultureInfo.InvariantCulture, $"({FormatComponent(vector.X)}, {FormatComponent(vector.Y)}, {FormatComponent(vector.Z)})");
    }

    /// <summary>True when no component is NaN or infinite.</summary>
    public static bool IsFinite(Vec3 vector) => float.IsFinite(vector.X) && float.IsFinite(vector.Y) && float.IsFinite(vector.Z);

    /// <summary>The one-character string with code <paramref name="number"/> + 64 (caps) or + 96; 1 gives "A" or "a".</summary>
    public static string NumberToLetter(int number, bool isCaps) =>
        ((char)(number + (isCaps ? 64 : 96))).ToString();

    /// <summary>The five low bits of the first character's code: "A" and "a" give 1, "Z" and "z" give 26.</summary>
    /// <exception cref="IndexOutOfRangeException">An empty <paramref name="letter"/>.</exception>
    public static int LetterToNumber(string letter) => letter[0] & 31;

    private static float ParseComponent(string whole, string piece, string axis)
    {
        if (!float.TryParse(piece, NumberStyles.Float, CultureInfo.InvariantCulture, out float value))
        {
            throw new FormatException($"Vector text \"{whole}\": the {axis} component \"{piece}\" is not a number.");
        }

        if (!float.IsFinite(value))
        {
            throw new FormatException($"Vector text \"{whole}\": the {axis} component \"{piece}\" is not a finite number.");
        }

        return value;
    }

    private static string FormatComponent(float value)
    {
        string text = value.ToString("F1", CultureInfo.InvariantCulture);
        return text == "-0.0" ? ZeroComponent : text;
    }
}
