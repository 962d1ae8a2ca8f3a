using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Playground;

/// <summary>
/// The playground's textures, drawn from seeded, tileable value noise so that every run makes the
/// same pixels and the tiles meet without seams.
/// </summary>
internal static class PlaygroundTextures
{
    public const int Size = 128;

    public static Texture2D Grass() => Make("grass", (x, y) =>
    {
        var n = Fractal(x, y, 8, 1) * 0.6f + Fractal(x, y, 32, 2) * 0.4f;
        var blade = Hash(x, y, 3) > 0.93f ? 0.08f : 0f;
        return new Color(0.27f + 0.10f * n + blade, 0.42f + 0.14f * n + blade, 0.16f + 0.05f * n, 1f);
    });

    public static Texture2D Asphalt() => Make("asphalt", (x, y) =>
    {
        var n = Fractal(x, y, 16, 4) * 0.5f + Hash(x, y, 5) * 0.5f;
        var fleck = Hash(x, y, 6) > 0.97f ? 0.12f : 0f;
        var g = 0.20f + 0.07f * n + fleck;
        return new Color(g, g, g * 1.04f, 1f);
    });

    public static Texture2D Concrete() => Make("concrete", (x, y) =>
    {
        var n = Fractal(x, y, 8, 7) * 0.7f + Hash(x, y, 8) * 0.3f;
        // A formwork seam across each tile.
        var seam = y % 64 is 0 or 1 ? -0.12f : 0f;
        var g = 0.58f + 0.10f * n + seam;
        return new Color(g, g * 0.99f, g * 0.96f, 1f);
    });

    public static Texture2D Crate() => Make("crate", (x, y) =>
    {
        var n = Fractal(x, y, 16, 9);
        var border = x < 8 || x >= Size - 8 || y < 8 || y >= Size - 8;
        var tape = MathF.Abs(x - Size / 2f) < 10f;
        var g = border ? 0.72f : 0.80f;
        var r = (tape ? 0.85f : g) + 0.05f * n;
        return tape ? new Color(r, r * 0.86f, r * 0.62f, 1f) : new Color(r * 0.78f, r * 0.58f, r * 0.34f, 1f);
    });

    /// <summary>Diagonal yellow and black hazard stripes (ramps' faces, the crash pad).</summary>
    public static Texture2D Hazard() => Make("hazard", (x, y) =>
    {
        var band = (x + y) / 32 % 2 == 0;
        var n = Hash(x, y, 10) * 0.06f;
        return band ? new Color(0.92f - n, 0.74f - n, 0.10f, 1f) : new Color(0.10f + n, 0.10f + n, 0.10f + n, 1f);
    });

    /// <summary>Red and white bands, one of each per tile (posts).</summary>
    public static Texture2D Bands() => Make("bands", (x, y) =>
    {
        var red = y < Size / 2;
        return red ? new Color(0.80f, 0.12f, 0.10f, 1f) : new Color(0.95f, 0.95f, 0.93f, 1f);
    });

    private static Texture2D Make(string name, Func<int, int, Color> pixel)
    {
        var texture = new Texture2D(Size, Size, TextureFormat.RGB24) { name = name };
        for (var y = 0; y < Size; y++)
        {
            for (var x = 0; x < Size; x++)
            {
                texture.SetPixel(x, y, pixel(x, y));
            }
        }
        texture.Apply();
        return texture;
    }

    /// <summary>Three octaves of value noise with a base period of <paramref name="cell"/> pixels, tileable across the texture; 0..1.</summary>
    private static float Fractal(int x, int y, int cell, int seed)
    {
        var sum = 0f;
        var weight = 0.5f;
        var total = 0f;
        for (var octave = 0; octave < 3 && cell >= 2; octave++)
        {
            sum += Value(x, y, cell, seed + octave * 101) * weight;
            total += weight;
            weight *= 0.5f;
            cell /= 2;
        }
        return sum / total;
    }

    private static float Value(int x, int y, int cell, int seed)
    {
        var cells = Size / cell;
        var gx = x / cell;
        var gy = y / cell;
        var fx = Smooth((x % cell) / (float)cell);
        var fy = Smooth((y % cell) / (float)cell);
        float Corner(int cx, int cy) => Hash(cx % cells, cy % cells, seed);
        var top = MathX.Lerp(Corner(gx, gy), Corner(gx + 1, gy), fx);
        var bottom = MathX.Lerp(Corner(gx, gy + 1), Corner(gx + 1, gy + 1), fx);
        return MathX.Lerp(top, bottom, fy);
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);

    /// <summary>A fixed integer hash to 0..1: the same on every machine and run.</summary>
    private static float Hash(int x, int y, int seed)
    {
        unchecked
        {
            var h = (uint)(x * 374761393 + y * 668265263 + seed * 982451653);
            h = (h ^ (h >> 13)) * 1274126177u;
            h ^= h >> 16;
            return (h & 0xFFFFFF) / (float)0xFFFFFF;
        }
    }
}
