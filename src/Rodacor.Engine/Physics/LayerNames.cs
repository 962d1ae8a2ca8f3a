using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>
/// The names content gives to layers 0–31, kept per world (a host and its clients may load
/// different content). The engine itself only knows layers as numbers; names are for content and
/// game code that should not carry a copy of a number. Main thread only.
/// </summary>
public static class LayerNames
{
    /// <summary>Layers are bits of a 32-bit mask.</summary>
    public const int count = 32;

    private static readonly WorldLocal<string?[]> s_names = new(_ => new string?[count]);

    /// <summary>Names <paramref name="layer"/> in <paramref name="world"/>; null or empty removes its name. A name another layer has is refused.</summary>
    public static void Set(World world, int layer, string? name)
    {
        CheckLayer(layer);
        var names = s_names.Get(world);
        if (!string.IsNullOrEmpty(name))
        {
            var other = Find(names, name);
            if (other >= 0 && other != layer)
            {
                throw new ArgumentException($"Layer {other} is already named \"{name}\".", nameof(name));
            }
        }
        names[layer] = string.IsNullOrEmpty(name) ? null : name;
    }

    /// <summary>Removes every layer name of <paramref name="world"/>.</summary>
    public static void Clear(World world) => Array.Clear(s_names.Get(world));

    /// <summary>The layer named <paramref name="name"/> in <paramref name="world"/> (exact, case-sensitive), or −1.</summary>
    public static int NameToLayer(World world, string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        return Find(s_names.Get(world), name);
    }

    /// <summary>The name of <paramref name="layer"/> in <paramref name="world"/>, or "" when it has none (or lies outside 0–31).</summary>
    public static string LayerToName(World world, int layer) =>
        (uint)layer < count ? s_names.Get(world)[layer] ?? string.Empty : string.Empty;

    internal static void CheckLayer(int layer)
    {
        if (layer is < 0 or >= count)
        {
            throw new ArgumentOutOfRangeException(nameof(layer), layer, "Layers are 0 to 31.");
        }
    }

    private static int Find(string?[] names, string name)
    {
        for (var i = 0; i < names.Length; i++)
        {
            if (string.Equals(names[i], name, StringComparison.Ordinal))
            {
                return i;
            }
        }
        return -1;
    }
}
