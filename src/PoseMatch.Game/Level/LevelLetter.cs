using System.Diagnostics.CodeAnalysis;

namespace PoseMatch.Game.Level;

/// <summary>
/// A level's letter, A to Z, and its place in the draw (A is 0). The letter names the level's file, its label and
/// its records; the index is its template's place. Made only from a valid letter or index.
/// </summary>
public readonly struct LevelLetter : IEquatable<LevelLetter>, IComparable<LevelLetter>
{
    /// <summary>How many letters a level can have.</summary>
    public const int Count = 26;

    private readonly byte index;

    private LevelLetter(int index) => this.index = (byte)index;

    /// <summary>The level's place in letter order: 0 for A.</summary>
    public int Index => index;

    /// <summary>The capital letter itself.</summary>
    public char Char => (char)('A' + index);

    /// <summary>The letter at <paramref name="index"/> (0 is A).</summary>
    /// <exception cref="ArgumentOutOfRangeException">There is no letter at that place.</exception>
    public static LevelLetter FromIndex(int index) => index is >= 0 and < Count
        ? new LevelLetter(index)
        : throw new ArgumentOutOfRangeException(nameof(index), index, $"A level's place is 0 (A) to {Count - 1} (Z), got {index}");

    /// <summary>The level letter <paramref name="letter"/>.</summary>
    /// <exception cref="ArgumentException">It is not a capital letter A to Z.</exception>
    public static LevelLetter From(char letter) => TryFrom(letter, out LevelLetter l)
        ? l
        : throw new ArgumentException($"A level's letter is one capital letter A to Z, not '{letter}'", nameof(letter));

    /// <summary>The level letter written as <paramref name="text"/> ("A" to "Z").</summary>
    /// <exception cref="ArgumentException">It is not one capital letter A to Z.</exception>
    public static LevelLetter Parse(string? text) => TryParse(text, out LevelLetter l)
        ? l
        : throw new ArgumentException($"A level's letter is one capital letter A to Z, not \"{text}\"", nameof(text));

    public static bool TryFrom(char letter, out LevelLetter result)
    {
        result = letter is >= 'A' and <= 'Z' ? new LevelLetter(letter - 'A') : default;
        return letter is >= 'A' and <= 'Z';
    }

    public static bool TryParse([NotNullWhen(true)] string? text, out LevelLetter result)
    {
        result = default;
        return text is { Length: 1 } && TryFrom(text[0], out result);
    }

    public override string ToString() => Char.ToString();

    public bool Equals(LevelLetter other) => index == other.index;

    public override bool Equals(object? obj) => obj is LevelLetter other && Equals(other);

    public override int GetHashCode() => index;

    public int CompareTo(LevelLetter other) => index.CompareTo(other.index);

    public static bool operator ==(LevelLetter left, LevelLetter right) => left.Equals(right);

    public static bool operator !=(LevelLetter left, LevelLetter right) => !left.Equals(right);

    public static bool operator <(LevelLetter left, LevelLetter right) => left.index < right.index;

    public static bool operator >(LevelLetter left, LevelLetter right) => left.index > right.index;

    public static bool operator <=(LevelLetter left, LevelLetter right) => left.index <= right.index;

    public static bool operator >=(LevelLetter left, LevelLetter right) => left.index >= right.index;
}
