using System.Numerics;
using Rodacor.Content.Car;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Shop;

/// <summary>
/// The shop's meshes: wheel sets (a tyre of its own width and a rim with its own spokes, turning
/// about x with the outer face towards +x like the stock wheel), body parts in the car's own frame,
/// and the shop room.
/// </summary>
internal static class ShopMeshes
{
    private const int Segments = 40;

    /// <summary>A tyre of <paramref name="width"/> round a rim of <paramref name="rimRadius"/>: a rounded box swept round the axle.</summary>
    public static Mesh Tyre(string name, float width, float rimRadius) =>
        WheelLathe.Tyre(name, width / 2f, rimRadius, MathF.Min(0.05f, width / 2f * 0.45f), 0.01f, Segments, 24, 38);

    /// <summary>A rim: a dark dish with <paramref name="spokes"/> spokes of <paramref name="spokeWidth"/> and a hub, all in <paramref name="color"/>.</summary>
    public static Mesh Rim(string name, float width, float radius, int spokes, float spokeWidth, Color32 color)
    {
        var mesh = new MeshBuilder();
        var half = width / 2f;
        var dark = new Color32(45, 46, 50, 255);
        var face = half - 0.02f;
        // The barrel, and the dish behind the spokes.
        WheelLathe.Band(mesh, Segments, radius, -half + 0.01f, radius, face, WheelLathe.BandNormal.Inward, dark);
        WheelLathe.Band(mesh, Segments, radius, face, radius - 0.02f, face + 0.012f, WheelLathe.BandNormal.Axial, color);
        WheelLathe.Disc(mesh, Segments, radius - 0.005f, -half + 0.03f, dark);
        for (var k = 0; k < spokes; k++)
        {
            var a = 360f * k / spokes;
            var q = Rotations.AngleAxis(a, Vector3.UnitX);
            var mid = Vector3.Transform(new Vector3(face - 0.012f, 0f, radius * 0.52f), q);
            mesh.Box(mid, new Vector3(0.012f, spokeWidth / 2f, radius * 0.46f), q, color);
        }
        mesh.Box(new Vector3(face - 0.01f, 0f, 0f), new Vector3(0.02f, 0.05f, 0.05f), Quaternion.Identity, color);
        return mesh.ToMesh(name);
    }

    /// <summary>A low lip spoiler across the tail.</summary>
    public static Mesh LipSpoiler()
    {
        var mesh = new MeshBuilder();
        var c = new Color32(255, 255, 255, 255);
        mesh.Box(new Vector3(0f, 0.935f, -1.84f), new Vector3(0.72f, 0.025f, 0.09f), Rotations.Euler(-12f, 0f, 0f), c);
        return mesh.ToMesh("spoiler_lip");
    }

    /// <summary>A tall wing on two struts over the tail.</summary>
    public static Mesh Wing()
    {
        var mesh = new MeshBuilder();
        var c = new Color32(255, 255, 255, 255);
        mesh.Box(new Vector3(0f, 1.13f, -1.82f), new Vector3(0.8f, 0.02f, 0.14f), Rotations.Euler(-8f, 0f, 0f), c);
        foreach (var x in new[] { -0.5f, 0.5f })
        {
            mesh.Box(new Vector3(x, 1.03f, -1.8f), new Vector3(0.02f, 0.1f, 0.05f), Quaternion.Identity, c);
            // End plates.
            mesh.Box(new Vector3(x * 1.62f, 1.12f, -1.82f), new Vector3(0.008f, 0.06f, 0.16f), Quaternion.Identity, c);
        }
        return mesh.ToMesh("spoiler_wing");
    }

    /// <summary>Side skirts along both sills between the wheel arches.</summary>
    public static Mesh SideSkirts()
    {
        var mesh = new MeshBuilder();
        var c = new Color32(255, 255, 255, 255);
        foreach (var side in new[] { -1f, 1f })
        {
            mesh.Box(new Vector3(side * 0.85f, 0.24f, -0.09f), new Vector3(0.05f, 0.07f, 0.78f), Quaternion.Identity, c);
        }
        return mesh.ToMesh("side_skirts");
    }

    /// <summary>The shop room: floor, four walls with a gate in the east wall, a ceiling strip, and a round stand.</summary>
    public static Mesh Room(float halfX, float halfZ, float height, float gate)
    {
        var mesh = new MeshBuilder();
        var floor = new Color32(70, 72, 78, 255);
        var wall = new Color32(205, 208, 214, 255);
        var trim = new Color32(230, 120, 30, 255);
        mesh.Box(new Vector3(0f, -0.02f, 0f), new Vector3(halfX, 0.02f, halfZ), Quaternion.Identity, floor);
        mesh.Box(new Vector3(0f, height / 2f, halfZ), new Vector3(halfX, height / 2f, 0.1f), Quaternion.Identity, wall);
        mesh.Box(new Vector3(0f, height / 2f, -halfZ), new Vector3(halfX, height / 2f, 0.1f), Quaternion.Identity, wall);
        mesh.Box(new Vector3(-halfX, height / 2f, 0f), new Vector3(0.1f, height / 2f, halfZ), Quaternion.Identity, wall);
        var side = (halfZ - gate / 2f) / 2f;
        mesh.Box(new Vector3(halfX, height / 2f, halfZ - side), new Vector3(0.1f, height / 2f, side), Quaternion.Identity, wall);
        mesh.Box(new Vector3(halfX, height / 2f, -halfZ + side), new Vector3(0.1f, height / 2f, side), Quaternion.Identity, wall);
        mesh.Box(new Vector3(halfX, height - 0.4f, 0f), new Vector3(0.1f, 0.4f, gate / 2f), Quaternion.Identity, wall);
        // An orange band round the walls at eye height.
        mesh.Box(new Vector3(0f, 1.2f, halfZ - 0.11f), new Vector3(halfX, 0.08f, 0.01f), Quaternion.Identity, trim);
        mesh.Box(new Vector3(0f, 1.2f, -halfZ + 0.11f), new Vector3(halfX, 0.08f, 0.01f), Quaternion.Identity, trim);
        mesh.Box(new Vector3(-halfX + 0.11f, 1.2f, 0f), new Vector3(0.01f, 0.08f, halfZ), Quaternion.Identity, trim);
        return mesh.ToMesh("shop_room");
    }

    /// <summary>
    /// The room's ceiling, one-sided facing down: from inside it closes the room, and the shop
    /// camera, which climbs above it for the roof's decals, looks through it from above.
    /// </summary>
    public static Mesh Ceiling(float halfX, float halfZ, float height)
    {
        var mesh = new MeshBuilder();
        var colour = new Color32(225, 226, 230, 255);
        mesh.FlatQuad(new Vector3(-halfX, height, -halfZ), new Vector3(halfX, height, -halfZ), new Vector3(halfX, height, halfZ), new Vector3(-halfX, height, halfZ), -Vector3.UnitY, colour);
        return mesh.ToMesh("shop_ceiling");
    }

    /// <summary>Strip lights under the ceiling, drawn unlit in near-white so they read as glowing tubes.</summary>
    public static Mesh CeilingLights(float halfX, float halfZ, float height)
    {
        var mesh = new MeshBuilder();
        var glow = new Color32(255, 252, 240, 255);
        var y = height - 0.02f;
        foreach (var x in new[] { -0.6f * halfX, 0f, 0.6f * halfX })
        {
            foreach (var z in new[] { -0.5f * halfZ, 0.5f * halfZ })
            {
                mesh.FlatQuad(new Vector3(x - 0.08f, y, z - 1.1f), new Vector3(x + 0.08f, y, z - 1.1f), new Vector3(x + 0.08f, y, z + 1.1f), new Vector3(x - 0.08f, y, z + 1.1f), -Vector3.UnitY, glow);
            }
        }
        return mesh.ToMesh("shop_lights");
    }

    /// <summary>The turntable: a low disc the car stands on.</summary>
    public static Mesh Stand(float radius, float height)
    {
        var mesh = new MeshBuilder();
        var top = new Color32(150, 152, 158, 255);
        var edge = new Color32(230, 120, 30, 255);
        var centre = mesh.Add(new Vector3(0f, height, 0f), Vector3.UnitY, top);
        var previous = -1;
        for (var s = 0; s <= 48; s++)
        {
            var a = 2f * MathF.PI * s / 48;
            var v = mesh.Add(new Vector3(radius * MathF.Sin(a), height, radius * MathF.Cos(a)), Vector3.UnitY, top);
            if (previous >= 0)
            {
                mesh.Triangle(centre, previous, v);
            }
            previous = v;
        }
        for (var s = 0; s < 48; s++)
        {
            var a0 = 2f * MathF.PI * s / 48;
            var a1 = 2f * MathF.PI * (s + 1) / 48;
            var p0 = new Vector3(radius * MathF.Sin(a0), 0f, radius * MathF.Cos(a0));
            var p1 = new Vector3(radius * MathF.Sin(a1), 0f, radius * MathF.Cos(a1));
            var n = Vector3.Normalize(p0 + p1);
            mesh.FlatQuad(p0, p0 + new Vector3(0f, height, 0f), p1 + new Vector3(0f, height, 0f), p1, n, edge);
        }
        return mesh.ToMesh("shop_stand");
    }
}
