using Rodacor.Engine.Particles;

namespace Rodacor.Engine.Rendering;

public sealed partial class RenderModule
{
    /// <summary>The shadow pass's own shader, warmed up with the others.</summary>
    private const string ShadowCasterPath = "Shaders/ShadowCaster";

    private static readonly string[] s_particleShaderPaths = [ParticleSystem.alphaShaderPath, ParticleSystem.additiveShaderPath];

    // Set when a scene has loaded (and at the start): the next render compiles what it will need first.
    private bool m_warmUpPending = true;

    /// <summary>
    /// Has the device compile, before any camera draws, every program the world's renderers and
    /// particle systems may use (active or not), and those of every shader loaded so far, with
    /// every material variant, for
    /// the fog each active camera sees: the first smoke puff or the first decal then costs no
    /// compile in the middle of play. Runs once after each scene load; loading work, so it may allocate.
    /// </summary>
    internal void WarmUpShaders()
    {
        var shaders = new HashSet<Shader>();
        foreach (var r in world.FindAll<MeshRenderer>(includeInactive: true))
        {
            foreach (var m in r.sharedMaterials)
            {
                if (m is { isDestroyed: false })
                {
                    shaders.Add(m.shader);
                }
            }
        }
        foreach (var p in world.FindAll<ParticleSystem>(includeInactive: true))
        {
            if (p.drawMaterial is { isDestroyed: false } m)
            {
                shaders.Add(m.shader);
            }
        }
        // Materials that scripts hold and draw by hand (skid marks, contact shadows) are on no
        // renderer: every shader loaded so far counts.
        world.GetModule<Assets.AssetDatabase>()?.CollectLoaded(shaders);
        ShaderLibrary.CollectLoaded(shaders);
        // Particle systems made in play (tyre smoke, when a wheel first slides) draw with the
        // built-in particle shaders: ready those too, or the first puff compiles in the middle of play.
        foreach (var path in s_particleShaderPaths)
        {
            if (Shader.Find(path) is { } particles)
            {
                shaders.Add(particles);
            }
        }
        if (environment.shadows && Shader.Find(ShadowCasterPath) is { } caster)
        {
            shaders.Add(caster);
        }
        var fogSeen = false;
        var fogUnseen = false;
        foreach (var c in m_cameras)
        {
            if (ShaderVariant.FogShows(environment, c.projectionMatrix))
            {
                fogSeen = true;
            }
            else
            {
                fogUnseen = true;
            }
        }
        if (!fogSeen && !fogUnseen)
        {
            fogSeen = true;
        }
        foreach (var shader in shaders)
        {
            if (fogSeen)
            {
                device.PrepareShader(shader, fogShows: true);
            }
            if (fogUnseen)
            {
                device.PrepareShader(shader, fogShows: false);
            }
        }
    }
}
