using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Game.Effects;

/// <summary>
/// What a crash throws off: a burst of glass shards where a window breaks, of lamp shards where a
/// lamp's glass breaks, and sparks where the car scrapes along something faster than
/// <see cref="minSparkSpeed"/>, when the contact begins and every physics step while it lasts.
/// One emitter of each kind is cloned at start and moved to where it is needed; their particles
/// stay in the world, so one emitter serves every break.
/// </summary>
public class ImpactEffects : Script
{
    /// <summary>Template of the window-glass burst (a <see cref="ParticleController"/> on its root).</summary>
    public SceneObject? glassShards;

    /// <summary>Template of the lamp-glass burst.</summary>
    public SceneObject? lampShards;

    /// <summary>Template of the scrape sparks.</summary>
    public SceneObject? sparks;

    /// <summary>Shards thrown when a window breaks.</summary>
    public int glassShardCount = 40;

    /// <summary>Shards thrown when a lamp's glass breaks.</summary>
    public int lampShardCount = 18;

    /// <summary>Sparks per physics step of a scrape.</summary>
    public int sparksPerStep = 2;

    /// <summary>Sliding speed along the contact, m/s, above which a scrape sparks.</summary>
    public float minSparkSpeed = 5f;

    private ParticleController? m_glass;
    private ParticleController? m_lamp;
    private ParticleController? m_sparks;
    private MeshDeform[] m_meshes = [];
    private bool[] m_wasBroken = [];
    private bool[] m_isLamp = [];

    /// <summary>Bursts of shards so far (for the crash report and tests).</summary>
    public int shardBursts { get; private set; }

    /// <summary>Physics steps in which the car sparked.</summary>
    public int sparkSteps { get; private set; }

    /// <inheritdoc/>
    protected override void Start()
    {
        var holder = new SceneObject("impact_particles");
        holder.transform.SetParent(transform, false);
        m_glass = Clone(glassShards, holder.transform);
        m_lamp = Clone(lampShards, holder.transform);
        m_sparks = Clone(sparks, holder.transform);

        var lamps = new HashSet<MeshDeform>();
        foreach (var lights in GetComponentsInChildren<VehicleLights>(true))
        {
            foreach (var lamp in lights.lights)
            {
                if (lamp != null && lamp.breakableMesh != null)
                {
                    lamps.Add(lamp.breakableMesh);
                }
            }
        }
        m_meshes = Array.FindAll(GetComponentsInChildren<MeshDeform>(true), m => m.brokenObject != null);
        m_wasBroken = new bool[m_meshes.Length];
        m_isLamp = new bool[m_meshes.Length];
        for (var i = 0; i < m_meshes.Length; i++)
        {
            m_wasBroken[i] = m_meshes[i].broken;
            m_isLamp[i] = lamps.Contains(m_meshes[i]);
        }
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        for (var i = 0; i < m_meshes.Length; i++)
        {
            var mesh = m_meshes[i];
            if (mesh == null)
            {
                continue;
            }
            var broken = mesh.broken;
            if (broken && !m_wasBroken[i])
            {
                Burst(m_isLamp[i] ? m_lamp : m_glass, Centre(mesh), m_isLamp[i] ? lampShardCount : glassShardCount);
                shardBursts++;
            }
            m_wasBroken[i] = broken;
        }
    }

    /// <inheritdoc/>
    protected override void OnCollisionBegin(Collision collision) => Scrape(collision);

    /// <inheritdoc/>
    protected override void OnCollisionStay(Collision collision) => Scrape(collision);

    private void Scrape(Collision collision)
    {
        if (m_sparks == null || collision.contactCount == 0)
        {
            return;
        }
        var centre = Vector3.Zero;
        var normal = Vector3.Zero;
        var contacts = collision.contacts;
        for (var i = 0; i < contacts.Length; i++)
        {
            centre += contacts[i].point;
            normal += contacts[i].normal;
        }
        centre /= contacts.Length;
        normal = Vectors.Normalize(normal);
        // Only the part of the relative velocity along the surface scrapes; the part into it is the impact.
        var relative = collision.relativeVelocity;
        var sliding = relative - normal * Vector3.Dot(relative, normal);
        if (sliding.Length() <= minSparkSpeed)
        {
            return;
        }
        var emitter = m_sparks.transform;
        emitter.position = centre;
        // Thrown on along the car's slide and a little off the surface.
        emitter.rotation = Rotations.LookRotation(Vectors.Normalize(sliding) + normal * 0.3f, Vectors.Up);
        Emit(m_sparks, sparksPerStep);
        sparkSteps++;
    }

    private static void Burst(ParticleController? controller, Vector3 at, int count)
    {
        if (controller == null)
        {
            return;
        }
        controller.transform.position = at;
        controller.transform.rotation = Quaternion.Identity;
        Emit(controller, count);
    }

    private static void Emit(ParticleController controller, int count)
    {
        var systems = controller.particles;
        for (var i = 0; i < systems.Length; i++)
        {
            if (systems[i] != null)
            {
                systems[i].Emit(count);
            }
        }
    }

    private static Vector3 Centre(MeshDeform mesh)
    {
        var holder = mesh.meshFilter;
        var shown = holder.AliveOrNull()?.sharedMesh;
        return shown == null ? mesh.transform.position : Vector3.Transform(shown.bounds.center, mesh.transform.localToWorldMatrix);
    }

    private static ParticleController? Clone(SceneObject? template, Transform parent)
    {
        if (template == null)
        {
            return null;
        }
        var clone = Instantiate(template);
        clone.transform.SetParent(parent, true);
        var controller = clone.GetComponent<ParticleController>();
        if (controller == null)
        {
            Log.Error("Couldn't find a ParticleController in this object");
        }
        return controller;
    }
}
