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

    public const string KeysNudgeLine = "Move this dot with the arrow keys where the hand goes";

    public const string PadNudgeLine = "Move this dot with the stick where the hand goes";

    /// <summary>The line for <paramref name="input"/>: <paramref name="pointer"/> for the pointer, else the keys' or the pad's.</summary>
    public static string Pick(InputKind input, string pointer, string keys, string pad) => input switch
    {
        InputKind.Keys => keys,
        InputKind.Pad => pad,
        _ => pointer,
    };
}
