using Rodacor.Engine.Core;
using Rodacor.Engine.Particles;

namespace Game.Effects;

/// <summary>
/// Switches every particle system of an effect at once. The list is collected when the effect is
/// authored (<see cref="GetParticles"/>) and saved with it, so nothing searches at run time.
/// </summary>
public class ParticleController : Script
{
    /// <summary>The effect's particle systems.</summary>
    public ParticleSystem[] particles = [];

    /// <summary>Collects every particle system on this object and below, active or not.</summary>
    public void GetParticles() => particles = GetComponentsInChildren<ParticleSystem>(true);

    /// <summary>Starts each system that is not emitting.</summary>
    public void PlayEmission()
    {
        for (var i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            if (p != null && !p.isEmitting)
            {
                p.Play();
            }
        }
    }

    /// <summary>Stops each emitting system; particles already out live on.</summary>
    public void StopEmission()
    {
        for (var i = 0; i < particles.Length; i++)
        {
            var p = particles[i];
            if (p != null && p.isEmitting)
            {
                p.Stop();
            }
        }
    }
}
