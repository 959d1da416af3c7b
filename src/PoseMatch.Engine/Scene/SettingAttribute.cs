namespace PoseMatch.Engine.Scene;

/// <summary>
/// Marks a field (or a read/write property) that a designer sets. Cloning copies settings (value types by
/// value, arrays and lists element-wise, plain data classes member by member) and remaps references into the
/// cloned tree, inside structs too; the authoring overlay lists them.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class SettingAttribute : Attribute;

/// <summary>
/// On a component base class: a node carries at most one component derived from that class.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class OnePerNodeAttribute : Attribute;

/// <summary>Marks a method designers invoke while authoring (the game itself never calls it).</summary>
[AttributeUsage(AttributeTargets.Method)]
public sealed class AuthoringActionAttribute : Attribute
{
    /// <summary>What pressing it does, shown with its button, for an action whose effect is not what its name suggests.</summary>
    public string? Note { get; set; }
}

/// <summary>
/// On a class used as a setting type: one object is shared by a template and all its clones, because it does
/// not change once in use (clips, controllers). Other class-typed settings are copied for each clone.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class SharedDataAttribute : Attribute;
