using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Particles;

/// <summary>One live particle. Positions are in the system's simulation space.</summary>
internal struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public Color startColor;
    public float startSize;
    public float age;
    public float lifetime;
    public float rotation;
}
