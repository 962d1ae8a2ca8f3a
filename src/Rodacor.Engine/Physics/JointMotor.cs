using Rodacor.Engine.Core;

namespace Rodacor.Engine.Physics;

/// <summary>A hinge motor: drives the relative angular velocity to a target with at most a given torque.</summary>
public struct JointMotor
{
    /// <summary>Target angular velocity, degrees per second (a huge value with a capped force means "push with that force").</summary>
    [Setting]
    public float targetVelocity { get; set; }

    /// <summary>Largest torque the motor applies, N·m.</summary>
    [Setting]
    public float force { get; set; }

    /// <summary>When set the motor only accelerates and never brakes the hinge.</summary>
    [Setting]
    public bool freeSpin { get; set; }
}
