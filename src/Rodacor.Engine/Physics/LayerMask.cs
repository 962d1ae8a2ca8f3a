namespace Rodacor.Engine.Physics;

/// <summary>A set of layers (bit n = layer n), as ray casts and cameras use them.</summary>
public struct LayerMask : IEquatable<LayerMask>
{
    /// <summary>Every layer.</summary>
    public const int everything = -1;

    /// <summary>The layers' bits; content writes a mask as <c>{"value": bits}</c>.</summary>
    [Core.Setting]
    public int value { get; set; }

    /// <summary>Makes a mask from its bits.</summary>
    public LayerMask(int value) => this.value = value;

    /// <summary>The mask of the given layers (0–31).</summary>
    public static LayerMask FromLayers(params int[] layers)
    {
        ArgumentNullException.ThrowIfNull(layers);
        var mask = 0;
        foreach (var layer in layers)
        {
            ArgumentOutOfRangeException.ThrowIfNegative(layer);
            ArgumentOutOfRangeException.ThrowIfGreaterThan(layer, 31);
            mask |= 1 << layer;
        }
        return new LayerMask(mask);
    }

    /// <summary>The layer named <paramref name="layerName"/> in the current world's content, or −1.</summary>
    public static int NameToLayer(string layerName) => LayerNames.NameToLayer(Core.World.Current, layerName);

    /// <summary>The content's name of <paramref name="layer"/> in the current world, or "".</summary>
    public static string LayerToName(int layer) => LayerNames.LayerToName(Core.World.Current, layer);

    /// <summary>The mask of the layers named <paramref name="layerNames"/> in the current world; names no layer has add nothing.</summary>
    public static int GetMask(params string[] layerNames)
    {
        ArgumentNullException.ThrowIfNull(layerNames);
        var mask = 0;
        foreach (var layerName in layerNames)
        {
            var layer = NameToLayer(layerName);
            if (layer >= 0)
            {
                mask |= 1 << layer;
            }
        }
        return mask;
    }

    /// <summary>Whether <paramref name="layer"/> is in the mask.</summary>
    public readonly bool Contains(int layer) => layer is >= 0 and < 32 && (value & (1 << layer)) != 0;

    /// <summary>The bits.</summary>
    public static implicit operator int(LayerMask mask) => mask.value;

    /// <summary>A mask from bits.</summary>
    public static implicit operator LayerMask(int value) => new(value);

    /// <summary>The bits.</summary>
    public readonly int ToInt32() => value;

    /// <inheritdoc/>
    public readonly bool Equals(LayerMask other) => value == other.value;

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is LayerMask m && Equals(m);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => value;

    /// <summary>Equality of bits.</summary>
    public static bool operator ==(LayerMask a, LayerMask b) => a.value == b.value;

    /// <summary>Inequality of bits.</summary>
    public static bool operator !=(LayerMask a, LayerMask b) => a.value != b.value;
}
