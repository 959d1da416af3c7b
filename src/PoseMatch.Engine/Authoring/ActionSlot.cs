using System.Reflection;
using System.Runtime.ExceptionServices;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Authoring;

/// <summary>One parameter of an authoring action, with the kind of input the inspector offers for it.</summary>
public sealed class ActionParameter
{
    internal ActionParameter(ParameterInfo parameter)
    {
        Info = parameter;
        Name = parameter.Name ?? string.Empty;
        ValueType = parameter.ParameterType;
        Kind = AuthoringValues.Classify(ValueType);
    }

    public ParameterInfo Info { get; }

    public string Name { get; }

    public Type ValueType { get; }

    public ValueKind Kind { get; }

    /// <summary>A text to start the input with: the parameter's default, or the type's zero value.</summary>
    public string DefaultText
    {
        get
        {
            if (Info.HasDefaultValue && Info.DefaultValue != null)
            {
                return AuthoringValues.Format(Info.DefaultValue);
            }

            return Kind switch
            {
                ValueKind.Text => string.Empty,
                ValueKind.Color => "1, 1, 1, 1",
                ValueKind.Rotation => "0, 0, 0",
                _ when ValueType.IsValueType && AuthoringValues.IsEditable(Kind) => AuthoringValues.Format(Activator.CreateInstance(ValueType)),
                _ => string.Empty,
            };
        }
    }
}

/// <summary>
/// One [AuthoringAction] method of a component type: its typed parameters, and invoking it with arguments typed
/// into the inspector. All arguments are parsed and checked before the method runs, so bad input changes nothing.
/// </summary>
public sealed class ActionSlot
{
    private readonly ActionParameter[] parameters;

    internal ActionSlot(MethodInfo method)
    {
        Method = method;
        ParameterInfo[] infos = method.GetParameters();
        parameters = new ActionParameter[infos.Length];
        for (int i = 0; i < infos.Length; i++)
        {
            parameters[i] = new ActionParameter(infos[i]);
        }

        string? problem = null;
        foreach (ActionParameter p in parameters)
        {
            if (!AuthoringValues.IsEditable(p.Kind) || p.Info.ParameterType.IsByRef)
            {
                problem = $"parameter '{p.Name}' is a {p.ValueType.Name}, which cannot be typed in";
                break;
            }
        }

        Problem = problem;
    }

    public MethodInfo Method { get; }

    public string Name => Method.Name;

    public Type DeclaringType => Method.DeclaringType!;

    public IReadOnlyList<ActionParameter> Parameters => parameters;

    /// <summary>What the action does, shown with its button; null for an action its name says enough about.</summary>
    public string? Note => Method.GetCustomAttribute<AuthoringActionAttribute>()?.Note;

    /// <summary>Why the action cannot be invoked from typed input, or null when it can.</summary>
    public string? Problem { get; }

    public bool CanInvoke => Problem == null;

    /// <summary>"Name(type name, ...)", as the inspector labels the action.</summary>
    public string Signature
    {
        get
        {
            var parts = new string[parameters.Length];
            for (int i = 0; i < parameters.Length; i++)
            {
                parts[i] = $"{parameters[i].ValueType.Name} {parameters[i].Name}";
            }

            return $"{Name}({string.Join(", ", parts)})";
        }
    }

    /// <summary>Parses each argument text as its parameter's type; nothing is invoked.</summary>
    /// <exception cref="AuthoringInputException">Wrong count, or an argument does not read; the message names the parameter.</exception>
    public object?[] ParseArguments(IReadOnlyList<string> argumentTexts)
    {
        ArgumentNullException.ThrowIfNull(argumentTexts);
        if (Problem != null)
        {
            throw new AuthoringInputException($"{DeclaringType.Name}.{Name} cannot be invoked from the inspector: {Problem}");
        }

        if (argumentTexts.Count != parameters.Length)
        {
            throw new AuthoringInputException($"{Signature} takes {parameters.Length} argument(s), got {argumentTexts.Count}");
        }

        var values = new object?[parameters.Length];
        for (int i = 0; i < parameters.Length; i++)
        {
            try
            {
                values[i] = AuthoringValues.Parse(argumentTexts[i], parameters[i].ValueType);
            }
            catch (AuthoringInputException ex)
            {
                throw new AuthoringInputException($"{Name}: {parameters[i].Name}: {ex.Message}", ex);
            }
        }

        return values;
    }

    /// <summary>
    /// Invokes the action on <paramref name="component"/> with typed arguments. Bad input throws before the action
    /// runs. An exception thrown by the action itself comes out as it was thrown.
    /// </summary>
    /// <exception cref="AuthoringInputException">Bad argument text, or the component is not alive.</exception>
    public void InvokeWithTexts(Component component, IReadOnlyList<string> argumentTexts)
    {
        CheckTarget(component);
        InvokeParsed(component, ParseArguments(argumentTexts));
    }

    /// <summary>Invokes the action with argument values of the parameters' types.</summary>
    /// <exception cref="AuthoringInputException">Wrong count or types, or the component is not alive.</exception>
    public void Invoke(Component component, params object?[] arguments)
    {
        CheckTarget(component);
        ArgumentNullException.ThrowIfNull(arguments);
        if (arguments.Length != parameters.Length)
        {
            throw new AuthoringInputException($"{Signature} takes {parameters.Length} argument(s), got {arguments.Length}");
        }

        for (int i = 0; i < parameters.Length; i++)
        {
            object? a = arguments[i];
            Type t = parameters[i].ValueType;
            if (a == null ? t.IsValueType && Nullable.GetUnderlyingType(t) == null : !t.IsInstanceOfType(a))
            {
                throw new AuthoringInputException($"{Name}: {parameters[i].Name} takes a {t.Name}, not {(a == null ? "nothing" : a.GetType().Name)}");
            }
        }

        InvokeParsed(component, arguments);
    }

    public override string ToString() => $"{DeclaringType.Name}.{Signature}";

    private void CheckTarget(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!DeclaringType.IsInstanceOfType(component))
        {
            throw new ArgumentException($"{component.GetType().Name} has no action {DeclaringType.Name}.{Name}", nameof(component));
        }

        if (!Component.Exists(component))
        {
            throw new AuthoringInputException($"{Name} cannot run: the {component.GetType().Name} has been destroyed");
        }
    }

    private void InvokeParsed(Component component, object?[] values)
    {
        try
        {
            Method.Invoke(component, values);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }
}
