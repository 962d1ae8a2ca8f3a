using System.Globalization;
using System.Numerics;
using System.Text.Json.Nodes;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>
/// How an image file under <c>assets/</c> becomes a texture and a sprite: read from a small JSON
/// file beside it named after it (<c>Button.png.json</c>); without one, every setting has its default.
/// Keys starting with "//" are comments; any other unknown key is an error, so a typo is not lost.
/// </summary>
internal sealed class TextureImportSettings
{
    /// <summary>Sampling between pixels ("Point", "Bilinear", "Trilinear").</summary>
    public FilterMode filter = FilterMode.Bilinear;

    /// <summary>Outside 0..1 ("Repeat", "Clamp", "Mirror").</summary>
    public TextureWrapMode wrap = TextureWrapMode.Repeat;

    /// <summary>Whether the device keeps mipmaps.</summary>
    public bool mipmaps;

    /// <summary>The sprite's rectangle in pixels from the bottom-left; empty for the whole image.</summary>
    public Rect spriteRect;

    /// <summary>The sprite's pivot as fractions of its rectangle.</summary>
    public Vector2 spritePivot = new(0.5f, 0.5f);

    /// <summary>Reads the settings; <paramref name="file"/> names the settings file in errors.</summary>
    /// <exception cref="ContentException">Malformed JSON, an unknown key or a value of the wrong kind.</exception>
    public static TextureImportSettings Parse(string json, string file)
    {
        var obj = SettingsJson.ParseObject(json, file);
        var settings = new TextureImportSettings();
        foreach (var (key, value) in obj)
        {
            var place = "$." + key;
            switch (key)
            {
                case "filter":
                    settings.filter = SettingsJson.Enum<FilterMode>(value, file, place);
                    break;
                case "wrap":
                    settings.wrap = SettingsJson.Enum<TextureWrapMode>(value, file, place);
                    break;
                case "mipmaps":
                    settings.mipmaps = SettingsJson.Bool(value, file, place);
                    break;
                case "sprite":
                    ReadSprite(settings, value, file, place);
                    break;
                default:
                    if (!key.StartsWith("//", StringComparison.Ordinal))
                    {
                        throw new ContentException(file, place, $"unknown setting \"{key}\"; known: filter, wrap, mipmaps, sprite.");
                    }
                    break;
            }
        }
        return settings;
    }

    /// <summary>Checks the sprite's rectangle against the image's size.</summary>
    public void Check(int width, int height, string file)
    {
        var r = spriteRect;
        if (r.width <= 0f && r.height <= 0f)
        {
            return;
        }
        if (r.x < 0f || r.y < 0f || r.width <= 0f || r.height <= 0f || r.xMax > width || r.yMax > height)
        {
            throw new ContentException(file, "$.sprite.rect", string.Create(CultureInfo.InvariantCulture, $"the rectangle ({r.x}, {r.y}, {r.width}, {r.height}) does not lie inside the {width} × {height} image."));
        }
    }

    private static void ReadSprite(TextureImportSettings settings, JsonNode? value, string file, string place)
    {
        if (value is not JsonObject sprite)
        {
            throw new ContentException(file, place, "expected an object with \"rect\" and \"pivot\".");
        }
        foreach (var (key, item) in sprite)
        {
            switch (key)
            {
                case "rect":
                    var r = Numbers(item, 4, file, place + ".rect");
                    settings.spriteRect = new Rect(r[0], r[1], r[2], r[3]);
                    break;
                case "pivot":
                    var p = Numbers(item, 2, file, place + ".pivot");
                    settings.spritePivot = new Vector2(p[0], p[1]);
                    break;
                default:
                    if (!key.StartsWith("//", StringComparison.Ordinal))
                    {
                        throw new ContentException(file, place + "." + key, $"unknown sprite setting \"{key}\"; known: rect, pivot.");
                    }
                    break;
            }
        }
    }

    private static float[] Numbers(JsonNode? value, int count, string file, string place)
    {
        if (value is JsonArray array && array.Count == count)
        {
            var numbers = new float[count];
            for (var i = 0; i < count; i++)
            {
                numbers[i] = SettingsJson.Float(array[i], file, $"{place}[{i}]");
            }
            return numbers;
        }
        throw new ContentException(file, place, $"expected an array of {count} numbers.");
    }
}
