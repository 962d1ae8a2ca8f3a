/*
 * Guards the committed sounds against drifting from their generator, by file list and then byte
 * for byte, and checks that the looping ones join up without a click. The loops are read from the
 * committed folder, which the earlier comparison has shown to equal the generated one.
 */
using Rodacor.Content;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Audio;

namespace Rodacor.Tests.Tools;

public class SoundsCommandTests
{
    [Fact]
    public void The_generator_writes_exactly_the_committed_sounds_and_its_loops_close_on_themselves()
    {
        // Not created here: the generator has to make it, and the cleanup therefore asks whether
        // it exists.
        var folder = Path.Combine(Path.GetTempPath(), "rodacor-sounds-" + Guid.NewGuid().ToString("N"));
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();
            Assert.True(SoundsCommand.Run(folder, output, error) == 0, error.ToString());

            var committed = Path.Combine(new AssetDatabase().root, SoundsCommand.Folder);
            var made = Directory.GetFiles(Path.Combine(folder, SoundsCommand.Folder)).Select(Path.GetFileName).Order().ToList();
            // Comparing the sorted names first catches a missing or extra file on either side,
            // which the loop over the generated names alone would not.
            Assert.Equal(Directory.GetFiles(committed).Select(Path.GetFileName).Order().ToList(), made);
            foreach (var file in made)
            {
                // Regenerate with `dotnet run --project tools/Rodacor.Content -- sounds` and commit when this fails.
                Assert.True(File.ReadAllBytes(Path.Combine(committed, file!)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, SoundsCommand.Folder, file!))),
                    $"{file} differs from what the generator writes");
            }

            foreach (var loop in new[] { "EngineIdle", "EngineLoad", "TurboWhistle", "TyreSkid" })
            {
                var clip = AudioClipLoader.LoadWhole(Path.Combine(committed, loop + ".wav"));
                var data = new float[clip.samples];
                clip.GetData(data, 0);
                // Across the loop point the wave moves on as it does anywhere inside the loop.
                var largest = 0f;
                for (var i = 2; i < data.Length; i++)
                {
                    // The second difference measures how sharply the wave bends: 0, 0.1, 0.2 gives
                    // 0, while 0, 0.1, 0.5 gives 0.3.
                    largest = MathF.Max(largest, MathF.Abs(data[i] - 2 * data[i - 1] + data[i - 2]));
                }
                // The same measure over the last two samples and the first one, as they follow
                // each other when the loop repeats.
                var across = MathF.Abs(data[0] - 2 * data[^1] + data[^2]);
                Assert.True(across <= largest, $"{loop} clicks at its loop point ({across} against {largest} inside)");
            }
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, recursive: true);
            }
        }
    }
}
