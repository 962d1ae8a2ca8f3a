using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>What an <see cref="IAssetImporter"/> is asked to load, and where it may build.</summary>
public sealed class AssetImportContext
{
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

    /// <summary>An error naming this file and the place in it (a JSON path, a line, a node name).</summary>
    public ContentException Error(string? place, string problem) => new(file, place, problem);
}
