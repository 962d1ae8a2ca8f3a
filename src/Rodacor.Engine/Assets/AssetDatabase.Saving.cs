using System.Text;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

public sealed partial class AssetDatabase
{
    /// <summary>
    /// Saves <paramref name="asset"/> as a settings asset document at <paramref name="path"/> (".json"
    /// is added when left out), replacing the file in one step. Afterwards the asset's
    /// <see cref="Asset.assetPath"/> is <paramref name="path"/> and loading that path gives this very
    /// object. Throws <see cref="ContentException"/> naming the setting that cannot be saved (an
    /// asset without a path, a reference to a scene object) or the file that cannot be written;
    /// then the old file is left as it was.
    /// </summary>
    public void SaveAsset(string path, Asset asset, ContentWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        ObjectDisposedException.ThrowIf(asset.isDestroyed, asset);
        var (filePath, file) = SaveTarget(path);
        var bytes = new ContentWriter(this, file, options).WriteAsset(asset);
        AtomicFile.Write(filePath, bytes, file);
        asset.assetPath = path;
        Remember(filePath, asset, path);
    }

    /// <summary>
    /// Saves the object tree under <paramref name="root"/> as a template document at
    /// <paramref name="path"/>, replacing the file in one step. References inside the tree are
    /// written as paths in it; references outside it must be assets with paths or loaded templates.
    /// A template tree (one in <see cref="templateStore"/>) becomes the object loaded from the path;
    /// a tree of a running scene stays what it is, and the next load of the path reads the new file.
    /// </summary>
    public void SaveTemplate(string path, SceneObject root, ContentWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        ObjectDisposedException.ThrowIf(root.isDestroyed, root);
        var (filePath, file) = SaveTarget(path);
        var bytes = new ContentWriter(this, file, options).WriteTemplate(root);
        AtomicFile.Write(filePath, bytes, file);
        if (root.transform.parent is null && root.scene.isTemplateStore)
        {
            Remember(filePath, root, path);
        }
        else
        {
            Forget(filePath);
        }
    }

    /// <summary>
    /// Saves <paramref name="assets"/> and, when given, the template <paramref name="templateRoot"/>
    /// at <paramref name="templatePath"/> as one change: every document is rendered first (a
    /// setting that cannot be saved stops it before any file changes), then all files are replaced
    /// together; when one cannot be written, every file is left as it was. Throws
    /// <see cref="ContentException"/> naming the file or setting at fault.
    /// </summary>
    public void SaveAll(IReadOnlyList<(string path, Asset asset)> assets, string? templatePath = null, SceneObject? templateRoot = null, ContentWriteOptions? templateOptions = null)
    {
        ArgumentNullException.ThrowIfNull(assets);
        var files = new List<(string filePath, byte[] bytes, string file)>();
        foreach (var (path, asset) in assets)
        {
            ObjectDisposedException.ThrowIf(asset.isDestroyed, asset);
            var (filePath, file) = SaveTarget(path);
            files.Add((filePath, new ContentWriter(this, file, null).WriteAsset(asset), file));
        }
        if (templatePath is not null && templateRoot is not null)
        {
            ObjectDisposedException.ThrowIf(templateRoot.isDestroyed, templateRoot);
            var (filePath, file) = SaveTarget(templatePath);
            files.Add((filePath, new ContentWriter(this, file, templateOptions).WriteTemplate(templateRoot), file));
        }
        AtomicFile.WriteAll(files);
        for (var i = 0; i < assets.Count; i++)
        {
            assets[i].asset.assetPath = assets[i].path;
            Remember(files[i].filePath, assets[i].asset, assets[i].path);
        }
        if (templatePath is not null && templateRoot is not null)
        {
            if (templateRoot.transform.parent is null && templateRoot.scene.isTemplateStore)
            {
                Remember(files[^1].filePath, templateRoot, templatePath);
            }
            else
            {
                Forget(files[^1].filePath);
            }
        }
    }

    /// <summary>The settings asset document <see cref="SaveAsset"/> would write, as text.</summary>
    public string AssetToJson(Asset asset, ContentWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(asset);
        return Encoding.UTF8.GetString(new ContentWriter(this, asset.assetPath ?? asset.name, options).WriteAsset(asset));
    }

    /// <summary>The template document <see cref="SaveTemplate"/> would write, as text.</summary>
    public string TemplateToJson(SceneObject root, ContentWriteOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(root);
        return Encoding.UTF8.GetString(new ContentWriter(this, root.name, options).WriteTemplate(root));
    }

    /// <summary>The asset path a loaded (or saved) template root came from, or null.</summary>
    internal string? TemplatePathOf(SceneObject obj) =>
        !obj.isDestroyed && m_pathOf.TryGetValue(obj, out var path) ? path : null;

    /// <summary>The file a document saved at <paramref name="path"/> goes to, checked as loading checks paths.</summary>
    private (string filePath, string file) SaveTarget(string path)
    {
        AssetPaths.Validate(path);
        var given = Path.GetExtension(AssetPaths.NameOf(path));
        string file;
        if (given.Equals(".json", StringComparison.OrdinalIgnoreCase))
        {
            file = path;
        }
        else if (given.Length > 1 && m_extensions.Contains(given, StringComparer.OrdinalIgnoreCase))
        {
            throw new ContentException(path, null, $"only JSON documents are saved here, not {given} files.");
        }
        else
        {
            file = path + ".json";
            foreach (var ext in m_extensions)
            {
                // A second file of this name would make the path ambiguous to load.
                if (ext != ".json" && File.Exists(AssetPaths.ResolveInside(m_root, path + ext, path)))
                {
                    throw new ContentException(path, null, $"{path + ext} has this name too; save it as {file}.");
                }
            }
        }
        var filePath = AssetPaths.ResolveInside(m_root, file, path);
        if (Directory.Exists(filePath))
        {
            throw new ContentException(file, null, "a folder has this name.");
        }
        return (filePath, file);
    }

    private void Remember(string filePath, EngineObject obj, string path)
    {
        Forget(filePath);
        m_cache[filePath] = obj;
        m_pathOf[obj] = path;
    }

    private void Forget(string filePath)
    {
        if (m_cache.Remove(filePath, out var old))
        {
            m_pathOf.Remove(old);
            m_subAssets.Remove(old);
        }
    }
}
