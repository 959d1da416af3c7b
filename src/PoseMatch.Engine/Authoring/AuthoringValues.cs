/*
 * Converts inspector values to text and back, and sorts types by whether they can be typed in at
 * all. Classify reduces a type to a ValueKind, and Parse switches on that kind to choose a private
 * reader. Format goes the other way but switches on the value itself, so it can also describe
 * nodes, components and collections that Parse refuses. ActionSlot asks Classify and IsEditable
 * whether a method's parameters can be typed, then calls Parse once per argument. There is no
 * mutable state, and a failed read throws before any value is returned.
 */
using System.Globalization;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Authoring;

/// <summary>
/// Text forms of the values the inspector edits. Numbers use "." as the decimal point whatever the machine's
/// language; vectors are comma-separated components, parentheses optional. Parsing refuses non-finite numbers,
/// out-of-range whole numbers and undefined enum values with a message that says what was expected.
/// </summary>
public static class AuthoringValues
{
    /// <summary>
    /// Shared by the writers and the readers so that both agree on the decimal point. A culture
    /// that writes 1,5 would clash with the comma that separates vector components.
    /// </summary>
    private static readonly CultureInfo Invariant = CultureInfo.InvariantCulture;

    /// <summary>How values of <paramref name="type"/> are shown and edited.</summary>
    public static ValueKind Classify(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        // A nullable type is classified as the type it wraps, so int? is an Integer just as int
        // is.
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        if (t == typeof(float) || t == typeof(double))
        {
            return ValueKind.Number;
        }

        if (t.IsEnum)
        {
            return ValueKind.Choice;
        }

        if (t == typeof(int) || t == typeof(uint) || t == typeof(long) || t == typeof(ulong) ||
            t == typeof(short) || t == typeof(ushort) || t == typeof(byte) || t == typeof(sbyte))
        {
            return ValueKind.Integer;
        }

        if (t == typeof(bool))
        {
            return ValueKind.Boolean;
        }

        if (t == typeof(string))
        {
            return ValueKind.Text;
        }

        if (t == typeof(Vector2))
        {
            return ValueKind.Vector2;
        }

        if (t == typeof(Vector3))
        {
            return ValueKind.Vector3;
        }

        if (t == typeof(Vector4))
        {
            return ValueKind.Vector4;
        }

        if (t == typeof(Quaternion))
        {
            return ValueKind.Rotation;
        }

        if (t == typeof(Rgba))
        {
            return ValueKind.Color;
        }

        // SceneNode is matched exactly, while Component also matches every class derived from it.
        if (t == typeof(SceneNode) || typeof(Component).IsAssignableFrom(t))
        {
            return ValueKind.Reference;
        }

        // Types matched by no test above, such as decimal, char or an array, land here, and
        // IsEditable then refuses them.
        return ValueKind.Other;
    }

    /// <summary>True when text typed for this kind can be turned into a value.</summary>
    public static bool IsEditable(ValueKind kind) => kind is not (ValueKind.Reference or ValueKind.Other);

    /// <summary>The text form of <paramref name="value"/>, as <see cref="Parse"/> reads it back.</summary>
    public static string Format(object? value)
    {
        switch (value)
        {
            case null:
                return "none";
            case float f:
                // "R" writes enough digits for the same float to be read back, where Join below
                // rounds.
                return f.ToString("R", Invariant);
            case double d:
                return d.ToString("R", Invariant);
            case bool b:
                return b ? "true" : "false";
            case string s:
                return s;
            case Enum e:
                return e.ToString();
            case Vector2 v:
                return Join(v.X, v.Y);
            case Vector3 v:
                return Join(v.X, v.Y, v.Z);
            case Vector4 v:
                return Join(v.X, v.Y, v.Z, v.W);
            case Quaternion q:
                // A rotation is shown as three angles, not four quaternion parts, which matches
                // the three numbers Parse expects for it.
                Vector3 e3 = ToEulerDegrees(q);
                return Join(e3.X, e3.Y, e3.Z);
            case Rgba c:
                return Join(c.R, c.G, c.B, c.A);
            case SceneNode n:
                // A dead node gets a fixed text, so its Path is read only while it is alive.
                return n.IsAlive ? n.Path : "(destroyed node)";
            case Component c:
                return Component.Exists(c) ? $"{c.GetType().Name} on {c.Node.Path}" : $"(destroyed {c.GetType().Name})";
            // Must stay ahead of the ICollection case, which arrays also satisfy: a float[3] shows
            // as "Single[3]" here and would show as "3 items" there.
            case Array a:
                return string.Create(Invariant, $"{a.GetType().GetElementType()!.Name}[{a.Length}]");
            case System.Collections.ICollection list:
                return string.Create(Invariant, $"{list.Count} items");
            case IFormattable formattable:
                return formattable.ToString(null, Invariant);
            default:
                return value.ToString() ?? string.Empty;
        }
    }

    /// <summary>Reads <paramref name="text"/> as a value of <paramref name="type"/>.</summary>
    /// <exception cref="AuthoringInputException">The text does not read as that type; the message says what was expected.</exception>
    public static object? Parse(string text, Type type)
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(type);
        Type t = Nullable.GetUnderlyingType(type) ?? type;
        ValueKind kind = Classify(t);
        // The readers get trimmed text, but the Text case returns the untrimmed original, because
        // spaces may be part of a string.
        string s = text.Trim();
        switch (kind)
        {
            case ValueKind.Number:
                double number = ParseNumber(s);
                if (t == typeof(float))
                {
                    // The number was read as a double, so 1e39 passes as finite yet becomes
                    // infinity when narrowed to float. Checking after the cast catches that.
                    if (!float.IsFinite((float)number))
                    {
                        throw new AuthoringInputException($"'{text}' is too large for a float");
                    }

                    return (float)number;
                }

                return number;
            case ValueKind.Integer:
                return ParseInteger(s, t);
            case ValueKind.Boolean:
                return ParseBoolean(s);
            case ValueKind.Text:
                return text;
            case ValueKind.Choice:
                return ParseChoice(s, t);
            case ValueKind.Vector2:
                {
                    float[] c = ParseComponents(s, 2, 2, "x, y");
                    return new Vector2(c[0], c[1]);
                }

            case ValueKind.Vector3:
                {
                    float[] c = ParseComponents(s, 3, 3, "x, y, z");
                    return new Vector3(c[0], c[1], c[2]);
                }

            case ValueKind.Vector4:
                {
                    float[] c = ParseComponents(s, 4, 4, "x, y, z, w");
                    return new Vector4(c[0], c[1], c[2], c[3]);
                }

            case ValueKind.Rotation:
                {
                    float[] c = ParseComponents(s, 3, 3, "x, y, z angles in degrees");
                    return MathUtil.Euler(c[0], c[1], c[2]);
                }

            case ValueKind.Color:
                {
                    float[] c = ParseComponents(s, 3, 4, "r, g, b or r, g, b, a");
                    foreach (float channel in c)
                    {
                        // The range is checked before the colour is built, and alpha is included
                        // when it was given.
                        if (channel < 0f || channel > 1f)
                        {
                            throw new AuthoringInputException($"'{text}' is not a colour: each channel is 0..1");
                        }
                    }

                    // Alpha is optional: "1, 0.5, 0" gives an opaque colour with alpha 1.
                    return new Rgba(c[0], c[1], c[2], c.Length == 4 ? c[3] : 1f);
                }

            default:
                // Reached for Reference and Other, the same two kinds IsEditable rejects. A new
                // kind needs a case here as well as a place in that test.
                throw new AuthoringInputException($"A {t.Name} cannot be typed in; it is set by reference");
        }
    }

    /// <summary>Euler angles in degrees (applied z, then x, then y) that <see cref="MathUtil.Euler"/> turns back into <paramref name="q"/>.</summary>
    public static Vector3 ToEulerDegrees(Quaternion q)
    {
        // The formulas below hold only for a unit quaternion.
        q = Quaternion.Normalize(q);
        float sinPitch = 2f * ((q.W * q.X) - (q.Y * q.Z));
        // Rounding can push the sine slightly past 1, and Asin would then return NaN, so it is
        // clamped first.
        float pitch = MathF.Asin(Math.Clamp(sinPitch, -1f, 1f));
        // Atan2 keeps the full turn, where Asin covers only -90..90. For a quarter turn about y (Y
        // and W about 0.7071) the arguments are 1 and 0, giving yaw 90 with pitch and roll 0.
        float yaw = MathF.Atan2(2f * ((q.W * q.Y) + (q.X * q.Z)), 1f - (2f * ((q.X * q.X) + (q.Y * q.Y))));
        float roll = MathF.Atan2(2f * ((q.W * q.Z) + (q.X * q.Y)), 1f - (2f * ((q.X * q.X) + (q.Z * q.Z))));
        const float toDeg = 180f / MathF.PI;
        return new Vector3(pitch * toDeg, yaw * toDeg, roll * toDeg);
    }

    private static string Join(params float[] values)
    {
        var parts = new string[values.Length];
        for (int i = 0; i < values.Length; i++)
        {
            // Keeps at most three decimals and drops trailing zeros: 1 gives "1" and 0.12345 gives
            // "0.123".
            parts[i] = values[i].ToString("0.###", Invariant);
        }

        return string.Join(", ", parts);
    }

    private static double ParseNumber(string s)
    {
        // This style allows a sign, a point and an exponent but no thousands separator, so "1,5"
        // is refused instead of being read as 15.
        if (!double.TryParse(s, NumberStyles.Float, Invariant, out double value))
        {
            throw new AuthoringInputException($"'{s}' is not a number (use '.' as the decimal point)");
        }

        // TryParse can succeed with "NaN" or "Infinity", so finiteness needs its own test.
        if (!double.IsFinite(value))
        {
            throw new AuthoringInputException($"'{s}' is not a finite number");
        }

        return value;
    }

    private static object ParseInteger(string s, Type t)
    {
        // The prefix must come first, so "-0x10" is taken as decimal and refused.
        bool hex = s.StartsWith("0x", StringComparison.OrdinalIgnoreCase);
        System.Numerics.BigInteger big;
        // The added "0" keeps hex positive, since BigInteger takes a high first digit as a sign:
        // "FF" would read as -1, "0FF" reads as 255. Decimal text may have only a sign and digits,
        // so "1.0" fails.
        bool ok = hex
            ? System.Numerics.BigInteger.TryParse("0" + s[2..], NumberStyles.AllowHexSpecifier, Invariant, out big)
            : System.Numerics.BigInteger.TryParse(s, NumberStyles.AllowLeadingSign, Invariant, out big);
        if (!ok)
        {
            throw new AuthoringInputException($"'{s}' is not a whole number");
        }

        try
        {
            // BigInteger's casts throw OverflowException when the value does not fit, so 300 for a
            // byte is refused, not wrapped. Each result is boxed as exactly the requested type,
            // and sbyte is the one integer type left for the last arm.
            return t switch
            {
                _ when t == typeof(int) => (object)(int)big,
                _ when t == typeof(uint) => (uint)big,
                _ when t == typeof(long) => (long)big,
                _ when t == typeof(ulong) => (ulong)big,
                _ when t == typeof(short) => (short)big,
                _ when t == typeof(ushort) => (ushort)big,
                _ when t == typeof(byte) => (byte)big,
                _ => (sbyte)big,
            };
        }
        catch (OverflowException ex)
        {
            throw new AuthoringInputException($"'{s}' is out of range for {t.Name}", ex);
        }
    }

    private static bool ParseBoolean(string s)
    {
        if (s.Equals("true", StringComparison.OrdinalIgnoreCase) || s == "1" || s.Equals("on", StringComparison.OrdinalIgnoreCase))
        {
            return true;
        }

        if (s.Equals("false", StringComparison.OrdinalIgnoreCase) || s == "0" || s.Equals("off", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        // Empty text ends here too; it does not count as false.
        throw new AuthoringInputException($"'{s}' is not true or false");
    }

    private static object ParseChoice(string s, Type t)
    {
        bool flags = t.IsDefined(typeof(FlagsAttribute), inherit: false);
        // The first character decides between a name and a number. Enum.TryParse also combines
        // comma-separated names, so for an enum without [Flags] the IsDefined test refuses "Music,
        // Effects" of AudioBus, which would be 1 | 2 = 3.
        if (s.Length > 0 && (char.IsLetter(s[0]) || s[0] == '_'))
        {
            if (Enum.TryParse(t, s, ignoreCase: true, out object? named) && (flags || Enum.IsDefined(t, named!)))
            {
                return named!;
            }
        }
        else if (long.TryParse(s, NumberStyles.AllowLeadingSign, Invariant, out long raw))
        {
            object value = Enum.ToObject(t, raw);
            // A combination of flags usually has no name of its own, so IsDefined would refuse it;
            // flags enums skip that test.
            if (flags || Enum.IsDefined(t, value))
            {
                return value;
            }
        }

        throw new AuthoringInputException($"'{s}' is not one of {string.Join(", ", Enum.GetNames(t))}");
    }

    private static float[] ParseComponents(string s, int min, int max, string form)
    {
        // Parentheses are removed only as a pair. With just one, as in "(1, 2", it stays attached
        // to its number, which then fails to read.
        string inner = s.Length >= 2 && s[0] == '(' && s[^1] == ')' ? s[1..^1] : s;
        string[] pieces = inner.Split(',');
        // Empty text splits into one empty piece, so it is refused here by count.
        if (pieces.Length < min || pieces.Length > max)
        {
            throw new AuthoringInputException($"'{s}' is not {form}");
        }

        var values = new float[pieces.Length];
        for (int i = 0; i < pieces.Length; i++)
        {
            // Each piece is trimmed, which accepts the ", " that Join writes. The finite test also
            // stops a component too large for a float.
            if (!float.TryParse(pieces[i].Trim(), NumberStyles.Float, Invariant, out float v) || !float.IsFinite(v))
            {
                throw new AuthoringInputException($"'{s}' is not {form}: '{pieces[i].Trim()}' is not a finite number");
            }

            values[i] = v;
        }

        return values;
    }
}
