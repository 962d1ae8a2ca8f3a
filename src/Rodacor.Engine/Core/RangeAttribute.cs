namespace Rodacor.Engine.Core;

/// <summary>The values a number setting may take; the setting's own setter keeps it within them.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field, Inherited = true)]
public sealed class RangeAttribute(float min, float max) : Attribute
{
    /// <summary>The smallest value.</summary>
    public float min { get; } = min;

    /// <summary>The largest value.</summary>
    public float max { get; } = max;
}
