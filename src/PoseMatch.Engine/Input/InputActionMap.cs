using System.Globalization;
using System.Text;

namespace PoseMatch.Engine.Input;

/// <summary>An error in a bindings file, naming the file and the line.</summary>
public sealed class InputBindingsException(string file, int line, string problem)
    : FormatException($"{file} line {line}: {problem}")
{
    public string File { get; } = file;

    public int Line { get; } = line;

    public string Problem { get; } = problem;
}

/// <summary>One named action: its kind and the device inputs bound to it.</summary>
public sealed class InputActionDefinition
{
    internal InputActionDefinition(string name, InputActionKind kind, InputBinding[] bindings)
    {
        Name = name;
        Kind = kind;
        Bindings = bindings;
    }

    public string Name { get; }

    public InputActionKind Kind { get; }

    public IReadOnlyList<InputBinding> Bindings { get; internal set; }
}

/// <summary>
/// The actions a game declares in code, with default bindings, and the bindings a file may put in their place.
/// <para>
/// Bindings file: one action per line, <c>Name = binding, binding, ...</c>; <c>#</c> starts a comment and
/// blank lines are skipped. A line replaces the code's bindings of that action; actions the file does not name
/// keep theirs. An action the code does not declare, a binding that is unknown or of the wrong kind (a 2D value
/// for a button), a line listed twice or without bindings is an <see cref="InputBindingsException"/> naming
/// the line.
/// </para>
/// </summary>
public sealed class InputActionMap
{
    private readonly List<InputActionDefinition> actions = [];

    public IReadOnlyList<InputActionDefinition> Actions => actions;

    /// <summary>
    /// The standard actions of the platform: "Left" and "Right" (buttons: arrow keys, A/D, gamepad d-pad),
    /// "Touch" (a button: the pointer's press) and "TouchPosition" (a 2D value: the pointer's position).
    /// </summary>
    public static InputActionMap CreateStandard() => new InputActionMap()
        .Button("Left", InputBinding.OfKey(Input.Key.Left), InputBinding.OfKey(Input.Key.A), InputBinding.OfKey(Input.Key.GamepadLeft))
        .Button("Right", InputBinding.OfKey(Input.Key.Right), InputBinding.OfKey(Input.Key.D), InputBinding.OfKey(Input.Key.GamepadRight))
        .Button("Touch", InputBinding.PointerPress)
        .Vector("TouchPosition", InputBinding.PointerPosition);

    /// <summary>Declares a button action.</summary>
    public InputActionMap Button(string name, params InputBinding[] bindings) => Declare(name, InputActionKind.Button, bindings);

    /// <summary>Declares a 2D-value action.</summary>
    public InputActionMap Vector(string name, params InputBinding[] bindings) => Declare(name, InputActionKind.Vector2, bindings);

    public InputActionDefinition? Find(string name)
    {
        foreach (InputActionDefinition a in actions)
        {
            if (a.Name == name)
            {
                return a;
            }
        }

        return null;
    }

    /// <summary>Replaces the bindings of one action (a remap in the settings, for instance).</summary>
    public void Rebind(string name, params InputBinding[] bindings)
    {
        InputActionDefinition action = Find(name) ?? throw new ArgumentException($"Unknown input action \"{name}\"", nameof(name));
        foreach (InputBinding b in bindings)
        {
            if (b.Gives != action.Kind)
            {
                throw new ArgumentException($"Binding \"{b}\" does not fit the {KindText(action.Kind)} action \"{name}\"", nameof(bindings));
            }
        }

        action.Bindings = [.. bindings];
    }

    /// <summary>
    /// Applies a bindings text. Either the whole text applies or, on an error, nothing does: the map is
    /// unchanged when this throws.
    /// </summary>
    public void ApplyBindings(string text, string fileName)
    {
        var parsed = new List<(InputActionDefinition Action, InputBinding[] Bindings)>();
        var seenOn = new Dictionary<string, int>(StringComparer.Ordinal);
        string[] lines = text.Split('\n');
        for (int i = 0; i < lines.Length; i++)
        {
            int lineNumber = i + 1;
            string line = lines[i];
            int hash = line.IndexOf('#', StringComparison.Ordinal);
            if (hash >= 0)
            {
                line = line[..hash];
            }

            line = line.Trim();
            if (line.Length == 0)
            {
                continue;
            }

            int eq = line.IndexOf('=', StringComparison.Ordinal);
            if (eq < 0)
            {
                throw new InputBindingsException(fileName, lineNumber, $"expected \"Action = binding, ...\", got \"{line}\"");
            }

            string name = line[..eq].Trim();
            InputActionDefinition action = Find(name)
                ?? throw new InputBindingsException(fileName, lineNumber, $"unknown action \"{name}\" (known: {KnownNames()})");
            if (seenOn.TryGetValue(name, out int first))
            {
                throw new InputBindingsException(fileName, lineNumber, string.Create(CultureInfo.InvariantCulture, $"action \"{name}\" is listed twice (first on line {first})"));
            }

            seenOn[name] = lineNumber;
            var bindings = new List<InputBinding>();
            foreach (string part in line[(eq + 1)..].Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
            {
                if (!InputBinding.TryParse(part, out InputBinding b))
                {
                    throw new InputBindingsException(fileName, lineNumber, $"unknown binding \"{part}\" for \"{name}\" (use key:<Key>, pointer:press or pointer:position)");
                }

                if (b.Gives != action.Kind)
                {
                    throw new InputBindingsException(fileName, lineNumber, $"binding \"{part}\" does not fit the {KindText(action.Kind)} action \"{name}\"");
                }

                bindings.Add(b);
            }

            if (bindings.Count == 0)
            {
                throw new InputBindingsException(fileName, lineNumber, $"action \"{name}\" has no bindings");
            }

            parsed.Add((action, [.. bindings]));
        }

        foreach ((InputActionDefinition action, InputBinding[] bindings) in parsed)
        {
            action.Bindings = bindings;
        }
    }

    /// <summary>A bindings file is a few lines; anything far larger is not one.</summary>
    public const int MaxFileBytes = 64 * 1024;

    /// <summary>Reads and applies a bindings file; false (map unchanged) if the file does not exist.</summary>
    public bool ApplyBindingsFile(string path)
    {
        var info = new FileInfo(path);
        if (!info.Exists)
        {
            return false;
        }

        string name = info.Name;
        if (info.Length > MaxFileBytes)
        {
            throw new InputBindingsException(name, 1, string.Create(CultureInfo.InvariantCulture, $"the file is {info.Length} bytes, more than a bindings file's {MaxFileBytes}"));
        }

        ApplyBindings(File.ReadAllText(path), name);
        return true;
    }

    /// <summary>The current bindings as a bindings text (to save a remap).</summary>
    public string ToBindingsText()
    {
        var sb = new StringBuilder();
        foreach (InputActionDefinition a in actions)
        {
            sb.Append(a.Name).Append(" = ");
            for (int i = 0; i < a.Bindings.Count; i++)
            {
                sb.Append(i == 0 ? string.Empty : ", ").Append(a.Bindings[i].ToString());
            }

            sb.Append('\n');
        }

        return sb.ToString();
    }

    private static string KindText(InputActionKind kind) => kind == InputActionKind.Button ? "button" : "2D-value";

    private InputActionMap Declare(string name, InputActionKind kind, InputBinding[] bindings)
    {
        if (string.IsNullOrWhiteSpace(name) || name.Trim() != name || name.Contains('=', StringComparison.Ordinal) || name.Contains('#', StringComparison.Ordinal))
        {
            throw new ArgumentException($"\"{name}\" cannot name an input action", nameof(name));
        }

        if (Find(name) != null)
        {
            throw new ArgumentException($"Input action \"{name}\" is declared twice", nameof(name));
        }

        actions.Add(new InputActionDefinition(name, kind, []));
        Rebind(name, bindings);
        return this;
    }

    private string KnownNames()
    {
        var sb = new StringBuilder();
        foreach (InputActionDefinition a in actions)
        {
            sb.Append(sb.Length == 0 ? string.Empty : ", ").Append(a.Name);
        }

        return sb.ToString();
    }
}
