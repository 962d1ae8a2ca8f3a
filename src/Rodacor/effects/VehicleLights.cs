using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Vehicles.Land;

namespace Game.Effects;

/// <summary>
/// A car's lamps: reversing lamps glow while the car is in reverse and brake lamps while it brakes,
/// fading within about a tenth of a second; a lamp whose glass mesh breaks goes out until that mesh
/// is repaired. The glow is the lamp renderer's "_TintColor" alpha, set through its property block.
/// </summary>
public partial class VehicleLights : Script
{
    /// <summary>Name of the lamp material's tint, whose alpha is the glow.</summary>
    public const string tintColorProperty = "_TintColor";

    /// <summary>The glow a lit lamp aims at; the lamp shader shows it fully lit.</summary>
    public const float litIntensity = 0.5f;

    private const float FadeTime = 0.1f;
    private const float BrakeThreshold = 0.1f;

    /// <summary>The lamps, one setting each.</summary>
    public LightSettings[] lights = [];

    private readonly PropertyBlock m_block = new();
    private LandVehicleBehavior? m_vehicle;

    /// <inheritdoc/>
    protected override void Start()
    {
        var top = transform;
        while (top.parent != null)
        {
            top = top.parent;
        }
        m_vehicle = top.GetComponent<LandVehicleBehavior>();
    }

    /// <inheritdoc/>
    protected override void Update()
    {
        for (var i = 0; i < lights.Length; i++)
        {
            var lamp = lights[i];
            if (lamp == null)
            {
                continue;
            }
            UpdateBroken(lamp);
            if (lamp.broken || m_vehicle == null)
            {
                continue;
            }
            var target = lamp.type switch
            {
                LightTypes.Reverse => m_vehicle.gear == -1 ? litIntensity : 0f,
                LightTypes.Brake => m_vehicle.brakeRatio > BrakeThreshold ? litIntensity : 0f,
                _ => 0f,
            };
            lamp.intensity = MathX.Lerp(lamp.intensity, target, Time.deltaTime / FadeTime);
            var renderer = lamp.lightRenderer;
            if (renderer == null)
            {
                continue;
            }
            renderer.GetPropertyBlock(m_block);
            m_block.SetColor(tintColorProperty, new Color(0.5f, 0.5f, 0.5f, lamp.intensity));
            renderer.SetPropertyBlock(m_block);
        }
    }

    private static void UpdateBroken(LightSettings lamp)
    {
        var mesh = lamp.breakableMesh;
        if (mesh == null)
        {
            return;
        }
        if (!lamp.broken && mesh.broken)
        {
            lamp.broken = true;
            SetShown(lamp, false);
        }
        else if (lamp.broken && !mesh.broken)
        {
            lamp.broken = false;
            SetShown(lamp, true);
        }
    }

    private static void SetShown(LightSettings lamp, bool shown)
    {
        lamp.lightRenderer.AliveOrNull()?.sceneObject.SetActive(shown);
        lamp.light.AliveOrNull()?.sceneObject.SetActive(shown);
    }
}
