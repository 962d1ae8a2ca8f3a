using System.Numerics;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Car;

/// <summary>The cabin: seats, dashboard, the instrument dials with their needles, and the steering wheel.</summary>
internal static class InteriorModel
{
    public const float driverX = -0.37f;

    /// <summary>Where the front seats' cushions are centred along the car: just ahead of the B pillar.</summary>
    public const float seatZ = -0.06f;

    /// <summary>
    /// Where the driver's eyes are: a head's depth in front of the headrest, just ahead of the B pillar,
    /// a hand's width below the headliner, so the windscreen fills the view and the side window and
    /// mirror lie within a turn of the head.
    /// </summary>
    public static readonly Vector3 eyes = new(driverX, 1.15f, -0.10f);

    /// <summary>The steering wheel's centre and turn: its local z runs up the column towards the driver.</summary>
    public static readonly Vector3 steeringWheelPosition = new(driverX, 0.80f, 0.24f);
    public static readonly Vector3 steeringWheelEuler = new(-24f, 180f, 0f);

    /// <summary>The instrument cluster: turned to face the driver, so its local z points at them.</summary>
    public static readonly Vector3 clusterPosition = new(driverX, 0.975f, 0.40f);
    public static readonly Vector3 clusterEuler = new(-18f, 180f, 0f);
    public static readonly Vector3 speedDial = new(-0.075f, 0f, 0f);
    public static readonly Vector3 rpmDial = new(0.075f, 0f, 0f);
    public const float dialRadius = 0.06f;

    public static Mesh Cabin()
    {
        var mesh = new MeshBuilder();
        var fabric = new Color32(104, 106, 116, 255);
        var bolster = new Color32(58, 60, 66, 255);
        var stitch = new Color32(168, 44, 38, 255);
        var plastic = new Color32(66, 68, 73, 255);
        var soft = new Color32(84, 86, 92, 255);
        var silver = new Color32(150, 152, 158, 255);
        var vent = new Color32(24, 25, 28, 255);
        foreach (var x in new[] { driverX, -driverX })
        {
            Seat(mesh, new Vector3(x, 0, seatZ), 0.25f, fabric, bolster, stitch, silver);
        }
        // Rear bench and its back, with a crease between the two places.
        mesh.Rounded(new Vector3(0, 0.41f, -1.08f), new Vector3(0.62f, 0.075f, 0.25f), Quaternion.Identity, fabric, squareness: 3.5f);
        mesh.Rounded(new Vector3(0, 0.73f, -1.33f), new Vector3(0.62f, 0.27f, 0.07f), Rotations.Euler(new Vector3(-12f, 0, 0)), fabric, squareness: 3.5f);
        mesh.Rounded(new Vector3(0, 0.74f, -1.29f), new Vector3(0.012f, 0.25f, 0.05f), Rotations.Euler(new Vector3(-12f, 0, 0)), bolster, squareness: 3f, around: 6, rings: 4);
        // Centre console between the front seats, with the gear lever.
        mesh.Rounded(new Vector3(0, 0.38f, 0.08f), new Vector3(0.1f, 0.1f, 0.42f), Quaternion.Identity, plastic, squareness: 4f);
        mesh.Rounded(new Vector3(0, 0.52f, 0.16f), new Vector3(0.012f, 0.07f, 0.012f), Rotations.Euler(new Vector3(-10f, 0, 0)), silver, squareness: 2.5f, around: 6, rings: 4);
        mesh.Rounded(new Vector3(0, 0.6f, 0.17f), new Vector3(0.028f, 0.032f, 0.028f), Quaternion.Identity, bolster, squareness: 2.2f, around: 12, rings: 8);
        // Dashboard: a soft top sweeping across under the windscreen, its face below, and the centre stack.
        mesh.Rounded(new Vector3(0, 0.815f, 0.47f), new Vector3(0.70f, 0.065f, 0.17f), Rotations.Euler(new Vector3(-6f, 0, 0)), soft, squareness: 4f, around: 16);
        mesh.Rounded(new Vector3(0, 0.66f, 0.50f), new Vector3(0.68f, 0.12f, 0.1f), Quaternion.Identity, plastic, squareness: 5f, around: 16);
        mesh.Rounded(new Vector3(0, 0.66f, 0.42f), new Vector3(0.13f, 0.13f, 0.05f), Rotations.Euler(new Vector3(-12f, 0, 0)), plastic, squareness: 5f);
        // A bright trim strip across the dashboard's face, and the air vents: two in the centre, one at each end.
        mesh.Rounded(new Vector3(0, 0.735f, 0.395f), new Vector3(0.66f, 0.008f, 0.012f), Quaternion.Identity, silver, squareness: 4f, around: 12, rings: 4);
        foreach (var x in new[] { -0.06f, 0.06f, -0.58f, 0.58f })
        {
            mesh.Rounded(new Vector3(x, 0.775f, 0.385f), new Vector3(0.045f, 0.022f, 0.01f), Quaternion.Identity, vent, squareness: 5f, around: 12, rings: 4);
        }
        // The glovebox lid's outline in front of the passenger.
        mesh.Rounded(new Vector3(-driverX, 0.65f, 0.395f), new Vector3(0.17f, 0.055f, 0.008f), Quaternion.Identity, soft, squareness: 6f, around: 12, rings: 4);
        // The cluster's hood over the dials.
        mesh.Rounded(new Vector3(driverX, 1.04f, 0.45f), new Vector3(0.2f, 0.018f, 0.085f), Rotations.Euler(new Vector3(-8f, 0, 0)), soft, squareness: 4f);
        mesh.Rounded(new Vector3(driverX, 0.94f, 0.47f), new Vector3(0.2f, 0.1f, 0.05f), Quaternion.Identity, plastic, squareness: 5f);
        return mesh.ToMesh("cabin");
    }

    /// <summary>What the open hood shows: the engine with its cover and intake, the battery, the strut tops and the bay's floor.</summary>
    public static Mesh EngineBay()
    {
        var mesh = new MeshBuilder();
        var block = new Color32(70, 72, 76, 255);
        var cover = new Color32(28, 28, 30, 255);
        var red = new Color32(170, 30, 24, 255);
        var floor = new Color32(36, 36, 38, 255);
        mesh.Box(new Vector3(0, 0.36f, 1.25f), new Vector3(0.66f, 0.02f, 0.5f), Quaternion.Identity, floor);
        mesh.Box(new Vector3(0.05f, 0.55f, 1.22f), new Vector3(0.26f, 0.17f, 0.2f), Quaternion.Identity, block);
        mesh.Box(new Vector3(0.05f, 0.74f, 1.22f), new Vector3(0.22f, 0.025f, 0.17f), Quaternion.Identity, cover);
        mesh.Box(new Vector3(0.05f, 0.765f, 1.22f), new Vector3(0.12f, 0.006f, 0.04f), Quaternion.Identity, red);
        mesh.Box(new Vector3(-0.36f, 0.64f, 1.30f), new Vector3(0.09f, 0.08f, 0.17f), Rotations.Euler(new Vector3(0, 12f, 0)), cover);
        mesh.Box(new Vector3(0.45f, 0.6f, 0.98f), new Vector3(0.1f, 0.08f, 0.07f), Quaternion.Identity, cover);
        foreach (var x in new[] { -0.56f, 0.56f })
        {
            mesh.Box(new Vector3(x, 0.68f, 1.22f), new Vector3(0.06f, 0.06f, 0.06f), Quaternion.Identity, block);
        }
        return mesh.ToMesh("engine_bay");
    }

    /// <summary>A bucket seat: a cushion and a reclined back between raised bolsters, a headrest on two posts.</summary>
    private static void Seat(MeshBuilder mesh, Vector3 at, float halfWidth, Color32 fabric, Color32 bolster, Color32 stitch, Color32 metal)
    {
        var back = Rotations.Euler(new Vector3(-14f, 0, 0));
        mesh.Rounded(at + new Vector3(0, 0.41f, 0.02f), new Vector3(halfWidth * 0.8f, 0.065f, 0.25f), Rotations.Euler(new Vector3(-4f, 0, 0)), fabric, squareness: 3.5f);
        mesh.Rounded(at + new Vector3(0, 0.76f, -0.25f), new Vector3(halfWidth * 0.8f, 0.31f, 0.07f), back, fabric, squareness: 3.5f);
        foreach (var side in new[] { -1f, 1f })
        {
            mesh.Rounded(at + new Vector3(side * halfWidth * 0.86f, 0.45f, 0.0f), new Vector3(0.055f, 0.075f, 0.24f), Rotations.Euler(new Vector3(-4f, 0, 0)), bolster, squareness: 3f);
            mesh.Rounded(at + new Vector3(side * halfWidth * 0.86f, 0.74f, -0.22f), new Vector3(0.055f, 0.28f, 0.09f), back, bolster, squareness: 3f);
            // Piping where the bolster meets the centre panel.
            mesh.Rounded(at + new Vector3(side * halfWidth * 0.76f, 0.75f, -0.2f), new Vector3(0.006f, 0.27f, 0.012f), back, stitch, squareness: 2.5f, around: 6, rings: 4);
            mesh.Rounded(at + new Vector3(side * 0.06f, 1.02f, -0.33f), new Vector3(0.007f, 0.06f, 0.007f), back, metal, squareness: 2f, around: 8, rings: 4);
        }
        mesh.Rounded(at + new Vector3(0, 1.13f, -0.36f), new Vector3(halfWidth * 0.58f, 0.085f, 0.055f), back, bolster, squareness: 3f);
    }

    /// <summary>The two dial faces in the cluster's frame (facing its +z, the driver), with tick marks.</summary>
    public static Mesh Dials()
    {
        var mesh = new MeshBuilder();
        var face = new Color32(18, 18, 22, 255);
        var tick = new Color32(235, 235, 235, 255);
        var rim = new Color32(150, 152, 158, 255);
        foreach (var centre in new[] { speedDial, rpmDial })
        {
            var c = mesh.Add(centre, Vector3.UnitZ, face);
            var segments = 40;
            var previous = -1;
            for (var s = 0; s <= segments; s++)
            {
                var a = 2f * MathF.PI * s / segments;
                var v = mesh.Add(centre + new Vector3(dialRadius * MathF.Cos(a), dialRadius * MathF.Sin(a), 0), Vector3.UnitZ, face);
                if (previous >= 0)
                {
                    mesh.Triangle(c, previous, v);
                }
                previous = v;
            }
            // A bright bezel and ticks along the needle's sweep (from its minimum to its maximum angle).
            Band(mesh, centre, dialRadius, dialRadius + 0.006f, 0f, 2f * MathF.PI, 40, rim, 0.001f);
            for (var k = 0; k <= 12; k++)
            {
                var angle = -30f + 240f * k / 12f;
                var dir = NeedleDirection(angle);
                var inner = k % 2 == 0 ? 0.044f : 0.05f;
                var side = new Vector3(-dir.Y, dir.X, 0) * 0.0018f;
                var p0 = centre + new Vector3(dir * inner, 0.0015f);
                var p1 = centre + new Vector3(dir * (dialRadius - 0.004f), 0.0015f);
                mesh.FlatQuad(p0 - side, p1 - side, p1 + side, p0 + side, Vector3.UnitZ, tick);
            }
        }
        return mesh.ToMesh("dials");
    }

    /// <summary>Where a needle at <paramref name="degrees"/> points in the dial's plane: turning about the dial's z from its x axis.</summary>
    public static Vector2 NeedleDirection(float degrees)
    {
        var q = Rotations.AngleAxis(degrees, Vector3.UnitZ);
        var d = Vector3.Transform(Vector3.UnitX, q);
        return new Vector2(d.X, d.Y);
    }

    private static void Band(MeshBuilder mesh, Vector3 centre, float r0, float r1, float from, float to, int steps, Color32 color, float lift)
    {
        var prev0 = -1;
        var prev1 = -1;
        for (var s = 0; s <= steps; s++)
        {
            var a = from + (to - from) * s / steps;
            var d = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            var i0 = mesh.Add(centre + d * r0 + new Vector3(0, 0, lift), Vector3.UnitZ, color);
            var i1 = mesh.Add(centre + d * r1 + new Vector3(0, 0, lift), Vector3.UnitZ, color);
            if (prev0 >= 0)
            {
                mesh.Quad(prev0, prev1, i1, i0);
            }
            prev0 = i0;
            prev1 = i1;
        }
    }

    /// <summary>A needle along its local +x, lying just in front of the dial face.</summary>
    public static Mesh Needle(string name)
    {
        var mesh = new MeshBuilder();
        var red = new Color32(240, 60, 30, 255);
        var z = 0.004f;
        var a = mesh.Add(new Vector3(-0.008f, -0.0025f, z), Vector3.UnitZ, red);
        var b = mesh.Add(new Vector3(0.052f, -0.0008f, z), Vector3.UnitZ, red);
        var c = mesh.Add(new Vector3(0.052f, 0.0008f, z), Vector3.UnitZ, red);
        var d = mesh.Add(new Vector3(-0.008f, 0.0025f, z), Vector3.UnitZ, red);
        mesh.Quad(a, b, c, d);
        return mesh.ToMesh(name);
    }

    /// <summary>The steering wheel in its own frame: the rim in the xy plane, facing +z (the driver).</summary>
    public static Mesh SteeringWheel()
    {
        var mesh = new MeshBuilder();
        var leather = new Color32(30, 30, 32, 255);
        var metal = new Color32(120, 122, 128, 255);
        const int around = 36;
        const int tube = 8;
        const float radius = 0.185f;
        const float thickness = 0.017f;
        var index = new int[around + 1, tube + 1];
        for (var s = 0; s <= around; s++)
        {
            var a = 2f * MathF.PI * s / around;
            var dir = new Vector3(MathF.Cos(a), MathF.Sin(a), 0);
            for (var t = 0; t <= tube; t++)
            {
                var b = 2f * MathF.PI * t / tube;
                var n = dir * MathF.Cos(b) + Vector3.UnitZ * MathF.Sin(b);
                index[s, t] = mesh.Add(dir * radius + n * thickness, n, leather);
            }
        }
        for (var s = 0; s < around; s++)
        {
            for (var t = 0; t < tube; t++)
            {
                mesh.Quad(index[s, t], index[s + 1, t], index[s + 1, t + 1], index[s, t + 1]);
            }
        }
        // Hub and three spokes: left, right and down, so a turn shows.
        mesh.Box(Vector3.Zero, new Vector3(0.055f, 0.045f, 0.03f), Quaternion.Identity, leather);
        foreach (var angle in new[] { 0f, 180f, 270f })
        {
            var q = Rotations.AngleAxis(angle, Vector3.UnitZ);
            mesh.Box(Vector3.Transform(new Vector3(0.11f, 0, 0), q), new Vector3(0.075f, 0.014f, 0.008f), q, metal);
        }
        return mesh.ToMesh("steering_wheel");
    }
}
