using System.Text;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering;

/// <summary>Loads <c>.shader</c> files as <see cref="Shader"/> assets ("Shaders/CarBody"), their GLSL sources read from beside them.</summary>
public sealed class ShaderImporter : IAssetImporter
{
    /// <summary>Shader files and their sources are text of a few kilobytes; anything larger is refused.</summary>
    internal const long MaxBytes = 4L * 1024 * 1024;

    /// <inheritdoc/>
    public EngineObject Import(AssetImportContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        var json = Encoding.UTF8.GetString(context.ReadAllBytes(MaxBytes));
        return ShaderFile.Parse(json, context.file, context.assetPath, relative => Encoding.UTF8.GetString(context.ReadBeside(relative, MaxBytes)));
    }
}
