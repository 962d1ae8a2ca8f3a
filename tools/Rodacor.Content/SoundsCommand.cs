using System.CommandLine;
using Rodacor.Content.Sounds;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Audio;

namespace Rodacor.Content;

/// <summary>
/// <c>sounds [--content DIR]</c>: synthesises the stock car's clips (engine idle and load loops,
/// turbo whistle and blow-off, tyre skid, crash, glass, head-lamp glass, camera shutter) into
/// <c>Sounds/</c> as 16-bit mono WAV files. The same run writes the same bytes.
/// </summary>
internal static class SoundsCommand
{
    /// <summary>The folder of the clips inside the content folder.</summary>
    public const string Folder = "Sounds";

    public static Command Create(TextWriter output, TextWriter error)
    {
        var content = new Option<string?>("--content") { Description = "The content folder to write into (default: the game's assets folder)." };
        var command = new Command("sounds", "Synthesise the stock car's sound clips into Sounds/ in the content folder.") { content };
        command.SetAction(parse => Run(parse.GetValue(content), output, error));
        return command;
    }

    /// <returns>0 when every clip was written; 1 otherwise, with the reason on <paramref name="error"/>.</returns>
    public static int Run(string? contentRoot, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        try
        {
            var root = contentRoot ?? AssetDatabase.FindDefaultRoot();
            var folder = Path.Combine(root, Folder);
            Directory.CreateDirectory(folder);
            foreach (var (name, make) in StockSounds.All())
            {
                var samples = make();
                var floats = new float[samples.Length];
                for (var i = 0; i < samples.Length; i++)
                {
                    floats[i] = (float)samples[i];
                }
                var path = Path.Combine(folder, name + ".wav");
                WavWriter.Write(path, floats, 1, StockSounds.Rate);
                output.WriteLine($"{Folder}/{name}.wav: {samples.Length / (double)StockSounds.Rate:0.00} s");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            error.WriteLine($"rodacor-content: cannot write the sounds: {e.Message}");
            return 1;
        }
        return 0;
    }
}
