namespace Cameras;

/// <summary>When a camera moves: after the frame's updates, or after each physics step.</summary>
public enum UpdateTypes
{
    /// <summary>Each frame after all frame updates, stepped by the frame time.</summary>
    AfterFrame = 0,

    /// <summary>Each physics step once the step is simulated, stepped by the physics step length.</summary>
    AfterPhysicsStep = 1,
}
