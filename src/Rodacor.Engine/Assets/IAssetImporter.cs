using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Turns files of one or more extensions into objects (meshes from glTF files, textures, sounds).
/// Register it with <see cref="AssetDatabase.RegisterImporter"/>. Called on the main thread, once
/// per asset path: the database caches the result and hands the same object to everyone.
/// </summary>
public interface IAssetImporter
{
    /// <summary>
    /// Loads the file <see cref="AssetImportContext.filePath"/> and returns an <see cref="Asset"/>, or
    /// the root of an object tree built in <see cref="AssetImportContext.templateStore"/>. Throws
    /// <see cref="ContentException"/> (see <see cref="AssetImportContext.Error"/>) for bad content;
    /// then nothing it made may stay behind.
    /// </summary>
    EngineObject Import(AssetImportContext context);
}
