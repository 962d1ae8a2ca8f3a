using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Game.Others;

/// <summary>
/// The scene's sun and sky: the sun shines along this object's forward; its colour, the ambient
/// light, the sky's colours and the fog go to the renderer's environment while it is enabled.
/// Of several enabled, the one enabled last is in use: a room switched on (the tuning shop) takes
/// the light over from the scene's sun and hands it back when it is switched off again.
/// </summary>
public sealed class SunLight : Script
{
    // Enabled suns in the order they were enabled, one list per world; the last one lights.
    private static readonly WorldLocal<List<SunLight>> s_enabled = new(static _ => new List<SunLight>());

    /// <summary>Colour (and strength) of the sunlight.</summary>
    public Color sunColor = new(1f, 0.96f, 0.88f);

    /// <summary>Light from the sky everywhere, also in the shade.</summary>
    public Color ambientColor = new(0.42f, 0.48f, 0.58f);

    /// <summary>The sky straight up.</summary>
    public Color skyZenithColor = new(0.30f, 0.50f, 0.80f);

    /// <summary>The sky at the horizon.</summary>
    public Color skyHorizonColor = new(0.72f, 0.80f, 0.88f);

    /// <summary>Whether distant things fade into the fog colour.</summary>
    public bool fog = true;

    /// <summary>The fog's colour; the horizon's colour suits it.</summary>
    public Color fogColor = new(0.72f, 0.80f, 0.88f);

    /// <summary>Fog density per metre.</summary>
    public float fogDensity = 0.01f;

    /// <summary>Whether this is the sun in use: enabled, and enabled after every other one.</summary>
    public bool inUse => s_enabled.Get(world) is { Count: > 0 } suns && suns[^1] == this;

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        var suns = s_enabled.Get(world);
        suns.Remove(this);
        suns.Add(this);
        Apply();
    }

    /// <inheritdoc/>
    protected override void OnDisable()
    {
        var suns = s_enabled.Get(world);
        var wasInUse = suns.Count > 0 && suns[^1] == this;
        suns.Remove(this);
        if (wasInUse && suns.Count > 0)
        {
            suns[^1].Apply();
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (inUse)
        {
            Apply();
        }
    }

    /// <summary>Writes the sun and sky into the renderer's environment (nothing without a renderer).</summary>
    public void Apply()
    {
        if (world.GetModule<RenderModule>() is not { } renderer)
        {
            return;
        }
        var environment = renderer.environment;
        environment.sunDirection = transform.forward;
        environment.sunColor = sunColor;
        environment.ambientColor = ambientColor;
        environment.skyZenithColor = skyZenithColor;
        environment.skyHorizonColor = skyHorizonColor;
        environment.fog = fog;
        environment.fogColor = fogColor;
        environment.fogDensity = fogDensity;
    }
}
