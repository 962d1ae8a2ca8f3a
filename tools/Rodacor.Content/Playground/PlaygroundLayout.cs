using System.Numerics;

namespace Rodacor.Content.Playground;

/// <summary>
/// Where everything in the playground stands. The car starts at the origin facing +z on the main
/// road; the crash wall's front face is 50 m ahead of it. Rectangles are (x min, z min, x max, z max).
/// </summary>
internal static class PlaygroundLayout
{
    /// <summary>Half the side of the square ground, metres.</summary>
    public const float GroundHalf = 200f;

    public const float RoadHeight = 0.02f;
    public const float MarkingHeight = 0.04f;

    /// <summary>The crash wall: its front face at z = 50, 14 m wide, 2.5 m high, 1 m thick.</summary>
    public static readonly Vector3 CrashWallSize = new(14f, 2.5f, 1f);
    public const float CrashWallFront = 50f;

    public static Vector3 crashWallCenter => new(0f, CrashWallSize.Y / 2f, CrashWallFront + CrashWallSize.Z / 2f);

    /// <summary>A road: its rectangle and whether it runs along z (north–south) or x.</summary>
    public readonly record struct Road(string name, Vector4 rect, bool alongZ);

    public static readonly Road[] Roads =
    [
        new("main", new Vector4(-5f, -155f, 5f, 40f), true),
        new("cross", new Vector4(-105f, -65f, 105f, -55f), false),
        new("west", new Vector4(-105f, -155f, -95f, 110f), true),
        new("east", new Vector4(95f, -155f, 105f, 110f), true),
        new("south", new Vector4(-105f, -155f, 105f, -145f), false),
        new("north", new Vector4(-105f, 100f, 105f, 110f), false),
        new("plaza access", new Vector4(5f, -5f, 20f, 5f), false),
        new("shop access", new Vector4(-18f, -29f, -5f, -21f), false),
    ];

    /// <summary>Open asphalt without lanes: the stunt plaza and the crash pad before the wall.</summary>
    public static readonly Vector4 Plaza = new(20f, -40f, 90f, 40f);
    public static readonly Vector4 CrashPad = new(-14f, 40f, 14f, 58f);

    /// <summary>The crash alley beside the main road: open asphalt with walls standing at angles.</summary>
    public static readonly Vector4 Alley = new(-36f, 0f, -4.9f, 38f);

    /// <summary>The fenced shop area, its entrance gap on the east side (facing the main road).</summary>
    public static readonly Vector4 ShopArea = new(-46f, -36f, -18f, -14f);
    public const float ShopEntranceMinZ = -29f;
    public const float ShopEntranceMaxZ = -21f;

    public static Vector3 shopCenter => new((ShopArea.X + ShopArea.Z) / 2f, 0f, (ShopArea.Y + ShopArea.W) / 2f);

    /// <summary>A concrete wall: centre of its base, size, and turn about up in degrees.</summary>
    public readonly record struct Wall(Vector3 basePoint, Vector3 size, float yaw);

    public static readonly Wall[] Walls =
    [
        // The plaza's east side.
        new(new Vector3(91.3f, 0f, 0f), new Vector3(0.6f, 1.6f, 80f), 0f),
        // The crash alley west of the main road: staggered walls at angles.
        new(new Vector3(-18f, 0f, 4f), new Vector3(8f, 2f, 0.5f), 20f),
        new(new Vector3(-30f, 0f, 14f), new Vector3(8f, 2f, 0.5f), -25f),
        new(new Vector3(-18f, 0f, 24f), new Vector3(8f, 2f, 0.5f), 30f),
        new(new Vector3(-30f, 0f, 34f), new Vector3(8f, 2f, 0.5f), -15f),
        // Blocks on the plaza.
        new(new Vector3(34f, 0f, 28f), new Vector3(2f, 2f, 2f), 0f),
        new(new Vector3(44f, 0f, 31f), new Vector3(2f, 2f, 2f), 45f),
        new(new Vector3(28f, 0f, -34f), new Vector3(2f, 2f, 2f), 10f),
        // The edge of the world, hidden by the fog.
        new(new Vector3(0f, 0f, GroundHalf - 2f), new Vector3(2f * GroundHalf, 1.2f, 1f), 0f),
        new(new Vector3(0f, 0f, -GroundHalf + 2f), new Vector3(2f * GroundHalf, 1.2f, 1f), 0f),
        new(new Vector3(GroundHalf - 2f, 0f, 0f), new Vector3(1f, 1.2f, 2f * GroundHalf), 0f),
        new(new Vector3(-GroundHalf + 2f, 0f, 0f), new Vector3(1f, 1.2f, 2f * GroundHalf), 0f),
    ];

    /// <summary>A row of jersey barriers from one point to another (x, z), in 3 m pieces.</summary>
    public readonly record struct BarrierRow(Vector2 from, Vector2 to);

    public static readonly BarrierRow[] Barriers =
    [
        new(new Vector2(-14.6f, 40f), new Vector2(-14.6f, 58f)),
        new(new Vector2(14.6f, 40f), new Vector2(14.6f, 58f)),
        new(new Vector2(-15f, 59f), new Vector2(15f, 59f)),
        new(new Vector2(22f, 41.6f), new Vector2(46f, 41.6f)),
        new(new Vector2(58f, 41.6f), new Vector2(88f, 41.6f)),
        new(new Vector2(22f, -41.6f), new Vector2(88f, -41.6f)),
    ];

    /// <summary>A ramp: the rectangle it stands on, its height, and its profile along its run.</summary>
    public readonly record struct Ramp(string name, Vector4 rect, float height, RampShape shape, bool alongPositiveX);

    public enum RampShape
    {
        /// <summary>Up, a flat top, down again (each a third of the run).</summary>
        TableTop,

        /// <summary>Up, then a sheer drop.</summary>
        Kicker,
    }

    public static readonly Ramp[] Ramps =
    [
        new("Ramp Table", new Vector4(28f, -4f, 58f, 4f), 1.2f, RampShape.TableTop, true),
        new("Ramp Kicker", new Vector4(60f, 17f, 69f, 24f), 1.6f, RampShape.Kicker, true),
        new("Ramp Low", new Vector4(62f, -29f, 73f, -21f), 1.0f, RampShape.Kicker, false),
    ];

    /// <summary>Loose crates: centre and turn about up.</summary>
    public static IEnumerable<(Vector3 position, float yaw)> Crates()
    {
        // A pyramid on the plaza, facing the access road.
        for (var row = 0; row < 4; row++)
        {
            var count = 4 - row;
            for (var i = 0; i < count; i++)
            {
                yield return (new Vector3(82f, 0.5f + row * 1.001f, (i - (count - 1) / 2f) * 1.04f), 0f);
            }
        }
        // Two small heaps beside the main road.
        yield return (new Vector3(9f, 0.5f, 18f), 10f);
        yield return (new Vector3(10.2f, 0.5f, 19.1f), 35f);
        yield return (new Vector3(9.4f, 1.501f, 18.5f), 20f);
        yield return (new Vector3(-9f, 0.5f, -12f), -15f);
        yield return (new Vector3(-10.3f, 0.5f, -13f), 5f);
        yield return (new Vector3(-9.6f, 1.501f, -12.4f), -30f);
    }

    public const float PoleRadius = 0.12f;
    public const float PoleHeight = 1.1f;

    /// <summary>Bollards lining the plaza access road.</summary>
    public static IEnumerable<Vector3> Poles()
    {
        for (var i = 0; i < 5; i++)
        {
            var x = 7f + i * 3f;
            yield return new Vector3(x, 0f, 6f);
            yield return new Vector3(x, 0f, -6f);
        }
    }

    /// <summary>Everything a tree must keep clear of: roads, open asphalt, the shop area, walls' area.</summary>
    public static bool IsClear(Vector2 p, float margin)
    {
        bool Inside(Vector4 r) => p.X > r.X - margin && p.X < r.Z + margin && p.Y > r.Y - margin && p.Y < r.W + margin;
        foreach (var road in Roads)
        {
            if (Inside(road.rect))
            {
                return false;
            }
        }
        return !Inside(Plaza) && !Inside(CrashPad) && !Inside(Alley) && !Inside(ShopArea) && !Inside(new Vector4(-40f, -5f, -5f, 62f))
            && MathF.Abs(p.X) < GroundHalf - 8f && MathF.Abs(p.Y) < GroundHalf - 8f;
    }

    /// <summary>Trees: base point and height; outside the drivable middle, placed by a fixed sequence.</summary>
    public static IEnumerable<(Vector3 position, float height)> Trees()
    {
        var placed = 0;
        for (var i = 0; placed < 90 && i < 4000; i++)
        {
            var x = (Halton(i + 1, 2) * 2f - 1f) * (GroundHalf - 10f);
            var z = (Halton(i + 1, 3) * 2f - 1f) * (GroundHalf - 10f);
            var p = new Vector2(x, z);
            // Mostly beyond the ring road, a few inside its open fields.
            var outside = MathF.Abs(x) > 112f || MathF.Abs(z) > 118f || z < -160f;
            if (!IsClear(p, 6f) || (!outside && i % 5 != 0))
            {
                continue;
            }
            placed++;
            yield return (new Vector3(MathF.Round(x, 2), 0f, MathF.Round(z, 2)), 5f + 4f * Halton(i + 1, 5));
        }
    }

    /// <summary>The Halton sequence: evenly spread points that need no random generator.</summary>
    private static float Halton(int index, int radix)
    {
        var result = 0f;
        var f = 1f / radix;
        while (index > 0)
        {
            result += f * (index % radix);
            index /= radix;
            f /= radix;
        }
        return result;
    }
}
