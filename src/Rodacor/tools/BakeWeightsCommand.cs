using System.Diagnostics;
using System.Globalization;
using Deformation;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Tools;

/// <summary>
/// <c>rodacor bake-weights &lt;car template&gt;</c>: computes the vertex weights of every deformable
/// component of a car template (inactive ones included) against its collider's undeformed mesh,
/// saves each binding as a settings asset of its own, and saves the template back referring to them.
/// </summary>
/// <remarks>
/// The bindings of template <c>Folder/Name</c> go to <c>Folder/Weights/Name.&lt;object path&gt;</c>: the
/// path of the component's object below the template root with '/' turned into '.'
/// (<c>Cars/Stock/Weights/Car.body.door_left</c>); components on the root itself get
/// <c>Folder/Weights/Name</c>. Characters a file name cannot hold, and dots inside object names,
/// become '_'; a second component with the same name gets "~2", "~3" … in tree order. Baking the
/// same tree again writes the same files.
/// </remarks>
internal static class BakeWeightsCommand
{
    /// <summary>The <c>bake-weights</c> command line.</summary>
    public static System.CommandLine.Command Create(TextWriter output, TextWriter error)
    {
        var template = new System.CommandLine.Argument<string>("car template") { Description = "Asset path of the car's object template (e.g. Cars/Stock/Car)." };
        var content = new System.CommandLine.Option<string?>("--content") { Description = "The content folder (default: the game's assets folder)." };
        var command = new System.CommandLine.Command("bake-weights", "Compute the vertex weights of every deformable part of a car template and save them with it.")
        {
            template, content,
        };
        command.SetAction(parse => Run(parse.GetValue(template)!, parse.GetValue(content), output, error));
        return command;
    }

    /// <summary>Bakes <paramref name="templatePath"/> in the content folder <paramref name="contentRoot"/> (default: the game's).</summary>
    /// <returns>0 when every component was baked and saved; 1 when the template cannot be loaded or saved or a component failed.</returns>
    public static int Run(string templatePath, string? contentRoot, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var clock = Stopwatch.StartNew();
        using var host = new HeadlessHost(new LogSinks(new ErrorLogSink(error)));
        AssetDatabase database;
        try
        {
            database = host.world.AddModule(new AssetDatabase(contentRoot, typeof(BakeWeightsCommand).Assembly));
        }
        catch (Exception e) when (e is ContentException or IOException or ArgumentException or UnauthorizedAccessException)
        {
            error.WriteLine($"rodacor: cannot use the content folder '{contentRoot}': {e.Message}");
            return 1;
        }
        database.RegisterImporter(MeshAssetImporter.extension, new MeshAssetImporter());

        SceneObject root;
        try
        {
            root = database.LoadOrThrow<SceneObject>(templatePath);
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot load the car template '{templatePath}': {e.Message}");
            return 1;
        }

        var components = root.GetComponentsInChildren<ComponentDeform>(includeInactive: true);
        if (components.Length == 0)
        {
            output.WriteLine($"{templatePath}: no deformable components; nothing to bake.");
            return 0;
        }

        var names = WeightsNames.For(templatePath, root, components, database.extensions);
        var baked = new Dictionary<VertexWeights, string>(ReferenceEqualityComparer.Instance);
        var failed = 0;
        long vertices = 0, unbound = 0;
        for (var k = 0; k < components.Length; k++)
        {
            var component = components[k];
            var label = $"[{k + 1}/{components.Length}] {WeightsNames.PathBelow(root, component.transform)}";
            var result = Bake(component, baked, label, output, error);
            if (result is null)
            {
                failed++;
                continue;
            }
            baked[result.Value.weights] = names[k];
            vertices += result.Value.vertices;
            unbound += result.Value.unbound;
        }

        if (baked.Count > 0 && !Save(database, templatePath, root, baked, error))
        {
            return 1;
        }
        var summary = string.Create(CultureInfo.InvariantCulture,
            $"{templatePath}: baked {baked.Count} of {components.Length} components in {clock.Elapsed.TotalSeconds:0.00} s, {vertices:N0} vertices, {unbound:N0} unbound");
        output.WriteLine(baked.Count > 0 ? $"{summary}; bindings in {WeightsNames.Folder(templatePath)}" : summary);
        if (failed > 0)
        {
            error.WriteLine($"rodacor: {failed} of {components.Length} components could not be baked (see above); the others were saved.");
            return 1;
        }
        return 0;
    }

    /// <summary>Finds the collider when none is set and computes the binding; null (with the reason written) when it cannot.</summary>
    private static (VertexWeights weights, int vertices, int unbound)? Bake(
        ComponentDeform component, Dictionary<VertexWeights, string> baked, string label, TextWriter output, TextWriter error)
    {
        if (component.colliderDeform == null)
        {
            try
            {
                component.UpdateColliderDeform();
            }
            catch (InvalidOperationException e)
            {
                error.WriteLine($"{label}: no collider set, and none can be looked for: {e.Message}");
                return null;
            }
            if (component.colliderDeform == null)
            {
                error.WriteLine($"{label}: no collider set, and no ColliderDeform found beside or below it; skipped.");
                return null;
            }
            output.WriteLine($"{label}: no collider set; using {WeightsNames.PathBelow(component.transform.root, component.colliderDeform.transform)}");
        }
        var previous = component.vertexWeights;
        // A binding asset shared with a component baked before would be overwritten in place.
        if (previous != null && baked.ContainsKey(previous))
        {
            component.vertexWeights = null;
        }
        var clock = Stopwatch.StartNew();
        try
        {
            component.UpdateWeights();
        }
        catch (InvalidOperationException e)
        {
            component.vertexWeights = previous;
            error.WriteLine($"{label}: the collider's mesh is broken: {e.Message}");
            return null;
        }
        var weights = component.vertexWeights;
        if (weights == null || weights.triangles is null)
        {
            component.vertexWeights = previous;
            var why = component.colliderDeform.originalMesh == null ? "the collider has no mesh" : "the component has no vertices";
            error.WriteLine($"{label}: nothing to bind, {why}; skipped.");
            return null;
        }
        var count = 0;
        foreach (var t in weights.triangles)
        {
            if (t == -1)
            {
                count++;
            }
        }
        var n = weights.triangles.Length;
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{label}: {n:N0} vertices, {count:N0} unbound, {clock.Elapsed.TotalSeconds:0.00} s"));
        return (weights, n, count);
    }

    /// <summary>Saves the bindings and the template as one change: all of the car's files, or none.</summary>
    private static bool Save(AssetDatabase database, string templatePath, SceneObject root, Dictionary<VertexWeights, string> baked, TextWriter error)
    {
        var assets = new List<(string path, Asset asset)>(baked.Count);
        foreach (var (weights, path) in baked)
        {
            weights.name = LastSegment(path);
            assets.Add((path, weights));
        }
        try
        {
            database.SaveAll(assets, templatePath, root, new ContentWriteOptions
            {
                assetPathFor = (asset, _) => asset is VertexWeights w && baked.TryGetValue(w, out var path) ? path : null,
            });
        }
        catch (ContentException e)
        {
            error.WriteLine($"rodacor: cannot save the bindings of '{templatePath}', nothing was written: {e.Message}");
            return false;
        }
        return true;
    }

    private static string LastSegment(string path) => path[(path.LastIndexOf('/') + 1)..];

    /// <summary>Shows the world's warnings and errors (a template's components may log while loading).</summary>
    private sealed class ErrorLogSink(TextWriter error) : ILogSink
    {
        public void Write(LogLevel level, string message)
        {
            if (level >= LogLevel.Warning)
            {
                error.WriteLine(message);
            }
        }
    }
}
