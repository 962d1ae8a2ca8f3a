using System.Diagnostics.CodeAnalysis;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

public sealed partial class AssetDatabase
{
    /// <summary>
    /// The object at <paramref name="path"/> as <typeparamref name="T"/>: an asset, or a template's
    /// root object (or, for a component kind, that component on the root). Logs the error and
    /// returns null when it cannot be loaded.
    /// </summary>
    public T? Load<T>(string path) where T : class
    {
        try
        {
            return LoadOrThrow<T>(path);
        }
        catch (ContentException e)
        {
            Log.Error($"Cannot load {path}: {e.Message}");
            return null;
        }
    }

    /// <summary>As <see cref="Load{T}"/>, but throws <see cref="ContentException"/> naming the file and place.</summary>
    public T LoadOrThrow<T>(string path) where T : class => (T)LoadReference(path, typeof(T));

    /// <summary>
    /// Whether <paramref name="path"/> names an existing asset file (a malformed path is simply not
    /// one); for <c>file#name</c>, whether the file exists.
    /// </summary>
    public bool Exists(string path)
    {
        var hash = path?.IndexOf(SubAssetSeparator, StringComparison.Ordinal) ?? -1;
        return TryFindFile(hash >= 0 ? path![..hash] : path!, requireJson: false, out _, out _);
    }

    /// <summary>The object at <paramref name="path"/> shaped for a setting of kind <paramref name="type"/>.</summary>
    internal object LoadReference(string path, Type type)
    {
        ArgumentNullException.ThrowIfNull(path);
        var hash = path.IndexOf(SubAssetSeparator, StringComparison.Ordinal);
        if (hash >= 0)
        {
            return LoadSubAsset(path, hash, type);
        }
        var obj = LoadObject(path);
        if (type.IsInstanceOfType(obj))
        {
            return obj;
        }
        if (obj is SceneObject root && typeof(Component).IsAssignableFrom(type))
        {
            return root.GetComponent(type)
                ?? throw new ContentException(path, null, $"the template's root object \"{root.name}\" has no {type.Name}.");
        }
        if (OnlySubAsset(obj, path, type) is { } part)
        {
            return part;
        }
        var what = obj is SceneObject ? "an object template" : $"a {obj.GetType().Name}";
        throw new ContentException(path, null, $"this is {what}, not a {type.Name}.");
    }

    /// <summary>The one object loaded from <paramref name="path"/>, loading it on first use.</summary>
    internal EngineObject LoadObject(string path)
    {
        var (filePath, file) = FindFile(path, requireJson: false);
        if (m_cache.TryGetValue(filePath, out var cached))
        {
            if (!cached.isDestroyed)
            {
                return cached;
            }
            Forget(filePath);
        }
        if (m_loading.Contains(filePath))
        {
            throw new ContentException(file, null, $"it refers to itself through other assets ({string.Join(" → ", m_loading.Select(Relative))} → {file}).");
        }
        // The name asked for decides the importer: a link may lead to a file named otherwise.
        var importer = m_importers[Path.GetExtension(file)];
        m_loading.Add(filePath);
        try
        {
            var context = new AssetImportContext(this, path, filePath, file);
            EngineObject obj;
            try
            {
                obj = Import(importer, context);
            }
            catch
            {
                foreach (var part in context.subAssets)
                {
                    EngineObject.DestroyImmediate(part);
                }
                throw;
            }
            if (obj is Asset asset && asset.assetPath is null)
            {
                asset.assetPath = path;
            }
            m_cache[filePath] = obj;
            m_pathOf[obj] = path;
            RememberSubAssets(obj, file, context.subAssets);
            return obj;
        }
        finally
        {
            m_loading.RemoveAt(m_loading.Count - 1);
        }
    }

    [SuppressMessage("Design", "CA1031", Justification = "An importer's failure is a content error, never a crash.")]
    private static EngineObject Import(IAssetImporter importer, AssetImportContext context)
    {
        EngineObject? obj;
        try
        {
            obj = importer.Import(context);
        }
        catch (ContentException)
        {
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new ContentException(context.file, null, $"the file could not be imported: {e.Message}", e);
        }
        if (obj is not (Asset or SceneObject))
        {
            throw new ContentException(context.file, null, "the importer gave neither an asset nor an object tree.");
        }
        return obj;
    }

    /// <summary>The full path and the name for errors of the file behind <paramref name="path"/>; throws when there is none.</summary>
    internal (string filePath, string file) FindFile(string path, bool requireJson)
    {
        AssetPaths.Validate(path);
        var extensions = requireJson ? [".json"] : m_extensions;
        var given = Path.GetExtension(AssetPaths.NameOf(path));
        if (given.Length > 1 && extensions.Contains(given, StringComparer.OrdinalIgnoreCase))
        {
            var exact = AssetPaths.ResolveInside(m_root, path, path);
            if (File.Exists(exact))
            {
                return (exact, path);
            }
        }
        var found = new List<(string filePath, string file)>(1);
        foreach (var ext in extensions)
        {
            var candidate = AssetPaths.ResolveInside(m_root, path + ext, path);
            if (File.Exists(candidate))
            {
                found.Add((candidate, path + ext));
            }
        }
        if (found.Count == 1)
        {
            return found[0];
        }
        if (found.Count > 1)
        {
            throw new ContentException(path, null, $"more than one file has this name ({string.Join(", ", found.Select(f => f.file))}); write the extension.");
        }
        var tried = string.Join(", ", extensions.Select(e => path + e));
        throw new ContentException(path, null, $"no such asset (looked for {tried} in the content folder {m_root}).");
    }

    private bool TryFindFile(string path, bool requireJson, out string filePath, out string file)
    {
        try
        {
            (filePath, file) = FindFile(path, requireJson);
            return true;
        }
        catch (ContentException)
        {
            filePath = file = string.Empty;
            return false;
        }
    }

    private string Relative(string filePath) => Path.GetRelativePath(m_root, filePath).Replace('\\', '/');
}
