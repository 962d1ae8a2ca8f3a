namespace Rodacor.Engine.Particles;

/// <summary>Where particles live once emitted.</summary>
public enum ParticleSimulationSpace
{
    /// <summary>They move with the emitter's object.</summary>
    Local = 0,

    /// <summary>They stay where they were emitted when the emitter moves on (smoke, sparks).</summary>
    World = 1,
}
