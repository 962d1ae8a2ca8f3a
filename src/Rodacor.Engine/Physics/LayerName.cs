namespace Rodacor.Engine.Physics;

/// <summary>One named layer of <see cref="PhysicsLayerSettings"/>.</summary>
public sealed class LayerName
{
    /// <summary>The layer's number, 0–31.</summary>
    public int layer;

    /// <summary>Its name, unique among the layers.</summary>
    public string name = string.Empty;
}
