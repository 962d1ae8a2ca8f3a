using Deformation;
using GameUtils;
using Rodacor.Engine.Core;

namespace Game.Effects;

/// <summary>
/// The general layer of a vehicle's particle effects: at start it clones the templates that
/// <see cref="GetParticles"/> lists under a "particles" object on the vehicle, one looping emitter
/// each, and hooks the vehicle's collision notifications.
/// </summary>
public abstract class VehicleParticleFX : Script
{
    /// <summary>The template of a collision effect (kept for content; the collision hook draws nothing).</summary>
    public SceneObject? collisionParticle;

    private CollisionsNotificator? m_collisionsNotificator;

    /// <summary>The emitters made at start, in template order; a slot stays empty where a clone has no controller.</summary>
    public ParticleController?[] loopedParticles { get; private set; } = [];

    /// <inheritdoc/>
    protected override void Start()
    {
        m_collisionsNotificator = GetComponent<CollisionsNotificator>();
        CreateParticles();
        if (m_collisionsNotificator != null)
        {
            m_collisionsNotificator.onCollisionEnterEvent += OnCollision;
        }
    }

    /// <inheritdoc/>
    protected override void OnDestroy()
    {
        if (m_collisionsNotificator != null)
        {
            m_collisionsNotificator.onCollisionEnterEvent -= OnCollision;
        }
    }

    /// <summary>The templates of the looping emitters, in order (none here).</summary>
    protected virtual SceneObject?[] GetParticles() => [];

    /// <summary>Makes "particles" on this object and one emitter per template under it.</summary>
    protected virtual void CreateParticles()
    {
        var holder = new SceneObject("particles");
        TransformUtils.FullParentObject(holder.transform, transform);
        var templates = GetParticles();
        loopedParticles = new ParticleController?[templates.Length];
        for (var i = 0; i < templates.Length; i++)
        {
            var template = templates[i];
            if (template == null)
            {
                continue;
            }
            var clone = Instantiate(template);
            clone.transform.SetParent(holder.transform, true);
            var controller = clone.GetComponent<ParticleController>();
            if (controller == null)
            {
                Log.Error("Couldn't find a ParticleController in this object");
                continue;
            }
            loopedParticles[i] = controller;
        }
    }

    private void OnCollision(object? sender, CollisionsNotificator.OnCollisionEnterEventArgs e)
    {
        // Collision effects are the car's sparks and shards (ImpactEffects); nothing happens here.
    }
}
