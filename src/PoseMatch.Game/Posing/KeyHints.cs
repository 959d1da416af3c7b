namespace PoseMatch.Game.Posing;

/// <summary>What a player last posed with: the hints speak of that device's controls.</summary>
public enum InputKind
{
    Pointer,
    Keys,
    Pad,
}

/// <summary>The hint lines of pose matching, in the words of the device the player last used, from the text catalogue.</summary>
public static class KeyHints
{
    public static string KeysHint => Strings.Get("keys.hint");

    public static string PadHint => Strings.Get("pad.hint");

    public static string KeysHipsLine => Strings.Get("guide.keys.hips");

    public static string PadHipsLine => Strings.Get("guide.pad.hips");

    public static string PadNudgeLine => Strings.Get("guide.pad.nudge");

    /// <summary>The guide's first line for the keys: which number picks the limb's dot, and what moves it.</summary>
    public static string KeysPickLine(PosedPart part) => Strings.Get(LimbKey("guide.keys.pick.", part));

    /// <summary>The guide's first line for a pad.</summary>
    public static string PadPickLine(PosedPart part) => Strings.Get(LimbKey("guide.pad.pick.", part));

    /// <summary>The guide's nudge for the keys: the number of the limb's dot.</summary>
    public static string KeysNudgeFor(PosedPart part) => Strings.Get(LimbKey("guide.keys.nudge.", part));

    /// <summary>The line for <paramref name="input"/>: <paramref name="pointer"/> for the pointer, else the keys' or the pad's.</summary>
    public static string Pick(InputKind input, string pointer, string keys, string pad) => input switch
    {
        InputKind.Keys => keys,
        InputKind.Pad => pad,
        _ => pointer,
    };

    // One whole sentence per limb, so a translation never has to fit a part's name into someone else's sentence.
    private static string LimbKey(string prefix, PosedPart part) => prefix + part switch
    {
        PosedPart.LeftHand => "leftHand",
        PosedPart.RightHand => "rightHand",
        PosedPart.LeftFoot => "leftFoot",
        _ => "rightFoot",
    };
}
