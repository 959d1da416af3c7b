using System.Collections.Concurrent;
using System.Reflection;
using PoseMatch.Engine.Runtime;
using PoseMatch.Engine.Scene;
using PoseMatch.Engine.UI;

namespace PoseMatch.Engine.Input;

/// <summary>
/// Named input actions, delivered by name to receiver methods on a chosen node.
/// <para>
/// The actions come from <see cref="Map"/> (by default <see cref="InputActionMap.CreateStandard"/>: "Left",
/// "Right", "Touch", "TouchPosition"); at creation the bindings file <see cref="BindingsFile"/> (relative to the
/// program's folder) may replace their bindings. A faulty file is logged as an error naming its line, and the
/// code's bindings stay in use, so the game stays playable. With <see cref="UsePlayerBindings"/>, a file of the
/// same form named <see cref="PlayerBindingsFileName"/> in the player's data folder is applied after it: a
/// player's remap, which a faulty line also leaves unapplied (logged, never overwritten).
/// </para>
/// <para>
/// Receiver convention. Each change of an action's value calls, on every switched-on component of
/// <see cref="Receiver"/> (this node when unset), the method named <c>"On" + action name</c> (any access), of the
/// first of these forms the component's type has:
/// <list type="number">
/// <item><c>OnName(InputValue value)</c>: every change, press and release alike (<see cref="InputValue.IsPressed"/>,
/// <see cref="InputValue.AsVec2"/>);</item>
/// <item><c>OnName(bool pressed)</c> for a button, <c>OnName(Vec2 value)</c> for a 2D value: every change;</item>
/// <item><c>OnName()</c>: a button's press only; a 2D value's every change.</item>
/// </list>
/// So "Left" calls <c>OnLeft()</c> once per press, and "TouchPosition" calls <c>OnTouchPosition(InputValue)</c>
/// whenever the pointer moves. Each frame at step 2 (after the UI's pointer events), 2D values are delivered
/// before buttons, so a press's receiver already knows the position. A press and release within one frame
/// delivers both. Actions that change while nothing on the node receives them are logged once as a warning.
/// </para>
/// </summary>
public sealed class InputActions : Component
{
    private static readonly ConcurrentDictionary<(Type Type, string Method, InputActionKind Kind), ReceiverMethod> receiverMethods = new();

    /// <summary>The player's bindings file in the data folder.</summary>
    public const string PlayerBindingsFileName = "input-bindings.txt";

    private ActionState[] states = [];
    private InputActionMap map = InputActionMap.CreateStandard();

    /// <summary>The bindings file, relative to the program's folder unless rooted; empty for the code's bindings only.</summary>
    [Setting]
    public string BindingsFile { get; set; } = "Data/input-bindings.txt";

    /// <summary>Also read the player's own bindings from the data folder (off by default: tests and tools stay clear of it).</summary>
    [Setting]
    public bool UsePlayerBindings { get; set; }

    /// <summary>
    /// A pointer press that lands on a UI node that catches the pointer (a button, a panel) belongs to the UI:
    /// pointer-press actions stay released until it is let go. Off (default): every press counts.
    /// </summary>
    [Setting]
    public bool PointerPressOnUIIgnored { get; set; }

    /// <summary>The node whose components receive the actions; this node when null.</summary>
    [Setting]
    public SceneNode? Receiver { get; set; }

    /// <summary>The actions and their bindings in use.</summary>
    public InputActionMap Map => map;

    /// <summary>Puts another set of actions in place (their values start from the devices' current state).</summary>
    public void UseMap(InputActionMap actionMap)
    {
        map = actionMap ?? throw new ArgumentNullException(nameof(actionMap));
        BuildStates();
    }

    /// <summary>A button action's pressed state as last delivered; false for unknown names.</summary>
    public bool IsPressed(string action) => FindState(action)?.Pressed ?? false;

    /// <summary>A 2D action's value as last delivered; zero for unknown names.</summary>
    public Vec2 ReadVector(string action) => FindState(action)?.Vector ?? Vec2.Zero;

    protected internal override void OnCreated()
    {
        if (!string.IsNullOrWhiteSpace(BindingsFile))
        {
            string path = Path.IsPathRooted(BindingsFile) ? BindingsFile : Path.Combine(AppContext.BaseDirectory, BindingsFile);
            if (!File.Exists(path))
            {
                Engine.Log.Warning($"Input bindings file \"{path}\" not found; using the built-in bindings");
            }
            else
            {
                TryApply(path);
            }
        }

        if (UsePlayerBindings)
        {
            string? path = null;
            try
            {
                path = Path.Combine(Engine.Data.Path, PlayerBindingsFileName);
            }
            catch (InvalidOperationException ex)
            {
                Engine.Log.Warning($"Input bindings: no data folder for the player's bindings ({ex.Message})");
            }

            if (path != null && TryApply(path))
            {
                Engine.Log.Info($"Input bindings: the player's bindings from \"{path}\"");
            }
        }

        BuildStates();
    }

    /// <summary>Applies a bindings file if it exists; a fault is logged and leaves the map as it was.</summary>
    private bool TryApply(string path)
    {
        try
        {
            return map.ApplyBindingsFile(path);
        }
        catch (InputBindingsException ex)
        {
            Engine.Log.Error($"Input bindings: {ex.Message}; the bindings before this file stay in use");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"Input bindings file \"{path}\" could not be read ({ex.Message}); the bindings before it stay in use");
        }

        return false;
    }

    protected internal override void OnSwitchedOn()
    {
        SyncSilently();
        Node.Loop?.GetSystem<InputActionsSystem>().Add(this);
    }

    protected internal override void OnSwitchedOff() => Node.Loop?.FindSystem<InputActionsSystem>()?.Remove(this);

    /// <summary>Step 2: turns this frame's device state into value changes and delivers them.</summary>
    internal void Update(PlatformInput input)
    {
        ActionState[] list = states;
        UISystem? ui = PointerPressOnUIIgnored ? Node.Loop?.FindSystem<UISystem>() : null;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < list.Length && IsSwitchedOn; i++)
            {
                ActionState s = list[i];
                if (s.Definition.Kind == InputActionKind.Vector2 && pass == 0)
                {
                    Vec2 v = ReadVector(s, input);
                    if (v != s.Vector)
                    {
                        s.Vector = v;
                        Deliver(s, InputValue.Of(v));
                    }
                }
                else if (s.Definition.Kind == InputActionKind.Button && pass == 1)
                {
                    bool now = IsHeld(s, input, ui, out bool tapped);
                    if (now != s.Pressed)
                    {
                        s.Pressed = now;
                        Deliver(s, InputValue.Button(now));
                    }
                    else if (!now && tapped)
                    {
                        Deliver(s, InputValue.Button(true));
                        Deliver(s, InputValue.Button(false));
                    }
                }
            }
        }
    }

    private static Vec2 ReadVector(ActionState s, PlatformInput input)
    {
        IReadOnlyList<InputBinding> bindings = s.Definition.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            if (bindings[i].Source == BindingSource.PointerPosition)
            {
                return input.PointerPosition;
            }
        }

        return s.Vector;
    }

    private static bool IsHeld(ActionState s, PlatformInput input, UISystem? ui, out bool tapped)
    {
        bool held = false;
        tapped = false;
        IReadOnlyList<InputBinding> bindings = s.Definition.Bindings;
        for (int i = 0; i < bindings.Count; i++)
        {
            InputBinding b = bindings[i];
            if (b.Source == BindingSource.Key)
            {
                held |= input.IsKeyDown(b.Key);
                tapped |= input.WasPressed(b.Key);
            }
            else if (b.Source == BindingSource.PointerPress)
            {
                ListView<PointerEvent> events = input.PointerEvents;
                for (int e = 0; e < events.Count; e++)
                {
                    if (events[e].Kind != PointerEventKind.Down)
                    {
                        continue;
                    }

                    // Each press is judged where it lands; the verdict holds until the next press.
                    s.PressOnUI = ui != null && ui.HitTest(events[e].Position) != null;
                    tapped |= !s.PressOnUI;
                }

                held |= input.IsPointerDown && !s.PressOnUI;
            }
        }

        return held;
    }

    private static ReceiverMethod BuildReceiver((Type Type, string Method, InputActionKind Kind) key)
    {
        var r = new ReceiverMethod
        {
            WithValue = NamedCalls.TryActionWithArg<InputValue>(key.Type, key.Method),
        };
        if (r.WithValue == null)
        {
            if (key.Kind == InputActionKind.Button)
            {
                r.WithBool = NamedCalls.TryActionWithArg<bool>(key.Type, key.Method);
            }
            else
            {
                r.WithVector = NamedCalls.TryActionWithArg<Vec2>(key.Type, key.Method);
            }
        }

        if (r.WithValue == null && r.WithBool == null && r.WithVector == null && HasParameterless(key.Type, key.Method))
        {
            r.Plain = NamedCalls.Action(key.Type, key.Method);
        }

        return r;
    }

    private static bool HasParameterless(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        for (Type? t = type; t != null && t != typeof(Component); t = t.BaseType)
        {
            if (t.GetMethod(name, flags, null, Type.EmptyTypes, null) != null)
            {
                return true;
            }
        }

        return false;
    }

    private void Deliver(ActionState s, InputValue value)
    {
        SceneNode? node = Receiver ?? Node;
        if (node == null || !node.IsAlive)
        {
            return;
        }

        bool received = false;
        ListView<Component> components = node.Components;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.IsSwitchedOn)
            {
                continue;
            }

            ReceiverMethod m = receiverMethods.GetOrAdd((c.GetType(), s.MethodName, s.Definition.Kind), static key => BuildReceiver(key));
            if (!m.Exists)
            {
                continue;
            }

            received = true;
            try
            {
                if (m.WithValue != null)
                {
                    m.WithValue(c, value);
                }
                else if (m.WithBool != null)
                {
                    m.WithBool(c, value.IsPressed);
                }
                else if (m.WithVector != null)
                {
                    m.WithVector(c, value.Vector);
                }
                else if (value.Kind == InputActionKind.Vector2 || value.IsPressed)
                {
                    m.Plain!(c);
                }
            }
            catch (Exception ex)
            {
                HookGuard.Report(ex, c, s.MethodName);
            }
        }

        if (!received && !s.WarnedUnreceived)
        {
            s.WarnedUnreceived = true;
            Engine.Log.Warning($"Input action \"{s.Definition.Name}\": nothing on '{node.Path}' has a method \"{s.MethodName}\"");
        }
    }

    private void BuildStates()
    {
        var list = new ActionState[map.Actions.Count];
        for (int i = 0; i < list.Length; i++)
        {
            list[i] = new ActionState(map.Actions[i]);
        }

        states = list;
        SyncSilently();
    }

    /// <summary>Takes the devices' current state as the actions' values without delivering anything.</summary>
    private void SyncSilently()
    {
        PlatformInput? input = Node.Loop?.Input;
        if (input == null)
        {
            return;
        }

        UISystem? ui = PointerPressOnUIIgnored ? Node.Loop?.FindSystem<UISystem>() : null;
        foreach (ActionState s in states)
        {
            if (s.Definition.Kind == InputActionKind.Vector2)
            {
                s.Vector = ReadVector(s, input);
            }
            else
            {
                s.Pressed = IsHeld(s, input, ui, out _);
            }
        }
    }

    private ActionState? FindState(string action)
    {
        foreach (ActionState s in states)
        {
            if (s.Definition.Name == action)
            {
                return s;
            }
        }

        return null;
    }

    private sealed class ActionState(InputActionDefinition definition)
    {
        public InputActionDefinition Definition { get; } = definition;

        public string MethodName { get; } = "On" + definition.Name;

        public bool Pressed { get; set; }

        public Vec2 Vector { get; set; }

        public bool WarnedUnreceived { get; set; }

        /// <summary>The last pointer press landed on the UI (only judged with <see cref="PointerPressOnUIIgnored"/>).</summary>
        public bool PressOnUI { get; set; }
    }

    private sealed class ReceiverMethod
    {
        public Action<Component, InputValue>? WithValue { get; init; }

        public Action<Component, bool>? WithBool { get; set; }

        public Action<Component, Vec2>? WithVector { get; set; }

        public Action<Component>? Plain { get; set; }

        public bool Exists => WithValue != null || WithBool != null || WithVector != null || Plain != null;
    }
}

/// <summary>Runs the input actions at frame step 2, after the UI's pointer events.</summary>
public sealed class InputActionsSystem : EngineSystem
{
    private readonly List<InputActions> active = [];
    private InputActions[] scratch = [];

    internal void Add(InputActions actions)
    {
        if (!active.Contains(actions))
        {
            active.Add(actions);
        }
    }

    internal void Remove(InputActions actions) => active.Remove(actions);

    protected internal override void OnPlatformEvents()
    {
        int count = active.Count;
        if (scratch.Length < count)
        {
            scratch = new InputActions[count * 2];
        }

        // A snapshot: receivers may switch action sets on or off while they run.
        active.CopyTo(scratch);
        PlatformInput input = Loop.Input;
        for (int i = 0; i < count; i++)
        {
            InputActions a = scratch[i];
            scratch[i] = null!;
            if (a.IsSwitchedOn)
            {
                a.Update(input);
            }
        }
    }

    protected internal override void OnShutdown() => active.Clear();
}
