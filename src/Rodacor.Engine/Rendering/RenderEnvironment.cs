using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Rendering;

/// <summary>The light and air of a world: the sun, sky-coloured ambient light, fog, the sky's colours.</summary>
public sealed class RenderEnvironment
{
    /// <summary>Direction the sunlight travels, in world space (normalised when used).</summary>
    public Vector3 sunDirection = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));

    /// <summary>Colour and strength of the sun.</summary>
    public Color sunColor = new(1f, 0.96f, 0.88f);

    /// <summary>Ambient light from the sky.</summary>
    public Color ambientColor = new(0.42f, 0.48f, 0.58f);

    /// <summary>Whether fog is drawn.</summary>
    public bool fog = true;

    /// <summary>Fog colour (usually the horizon's).</summary>
    public Color fogColor = new(0.72f, 0.80f, 0.88f);

    /// <summary>Exponential-squared fog density per metre.</summary>
    public float fogDensity = 0.01f;

    /// <summary>Sky colour at the horizon.</summary>
    public Color skyHorizonColor = new(0.72f, 0.80f, 0.88f);

    /// <summary>Whether the sun casts shadows (a depth map drawn before each camera that draws to the screen).</summary>
    public bool shadows = true;

    /// <summary>Metres ahead of the camera that shadows reach; the map covers a ball this wide in front of it.</summary>
    public float shadowDistance = 36f;

    /// <summary>The shadow map's width and height in texels (a larger map gives sharper shadows and costs more).</summary>
    public int shadowMapSize = 1024;

    /// <summary>
    /// How far, in metres (mesh units), the shadow pass may draw a caster off its true surface:
    /// finely tessellated parts are cast from a simplified triangle list over their own vertices,
    /// flat and gently curved stretches with far fewer triangles. The default, 1 cm, is under a
    /// third of a texel of the default map (36 m over 1024 texels: 3.5 cm), too little for the
    /// map to show; 0 casts every triangle.
    /// </summary>
    public float shadowCasterError = 0.01f;

    /// <summary>How much of the sunlight a shadowed surface loses, 0 to 1 (the sky still lights it).</summary>
    public float shadowStrength = 0.85f;

    /// <summary>Sky colour overhead.</summary>
    public Color skyZenithColor = new(0.30f, 0.50f, 0.80f);
}
