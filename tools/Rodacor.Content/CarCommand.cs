using System.CommandLine;
using System.Diagnostics;
using System.Globalization;
using Rodacor.Content.Car;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Tools;

namespace Rodacor.Content;

/// <summary>
/// <c>car [--content DIR]</c>: builds the stock car in code and writes it as ordinary content —
/// its meshes as glTF (<c>Cars/Stock/Body.glb</c>, <c>Cars/Stock/WheelMeshes.glb</c>), the wheel
/// and car templates, the drivetrain settings — then bakes its vertex weights as
/// <c>rodacor bake-weights Cars/Stock/Car</c> does. The same run writes the same files.
/// </summary>
internal static class CarCommand
{
    public static Command Create(TextWriter output, TextWriter error)
    {
        var content = new Option<string?>("--content") { Description = "The content folder to write into (default: the game's assets folder)." };
        var command = new Command("car", "Generate the stock car (meshes, templates, drivetrain, baked weights) into the content folder.") { content };
        command.SetAction(parse => Run(parse.GetValue(content), output, error));
        return command;
    }

    /// <returns>0 when the car was written and baked; 1 otherwise, with the reason on <paramref name="error"/>.</returns>
    public static int Run(string? contentRoot, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var clock = Stopwatch.StartNew();
        try
        {
            if (contentRoot is not null)
            {
                Directory.CreateDirectory(contentRoot);
            }
            // The car's slots name the stock clips: a content folder without them gets them first.
            var sounds = Path.Combine(contentRoot ?? AssetDatabase.FindDefaultRoot(), SoundsCommand.Folder);
            if (!Directory.Exists(sounds) && SoundsCommand.Run(contentRoot, TextWriter.Null, error) != 0)
            {
                return 1;
            }
            using (var host = new HeadlessHost())
            {
                var database = host.world.AddModule(new AssetDatabase(contentRoot, typeof(Vehicles.Land.Car.CarBehavior).Assembly));
                contentRoot = database.root;
                var builder = new StockCarBuilder();
                var car = builder.Save(database);
                output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"{StockCarBuilder.CarPath}: written in {clock.Elapsed.TotalSeconds:0.00} s ({Summary(car)})"));
            }
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"rodacor-content: cannot write the stock car: {e.Message}");
            return 1;
        }
        return BakeWeightsCommand.Run(StockCarBuilder.CarPath, contentRoot, output, error);
    }

    private static string Summary(SceneObject car)
    {
        var vertices = 0;
        var triangles = 0;
        foreach (var holder in car.GetComponentsInChildren<Rodacor.Engine.Rendering.MeshHolder>(includeInactive: false))
        {
            if (holder.sharedMesh is { } mesh)
            {
                vertices += mesh.vertexCount;
                for (var s = 0; s < mesh.subMeshCount; s++)
                {
                    triangles += mesh.TriangleSpan(s).Length / 3;
                }
            }
        }
        return string.Create(CultureInfo.InvariantCulture, $"{vertices:N0} visible vertices, {triangles:N0} triangles without the wheels");
    }
}
