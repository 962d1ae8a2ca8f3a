using System.CommandLine;
using System.Globalization;
using System.Text;
using System.Text.Json;
using Rodacor.Content.Playground;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;

namespace Rodacor.Content;

/// <summary>
/// <c>playground</c>: writes the playground's meshes, materials and textures
/// (<c>Playground/Playground.glb</c>) and its scene (<c>Scenes/Playground.json</c>). The same
/// program writes the same bytes every time, so the files are committed and a change shows as a diff.
/// </summary>
internal static partial class PlaygroundCommand
{
    public const string MeshesPath = "Playground/Playground.glb";
    public const string ScenePath = "Scenes/Playground.json";

    /// <summary>The grass's surface, a physics material asset.</summary>
    public const string GrassPath = "Playground/Grass";

    /// <summary>Friction of dry grass against a tyre, beside asphalt's 1.</summary>
    public const float GrassFriction = 0.6f;

    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The content folder (default: the game's assets folder)." };
        var command = new Command("playground", "Generate the playground: its meshes, textures and scene.") { content };
        command.SetAction(parse => Run(parse.GetValue(content), Console.Out, Console.Error));
        return command;
    }

    /// <summary>Arrays of numbers on one line each, as the content writer keeps them: the file stays short and readable.</summary>
    private static string OneLineNumbers(string json) => NumberArray().Replace(json, m =>
        "[" + string.Join(", ", m.Groups[1].Value.Split(',', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)) + "]");

    [System.Text.RegularExpressions.GeneratedRegex(@"\[\s*((?:-?[0-9.eE+-]+\s*,\s*)*-?[0-9.eE+-]+)\s*\]")]
    private static partial System.Text.RegularExpressions.Regex NumberArray();

    /// <summary>Writes the playground into <paramref name="contentRoot"/> (default: the game's content folder).</summary>
    /// <returns>0 when both files were written; 1 when the content folder cannot be used or a file cannot be written.</returns>
    public static int Run(string? contentRoot, TextWriter output, TextWriter error)
    {
        using var host = new HeadlessHost();
        try
        {
            var database = host.world.AddModule(new AssetDatabase(contentRoot, typeof(Vehicles.Land.Car.CarBehavior).Assembly));
            var meshes = new PlaygroundMeshes();
            database.SaveMeshes(MeshesPath, meshes.meshes, meshes.materials);
            // Tyres on dry grass grip a little over half what they do on asphalt.
            database.SaveAsset(GrassPath, new PhysicsMaterial { friction = GrassFriction });
            var scene = PlaygroundScene.Build().ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
            var path = Path.Combine(database.root, ScenePath);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temporary = path + ".tmp";
            File.WriteAllText(temporary, OneLineNumbers(scene.Replace("\r\n", "\n", StringComparison.Ordinal)) + "\n", new UTF8Encoding(false));
            File.Move(temporary, path, overwrite: true);
            var triangles = meshes.meshes.Where(m => !m.name.EndsWith("_hull", StringComparison.Ordinal))
                .Sum(m => m.triangles.Length / 3);
            output.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"playground: {MeshesPath} ({meshes.meshes.Count} meshes, {triangles} static and prop triangles) and {ScenePath} written to {database.root}"));
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or ArgumentException)
        {
            error.WriteLine($"rodacor-content: playground: {e.Message}");
            return 1;
        }
    }
}
