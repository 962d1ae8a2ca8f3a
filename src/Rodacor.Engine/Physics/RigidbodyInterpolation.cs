namespace Rodacor.Engine.Physics;

/// <summary>How a rigid body is drawn between physics steps.</summary>
public enum RigidbodyInterpolation
{
    /// <summary>Drawn where the last physics step left it (bodies a script moves itself).</summary>
    None = 0,

    /// <summary>
    /// Drawn between its poses of the last two physics steps by how far the frame runs ahead of the
    /// last step, so that a body moving at constant speed moves evenly on screen however many
    /// steps each frame takes. It is drawn up to one step behind its true pose.
    /// </summary>
    Interpolate = 1,
}
