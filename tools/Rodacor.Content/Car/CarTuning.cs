namespace Rodacor.Content.Car;

/// <summary>The stock car's numbers that are about feel rather than shape: suspension, crash stiffness, hinge ranges, break thresholds.</summary>
internal static class CarTuning
{
    /// <summary>The suspension mount's height: at rest on its springs the wheel centre sits at its radius, so the car's origin is on the ground.</summary>
    public const float suspensionTravel = 0.2f;
    public const float spring = 60000f;
    public const float damper = 4200f;
    public const float springTarget = 0.4f;
    public static readonly float mountHeight = CarShape.wheelRadius + suspensionTravel - RestCompression();

    /// <summary>Sports tyres: more grip at the peak, and a spinning or sliding tyre still pulls well.</summary>
    public static readonly Rodacor.Engine.Physics.WheelFrictionCurve forwardGrip = new()
    {
        extremumSlip = 0.35f, extremumValue = 1.15f, asymptoteSlip = 0.9f, asymptoteValue = 0.85f, stiffness = 1f,
    };

    public static readonly Rodacor.Engine.Physics.WheelFrictionCurve sidewaysGrip = new()
    {
        extremumSlip = 0.2f, extremumValue = 1.1f, asymptoteSlip = 0.55f, asymptoteValue = 0.85f, stiffness = 1f,
    };

    /// <summary>
    /// Divisor of the crash impulse: how stiff the shell is. With the smallest dent below, a hit
    /// into a wall under about 15 km/h leaves no mark; at 50 km/h the nose gives about a quarter of
    /// a metre, just past what tears the front bumper and the hood's latch (0.8 × the limit), and
    /// a hit at 100 km/h presses the nose to the limit.
    /// </summary>
    public const float resistence = 62000f;

    /// <summary>The smallest dent that counts, metres: an impulse of 3,700 N·s, a knock at walking pace does nothing.</summary>
    public const float minForce = 0.06f;

    /// <summary>
    /// The hull's dent limit per axis, metres: deep enough that a hit at 100 km/h crushes the nose
    /// far deeper than one at 50, shallow enough that nothing reaches the seats.
    /// </summary>
    public const float hullLimit = 0.3f;

    /// <summary>
    /// Reach of a dent round its contacts. A flat wall touches the rounded nose at a point or two,
    /// while a real front crumples across its width: a wide reach spreads the dent over it. Much
    /// wider and the panels round the lamps, a hand's width from the nose, crush further than the
    /// nose itself at 50 km/h, leaving a hit at 100 km/h too little room to go deeper.
    /// </summary>
    public const float contactsRadius = 1.0f;

    /// <summary>
    /// Height of the nose's foremost point, metres: where a wall first touches it, and so where the
    /// front bumper's mounts and the hood's catch sit. A mount feels a dent by how near it is to the
    /// contact (1 − distance / <see cref="contactsRadius"/>), so these stay within a few centimetres.
    /// </summary>
    public const float noseTipHeight = 0.49f;

    /// <summary>Half the distance between the front bumper's two mounts, either side of the nose's centre, metres.</summary>
    public const float frontBumperMountHalfSpan = 0.03f;

    /// <summary>How far the hood's catch sits above the bumper's mounts, metres.</summary>
    public const float hoodLatchAbove = 0.01f;

    /// <summary>Break thresholds as fractions of the hull's dent limit: glass shatters when pushed 3 cm, lamps crack at 10 cm (a hit at about 25 km/h).</summary>
    public const float glassBreak = 0.1f;
    public const float lampBreak = 0.33f;

    /// <summary>Opening ranges, degrees. The signs in the builder pick the opening direction: a hinge's positive angle turns the part the other way round its axis from a positive turn of the world's rotations.</summary>
    public const float doorAngle = 70f;
    public const float hoodAngle = 60f;
    public const float trunkAngle = 85f;
    public const float bumperAngle = 40f;

    /// <summary>How far a wheel's spring is pressed in with a quarter of the car on it.</summary>
    private static float RestCompression() => springTarget * suspensionTravel + 1180f * 9.81f / 4f / spring;
}
