using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>What an <see cref="IAssetImporter"/> is asked to load, and where it may build.</summary>
public sealed class AssetImportContext
{
    private readonly List<Asset> m_subAssets = new();

    internal AssetImportContext(AssetDatabase database, string assetPath, string filePath, string file)
    {
        this.database = database;
        this.assetPath = assetPath;
        this.filePath = filePath;
        this.file = file;
    }

    /// <summary>The database loading the asset; load the assets this one depends on through it.</summary>
    public AssetDatabase database { get; }

    /// <summary>The asset path asked for ("Cars/Stock/body").</summary>
    public string assetPath { get; }

    /// <summary>The full path of the file on disk, checked to lie inside the content folder.</summary>
    public string filePath { get; }

    /// <summary>The file as errors name it: the asset path with the file's extension.</summary>
    public string file { get; }

    /// <summary>The never-active scene object trees loaded from content are built in.</summary>
    public Scene templateStore => database.templateStore;

    /// <summary>The world the database belongs to.</summary>
    public World world => database.RequireWorld();

    /// <summary>Reads the whole file; a file longer than <paramref name="maxBytes"/> is refused.</summary>
    public byte[] ReadAllBytes(long maxBytes = 256L * 1024 * 1024)
    {
        try
        {
            var length = new FileInfo(filePath).Length;
            if (length > maxBytes)
            {
                throw new ContentException(file, null, $"the file is {length} bytes long; at most {maxBytes} are read.");
            }
            return File.ReadAllBytes(filePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, null, $"the file cannot be read: {e.Message}", e);
        }
    }

    /// <summary>
    /// Reads a file that this one names by a path relative to its own folder (a glTF buffer or
    /// image); <c>..</c> may climb folders but never out of the content folder.
    /// </summary>
    public byte[] ReadBeside(string relativePath, long maxBytes = 256L * 1024 * 1024)
    {
        ArgumentNullException.ThrowIfNull(relativePath);
        var beside = AssetPaths.Beside(file, relativePath)
            ?? throw Error(null, $"it names the file \"{relativePath}\", which lies outside the content folder.");
        try
        {
            AssetPaths.Validate(beside);
            var path = AssetPaths.ResolveInside(database.root, beside, beside);
            var length = new FileInfo(path).Length;
            if (length > maxBytes)
            {
                throw Error(null, $"the file {beside} it names is {length} bytes long; at most {maxBytes} are read.");
            }
            return File.ReadAllBytes(path);
        }
        catch (ContentException e) when (e.file != file)
        {
            throw Error(null, $"it names the file \"{relativePath}\", which cannot be used: {e.problem}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw Error(null, $"the file {beside} it names cannot be read: {e.Message}");
        }
    }

    /// <summary>
    /// Makes <paramref name="asset"/> (a mesh or material inside the file) loadable as
    /// <c>file#name</c> by its <see cref="EngineObject.name"/>; the database gives it that asset path
    /// once the import succeeds. Names must be unique among the file's assets of one kind.
    /// If the import fails, the database destroys what was added here.
    /// </summary>
    public void AddSubAsset(Asset asset)
    {
        ArgumentNullException.ThrowIfNull(asset);
        m_subAssets.Add(asset);
    }

    /// <summary>The assets added with <see cref="AddSubAsset"/>.</summary>
    internal IReadOnlyList<Asset> subAssets => m_subAssets;

    /// <summary>An error naming this file and the place in it (a JSON path, a line, a node name).</summary>
    public ContentException Error(string? place, string problem) => new(file, place, problem);
}
