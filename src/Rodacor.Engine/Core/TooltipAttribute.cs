namespace Rodacor.Engine.Core;

/// <summary>The text a content editor shows for a setting.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class TooltipAttribute(string tooltip) : Attribute
{
    /// <summary>The text.</summary>
    public string tooltip { get; } = tooltip;
}
