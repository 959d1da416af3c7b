namespace PoseMatch.Engine.Input;

/// <summary>What an action gives: a button (pressed or not) or a 2D value (a screen position, for instance).</summary>
public enum InputActionKind
{
    Button,
    Vector2,
}

/// <summary>The value of an action as delivered to its receivers.</summary>
/// <param name="Kind">The action's kind.</param>
/// <param name="IsPressed">A button's pressed state (false for 2D values).</param>
/// <param name="Vector">A 2D value (zero for buttons); for the pointer, pixels from the bottom-left corner.</param>
public readonly record struct InputValue(InputActionKind Kind, bool IsPressed, Vec2 Vector)
{
    /// <summary>The value read as a 2D vector.</summary>
    public Vec2 AsVec2() => Vector;

    public static InputValue Button(bool pressed) => new(InputActionKind.Button, pressed, Vec2.Zero);

    public static InputValue Of(Vec2 vector) => new(InputActionKind.Vector2, false, vector);
}
