using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>
/// The usual two-segment tyre curve: grip rises from 0 at no slip to <see cref="extremumValue"/>
/// at <see cref="extremumSlip"/>, falls to <see cref="asymptoteValue"/> at
/// <see cref="asymptoteSlip"/> and stays there; the result times <see cref="stiffness"/> times the
/// load times the ground friction is the tyre force.
/// </summary>
public struct WheelFrictionCurve
{
    /// <summary>Slip of the grip peak.</summary>
    [Setting]
    public float extremumSlip { get; set; }

    /// <summary>Grip at the peak.</summary>
    [Setting]
    public float extremumValue { get; set; }

    /// <summary>Slip from which the grip stays at its sliding value.</summary>
    [Setting]
    public float asymptoteSlip { get; set; }

    /// <summary>Sliding grip.</summary>
    [Setting]
    public float asymptoteValue { get; set; }

    /// <summary>Scale of the whole curve.</summary>
    [Setting]
    public float stiffness { get; set; }

    /// <summary>The default rolling-direction curve: peak 1 at slip 0.4, sliding 0.5 from slip 0.8.</summary>
    public static WheelFrictionCurve forwardDefault => new() { extremumSlip = 0.4f, extremumValue = 1f, asymptoteSlip = 0.8f, asymptoteValue = 0.5f, stiffness = 1f };

    /// <summary>The default sideways curve: peak 1 at slip 0.2, sliding 0.75 from slip 0.5.</summary>
    public static WheelFrictionCurve sidewaysDefault => new() { extremumSlip = 0.2f, extremumValue = 1f, asymptoteSlip = 0.5f, asymptoteValue = 0.75f, stiffness = 1f };

    /// <summary>Grip at slip magnitude <paramref name="slip"/> (stiffness applied).</summary>
    public readonly float Evaluate(float slip)
    {
        slip = MathF.Abs(slip);
        float value;
        if (slip <= extremumSlip)
        {
            // Cubic rise from the origin, flat at the peak.
            var t = extremumSlip > 0f ? slip / extremumSlip : 1f;
            value = extremumValue * t * (1.5f - (0.5f * t * t));
        }
        else if (slip < asymptoteSlip)
        {
            var t = (slip - extremumSlip) / (asymptoteSlip - extremumSlip);
            var s = t * t * (3f - (2f * t));
            value = extremumValue + ((asymptoteValue - extremumValue) * s);
        }
        else
        {
            value = asymptoteValue;
        }
        return value * stiffness;
    }
}
