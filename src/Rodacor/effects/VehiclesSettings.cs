using Rodacor.Engine.Core;

namespace GameSettings;

/// <summary>The shared sounds and particle templates of every vehicle: glass and headlight breaking, collisions.</summary>
public sealed class VehiclesSettings : Asset
{
    /// <summary>Sounds of breaking glass, a breaking headlight and collisions.</summary>
    public Vehicles.Sounds sounds = new();

    /// <summary>Particle templates of breaking glass, a breaking headlight and collisions.</summary>
    public Vehicles.Particles particles = new();
}
