using System.Numerics;
using GameUI;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Shop;

/// <summary>The shop's images, drawn pixel by pixel: decals, category icons and the colour wheel.</summary>
internal static class ShopImages
{
    private static readonly Color Clear = new(0f, 0f, 0f, 0f);

    /// <summary>
    /// The colour wheel: each pixel is the colour the picker computes for that point (hue by angle
    /// counter-clockwise from the right, white at the centre, full lightness), so what the player
    /// points at is what the car gets.
    /// </summary>
    public static Texture2D ColorWheel(int size)
    {
        var r = size / 2f;
        return Draw(size, size, (x, y) =>
        {
            var p = new Vector2(x + 0.5f - r, y + 0.5f - r);
            var d = p.Length();
            if (d > r)
            {
                return Clear;
            }
            var (hue, s) = ColorSelection.WheelPoint(p, r);
            var c = ColorSelection.WheelColor(hue, s, 1f, 1f);
            // A soft rim of one pixel, so the wheel's edge is not jagged.
            return new Color(c.r, c.g, c.b, MathX.Clamp01(r - d));
        });
    }

    /// <summary>Two long stripes along the flank.</summary>
    public static Texture2D Stripes() => Draw(512, 128, (x, y) =>
        (y is >= 30 and < 52) || (y is >= 70 and < 80) ? Color.white : Clear);

    /// <summary>Flames licking back from the front wheel arch.</summary>
    public static Texture2D Flames() => Draw(512, 128, (x, y) =>
    {
        var u = x / 511f;
        var v = y / 127f;
        // Tongues: a wavy upper edge that sinks towards the back.
        var edge = 0.2f + 0.55f * (1f - u) + 0.12f * MathF.Sin(u * 38f) * (1f - u);
        var inside = v < edge && u > 0.02f;
        if (!inside)
        {
            return Clear;
        }
        var core = v < edge - 0.12f;
        return core ? new Color(1f, 0.85f, 0.3f, 1f) : new Color(1f, 0.35f, 0.05f, 1f);
    });

    /// <summary>A race number roundel for the doors: a white disc with a black 7.</summary>
    public static Texture2D RaceNumber() => Draw(512, 128, (x, y) =>
    {
        var c = new Vector2(256f, 64f);
        var p = new Vector2(x, y) - c;
        if (p.Length() > 56f)
        {
            return Clear;
        }
        // The 7: a bar across the top and a slanted stroke down.
        var bar = p.Y is > 20f and < 34f && p.X is > -24f and < 26f;
        var stroke = MathF.Abs(p.X - (p.Y * 0.55f + 8f)) < 8f && p.Y is > -40f and <= 34f;
        return bar || stroke ? Color.black : Color.white;
    });

    /// <summary>A racing stripe pair over the bonnet, roof and boot.</summary>
    public static Texture2D TopStripes() => Draw(128, 512, (x, y) =>
        (x is >= 38 and < 56) || (x is >= 72 and < 90) ? Color.white : Clear);

    /// <summary>A chequered band across the roof.</summary>
    public static Texture2D Chequer() => Draw(128, 512, (x, y) =>
        y is >= 200 and < 312 && ((x / 16) + (y / 16)) % 2 == 0 ? Color.white : Clear);

    /// <summary>A white icon on a clear background drawn by <paramref name="shape"/> in −1..1 coordinates.</summary>
    public static Texture2D Icon(Func<float, float, bool> shape) => Draw(64, 64, (x, y) =>
        shape((x + 0.5f) / 32f - 1f, (y + 0.5f) / 32f - 1f) ? Color.white : Clear);

    public static readonly (string name, Func<float, float, bool> shape)[] Icons =
    [
        ("suspensions", (x, y) => MathF.Abs(x - 0.5f * MathF.Sin(y * 9f)) < 0.12f && MathF.Abs(y) < 0.75f || MathF.Abs(y) is > 0.75f and < 0.9f && MathF.Abs(x) < 0.7f),
        ("wheels", (x, y) => Ring(x, y, 0.55f, 0.85f) || Ring(x, y, 0f, 0.18f) || MathF.Abs(x) < 0.06f && MathF.Abs(y) < 0.55f || MathF.Abs(y) < 0.06f && MathF.Abs(x) < 0.55f),
        ("spoiler", (x, y) => y is > 0.2f and < 0.45f && MathF.Abs(x) < 0.85f || MathF.Abs(MathF.Abs(x) - 0.45f) < 0.08f && y is > -0.5f and <= 0.2f || y is > -0.62f and < -0.5f && MathF.Abs(x) < 0.9f),
        ("skirts", (x, y) => y is > -0.35f and < -0.15f && MathF.Abs(x) < 0.85f || CarSide(x, y)),
        ("side_decal", (x, y) => CarSide(x, y) || y is > -0.05f and < 0.08f && MathF.Abs(x) < 0.7f),
        ("top_decal", (x, y) => Ring(x * 1.6f, y, 0.8f, 0.92f) || MathF.Abs(x) < 0.1f && MathF.Abs(y) < 0.85f),
        ("primary_color", (x, y) => Ring(x, y, 0f, 0.75f)),
        ("secondary_color", (x, y) => Ring(x, y, 0.5f, 0.8f) || Ring(x + 0.35f, y + 0.35f, 0f, 0.3f)),
    ];

    private static bool Ring(float x, float y, float inner, float outer)
    {
        var d = MathF.Sqrt(x * x + y * y);
        return d >= inner && d <= outer;
    }

    private static bool CarSide(float x, float y) =>
        (y is > -0.15f and < 0.25f && MathF.Abs(x) < 0.9f) || (y is >= 0.25f and < 0.55f && MathF.Abs(x + 0.05f) < 0.45f)
        || Ring(x - 0.5f, y + 0.25f, 0f, 0.18f) || Ring(x + 0.5f, y + 0.25f, 0f, 0.18f);

    private static Texture2D Draw(int w, int h, Func<int, int, Color> pixel)
    {
        var t = new Texture2D(w, h);
        for (var y = 0; y < h; y++)
        {
            for (var x = 0; x < w; x++)
            {
                t.SetPixel(x, y, pixel(x, y));
            }
        }
        t.Apply();
        return t;
    }
}
