using System.Numerics;

namespace Rodacor.Content.Car;

/// <summary>Decides which panel each quad of the skin belongs to, from where it lies on the car.</summary>
internal static class PanelMap
{
    /// <summary>Side-ness along the greenhouse outline below which the glass ends and the roof rail or pillar begins.</summary>
    public const float RailSideness = 0.42f;
    public const float RailHalfWidth = 0.07f;

    private const float WindscreenTop = -0.10f;
    private const float RearGlassTop = -1.11f;

    public static Panel Classify(Vector3 p, Vector3 n, float greenhouseShare, bool topBand, float[] levels)
    {
        var right = p.X >= 0f;
        var xs = MathF.Abs(p.X);
        var z = p.Z;
        var y = p.Y;

        // Wheel arches, open down through the floor so the wheels have room.
        foreach (var axle in new[] { CarShape.frontAxle, CarShape.rearAxle })
        {
            var d = MathF.Sqrt((z - axle) * (z - axle) + (y - CarShape.archCentreY) * (y - CarShape.archCentreY));
            if (d < CarShape.archRadius && xs > 0.46f)
            {
                return Panel.Hole;
            }
        }

        if (IsLamp(p, n, out var lamp))
        {
            return lamp;
        }

        var belt = levels[2];
        _ = greenhouseShare;
        if (z < CarShape.windscreenBase && z > CarShape.hatchBase && y > belt)
        {
            return Greenhouse(p, right, topBand, levels);
        }

        // The bumpers' top edge is level across the ends: the grid's own bumper line closes in on
        // the tip of the nose and tail with the rings, which dents the edge into a V at the middle.
        var bumperLine = CarShape.bumperTop;
        if (z > 1.56f && y < bumperLine)
        {
            if (n.Z > 0.3f && InGrille(xs, y))
            {
                return Panel.Grille;
            }
            return Panel.BumperF;
        }
        if (z < -1.64f && y < bumperLine)
        {
            return Panel.BumperR;
        }
        if (z < -1.60f && y > bumperLine && xs < 0.60f)
        {
            return Panel.Trunk;
        }
        if (z > CarShape.windscreenBase && z < 1.84f && topBand && y > levels[1])
        {
            return Panel.Hood;
        }
        if (xs > 0.45f && y > levels[0] && y < belt)
        {
            if (z < CarShape.frontDoorFront && z > CarShape.bPillar)
            {
                return right ? Panel.DoorFR : Panel.DoorFL;
            }
            if (z < CarShape.bPillar && z > CarShape.rearDoorRear)
            {
                return right ? Panel.DoorRR : Panel.DoorRL;
            }
        }
        if (z > CarShape.frontDoorFront && z < 1.84f && xs > 0.3f && y > levels[0])
        {
            return right ? Panel.FenderR : Panel.FenderL;
        }
        if (z < CarShape.rearDoorRear && xs > 0.3f && y > levels[0])
        {
            return right ? Panel.QuarterR : Panel.QuarterL;
        }
        return Panel.Body;
    }

    /// <summary>How far out to the side a greenhouse point lies along its outline: 1 at its widest, 0 on the roof's centre line.</summary>
    public static float Sideness(Vector3 p)
    {
        var (yc, _, _, ag, hu) = BodySurface.Section(p.Z);
        if (ag <= 0f || hu <= 0f)
        {
            return 1f;
        }
        var v = Math.Clamp((p.Y - yc) / hu, 0f, 1f);
        return 1f - MathF.Pow(v, CarShape.greenhouseExponent);
    }

    private static Panel Greenhouse(Vector3 p, bool right, bool topBand, float[] levels)
    {
        var z = p.Z;
        if (p.Y > levels[3] && p.Y < levels[4])
        {
            return Panel.Body;
        }
        if (p.Y > levels[4])
        {
            _ = topBand;
            if (z > WindscreenTop)
            {
                return Panel.Windscreen;
            }
            if (z < RearGlassTop)
            {
                return Panel.RearGlass;
            }
            return Panel.Body;
        }
        if (z > CarShape.frontDoorFront - 0.03f)
        {
            return Panel.Body;
        }
        if (z > CarShape.bPillar + 0.04f)
        {
            return right ? Panel.GlassFR : Panel.GlassFL;
        }
        if (z > CarShape.bPillar - 0.04f)
        {
            return Panel.Body;
        }
        if (z > CarShape.rearDoorRear + 0.03f)
        {
            return right ? Panel.GlassRR : Panel.GlassRL;
        }
        if (z > CarShape.rearDoorRear - 0.05f)
        {
            return Panel.Body;
        }
        return right ? Panel.QuarterGlassR : Panel.QuarterGlassL;
    }

    /// <summary>The grille's outline seen from the front: a rounded oblong, its centre height and half sizes.</summary>
    public const float GrilleY = 0.40f;
    public const float GrilleHalfWidth = 0.40f;
    public const float GrilleHalfHeight = 0.062f;
    public const float GrilleExponent = 4f;

    /// <summary>The grille's outline in its own units: the superellipse's norm is below 1 inside.</summary>
    public static Vector2 GrilleCoordinates(float xs, float y) => new(xs / GrilleHalfWidth, (y - GrilleY) / GrilleHalfHeight);

    public static float GrilleNorm(Vector2 c) =>
        MathF.Pow(MathF.Pow(MathF.Abs(c.X), GrilleExponent) + MathF.Pow(MathF.Abs(c.Y), GrilleExponent), 1f / GrilleExponent);

    private static bool InGrille(float xs, float y) => GrilleNorm(GrilleCoordinates(xs, y)) < 1f;

    /// <summary>A lamp's outline: an ellipse in (|x|, y) seen from the front or back, its centre rising by <c>slope</c> per radius outwards.</summary>
    public readonly record struct LampShape(float x, float y, float rx, float ry, float slope);

    public static readonly LampShape head = new(0.56f, 0.655f, 0.22f, 0.06f, 0.04f);
    public static readonly LampShape tail = new(0.66f, 0.80f, 0.15f, 0.09f, 0f);

    /// <summary>The lamp's ellipse in its own units: below 1 inside.</summary>
    public static Vector2 LampCoordinates(LampShape shape, float xs, float y)
    {
        var dx = (xs - shape.x) / shape.rx;
        return new Vector2(dx, (y - (shape.y + shape.slope * dx)) / shape.ry);
    }

    private static bool IsLamp(Vector3 p, Vector3 n, out Panel lamp)
    {
        var xs = MathF.Abs(p.X);
        var right = p.X >= 0f;
        lamp = Panel.Body;
        if (p.Z > 1.5f && n.Z > 0.2f && LampCoordinates(head, xs, p.Y).LengthSquared() < 1f)
        {
            lamp = right ? Panel.HeadLampR : Panel.HeadLampL;
            return true;
        }
        if (p.Z < -1.55f && n.Z < -0.15f && LampCoordinates(tail, xs, p.Y).LengthSquared() < 1f)
        {
            lamp = right ? Panel.TailLampR : Panel.TailLampL;
            return true;
        }
        return false;
    }
}
