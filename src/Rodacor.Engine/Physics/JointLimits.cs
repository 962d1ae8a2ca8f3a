using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>Angle limits of a hinge in degrees, relative to the pose when the joint was made.</summary>
public struct JointLimits
{
    /// <summary>Lowest angle, degrees (−180 … 0 … 180).</summary>
    [Setting]
    public float min { get; set; }

    /// <summary>Highest angle, degrees.</summary>
    [Setting]
    public float max { get; set; }

    /// <summary>Restitution at the stops, 0–1 (kept for content; the stops are hard and do not bounce).</summary>
    [Setting]
    public float bounciness { get; set; }
}
