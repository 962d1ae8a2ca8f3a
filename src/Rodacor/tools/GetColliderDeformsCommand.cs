/*
 * Implements a console command that loads a car template in a headless world, lists its collider
 * deformers and, if the sync script is present or asked for, refills it and saves the template.
 * Create declares the arguments and hands the parsed values to Run, which does the work and
 * returns the exit code. Run checks the deformer limit before it touches the template, so a car
 * with too many is never saved.
 */
using Deformation;
using GameNetwork;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Tools;

/// <summary>
/// <c>rodacor get-collider-deforms TEMPLATE [--add]</c>: fills the car template's
/// <see cref="NetworkColliderDeforms"/> with every collider deformer of the car, in tree order
/// (the order every peer must share: index i is bit i of the message), and saves the template.
/// Without the script the deformers are listed; <c>--add</c> adds it first.
/// </summary>
internal static class GetColliderDeformsCommand
{
    public static System.CommandLine.Command Create(TextWriter output, TextWriter error)
    {
        var template = new System.CommandLine.Argument<string>("car template") { Description = "Asset path of the car's object template (e.g. Cars/Stock/Car)." };
        var add = new System.CommandLine.Option<bool>("--add") { Description = "Add the deformation sync script to the template when it has none." };
        var content = new System.CommandLine.Option<string?>("--content") { Description = "The content folder (default: the game's assets folder)." };
        var command = new System.CommandLine.Command("get-collider-deforms", "List a car template's collider deformers in the order deformation sync sends them, and store that order in the template.")
        {
            template, add, content,
        };
        // Run's return value becomes the command's exit code.
        command.SetAction(parse => Run(parse.GetValue(template)!, parse.GetValue(add), parse.GetValue(content), output, error));
        return command;
    }

    /// <summary>
    /// Returns 1 when loading or saving fails or there are too many deformers, otherwise 0. A
    /// template that already has the script is refilled and saved even without --add.
    /// </summary>
    public static int Run(string templatePath, bool add, string? contentRoot, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        using var host = new HeadlessHost(new LogSinks());
        SceneObject root;
        AssetDatabase database;
        try
        {
            database = host.world.AddModule(new AssetDatabase(contentRoot, typeof(GetColliderDeformsCommand).Assembly));
            // The mesh importer is registered before the load so that it is in place while the
            // template is read.
            database.RegisterImporter(MeshAssetImporter.extension, new MeshAssetImporter());
            root = database.LoadOrThrow<SceneObject>(templatePath);
        }
        catch (Exception e) when (e is ContentException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            error.WriteLine($"rodacor: cannot load the car template '{templatePath}': {e.Message}");
            return 1;
        }
        var deformers = root.GetComponentsInChildren<ColliderDeform>(includeInactive: true);
        for (var i = 0; i < deformers.Length; i++)
        {
            // The printed index is the deformer's bit in the message. Three bytes go to each
            // vertex, so 100 vertices show as 300 bytes.
            output.WriteLine($"{i}: {Path(root, deformers[i])} ({deformers[i].vertexCount} vertices, {3 * deformers[i].vertexCount} bytes a message)");
        }
        if (deformers.Length > NetworkColliderDeforms.MaxDeformers)
        {
            error.WriteLine($"rodacor: {deformers.Length} deformers; a message carries at most {NetworkColliderDeforms.MaxDeformers}.");
            return 1;
        }
        var sync = root.GetComponent<NetworkColliderDeforms>();
        if (sync == null && !add)
        {
            output.WriteLine("The template has no NetworkColliderDeforms: a networked game adds one to each spawned car with this order. --add stores it in the template.");
            return 0;
        }
        // The ?? operator tests only the reference, not the engine's own idea of null, so
        // AliveOrNull has to come first.
        sync = sync.AliveOrNull() ?? root.AddComponent<NetworkColliderDeforms>();
        sync.GetColliderDeforms();
        try
        {
            database.SaveTemplate(templatePath, root);
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot save '{templatePath}': {e.Message}");
            return 1;
        }
        output.WriteLine($"Saved {templatePath} with {deformers.Length} collider deformer(s).");
        return 0;
    }

    /// <summary>
    /// Walks up from the component and puts each name in front, giving "body/door" for a door under
    /// body. The root's own name is left out.
    /// </summary>
    private static string Path(SceneObject root, Component component)
    {
        var names = new List<string>();
        for (var t = component.transform; t != root.transform && t != null; t = t.parent)
        {
            names.Insert(0, t.name);
        }
        return names.Count == 0 ? "(root)" : string.Join('/', names);
    }
}
