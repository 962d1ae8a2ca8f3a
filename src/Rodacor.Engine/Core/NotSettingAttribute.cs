namespace Rodacor.Engine.Core;

/// <summary>Keeps a public field out of content binding and cloning (runtime state made public).</summary>
[AttributeUsage(AttributeTargets.Field, Inherited = true)]
public sealed class NotSettingAttribute : Attribute
{
}
