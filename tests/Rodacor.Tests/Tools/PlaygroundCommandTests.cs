/*
 * Guards the committed playground against drifting from its generator: the generator runs into a
 * temporary folder and its mesh and scene files must match the committed ones byte for byte. A
 * second test checks how it reports a folder that it cannot write.
 */
using Rodacor.Content;
using Rodacor.Engine.Assets;

namespace Rodacor.Tests.Tools;

public class PlaygroundCommandTests
{
    [Fact]
    public void The_generator_writes_exactly_the_committed_playground()
    {
        var folder = Path.Combine(Path.GetTempPath(), "rodacor-playground-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            var output = new StringWriter();
            var error = new StringWriter();

            // An exit code other than 0 fails with the generator's own error text, before any file
            // is compared.
            var code = PlaygroundCommand.Run(folder, output, error);

            Assert.True(code == 0, error.ToString());
            Assert.Contains("static and prop triangles", output.ToString(), StringComparison.Ordinal);
            // With no arguments the database settles on the content folder itself, and its root is
            // where the committed files are read.
            var committed = new AssetDatabase().root;
            foreach (var file in new[] { PlaygroundCommand.MeshesPath, PlaygroundCommand.ScenePath })
            {
                // Regenerate with `dotnet run --project tools/Rodacor.Content -- playground` and commit when this fails.
                Assert.True(File.ReadAllBytes(Path.Combine(committed, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(folder, file))), $"{file} differs from what the generator writes");
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void A_content_folder_that_cannot_be_written_is_a_clear_error()
    {
        // GetTempFileName creates the file, so the path exists but cannot serve as a folder.
        var file = Path.GetTempFileName();
        try
        {
            var error = new StringWriter();
            // A file where the content folder should be.
            var code = PlaygroundCommand.Run(file, TextWriter.Null, error);

            Assert.Equal(1, code);
            Assert.StartsWith("rodacor-content: playground: ", error.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
