using System.CommandLine;

namespace Rodacor.Content;

/// <summary>
/// The content generators: each writes ordinary assets (glTF meshes, templates, scenes, baked
/// weights) into the content folder, so that what they make can be replaced file by file.
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var root = new RootCommand("Generates the game's stock content into the assets folder.");
        foreach (var command in Commands())
        {
            root.Subcommands.Add(command);
        }
        return root.Parse(args).Invoke();
    }

    /// <summary>One generator per line, each in a file of its own.</summary>
    private static IEnumerable<Command> Commands()
    {
        yield return CarCommand.Create(Console.Out, Console.Error);
        yield return CarShotCommand.Create(Console.Error);
        yield return PlaygroundCommand.Create();
        yield return SoundsCommand.Create(Console.Out, Console.Error);
        yield return ShopCommand.Create();
    }
}
