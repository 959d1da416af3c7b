using System.Globalization;

namespace PoseMatch.Game.Posing;

/// <summary>What a player last posed with: the hints speak of that device's controls.</summary>
public enum InputKind
{
    Pointer,
    Keys,
    Pad,
}

/// <summary>The hint lines of pose matching, in the words of the device the player last used.</summary>
public static class KeyHints
{
    public const string KeysHint = "Tab picks a dot, the arrow keys move it";

    public const string PadHint = "The shoulder buttons pick a dot, the stick moves it";

    public const string KeysHipsLine = "Now press 1 and move the yellow hips dot into the ring";

    public const string PadHipsLine = "Now pick the yellow hips dot and move it into the ring";

    public const string PadNudgeLine = "Move this dot with the stick where the hand goes";

    /// <summary>The guide's first line for the keys: which number picks the dot it shows, and what moves it.</summary>
    public static string KeysPickLine(PosedPart part) =>
        string.Create(CultureInfo.InvariantCulture, $"Press {(int)part + 1} to pick the {PartMarks.NameOf(part)} dot, then the arrow keys move it");

    /// <summary>The guide's first line for a pad.</summary>
    public static string PadPickLine(PosedPart part) => $"The shoulder buttons pick the {PartMarks.NameOf(part)} dot, the stick moves it";

    /// <summary>The guide's nudge for the keys: the number of the dot it shows.</summary>
    public static string KeysNudgeFor(PosedPart part) =>
        string.Create(CultureInfo.InvariantCulture, $"Press {(int)part + 1} and move this dot with the arrow keys where it goes");

    /// <summary>The line for <paramref name="input"/>: <paramref name="pointer"/> for the pointer, else the keys' or the pad's.</summary>
    public static string Pick(InputKind input, string pointer, string keys, string pad) => input switch
    {
        InputKind.Keys => keys,
        InputKind.Pad => pad,
        _ => pointer,
    };
}
