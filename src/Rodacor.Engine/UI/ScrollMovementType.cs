namespace Rodacor.Engine.UI;

/// <summary>What a scroll view does when its content is pulled past the viewport's edge.</summary>
public enum ScrollMovementType
{
    /// <summary>The content moves freely.</summary>
    Unrestricted = 0,

    /// <summary>The content stretches past the edge with growing resistance and springs back when let go.</summary>
    Elastic = 1,

    /// <summary>The content stops at the edge.</summary>
    Clamped = 2,
}
