using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Vehicles.Land;

namespace Game.Effects;

/// <summary>
/// Tyre smoke: one looping smoke emitter per wheel, moved each frame to the wheel's ground contact,
/// turned along its slide, emitting while the wheel slides and stopping (the puffs out live on) while it grips.
/// </summary>
public class LandVehicleParticleFX : VehicleParticleFX
{
    /// <summary>The smoke template, with a <see cref="ParticleController"/> on its root.</summary>
    public SceneObject? smokePrefab;

    private WheelsBehavior? m_wheels;

    /// <summary>Index of the first smoke emitter in <see cref="VehicleParticleFX.loopedParticles"/>.</summary>
    public int startIndex { get; private set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        m_wheels = GetComponent<WheelsBehavior>();
        base.Start();
    }

    /// <inheritdoc/>
    protected override SceneObject?[] GetParticles()
    {
        var list = base.GetParticles();
        startIndex = list.Length;
        var wheels = m_wheels != null ? m_wheels.wheels.Length : 0;
        var result = new SceneObject?[list.Length + wheels];
        list.CopyTo(result, 0);
        for (var i = 0; i < wheels; i++)
        {
            result[startIndex + i] = smokePrefab;
        }
        return result;
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        if (m_wheels == null)
        {
            return;
        }
        var slips = m_wheels.slips;
        var points = m_wheels.hitPoints;
        var directions = m_wheels.slipingDirections;
        var looped = loopedParticles;
        var count = Math.Min(m_wheels.wheels.Length, Math.Min(slips.Length, Math.Min(points.Length, directions.Length)));
        for (var i = 0; i < count; i++)
        {
            var at = startIndex + i;
            if (at >= looped.Length)
            {
                break;
            }
            var emitter = looped[at];
            if (emitter == null)
            {
                continue;
            }
            if (slips[i] > 0f)
            {
                emitter.transform.position = points[i];
                emitter.transform.rotation = Rotations.LookRotation(directions[i], Vectors.Up);
                emitter.PlayEmission();
            }
            else
            {
                emitter.StopEmission();
            }
        }
    }
}
