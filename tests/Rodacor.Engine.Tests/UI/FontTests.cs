/*
 * Follows fonts along the three ways they are loaded here: by asset path through AssetDatabase, by
 * name from a text's settings in a scene, and from raw bytes through Font.FromBytes. Good fonts
 * must come back as one shared instance per path, and bad ones must raise a ContentException that
 * names the file.
 */
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets;

namespace Rodacor.Engine.Tests.UI;

public class FontTests
{
    private static byte[] DejaVu() => File.ReadAllBytes(Path.Combine(AssetDatabase.FindDefaultRoot(), "fonts", Font.DefaultFileName));

    [Fact]
    public void The_default_font_loads_through_the_content_database_once()
    {
        using var host = new HeadlessHost();
        var database = host.world.AddModule(new AssetDatabase());
        var font = database.LoadOrThrow<Font>(Font.DefaultAssetPath);
        Assert.Equal(".ttf", font.fileType);
        Assert.Equal("DejaVuSans", font.name);
        Assert.Same(font, database.LoadOrThrow<Font>(Font.DefaultAssetPath));
    }

    [Fact]
    public void A_text_in_a_scene_names_its_font_by_asset_path()
    {
        using var content = new ContentFolder();
        Directory.CreateDirectory(Path.Combine(content.root, "fonts"));
        // A copy of the default font under another name, so the font name "Title" asserted below
        // can only come from the file name.
        File.WriteAllBytes(Path.Combine(content.root, "fonts", "Title.ttf"), DejaVu());
        content.Write("Scenes/Menu.json", ContentFolder.Scene(
            "{'name': 'title', 'components': [{'kind': 'UI.RectTransform'}, {'kind': 'UI.Text', 'settings': {'text': 'Café', 'font': 'fonts/Title'}}]}"));
        content.LoadScene("Scenes/Menu");
        var text = content.world.FindFirst<Engine.UI.Text>()!;
        var font = Assert.IsType<Font>(text.font);
        Assert.Equal("Title", font.name);
        // Same instance, so the scene and a direct load share one cached font.
        Assert.Same(font, content.database.LoadOrThrow<Font>("fonts/Title"));
    }

    /// <summary>
    /// The number is how many leading bytes of the real font to keep; -1 uses a JSON text instead.
    /// </summary>
    public static TheoryData<string, int> BadFonts => new()
    {
        { "empty", 0 },
        { "header only", 12 },
        { "cut short", 4096 },
        { "not a font", -1 },
    };

    [Theory]
    [MemberData(nameof(BadFonts))]
    public void Damaged_or_foreign_files_are_refused_with_the_file_named(string what, int keep)
    {
        var bytes = keep >= 0 ? DejaVu()[..keep] : "{ \"just\": \"json\" }"u8.ToArray();
        var e = Assert.Throws<ContentException>(() => Font.FromBytes(bytes, ".ttf", "fonts/Broken.ttf"));
        Assert.StartsWith("fonts/Broken.ttf", e.Message, StringComparison.Ordinal);
        // The label only names the case in the test output; this assert keeps the parameter in
        // use.
        Assert.False(string.IsNullOrEmpty(what));
    }

    [Fact]
    public void A_damaged_font_in_the_content_folder_is_a_content_error()
    {
        var root = Path.Combine(Path.GetTempPath(), $"rodacor-fonts-{Guid.NewGuid():N}");
        Directory.CreateDirectory(Path.Combine(root, "fonts"));
        try
        {
            File.WriteAllBytes(Path.Combine(root, "fonts", "Broken.ttf"), DejaVu()[..2000]);
            // Declared inside the try block, so the host is disposed before the finally block
            // deletes its content folder.
            using var host = new HeadlessHost();
            var database = host.world.AddModule(new AssetDatabase(root));
            var e = Assert.Throws<ContentException>(() => database.LoadOrThrow<Font>("fonts/Broken"));
            Assert.Contains("Broken.ttf", e.Message, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(root, true);
        }
    }
}
