using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>The built-in importer of <c>.json</c> documents: object templates and settings assets.</summary>
internal sealed class JsonDocumentImporter : IAssetImporter
{
    public EngineObject Import(AssetImportContext context)
    {
        var bytes = ContentJson.WithoutBom(context.ReadAllBytes(ContentJson.MaxDocumentBytes));
        var reader = new DocumentReader(context.database, context.file, bytes);
        return reader.ReadAsset(context.templateStore, context.assetPath);
    }
}
