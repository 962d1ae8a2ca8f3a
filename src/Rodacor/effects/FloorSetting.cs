using Rodacor.Engine.Physics;

namespace GameSettings;

/// <summary>How one floor treats wheels: its grip, particles, trails and sounds.</summary>
public sealed class FloorSetting
{
    /// <summary>The floor's physics material.</summary>
    public PhysicsMaterial? material;

    /// <summary>Friction on this floor.</summary>
    public float friction = 1f;

    /// <summary>When wheel particles are emitted on this floor.</summary>
    public ParticleEmissionTypes particlesEmissionType = ParticleEmissionTypes.Off;

    /// <summary>Resources while a tyre rolls here.</summary>
    public StateResources tireResources = new();

    /// <summary>Resources while a bare rim rolls here.</summary>
    public StateResources rimResources = new();
}
