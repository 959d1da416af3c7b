using System.Text;
using PoseMatch.Engine.Input;
using PoseMatch.Engine.Services;
using PoseMatch.Engine.Storage;

namespace PoseMatch.Game.Settings;

/// <summary>
/// The player's keys for the runner's "Left" and "Right": one keyboard key each, kept in the preferences under
/// "input.left" and "input.right" by its name. A remap replaces the action's keyboard keys and keeps its gamepad
/// buttons. A key the other action uses, or one the game keeps for itself (menus, restart, fullscreen,
/// screenshots, the authoring overlay), is refused with a message and changes nothing.
/// </summary>
public static class RunnerKeys
{
    public const string LeftAction = "Left";
    public const string RightAction = "Right";
    public const string LeftKey = "input.left";
    public const string RightKey = "input.right";

    /// <summary>Keys the game's own controls answer to, which no runner action may take.</summary>
    public static IReadOnlyList<Key> Reserved { get; } =
        [Key.Escape, Key.Enter, Key.Space, Key.Tab, Key.Backspace, Key.F1, Key.F2, Key.F11, Key.F12, Key.R, Key.P];

    public static string PreferenceKey(string action) => action switch
    {
        LeftAction => LeftKey,
        RightAction => RightKey,
        _ => throw new ArgumentException($"\"{action}\" is not a runner action (use \"{LeftAction}\" or \"{RightAction}\")", nameof(action)),
    };

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="action"/> and stores it; null when done, else the message
    /// saying why it was refused (nothing changed then).
    /// </summary>
    public static string? Rebind(InputActionMap map, KeyValueStore store, string action, Key key)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(store);
        string prefKey = PreferenceKey(action);
        string? problem = Check(map, action, key);
        if (problem != null)
        {
            return problem;
        }

        Apply(map, action, key);
        store.SetString(prefKey, key.ToString());
        return null;
    }

    /// <summary>Why <paramref name="key"/> cannot drive <paramref name="action"/>, or null if it can, in the player's language.</summary>
    public static string? Check(InputActionMap map, string action, Key key) => Check(map, action, key, Strings.Current);

    /// <summary>Why <paramref name="key"/> cannot drive <paramref name="action"/>, or null if it can, in the texts of <paramref name="texts"/>.</summary>
    public static string? Check(InputActionMap map, string action, Key key, Catalogue texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        ArgumentNullException.ThrowIfNull(map);
        string other = action == LeftAction ? RightAction : LeftAction;
        if (key == Key.None || IsGamepad(key))
        {
            return texts.Get("keys.pressKeyboardKey");
        }

        if (Reserved.Contains(key))
        {
            return texts.Format("keys.reserved", "key", Name(key, texts));
        }

        InputActionDefinition? otherAction = map.Find(other);
        if (otherAction != null && otherAction.Bindings.Contains(InputBinding.OfKey(key)))
        {
            return texts.Format("keys.taken", "key", Name(key, texts), "action", ActionName(other, texts));
        }

        return null;
    }

    /// <summary>Puts the stored keys in place; a stored key that is unknown or would clash is logged and left out.</summary>
    public static void ApplyStored(InputActionMap map, KeyValueStore store, LogBook log)
    {
        ArgumentNullException.ThrowIfNull(map);
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(log);
        foreach (string action in (ReadOnlySpan<string>)[LeftAction, RightAction])
        {
            string stored = store.GetString(PreferenceKey(action), string.Empty);
            if (stored.Length == 0 || map.Find(action) == null)
            {
                continue;
            }

            if (!Enum.TryParse(stored, ignoreCase: false, out Key key) || !Enum.IsDefined(key) || int.TryParse(stored, out _))
            {
                log.Warning($"Stored key \"{stored}\" for {action} is not a key; the default keys stay");
                continue;
            }

            // The log stays in English whatever the player reads.
            string? problem = Check(map, action, key, Strings.LoadLanguage(Strings.BaseLanguage));
            if (problem != null)
            {
                log.Warning($"Stored key for {action} not used: {problem}");
                continue;
            }

            Apply(map, action, key);
        }
    }

    /// <summary>The keyboard keys of an action as the settings show them ("Left arrow, A").</summary>
    public static string KeysText(InputActionMap map, string action)
    {
        ArgumentNullException.ThrowIfNull(map);
        InputActionDefinition? a = map.Find(action);
        var sb = new StringBuilder();
        if (a != null)
        {
            foreach (InputBinding b in a.Bindings)
            {
                if (b.Source == BindingSource.Key && !IsGamepad(b.Key))
                {
                    sb.Append(sb.Length == 0 ? string.Empty : ", ").Append(Name(b.Key));
                }
            }
        }

        return sb.Length == 0 ? Strings.Get("keys.none") : sb.ToString();
    }

    /// <summary>A key's name as a player reads it.</summary>
    public static string Name(Key key) => Name(key, Strings.Current);

    /// <summary>A key's name in the texts of <paramref name="texts"/>.</summary>
    public static string Name(Key key, Catalogue texts) => key switch
    {
        Key.Left => texts.Get("keys.leftArrow"),
        Key.Right => texts.Get("keys.rightArrow"),
        Key.Up => texts.Get("keys.upArrow"),
        Key.Down => texts.Get("keys.downArrow"),
        _ => key.ToString(),
    };

    /// <summary>A runner action's name as a player reads it.</summary>
    public static string ActionName(string action) => ActionName(action, Strings.Current);

    private static string ActionName(string action, Catalogue texts) => action == LeftAction ? texts.Get("keys.actionLeft") : texts.Get("keys.actionRight");

    private static bool IsGamepad(Key key) => key.ToString().StartsWith("Gamepad", StringComparison.Ordinal);

    private static void Apply(InputActionMap map, string action, Key key)
    {
        InputActionDefinition definition = map.Find(action) ?? throw new ArgumentException($"The input map has no action \"{action}\"", nameof(action));
        var bindings = new List<InputBinding> { InputBinding.OfKey(key) };
        foreach (InputBinding b in definition.Bindings)
        {
            if (b.Source != BindingSource.Key || IsGamepad(b.Key))
            {
                bindings.Add(b);
            }
        }

        map.Rebind(action, [.. bindings]);
    }
}
