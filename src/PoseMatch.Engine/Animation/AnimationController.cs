using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Animation;

/// <summary>What makes a controller leave a state.</summary>
public enum TransitionTrigger
{
    /// <summary>The state's clip reached its end (a looping clip: completed a loop).</summary>
    ClipEnd = 0,

    /// <summary>A float parameter is greater than the threshold.</summary>
    ParameterAbove = 1,

    /// <summary>A float parameter is less than the threshold.</summary>
    ParameterBelow = 2,
}

/// <summary>
/// A small state machine content defines once and many animators share: float parameters with defaults,
/// states that play a clip at a speed (optionally multiplied by a parameter), and transitions between
/// states that blend over a time. The first state added is where an animator starts unless
/// <see cref="DefaultState"/> says otherwise. A controller is frozen once an animator uses it: define it fully first.
/// </summary>
/// <example>
/// An idle loop and a catch clip whose speed is a parameter:
/// <code>
/// new AnimationController("Player")
///     .AddParameter("catchAnimSpeed", 0f)
///     .AddState("Catch", catchClip, speedParameter: "catchAnimSpeed")
///     .AddState("Idle", idleClip)
///     .AddTransition("Catch", "Idle", TransitionTrigger.ClipEnd, blendSeconds: 0.3f);
/// </code>
/// </example>
[SharedData]
public sealed class AnimationController
{
    private readonly Dictionary<string, int> parameterIndex = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> stateIndex = new(StringComparer.Ordinal);
    private readonly List<string> parameterNames = [];
    private readonly List<float> parameterDefaults = [];
    private readonly List<State> states = [];
    private readonly List<Transition> transitions = [];
    private string? defaultState;

    public AnimationController(string name)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        Name = name;
    }

    public string Name { get; }

    /// <summary>True once an animator uses the controller; it can no longer change.</summary>
    public bool IsFrozen { get; private set; }

    public int ParameterCount => parameterNames.Count;

    public int StateCount => states.Count;

    /// <summary>The state an animator starts in (default: the first state added).</summary>
    public string? DefaultState
    {
        get => defaultState ?? (states.Count > 0 ? states[0].Name : null);
        set
        {
            CheckNotFrozen();
            if (value != null && !stateIndex.ContainsKey(value))
            {
                throw new ArgumentException($"Controller '{Name}' has no state '{value}'", nameof(value));
            }

            defaultState = value;
        }
    }

    public AnimationController AddParameter(string name, float defaultValue = 0f)
    {
        CheckNotFrozen();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        if (!float.IsFinite(defaultValue))
        {
            throw new ArgumentOutOfRangeException(nameof(defaultValue), defaultValue, $"Parameter '{name}' needs a finite default");
        }

        if (!parameterIndex.TryAdd(name, parameterNames.Count))
        {
            throw new ArgumentException($"Controller '{Name}' already has a parameter '{name}'", nameof(name));
        }

        parameterNames.Add(name);
        parameterDefaults.Add(defaultValue);
        return this;
    }

    /// <param name="name">Unique within the controller.</param>
    /// <param name="clip">The clip the state plays.</param>
    /// <param name="speed">Playback rate (1 = the clip's own pace; 0 holds the current frame).</param>
    /// <param name="speedParameter">If given, the rate is also multiplied by this float parameter each frame.</param>
    public AnimationController AddState(string name, AnimationClip clip, float speed = 1f, string? speedParameter = null)
    {
        CheckNotFrozen();
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(clip);
        if (!float.IsFinite(speed))
        {
            throw new ArgumentOutOfRangeException(nameof(speed), speed, $"State '{name}' needs a finite speed");
        }

        int param = speedParameter == null ? -1 : ParameterOrThrow(speedParameter, nameof(speedParameter));
        if (!stateIndex.TryAdd(name, states.Count))
        {
            throw new ArgumentException($"Controller '{Name}' already has a state '{name}'", nameof(name));
        }

        states.Add(new State(name, clip, speed, param));
        return this;
    }

    /// <summary>
    /// Leaves <paramref name="from"/> for <paramref name="to"/> when the trigger holds, blending the two
    /// poses over <paramref name="blendSeconds"/>. Transitions of a state are tested in the order added;
    /// at most one fires per frame.
    /// </summary>
    public AnimationController AddTransition(string from, string to, TransitionTrigger trigger, string? parameter = null,
        float threshold = 0f, float blendSeconds = 0.2f)
    {
        CheckNotFrozen();
        int f = StateOrThrow(from, nameof(from));
        int t = StateOrThrow(to, nameof(to));
        if (!float.IsFinite(blendSeconds) || blendSeconds < 0f)
        {
            throw new ArgumentOutOfRangeException(nameof(blendSeconds), blendSeconds, "A blend time is zero or more seconds");
        }

        int p = -1;
        if (trigger is TransitionTrigger.ParameterAbove or TransitionTrigger.ParameterBelow)
        {
            if (parameter == null)
            {
                throw new ArgumentException($"A {trigger} transition from '{from}' needs a parameter", nameof(parameter));
            }

            p = ParameterOrThrow(parameter, nameof(parameter));
        }
        else if (trigger != TransitionTrigger.ClipEnd)
        {
            throw new ArgumentOutOfRangeException(nameof(trigger), trigger, "Unknown transition trigger");
        }

        transitions.Add(new Transition(f, t, trigger, p, threshold, blendSeconds));
        return this;
    }

    /// <summary>The index of a parameter, or -1.</summary>
    public int FindParameter(string name) => parameterIndex.TryGetValue(name, out int i) ? i : -1;

    /// <summary>The index of a state, or -1.</summary>
    public int FindState(string name) => stateIndex.TryGetValue(name, out int i) ? i : -1;

    public string ParameterName(int index) => parameterNames[index];

    public string StateName(int index) => states[index].Name;

    internal float ParameterDefault(int index) => parameterDefaults[index];

    internal State StateAt(int index) => states[index];

    internal int TransitionCount => transitions.Count;

    internal Transition TransitionAt(int index) => transitions[index];

    internal void Freeze() => IsFrozen = true;

    private int ParameterOrThrow(string name, string argument) =>
        parameterIndex.TryGetValue(name, out int i) ? i : throw new ArgumentException($"Controller '{Name}' has no parameter '{name}'", argument);

    private int StateOrThrow(string name, string argument) =>
        stateIndex.TryGetValue(name, out int i) ? i : throw new ArgumentException($"Controller '{Name}' has no state '{name}'", argument);

    private void CheckNotFrozen()
    {
        if (IsFrozen)
        {
            throw new InvalidOperationException($"Controller '{Name}' is in use by an animator and can no longer change; define it fully before assigning it");
        }
    }

    internal readonly record struct State(string Name, AnimationClip Clip, float Speed, int SpeedParameter);

    internal readonly record struct Transition(int From, int To, TransitionTrigger Trigger, int Parameter, float Threshold, float BlendSeconds);
}
