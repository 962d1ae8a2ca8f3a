/*
 * Runs the stock car and shop generators into a fresh temporary folder and compares the shop's two
 * asset folders with the committed ones, first by file list and then byte for byte. A generator
 * change whose output was not committed fails here, and so does an asset edited by hand.
 */
using Rodacor.Content;
using Rodacor.Content.Shop;
using Rodacor.Engine.Assets;

namespace Rodacor.Tests.Content;

public sealed class ShopContentGeneratorTests
{
    [Fact]
    public void The_shop_generator_writes_exactly_the_committed_assets()
    {
        var root = Path.Combine(Path.GetTempPath(), "rodacor-shop-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The shop's parts use the stock car's materials, so the car comes first.
            Assert.Equal(0, CarCommand.Run(root, new StringWriter(), new StringWriter()));
            var error = new StringWriter();
            Assert.Equal(0, ShopCommand.Run(root, new StringWriter(), error));
            Assert.Equal("", error.ToString());

            foreach (var folder in new[] { ShopAssets.Folder, "UI/Shop" })
            {
                var committed = Path.Combine(AssetDatabase.FindDefaultRoot(), folder);
                var made = Path.Combine(root, folder);
                var files = Directory.GetFiles(made, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(made, f)).Order().ToList();
                // The sorted lists of relative paths must match first, so a missing or extra file
                // fails here; the byte comparison below walks the generated files alone and would
                // not notice a leftover committed one.
                Assert.Equal(files, Directory.GetFiles(committed, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(committed, f)).Order().ToList());
                foreach (var file in files)
                {
                    Assert.True(File.ReadAllBytes(Path.Combine(made, file)).AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(committed, file))),
                        $"{folder}/{file} differs from the committed one: run `dotnet run --project tools/Rodacor.Content -- shop` and commit the result.");
                }
            }
        }
        finally
        {
            // The folder is absent if the run failed before writing anything, and deleting it then
            // would throw and hide the real failure.
            if (Directory.Exists(root))
            {
                Directory.Delete(root, recursive: true);
            }
        }
    }
}
