using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

public sealed partial class AssetDatabase
{
    /// <summary>Separates a file's asset path from the name of a part inside it: <c>Cars/Stock/body.gltf#Body</c>.</summary>
    public const char SubAssetSeparator = '#';

    // The parts of each loaded file, by the name they were loaded under (renaming an asset later
    // does not change its address).
    private readonly Dictionary<EngineObject, List<(string name, Asset asset)>> m_subAssets = new(ReferenceEqualityComparer.Instance);

    /// <summary>Gives <paramref name="parts"/> their addresses in <paramref name="file"/> and remembers them with the file's object.</summary>
    private void RememberSubAssets(EngineObject owner, string file, IReadOnlyList<Asset> parts)
    {
        if (parts.Count == 0)
        {
            return;
        }
        var list = new List<(string, Asset)>(parts.Count);
        foreach (var part in parts)
        {
            part.assetPath = file + SubAssetSeparator + part.name;
            list.Add((part.name, part));
        }
        m_subAssets[owner] = list;
    }

    /// <summary>The part named after the '#' at <paramref name="hash"/> in <paramref name="address"/>, as <paramref name="type"/>.</summary>
    private Asset LoadSubAsset(string address, int hash, Type type)
    {
        var filePart = address[..hash];
        var name = address[(hash + 1)..];
        if (name.Length == 0)
        {
            throw new ContentException(address, null, $"nothing follows '{SubAssetSeparator}': name a mesh or material of the file after it.");
        }
        var what = KindWord(type);
        if (!typeof(Asset).IsAssignableFrom(type) && !type.IsAssignableFrom(typeof(Asset)))
        {
            throw new ContentException(address, null, $"a part of a file is an asset (a mesh, a material), not a {type.Name}.");
        }
        var (filePath, file) = FindFile(filePart, requireJson: false);
        for (var attempt = 0; ; attempt++)
        {
            var owner = LoadObject(filePart);
            if (!m_subAssets.TryGetValue(owner, out var parts))
            {
                throw new ContentException(file, null, $"it holds no meshes or materials to name after '{SubAssetSeparator}' (\"{address}\").");
            }
            Asset? found = null;
            foreach (var (partName, part) in parts)
            {
                if (partName == name && type.IsInstanceOfType(part))
                {
                    if (found is not null)
                    {
                        throw new ContentException(file, null, $"more than one part is named {name} in {file} (a {found.GetType().Name} and a {part.GetType().Name}); the setting's kind must tell them apart.");
                    }
                    found = part;
                }
            }
            if (found is null)
            {
                var names = parts.Where(p => type.IsInstanceOfType(p.asset)).Select(p => p.name).ToList();
                var has = names.Count == 0 ? "none" : string.Join(", ", names);
                throw new ContentException(file, null, $"no {what} named {name} in {file}; it has: {has}.");
            }
            if (!found.isDestroyed)
            {
                return found;
            }
            if (attempt > 0)
            {
                throw new ContentException(file, null, $"the {what} {name} was destroyed and reading the file again gave no other.");
            }
            // Someone destroyed the part: read the file again, so that its template and parts agree.
            Forget(filePath);
        }
    }

    /// <summary>
    /// For a setting of an asset kind given a file's path without '#': the file's only part of
    /// that kind. Null when the file has no parts; an error naming them when it has several or none of the kind.
    /// </summary>
    private Asset? OnlySubAsset(EngineObject owner, string path, Type type)
    {
        if (!typeof(Asset).IsAssignableFrom(type) || !m_subAssets.TryGetValue(owner, out var parts))
        {
            return null;
        }
        var matching = parts.Where(p => type.IsInstanceOfType(p.asset)).ToList();
        var what = KindWord(type);
        if (matching.Count == 1)
        {
            return LoadSubAsset(path + SubAssetSeparator + matching[0].name, path.Length, type);
        }
        if (matching.Count == 0)
        {
            throw new ContentException(path, null, $"the file holds no {what}.");
        }
        var names = string.Join(", ", matching.Select(p => p.name));
        throw new ContentException(path, null, $"the file holds {matching.Count} of kind {what} ({names}): name one after '{SubAssetSeparator}', as in {path}{SubAssetSeparator}{matching[0].name}.");
    }

    private void DestroySubAssets()
    {
        foreach (var parts in m_subAssets.Values)
        {
            foreach (var (_, asset) in parts)
            {
                EngineObject.DestroyImmediate(asset);
            }
        }
        m_subAssets.Clear();
    }

    private static string KindWord(Type type) =>
        type == typeof(Asset) || !typeof(Asset).IsAssignableFrom(type) ? "asset" : type.Name.ToLowerInvariant();
}
