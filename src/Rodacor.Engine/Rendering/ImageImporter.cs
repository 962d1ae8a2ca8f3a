using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// Loads <c>.png</c>, <c>.jpg</c> and <c>.jpeg</c> files as <see cref="Texture2D"/> assets ("UI/Button"),
/// decoded in managed code; the same file loads as a <see cref="UI.Sprite"/> (its one sub-asset, named
/// after the file). Filter, wrap, mipmaps and the sprite's rectangle and pivot come from the
/// settings file beside the image (<see cref="TextureImportSettings"/>).
/// </summary>
public sealed class ImageImporter : IAssetImporter
{
    /// <summary>Images bigger than this are refused rather than decoded.</summary>
    private const long MaxBytes = 128L * 1024 * 1024;

    /// <summary>The settings file of an image is its file name with this added.</summary>
    public const string SettingsSuffix = ".json";

    /// <inheritdoc/>
    public EngineObject Import(AssetImportContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var settings = ReadSettings(context);
        var bytes = context.ReadAllBytes(MaxBytes);
        var name = Path.GetFileNameWithoutExtension(context.filePath);
        var texture = ImageDecoder.Decode(bytes, context.file, ImageDecoder.KindOfExtension(Path.GetExtension(context.file)), name, settings.mipmaps);
        try
        {
            settings.Check(texture.width, texture.height, context.file + SettingsSuffix);
        }
        catch
        {
            EngineObject.DestroyImmediate(texture);
            throw;
        }
        texture.filterMode = settings.filter;
        texture.wrapMode = settings.wrap;
        context.AddSubAsset(new UI.Sprite { name = name, texture = texture, rect = settings.spriteRect, pivot = settings.spritePivot });
        return texture;
    }

    private static TextureImportSettings ReadSettings(AssetImportContext context)
    {
        if (!File.Exists(context.filePath + SettingsSuffix))
        {
            return new TextureImportSettings();
        }
        var fileName = context.file[(context.file.LastIndexOf('/') + 1)..] + SettingsSuffix;
        var bytes = context.ReadBeside(fileName, 1024 * 1024);
        return TextureImportSettings.Parse(System.Text.Encoding.UTF8.GetString(bytes), context.file + SettingsSuffix);
    }
}
