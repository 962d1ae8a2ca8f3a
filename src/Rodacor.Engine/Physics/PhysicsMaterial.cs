using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>
/// Surface properties shared by colliders. Two touching surfaces use the product of their
/// frictions and the larger of their bouncinesses; wheel colliders scale their tyre grip by the
/// ground's friction.
/// </summary>
public sealed class PhysicsMaterial : Asset
{
    /// <summary>Friction coefficient, 0 (ice) and up; the standard ground is 1.</summary>
    [Setting]
    public float friction { get; set; } = 1f;

    /// <summary>Restitution, 0 (no bounce) to 1 (elastic).</summary>
    [Setting]
    public float bounciness { get; set; }
}
