namespace Rodacor.Engine.Physics;

/// <summary>A spring with a damper towards a target (a hinge's angle in degrees, or a wheel's suspension position 0–1).</summary>
public struct JointSpring
{
    /// <summary>Stiffness: N/m for a suspension, N·m per radian for a hinge.</summary>
    [Core.Setting]
    public float spring { get; set; }

    /// <summary>Damping: N·s/m for a suspension, N·m·s per radian for a hinge.</summary>
    [Core.Setting]
    public float damper { get; set; }

    /// <summary>Rest target: degrees for a hinge; 0 (fully extended) to 1 (fully compressed) for a suspension.</summary>
    [Core.Setting]
    public float targetPosition { get; set; }
}
