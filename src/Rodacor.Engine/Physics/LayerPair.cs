namespace Rodacor.Engine.Physics;

/// <summary>Two layers, by name, whose objects never touch each other (a layer may be paired with itself).</summary>
public sealed class LayerPair
{
    /// <summary>One layer's name.</summary>
    public string a = string.Empty;

    /// <summary>The other layer's name.</summary>
    public string b = string.Empty;
}
