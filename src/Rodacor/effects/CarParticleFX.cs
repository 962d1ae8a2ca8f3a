using Rodacor.Engine.Core;

namespace Game.Effects;

/// <summary>Marks a car's particle effects; it has no behaviour of its own.</summary>
public class CarParticleFX : Script
{
}
