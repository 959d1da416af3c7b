using System.Reflection;
using System.Runtime.ExceptionServices;
using PoseMatch.Engine.Scene;

namespace PoseMatch.Engine.Authoring;

/// <summary>One [Setting] of a component type, as the inspector lists it: read, shown and (for plain values) written.</summary>
public sealed class SettingSlot
{
    private readonly FieldInfo? field;
    private readonly PropertyInfo? property;

    internal SettingSlot(MemberInfo member)
    {
        Member = member;
        field = member as FieldInfo;
        property = member as PropertyInfo;
        ValueType = field?.FieldType ?? property!.PropertyType;
        Kind = AuthoringValues.Classify(ValueType);
        DeclaringType = member.DeclaringType!;
    }

    public MemberInfo Member { get; }

    /// <summary>The member's name as written in code (also the game's own odd names).</summary>
    public string Name => Member.Name;

    public Type ValueType { get; }

    public Type DeclaringType { get; }

    public ValueKind Kind { get; }

    /// <summary>Plain values can be typed in; references and collections are only shown.</summary>
    public bool IsEditable => AuthoringValues.IsEditable(Kind);

    public object? Read(Component component)
    {
        Check(component);
        return field != null ? field.GetValue(component) : property!.GetValue(component);
    }

    /// <summary>The value's text form, as <see cref="WriteText"/> reads it back.</summary>
    public string ReadText(Component component) => AuthoringValues.Format(Read(component));

    /// <summary>Sets the value. A property that refuses it leaves the component as it was.</summary>
    /// <exception cref="AuthoringInputException">The value is of the wrong type, the setting is not editable, or the component refused it.</exception>
    public void Write(Component component, object? value)
    {
        Check(component);
        if (!IsEditable)
        {
            throw new AuthoringInputException($"{DeclaringType.Name}.{Name} is a {ValueType.Name}: it is set by reference, not typed in");
        }

        if (value == null ? ValueType.IsValueType && Nullable.GetUnderlyingType(ValueType) == null : !ValueType.IsInstanceOfType(value))
        {
            throw new AuthoringInputException($"{DeclaringType.Name}.{Name} takes a {ValueType.Name}, not {(value == null ? "nothing" : value.GetType().Name)}");
        }

        try
        {
            if (field != null)
            {
                field.SetValue(component, value);
            }
            else
            {
                property!.SetValue(component, value);
            }
        }
        catch (TargetInvocationException ex) when (ex.InnerException is ArgumentException or InvalidOperationException)
        {
            throw new AuthoringInputException($"{DeclaringType.Name}.{Name} refused {AuthoringValues.Format(value)}: {ex.InnerException.Message}", ex.InnerException);
        }
        catch (TargetInvocationException ex) when (ex.InnerException != null)
        {
            ExceptionDispatchInfo.Capture(ex.InnerException).Throw();
        }
    }

    /// <summary>Parses <paramref name="text"/> as this setting's type and writes it; bad text changes nothing.</summary>
    /// <exception cref="AuthoringInputException">The text does not read as the setting's type, or the component refused the value.</exception>
    public void WriteText(Component component, string text)
    {
        Check(component);
        object? value;
        try
        {
            value = AuthoringValues.Parse(text, ValueType);
        }
        catch (AuthoringInputException ex)
        {
            throw new AuthoringInputException($"{DeclaringType.Name}.{Name}: {ex.Message}", ex);
        }

        Write(component, value);
    }

    public override string ToString() => $"{DeclaringType.Name}.{Name} ({Kind})";

    private void Check(Component component)
    {
        ArgumentNullException.ThrowIfNull(component);
        if (!DeclaringType.IsInstanceOfType(component))
        {
            throw new ArgumentException($"{component.GetType().Name} has no setting {DeclaringType.Name}.{Name}", nameof(component));
        }
    }
}
