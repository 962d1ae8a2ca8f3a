using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>Loads <c>.ttf</c> and <c>.otf</c> files as <see cref="Font"/> assets ("fonts/DejaVuSans").</summary>
public sealed class FontImporter : IAssetImporter
{
    /// <summary>Font files are small; anything bigger than this is refused as not a font.</summary>
    private const long MaxBytes = 64L * 1024 * 1024;

    /// <inheritdoc/>
    public EngineObject Import(AssetImportContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var font = Font.FromBytes(context.ReadAllBytes(MaxBytes), Path.GetExtension(context.filePath), context.file);
        font.name = Path.GetFileNameWithoutExtension(context.filePath);
        return font;
    }
}
