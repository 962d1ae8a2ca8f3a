using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Audio;

/// <summary>
/// Loads sound files from the content folder: <c>.wav</c> (PCM 8/16/24/32-bit or float) and
/// <c>.ogg</c> are decoded whole and sample-exact, for effects and loops; <c>.mp3</c> streams in
/// on a background thread (the clip comes back loading; a failure shows in its load state).
/// </summary>
public sealed class AudioClipImporter : IAssetImporter
{
    /// <summary>The extensions this importer reads.</summary>
    public static readonly string[] extensions = [".wav", ".ogg", ".mp3"];

    /// <inheritdoc/>
    public EngineObject Import(AssetImportContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var name = AssetPaths.NameOf(context.assetPath);
        var extension = Path.GetExtension(context.filePath);
        if (extension.Equals(".mp3", StringComparison.OrdinalIgnoreCase))
        {
            var clip = new AudioClip(name);
            Mp3Loader.Start(clip, context.filePath, context.file);
            return clip;
        }
        var bytes = context.ReadAllBytes(64L * 1024 * 1024);
        try
        {
            using var stream = new MemoryStream(bytes, writable: false);
            var clip = AudioClipLoader.Decode(name, extension, stream, context.file);
            return clip;
        }
        catch (InvalidDataException e)
        {
            throw context.Error(null, e.Message.StartsWith(context.file + ": ", StringComparison.Ordinal) ? e.Message[(context.file.Length + 2)..] : e.Message);
        }
    }
}
