namespace PoseMatch.Engine.Scene;

/// <summary>
/// Marks a field (or a read/write property) that a designer sets. Cloning copies settings (value types by
/// value, arrays and lists element-wise) and remaps references into the cloned tree; the authoring overlay
/// lists them.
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
public sealed class AuthoringActionAttribute : Attribute;
