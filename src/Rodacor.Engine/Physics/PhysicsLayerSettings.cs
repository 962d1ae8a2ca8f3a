using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>
/// The content's layers: names for layer numbers and the pairs of layers that never collide.
/// <see cref="Assets.AssetDatabase"/> applies the one at <see cref="Assets.AssetDatabase.layerSettingsPath"/>
/// to its world when it is attached; a world without one has unnamed layers that all collide.
/// </summary>
public sealed class PhysicsLayerSettings : Asset
{
    /// <summary>The named layers.</summary>
    public LayerName[] layers = [];

    /// <summary>Pairs of layers, by name, that never collide; every other pair does.</summary>
    public LayerPair[] ignoredCollisions = [];

    /// <summary>
    /// Replaces <paramref name="world"/>'s layer names and collision matrix with these. Checks
    /// everything first, so a bad file changes nothing.
    /// </summary>
    /// <exception cref="ContentException">A number outside 0–31, an empty or repeated name or layer, or a pair naming an unknown layer; the message names the file and place.</exception>
    public void Apply(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        var names = new string?[LayerNames.count];
        for (var i = 0; i < layers.Length; i++)
        {
            var entry = layers[i] ?? throw Error($"$.settings.layers[{i}]", "the entry is empty.");
            if (entry.layer is < 0 or >= LayerNames.count)
            {
                throw Error($"$.settings.layers[{i}].layer", $"layer {entry.layer} does not exist; layers are 0 to 31.");
            }
            if (string.IsNullOrWhiteSpace(entry.name))
            {
                throw Error($"$.settings.layers[{i}].name", "a layer needs a name.");
            }
            if (names[entry.layer] is not null)
            {
                throw Error($"$.settings.layers[{i}].layer", $"layer {entry.layer} is named twice (\"{names[entry.layer]}\" and \"{entry.name}\").");
            }
            if (Array.IndexOf(names, entry.name) >= 0)
            {
                throw Error($"$.settings.layers[{i}].name", $"two layers are named \"{entry.name}\".");
            }
            names[entry.layer] = entry.name;
        }
        var pairs = new (int a, int b)[ignoredCollisions.Length];
        for (var i = 0; i < ignoredCollisions.Length; i++)
        {
            var pair = ignoredCollisions[i] ?? throw Error($"$.settings.ignoredCollisions[{i}]", "the entry is empty.");
            pairs[i] = (Layer(names, pair.a, $"$.settings.ignoredCollisions[{i}].a"), Layer(names, pair.b, $"$.settings.ignoredCollisions[{i}].b"));
        }

        LayerNames.Clear(world);
        for (var layer = 0; layer < names.Length; layer++)
        {
            if (names[layer] is { } name)
            {
                LayerNames.Set(world, layer, name);
            }
        }
        var physics = PhysicsWorld.For(world);
        physics.ResetLayerCollisions();
        foreach (var (a, b) in pairs)
        {
            physics.IgnoreLayerCollision(a, b);
        }
    }

    private int Layer(string?[] names, string name, string place)
    {
        var layer = Array.IndexOf(names, name);
        return layer >= 0 ? layer : throw Error(place, $"no layer is named \"{name}\".");
    }

    // Errors name the file as the database knows it, so the player can find it.
    private ContentException Error(string place, string problem) => new(assetPath is null ? name : assetPath + ".json", place, problem);
}
