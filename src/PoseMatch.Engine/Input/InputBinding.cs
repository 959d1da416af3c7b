using System.Globalization;

namespace PoseMatch.Engine.Input;

/// <summary>The device side a binding reads.</summary>
public enum BindingSource
{
    /// <summary>A key or gamepad button (a button).</summary>
    Key,

    /// <summary>The pointer's press: mouse button or touch (a button).</summary>
    PointerPress,

    /// <summary>The pointer's position in pixels from the bottom-left corner (a 2D value).</summary>
    PointerPosition,
}

/// <summary>
/// One device input bound to an action. Text forms: <c>key:&lt;Key&gt;</c> (names of <see cref="Key"/>, any
/// case), <c>pointer:press</c>, <c>pointer:position</c>.
/// </summary>
public readonly record struct InputBinding(BindingSource Source, Key Key = Key.None)
{
    public static InputBinding OfKey(Key key) => new(BindingSource.Key, key);

    public static readonly InputBinding PointerPress = new(BindingSource.PointerPress);

    public static readonly InputBinding PointerPosition = new(BindingSource.PointerPosition);

    /// <summary>The kind of action this binding can drive.</summary>
    public InputActionKind Gives => Source == BindingSource.PointerPosition ? InputActionKind.Vector2 : InputActionKind.Button;

    /// <summary>Parses a text form; false for anything else (unknown keys included).</summary>
    public static bool TryParse(string text, out InputBinding binding)
    {
        binding = default;
        string t = text.Trim();
        if (t.Equals("pointer:press", StringComparison.OrdinalIgnoreCase))
        {
            binding = PointerPress;
            return true;
        }

        if (t.Equals("pointer:position", StringComparison.OrdinalIgnoreCase))
        {
            binding = PointerPosition;
            return true;
        }

        if (t.StartsWith("key:", StringComparison.OrdinalIgnoreCase))
        {
            string name = t[4..];

            // Enum parsing takes numbers too; a bindings file names keys.
            if (name.Length > 0 && char.IsLetter(name[0])
                && Enum.TryParse(name, ignoreCase: true, out Key key) && Enum.IsDefined(key) && key != Key.None)
            {
                binding = OfKey(key);
                return true;
            }
        }

        return false;
    }

    public static InputBinding Parse(string text) =>
        TryParse(text, out InputBinding b) ? b : throw new FormatException($"Unknown input binding \"{text}\"");

    public override string ToString() => Source switch
    {
        BindingSource.PointerPress => "pointer:press",
        BindingSource.PointerPosition => "pointer:position",
        _ => string.Create(CultureInfo.InvariantCulture, $"key:{Key}"),
    };
}
