namespace Rodacor.Engine.Core;

/// <summary>
/// Marks a property (or a non-public field) as a setting: content files bind it by name and
/// cloning copies it. Public instance fields are settings without the attribute.
/// </summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class SettingAttribute : Attribute
{
}
