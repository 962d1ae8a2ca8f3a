using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Particles;

/// <summary>
/// Runs a world's particle systems: each frame, after the scripts have moved the emitters and
/// before the cameras render, every playing system is advanced by the frame time; then each system
/// with particles is queued for every active camera as one billboard mesh facing that camera. Added
/// to a world by the first particle system that needs it; a world without a renderer simulates only.
/// </summary>
public sealed class ParticleModule : WorldModule
{
    private readonly List<ParticleSystem> m_systems = new();

    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Effects;

    /// <summary>Particle systems active in the world.</summary>
    public int systemCount => m_systems.Count;

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        foreach (var s in world.FindAll<ParticleSystem>())
        {
            if (s.isActiveAndEnabled && !m_systems.Contains(s))
            {
                m_systems.Add(s);
            }
        }
    }

    /// <inheritdoc/>
    protected internal override void OnComponentActiveChanged(Component component, bool active)
    {
        if (component is not ParticleSystem s)
        {
            return;
        }
        if (active)
        {
            if (!m_systems.Contains(s))
            {
                m_systems.Add(s);
            }
        }
        else
        {
            m_systems.Remove(s);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed(Component component)
    {
        if (component is ParticleSystem s)
        {
            m_systems.Remove(s);
        }
    }

    /// <inheritdoc/>
    protected internal override void EndFrame()
    {
        var dt = world.time.deltaTime;
        for (var i = 0; i < m_systems.Count; i++)
        {
            m_systems[i].Simulate(dt);
        }
    }

    /// <inheritdoc/>
    protected internal override void Render()
    {
        var renderer = world.GetModule<RenderModule>();
        if (renderer is null)
        {
            return;
        }
        var cameras = renderer.activeCameras;
        for (var i = 0; i < m_systems.Count; i++)
        {
            var s = m_systems[i];
            if (s.particleCount == 0 || s.drawMaterial is not { } material)
            {
                continue;
            }
            for (var c = 0; c < cameras.Count; c++)
            {
                var camera = cameras[c];
                if (!camera.isActiveAndEnabled)
                {
                    continue;
                }
                var mesh = s.BuildBillboards(camera, c);
                if (mesh is not null)
                {
                    renderer.Queue(mesh, System.Numerics.Matrix4x4.Identity, material, s.sceneObject.layer, camera, 0);
                }
            }
        }
    }
}
