namespace Rodacor.Content.Car;

/// <summary>
/// The stock car's proportions, in metres in the car's own frame: x to the right, y up from the
/// ground the tyres stand on, z forward. A small three-door-long hatchback: 3.88 m long,
/// 1.72 m wide, 1.36 m high, 2.44 m between the axles.
/// </summary>
internal static class CarShape
{
    public const float zFront = 1.95f;
    public const float zRear = -1.93f;

    public const float frontAxle = 1.22f;
    public const float rearAxle = -1.22f;
    public const float track = 0.77f;
    public const float wheelRadius = 0.30f;
    public const float tyreWidth = 0.2f;
    public const float archRadius = 0.375f;
    public const float archCentreY = 0.34f;

    /// <summary>Where the front and rear ends start to round off in plan.</summary>
    public const float frontRoundStart = 1.50f;
    public const float rearRoundStart = -1.74f;

    /// <summary>The windscreen's foot and the hatch glass's foot, where the greenhouse meets the body.</summary>
    public const float windscreenBase = 0.70f;
    public const float hatchBase = -1.80f;

    /// <summary>Doors: front door from its hinge line back to the B pillar, rear door to the C pillar.</summary>
    public const float frontDoorFront = 0.76f;
    public const float bPillar = -0.22f;
    public const float rearDoorRear = -1.02f;

    public const float sill = 0.30f;
    public const float bumperTop = 0.52f;

    /// <summary>Height of the lower body's top: hood, beltline and tail.</summary>
    public static readonly Profile top = new(
        (1.95f, 0.64f), (1.80f, 0.72f), (1.45f, 0.79f), (0.70f, 0.875f), (0.0f, 0.895f), (-1.0f, 0.915f), (-1.6f, 0.925f), (-1.93f, 0.90f));

    /// <summary>Height of the floor pan.</summary>
    public static readonly Profile bottom = new(
        (1.95f, 0.34f), (1.75f, 0.26f), (1.42f, 0.21f), (-1.0f, 0.21f), (-1.5f, 0.30f), (-1.72f, 0.37f), (-1.93f, 0.47f));

    /// <summary>Half width of the lower body.</summary>
    public static readonly Profile halfWidth = new(
        (1.95f, 0.80f), (1.40f, 0.85f), (1.22f, 0.862f), (0.0f, 0.855f), (-1.22f, 0.866f), (-1.6f, 0.84f), (-1.93f, 0.75f));

    /// <summary>Height of the roof line: windscreen, roof and hatch glass.</summary>
    public static readonly Profile roof = new(
        (0.80f, 0.80f), (0.70f, 0.875f), (0.36f, 1.09f), (0.02f, 1.27f), (-0.18f, 1.335f), (-0.55f, 1.36f),
        (-0.98f, 1.35f), (-1.22f, 1.30f), (-1.52f, 1.13f), (-1.80f, 0.925f), (-1.90f, 0.80f));

    /// <summary>Half width of the greenhouse at its widest.</summary>
    public static readonly Profile greenhouseHalfWidth = new(
        (0.70f, 0.77f), (0.0f, 0.80f), (-1.2f, 0.795f), (-1.85f, 0.75f));

    /// <summary>Height of the side windows' lower edge.</summary>
    public static readonly Profile beltline = new((0.9f, 0.885f), (-1.0f, 0.925f), (-1.9f, 0.94f));

    /// <summary>Height of the side windows' upper edge, below the roof rail.</summary>
    public const float windowTopBelowRoof = 0.085f;

    public const float lowerExponent = 3.4f;
    public const float greenhouseExponent = 2.7f;
    public const float blend = 8f;
}
