using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Rendering.Gltf;

/// <summary>
/// The content system's importer of <c>.gltf</c> and <c>.glb</c> files: a file loads as an object
/// template (its node tree, built in the template store without callbacks), and each of its meshes
/// and materials is a part of the file, loadable as <c>file.gltf#name</c> and shared with the
/// template's renderers.
/// </summary>
internal sealed class GltfAssetImporter : IAssetImporter
{
    public EngineObject Import(AssetImportContext context)
    {
        var bytes = context.ReadAllBytes();
        var model = GltfImporter.Parse(bytes, context.file, uri => context.ReadBeside(uri));
        var content = GltfImporter.Convert(model, context.file, path => FindShader(context, path));
        return Build(context, content);
    }

    /// <summary>Builds <paramref name="content"/>'s template and hands its meshes and materials to the database as parts of the file.</summary>
    internal static SceneObject Build(AssetImportContext context, GltfModel content)
    {
        SceneObject root;
        try
        {
            root = content.BuildTree(context.world, context.templateStore, TemplateName(context.file), assemble: true);
        }
        catch
        {
            content.DestroyAssets();
            throw;
        }
        foreach (var mesh in content.meshes)
        {
            context.AddSubAsset(mesh);
        }
        foreach (var material in content.materials)
        {
            context.AddSubAsset(material);
        }
        return root;
    }

    /// <summary>
    /// The shader a material names: the database's own when its content has the file, else the
    /// game's built-in one, so that a model in a folder of its own can still use the stock shaders.
    /// </summary>
    internal static Shader? FindShader(AssetImportContext context, string path) =>
        context.database.Exists(path) ? context.database.LoadOrThrow<Shader>(path) : Shader.Find(path);

    /// <summary>The root object is named after the file, without folders and extension.</summary>
    internal static string TemplateName(string file)
    {
        var name = file[(file.LastIndexOf('/') + 1)..];
        var dot = name.LastIndexOf('.');
        return dot > 0 ? name[..dot] : name;
    }
}
