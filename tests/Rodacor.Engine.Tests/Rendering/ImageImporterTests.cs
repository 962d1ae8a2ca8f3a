/*
 * Checks how PNG and JPEG files become textures and sprites, both through the content database and
 * inside a glTF file. The database tests write an image into a temporary ContentFolder, sometimes
 * with a settings file named after it plus ".json", and then load it by path without the
 * extension. Good input is checked by size, format, pixels and settings; bad input must raise a
 * ContentException that names the file, the problem and, for settings, the place in the JSON. The
 * glTF path is more lenient: a bad texture there costs a warning and the model still loads.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Rendering.Gltf;
using Rodacor.Engine.Tests.Assets;
using Sprite = Rodacor.Engine.UI.Sprite;

namespace Rodacor.Engine.Tests.Rendering;

public class ImageImporterTests
{
    /// <summary>16 × 8 pixels, the left half red and the right half blue, made by a stock JPEG encoder.</summary>
    private static readonly byte[] s_jpeg = Convert.FromBase64String(
        "/9j/4AAQSkZJRgABAQAAAQABAAD/2wBDAAIBAQEBAQIBAQECAgICAgQDAgICAgUEBAMEBgUGBgYFBgYGBwkIBgcJBwYGCAsICQoKCgoKBggLDAsKDAkKCgr/2wBDAQICAgICAgUDAwUKBwYHCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgoKCgr/wAARCAAIABADAREAAhEBAxEB/8QAHwAAAQUBAQEBAQEAAAAAAAAAAAECAwQFBgcICQoL/8QAtRAAAgEDAwIEAwUFBAQAAAF9AQIDAAQRBRIhMUEGE1FhByJxFDKBkaEII0KxwRVS0fAkM2JyggkKFhcYGRolJicoKSo0NTY3ODk6Q0RFRkdISUpTVFVWV1hZWmNkZWZnaGlqc3R1dnd4eXqDhIWGh4iJipKTlJWWl5iZmqKjpKWmp6ipqrKztLW2t7i5usLDxMXGx8jJytLT1NXW19jZ2uHi4+Tl5ufo6erx8vP09fb3+Pn6/8QAHwEAAwEBAQEBAQEBAQAAAAAAAAECAwQFBgcICQoL/8QAtREAAgECBAQDBAcFBAQAAQJ3AAECAxEEBSExBhJBUQdhcRMiMoEIFEKRobHBCSMzUvAVYnLRChYkNOEl8RcYGRomJygpKjU2Nzg5OkNERUZHSElKU1RVVldYWVpjZGVmZ2hpanN0dXZ3eHl6goOEhYaHiImKkpOUlZaXmJmaoqOkpaanqKmqsrO0tba3uLm6wsPExcbHyMnK0tPU1dbX2Nna4uPk5ebn6Onq8vP09fb3+Pn6/9oADAMBAAIRAxEAPwD4/r+dz/ZA+a6/6GD/AAvP/9k=");

    /// <summary>3 × 2 pixels: the bottom row red, green, blue; the top row white, half-clear grey, black.</summary>
    private static byte[] Png(bool alpha = true)
    {
        // With alpha false the texture has no alpha channel, so the half-clear grey is stored as
        // plain grey and the file loads back as RGB24.
        var t = new Texture2D(3, 2, alpha ? TextureFormat.ARGB32 : TextureFormat.RGB24);
        // Pixels go in row by row from the bottom left, so pixel (x, y) is entry y × 3 + x; the
        // grey at (1, 1) is entry 4.
        t.SetPixels32([
            new Color32(255, 0, 0, 255), new Color32(0, 255, 0, 255), new Color32(0, 0, 255, 255),
            new Color32(255, 255, 255, 255), new Color32(128, 128, 128, 128), new Color32(0, 0, 0, 255)]);
        return t.EncodeToPNG();
    }

    [Fact]
    public void A_png_loads_as_a_texture_and_a_sprite_with_the_settings_beside_it()
    {
        using var content = new ContentFolder();
        File.WriteAllBytes(Path.Combine(content.root, "Button.png"), Png());
        // Enum names match whatever their case ('point', 'Clamp'), and a key that begins with //
        // is taken as a comment, where any other unknown key is an error. The rectangle just fits:
        // 1 + 2 = 3 columns and 0 + 2 = 2 rows.
        content.Write("Button.png.json", "{'filter': 'point', 'wrap': 'Clamp', 'mipmaps': true, '// note': 'a comment', 'sprite': {'rect': [1, 0, 2, 2], 'pivot': [0, 1]}}");

        var texture = content.database.LoadOrThrow<Texture2D>("Button");
        // One path serves two types, and the type argument picks which. The sprite refers to the
        // very texture loaded above, not to a second copy.
        var sprite = content.database.LoadOrThrow<Sprite>("Button");

        Assert.Equal((3, 2, TextureFormat.ARGB32), (texture.width, texture.height, texture.format));
        Assert.Equal(new Color32(255, 0, 0, 255), (Color32)texture.GetPixel(0, 0)); // rows from the bottom
        Assert.Equal(new Color32(128, 128, 128, 128), (Color32)texture.GetPixel(1, 1));
        Assert.Equal((FilterMode.Point, TextureWrapMode.Clamp, true), (texture.filterMode, texture.wrapMode, texture.mipmaps));
        Assert.Same(texture, sprite.texture);
        Assert.Equal(new Rect(1, 0, 2, 2), sprite.rect);
        Assert.Equal(new Vector2(0, 1), sprite.pivot);
        // The sprite can also be addressed as file#name, and this longer form gives the same
        // instance.
        Assert.Same(sprite, content.database.LoadOrThrow<Sprite>("Button.png#Button"));
    }

    [Fact]
    public void A_scene_names_an_image_as_a_sprite_by_its_path()
    {
        using var content = new ContentFolder();
        Directory.CreateDirectory(Path.Combine(content.root, "UI"));
        File.WriteAllBytes(Path.Combine(content.root, "UI", "Button.png"), Png());
        // The setting holds only a path without extension. The type of the sprite property decides
        // that the image is loaded as a sprite, and with no settings file that sprite covers the
        // full 3 × 2 pixels.
        content.Write("S.json", ContentFolder.Scene("{'name': 'icon', 'components': [{'kind': 'Image', 'settings': {'sprite': 'UI/Button'}}]}"));

        var image = content.LoadScene("S").roots[0].GetComponent<Rodacor.Engine.UI.Image>()!;
        Assert.Same(content.database.LoadOrThrow<Texture2D>("UI/Button"), image.sprite!.texture);
        Assert.Equal(new Vector2(3, 2), image.sprite.size);
    }

    [Fact]
    public void Without_settings_an_opaque_png_and_a_jpeg_load_with_the_defaults()
    {
        using var content = new ContentFolder();
        File.WriteAllBytes(Path.Combine(content.root, "Opaque.png"), Png(alpha: false));
        File.WriteAllBytes(Path.Combine(content.root, "Photo.jpg"), s_jpeg);

        var opaque = content.database.LoadOrThrow<Texture2D>("Opaque");
        var photo = content.database.LoadOrThrow<Texture2D>("Photo");

        Assert.Equal(TextureFormat.RGB24, opaque.format);
        Assert.Equal((FilterMode.Bilinear, TextureWrapMode.Repeat, false), (opaque.filterMode, opaque.wrapMode, opaque.mipmaps));
        Assert.Equal((16, 8, TextureFormat.RGB24), (photo.width, photo.height, photo.format));
        // JPEG is lossy, so the colours are tested against limits and not exactly. Columns 2 and
        // 13 lie well away from the edge between red and blue at column 8.
        Color32 left = photo.GetPixel(2, 2), right = photo.GetPixel(13, 5);
        Assert.True(left.r > 200 && left.b < 50, $"left {left}");
        Assert.True(right.b > 200 && right.r < 50, $"right {right}");
        Assert.Equal(new Vector2(16, 8), content.database.LoadOrThrow<Sprite>("Photo").size);
    }

    /// <summary>
    /// Each row gives a file name, its bytes in base64 and a phrase the error must contain. The
    /// name matters as much as the bytes, because two rows hold valid images under the wrong
    /// extension.
    /// </summary>
    public static TheoryData<string, string, string> BadImages()
    {
        var png = Png();
        // A fixed seed gives the same noise in each run, so a failure can be repeated.
        var random = new byte[300];
        new Random(7).NextBytes(random);
        // Offsets follow the PNG layout. The closing chunk is 12 bytes, so cutting 20 removes it
        // and 8 bytes of the chunk before. For "damaged", the first 41 bytes are the signature
        // (8), the header chunk (25) and the length and type of the next chunk (8); noise then
        // replaces its data, and the closing chunk is put back so that the file does not merely
        // look cut short.
        return new()
        {
            { "Noise.png", Convert.ToBase64String(random), "neither a PNG nor a JPEG" },
            { "Empty.png", string.Empty, "empty" },
            { "Short.png", Convert.ToBase64String(png[..(png.Length - 20)]), "cut short" },
            { "Short.jpg", Convert.ToBase64String(s_jpeg[..(s_jpeg.Length - 40)]), "cut short" },
            { "Photo.png", Convert.ToBase64String(s_jpeg), "promises a PNG image but the file holds a JPEG" },
            { "Drawing.jpeg", Convert.ToBase64String(png), "promises a JPEG image but the file holds a PNG" },
            { "Damaged.png", Convert.ToBase64String([.. png[..41], .. random, .. png[^12..]]), "damaged" },
        };
    }

    [Theory]
    [MemberData(nameof(BadImages))]
    public void A_bad_image_fails_with_a_message_naming_the_file(string file, string base64, string problem)
    {
        using var content = new ContentFolder();
        File.WriteAllBytes(Path.Combine(content.root, file), Convert.FromBase64String(base64));

        // The file is asked for without its extension, yet the error must give the full name, so
        // that Short.png and Short.jpg can be told apart.
        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Texture2D>(Path.GetFileNameWithoutExtension(file)));

        Assert.Equal(file, e.file);
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row holds a settings text, the JSON path of the fault and part of the message. The
    /// rectangle row fails because 2 + 2 = 4 exceeds the image width of 3, and the last row shows
    /// that a fault in the root itself is reported as "$".
    /// </summary>
    [Theory]
    [InlineData("{'filter': 'Blurry'}", "$.filter", "expected one of Point, Bilinear, Trilinear")]
    [InlineData("{'wrap': 2}", "$.wrap", "expected one of Repeat, Clamp, Mirror")]
    [InlineData("{'mipmap': true}", "$.mipmap", "unknown setting")]
    [InlineData("{'sprite': {'rect': [2, 0, 2, 2]}}", "$.sprite.rect", "does not lie inside the 3 × 2 image")]
    [InlineData("{'sprite': {'pivot': [0.5]}}", "$.sprite.pivot", "an array of 2 numbers")]
    [InlineData("[1, 2]", "$", "must be a JSON object")]
    public void Bad_image_settings_fail_naming_the_settings_file_and_place(string json, string place, string problem)
    {
        using var content = new ContentFolder();
        File.WriteAllBytes(Path.Combine(content.root, "Button.png"), Png());
        content.Write("Button.png.json", json);

        // Only the texture is asked for, yet faults in the sprite part surface as well: the
        // settings are checked as a whole before either asset is handed out.
        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Texture2D>("Button"));

        // The image is intact here, so the error must point at the settings file and not at the
        // picture.
        Assert.Equal(("Button.png.json", place), (e.file, e.place));
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void A_bad_texture_inside_a_gltf_becomes_a_checker_with_a_warning_and_the_rest_loads()
    {
        var log = new CapturingLogSink();
        // The sink is passed to the host before the import, so the warning raised during Load is
        // captured.
        using var host = new HeadlessHost(new LogSinks(log));
        var folder = Path.Combine(Path.GetTempPath(), $"rodacor-image-{Guid.NewGuid():N}");
        Directory.CreateDirectory(folder);
        try
        {
            var path = Path.Combine(folder, "car.gltf");
            var png = Png();
            // The glTF file itself is well formed; only the image inside it lacks its last 20
            // bytes, the same damage as in Short.png.
            File.WriteAllText(path, TestGltf.Car(imageBytes: png[..(png.Length - 20)]));

            var root = GltfImporter.Load(path);

            var body = root.transform.GetChild(0).Find("body")!;
            Assert.NotNull(body.sceneObject.GetComponent<MeshHolder>()!.sharedMesh);
            var texture = Assert.IsType<Texture2D>(body.sceneObject.GetComponent<MeshRenderer>()!.sharedMaterial!.mainTexture);
            // The replacement is an 8 × 8 checker of magenta and black with point filtering.
            // Pixels 0 and 2 of the bottom row fall in squares of different colour.
            Assert.Equal((8, 8, FilterMode.Point), (texture.width, texture.height, texture.filterMode));
            Assert.Equal(new Color32(255, 0, 255, 255), (Color32)texture.GetPixel(0, 0));
            Assert.Equal(new Color32(0, 0, 0, 255), (Color32)texture.GetPixel(2, 0));
            // Exactly one warning, which has to name the file, the problem and the material, since
            // the load itself reports no failure.
            var warning = Assert.Single(log.Messages(LogLevel.Warning));
            Assert.Contains("car.gltf", warning, StringComparison.Ordinal);
            Assert.Contains("cut short", warning, StringComparison.Ordinal);
            Assert.Contains("paint", warning, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, true);
        }
    }
}
