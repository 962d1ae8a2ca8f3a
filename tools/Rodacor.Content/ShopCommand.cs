using System.CommandLine;
using Rodacor.Content.Shop;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Content;

/// <summary>
/// <c>shop [--content DIR]</c>: writes the stock car's shop catalogues (wheel sets, body parts,
/// decals and their images), the category icons, the colour wheel and the shop room's meshes.
/// Run it after <c>car</c>, whose body material and wheel materials the parts use.
/// </summary>
internal static class ShopCommand
{
    public static Command Create()
    {
        var content = new Option<string?>("--content") { Description = "The content folder to write into (default: the game's assets folder)." };
        var command = new Command("shop", "Generate the shop's catalogues, images and room into the content folder.") { content };
        command.SetAction(parse => Run(parse.GetValue(content), Console.Out, Console.Error));
        return command;
    }

    public static int Run(string? contentRoot, TextWriter output, TextWriter error)
    {
        try
        {
            using var host = new HeadlessHost();
            var database = host.world.AddModule(new AssetDatabase(contentRoot, typeof(Vehicles.Land.Car.CarTuningManager).Assembly));
            ShopAssets.Save(database, database.root);
            output.WriteLine($"{ShopAssets.Folder}: shop catalogues, images and room written");
            return 0;
        }
        catch (Exception e) when (e is ContentException or IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            error.WriteLine($"rodacor-content: cannot write the shop: {e.Message}");
            return 1;
        }
    }
}
