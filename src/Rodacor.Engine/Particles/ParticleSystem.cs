using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Particles;

/// <summary>
/// An emitter of camera-facing particles: emission over time, over distance travelled and in bursts,
/// start values constant or random between two, gravity, drag, size and colour over each particle's
/// life, at most <see cref="maxParticles"/> alive. The world's <see cref="ParticleModule"/> advances
/// it once per frame, after the scripts have moved it, and draws it in one draw per camera, sorted
/// back to front. Nothing here touches a device, so headless worlds simulate exactly what a window shows.
/// </summary>
/// <remarks>
/// Simulation and drawing allocate nothing per frame: particles live in an array of
/// <see cref="maxParticles"/> made once, and each camera's billboard mesh only grows.
/// Main thread only; positions are in the world unless <see cref="simulationSpace"/> is local.
/// </remarks>
public sealed partial class ParticleSystem : Behaviour
{
    /// <summary>The most particles alive at once; emission beyond it is dropped.</summary>
    public int maxParticles = 100;

    /// <summary>Whether emission starts again at the end of each <see cref="duration"/>.</summary>
    public bool looping = true;

    /// <summary>Length of one emission cycle, seconds (bursts are timed within it).</summary>
    public float duration = 5f;

    /// <summary>Whether the system starts playing when it becomes active.</summary>
    public bool playOnAwake = true;

    /// <summary>Lifetime of a new particle, seconds.</summary>
    public ParticleRange startLifetime = ParticleRange.Constant(5f);

    /// <summary>Speed of a new particle along its emission direction, metres per second.</summary>
    public ParticleRange startSpeed = ParticleRange.Constant(5f);

    /// <summary>Width of a new particle's billboard, metres.</summary>
    public ParticleRange startSize = ParticleRange.Constant(1f);

    /// <summary>Turn of a new particle's billboard in the view plane, degrees.</summary>
    public ParticleRange startRotation = ParticleRange.Constant(0f);

    /// <summary>Colour of a new particle.</summary>
    public ParticleColorRange startColor = ParticleColorRange.Constant(Color.white);

    /// <summary>Multiple of 9.81 m/s² pulling particles down (negative: they rise).</summary>
    public float gravityModifier;

    /// <summary>Share of a particle's velocity lost per second (0: none).</summary>
    public float drag;

    /// <summary>Whether particles stay where they were emitted (<c>World</c>) or move with the emitter.</summary>
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Particles emitted per second while emitting.</summary>
    public float rateOverTime = 10f;

    /// <summary>Particles emitted per metre the emitter moves while emitting.</summary>
    public float rateOverDistance;

    /// <summary>Particles emitted at once at given times of each cycle.</summary>
    public ParticleBurst[] bursts = [];

    /// <summary>Half-angle of the cone, around the object's forward axis, that particles leave along, degrees.</summary>
    public float shapeAngle = 25f;

    /// <summary>Radius of the disc, across the forward axis, that particles start on, metres.</summary>
    public float shapeRadius;

    /// <summary>Multiplier of the start size over a particle's life (time 0..1); null keeps the size.</summary>
    public KeyframeCurve? sizeOverLifetime;

    /// <summary>
    /// Colours multiplied with the start colour over a particle's life, evenly spaced from birth to
    /// death and blended between; empty keeps the start colour.
    /// </summary>
    public Color[] colorOverLifetime = [];

    /// <summary>The material the billboards are drawn with; null: a material of <see cref="shader"/>.</summary>
    public Material? material;

    /// <summary>The shader of the material made when <see cref="material"/> is empty; null: <see cref="alphaShaderPath"/>.</summary>
    public Shader? shader;

    /// <summary>Seed of this system's own random numbers, so emission never disturbs the scripts' sequence.</summary>
    public int seed = 1;

    /// <summary>The alpha-blended particle shader.</summary>
    public const string alphaShaderPath = "Shaders/ParticleAlpha";

    /// <summary>The additive particle shader (sparks, glows).</summary>
    public const string additiveShaderPath = "Shaders/ParticleAdditive";

    private const float Gravity = 9.81f;

    private Particle[] m_particles = [];
    private RandomSource? m_random;
    private Material? m_ownMaterial;
    private Vector3 m_lastPosition;
    private float m_time;
    private float m_timeCarry;
    private float m_distanceCarry;
    private int m_count;
    private bool m_hasLastPosition;

    /// <summary>Whether the system runs: it emits, or particles it emitted are still alive.</summary>
    public bool isPlaying { get; private set; }

    /// <summary>Whether new particles are being emitted.</summary>
    public bool isEmitting { get; private set; }

    /// <summary>Particles alive now.</summary>
    public int particleCount => m_count;

    /// <summary>Seconds into the current emission cycle.</summary>
    public float time => m_time;

    /// <summary>Starts emitting (again, when it had stopped); a system already emitting carries on.</summary>
    public void Play()
    {
        if (isEmitting)
        {
            return;
        }
        if (!isPlaying)
        {
            m_time = 0f;
            m_timeCarry = 0f;
        }
        isPlaying = true;
        isEmitting = true;
        m_distanceCarry = 0f;
        m_hasLastPosition = false;
        EnsureModule();
    }

    /// <summary>Stops emitting; particles already out live their lives and the system stops playing when the last one dies.</summary>
    public void Stop()
    {
        isEmitting = false;
        if (m_count == 0)
        {
            isPlaying = false;
        }
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear()
    {
        m_count = 0;
        if (!isEmitting)
        {
            isPlaying = false;
        }
    }

    /// <summary>Emits <paramref name="count"/> particles now, playing or not (bursts of shards, sparks).</summary>
    public void Emit(int count)
    {
        EnsureModule();
        EnsureStorage();
        var pose = EmitterPose();
        for (var i = 0; i < count; i++)
        {
            Spawn(pose.position, pose.rotation, 0f);
        }
        if (m_count > 0)
        {
            isPlaying = true;
        }
    }

    /// <inheritdoc/>
    protected internal override void OnEnable()
    {
        EnsureModule();
        if (playOnAwake && !isPlaying)
        {
            Play();
        }
    }

    /// <inheritdoc/>
    protected internal override void OnDestroy()
    {
        Destroy(m_ownMaterial);
        m_ownMaterial = null;
        DestroyMeshes();
    }

    /// <summary>Advances the system by <paramref name="dt"/> seconds: emission first, then every particle.</summary>
    public void Simulate(float dt)
    {
        if (!isPlaying || dt <= 0f)
        {
            return;
        }
        EnsureStorage();
        var pose = EmitterPose();
        if (isEmitting)
        {
            Emit(dt, pose.position, pose.rotation);
        }
        Advance(dt);
        if (!isEmitting && m_count == 0)
        {
            isPlaying = false;
        }
    }

    private void Emit(float dt, Vector3 position, Quaternion rotation)
    {
        var start = m_hasLastPosition ? m_lastPosition : position;
        m_lastPosition = position;
        m_hasLastPosition = true;

        var previous = m_time;
        m_time += dt;
        var count = Bursts(previous, m_time);
        m_timeCarry += Math.Max(0f, rateOverTime) * dt;
        m_distanceCarry += Math.Max(0f, rateOverDistance) * Vector3.Distance(start, position);
        var fromRate = (int)m_timeCarry;
        var fromDistance = (int)m_distanceCarry;
        m_timeCarry -= fromRate;
        m_distanceCarry -= fromDistance;

        // Particles of one frame are spread along the path the emitter took and aged by the part of the
        // frame since their moment, so a fast emitter leaves a trail rather than clumps.
        var spread = fromRate + fromDistance;
        for (var i = 0; i < spread; i++)
        {
            var t = (i + 1f) / spread;
            Spawn(Vector3.Lerp(start, position, t), rotation, (1f - t) * dt);
        }
        for (var i = 0; i < count; i++)
        {
            Spawn(position, rotation, 0f);
        }

        if (m_time >= duration)
        {
            if (looping && duration > 0f)
            {
                m_time %= duration;
            }
            else
            {
                isEmitting = false;
            }
        }
    }

    /// <summary>Particles of the bursts whose time lies in (<paramref name="from"/>, <paramref name="to"/>], counting a wrap into the next cycle.</summary>
    private int Bursts(float from, float to)
    {
        var count = 0;
        for (var i = 0; i < bursts.Length; i++)
        {
            var b = bursts[i];
            var at = b.time;
            if ((at > from || (from == 0f && at == 0f)) && at <= to)
            {
                count += Math.Max(0, b.count);
            }
            else if (looping && duration > 0f && to >= duration && at + duration > from && at + duration <= to)
            {
                count += Math.Max(0, b.count);
            }
        }
        return count;
    }

    private void Spawn(Vector3 position, Quaternion rotation, float age)
    {
        if (m_count >= m_particles.Length)
        {
            return;
        }
        var random = m_random!;
        var direction = Vector3.UnitZ;
        var offset = Vector3.Zero;
        if (shapeAngle > 0f || shapeRadius > 0f)
        {
            var disc = random.insideUnitCircle;
            var tan = MathF.Tan(Math.Clamp(shapeAngle, 0f, 89f) * (MathF.PI / 180f));
            direction = Vector3.Normalize(new Vector3(disc.X * tan, disc.Y * tan, 1f));
            offset = new Vector3(disc.X * shapeRadius, disc.Y * shapeRadius, 0f);
        }
        var world = simulationSpace == ParticleSimulationSpace.World;
        ref var p = ref m_particles[m_count++];
        p.position = world ? position + Vector3.Transform(offset, rotation) : offset;
        p.velocity = (world ? Vector3.Transform(direction, rotation) : direction) * startSpeed.Pick(random);
        p.startSize = startSize.Pick(random);
        p.startColor = startColor.Pick(random);
        p.rotation = startRotation.Pick(random);
        p.lifetime = Math.Max(1e-3f, startLifetime.Pick(random));
        p.age = 0f;
        if (age > 0f)
        {
            Move(ref p, age);
        }
    }

    private void Advance(float dt)
    {
        for (var i = 0; i < m_count;)
        {
            ref var p = ref m_particles[i];
            Move(ref p, dt);
            if (p.age >= p.lifetime)
            {
                // Order does not matter here: drawing sorts by distance anyway.
                m_particles[i] = m_particles[--m_count];
                continue;
            }
            i++;
        }
    }

    private void Move(ref Particle p, float dt)
    {
        p.age += dt;
        p.velocity.Y -= Gravity * gravityModifier * dt;
        if (drag > 0f)
        {
            p.velocity *= Math.Max(0f, 1f - drag * dt);
        }
        p.position += p.velocity * dt;
    }

    private (Vector3 position, Quaternion rotation) EmitterPose() =>
        simulationSpace == ParticleSimulationSpace.World ? (transform.position, transform.rotation) : (Vector3.Zero, Quaternion.Identity);

    private void EnsureStorage()
    {
        var max = Math.Max(0, maxParticles);
        if (m_particles.Length != max)
        {
            var old = m_particles;
            m_particles = new Particle[max];
            m_count = Math.Min(m_count, max);
            Array.Copy(old, m_particles, m_count);
        }
        m_random ??= new RandomSource(seed);
    }

    private void EnsureModule()
    {
        if (world.GetModule<ParticleModule>() is null)
        {
            world.AddModule(new ParticleModule());
        }
    }

    /// <summary>The material to draw with: the set one, else one made once from the shader.</summary>
    internal Material? drawMaterial
    {
        get
        {
            if (material is { isDestroyed: false } m)
            {
                return m;
            }
            if (m_ownMaterial is null)
            {
                var s = shader is { isDestroyed: false } sh ? sh : Shader.Find(alphaShaderPath);
                if (s is null)
                {
                    return null;
                }
                m_ownMaterial = new Material(s) { name = name + " particles" };
            }
            return m_ownMaterial;
        }
    }

    /// <summary>Size multiplier at <paramref name="t"/> of a life.</summary>
    private float SizeAt(float t) => sizeOverLifetime is { length: > 0 } c ? c.Evaluate(t) : 1f;

    /// <summary>Colour multiplier at <paramref name="t"/> of a life.</summary>
    private Color ColorAt(float t)
    {
        var keys = colorOverLifetime;
        if (keys.Length == 0)
        {
            return Color.white;
        }
        if (keys.Length == 1)
        {
            return keys[0];
        }
        var x = MathX.Clamp01(t) * (keys.Length - 1);
        var i = Math.Min((int)x, keys.Length - 2);
        return Color.Lerp(keys[i], keys[i + 1], x - i);
    }
}
