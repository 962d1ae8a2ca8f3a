using Game.Effects;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Car;

/// <summary>The car's tyre smoke, lamps and crash particles, added once the body and its lamp meshes exist.</summary>
internal static class CarEffects
{
    public const string SmokePath = "Effects/TyreSmoke";

    // Each tail cluster is split across: its inner end is the clear reversing lamp, as on most
    // hatchbacks, the rest the red brake lamp. The tail is rounded, so the inner end lies further
    // back; splitting at a station follows the skin's rings and gives a smooth edge between the two.
    private const float ReverseLampStation = -1.905f;

    public static bool ReverseLampPart(System.Numerics.Vector3 p) => p.Z < ReverseLampStation;

    /// <summary>A grey reflector behind the clear glass, so an unlit reversing lamp reads as unlit.</summary>
    public static readonly Rodacor.Engine.Mathematics.Color32 ReverseHousing = new(120, 120, 126, 255);

    public static bool BrakeLampPart(System.Numerics.Vector3 p) => !ReverseLampPart(p);

    public static void Add(SceneObject root, AssetDatabase database)
    {
        CarryEffects(database);
        var smoke = root.AddComponent<LandVehicleParticleFX>();
        smoke.smokePrefab = database.LoadOrThrow<SceneObject>(SmokePath);
        root.AddComponent<CarParticleFX>();

        var lamps = new List<VehicleLights.LightSettings>();
        var skin = root.transform.Find("skin");
        foreach (var (name, type) in Lamps)
        {
            var lamp = skin?.Find(name);
            if (lamp == null)
            {
                continue;
            }
            lamps.Add(new VehicleLights.LightSettings
            {
                type = type,
                lightRenderer = lamp.GetComponent<MeshRenderer>(),
                breakableMesh = lamp.GetComponent<Deformation.MeshDeform>(),
                position = lamp.localPosition,
                direction = type == VehicleLights.LightTypes.Headlight ? System.Numerics.Vector3.UnitZ : -System.Numerics.Vector3.UnitZ,
            });
        }
        root.AddComponent<VehicleLights>().lights = lamps.ToArray();

        var impacts = root.AddComponent<ImpactEffects>();
        impacts.glassShards = database.LoadOrThrow<SceneObject>("Effects/GlassShards");
        impacts.lampShards = database.LoadOrThrow<SceneObject>("Effects/LampShards");
        impacts.sparks = database.LoadOrThrow<SceneObject>("Effects/Sparks");
    }

    /// <summary>
    /// A car written into another content folder still refers to the game's own effects: their
    /// templates and shaders go there too (never over a file already there), so that folder loads on its own.
    /// </summary>
    private static void CarryEffects(AssetDatabase database)
    {
        var own = AssetDatabase.FindDefaultRoot();
        if (string.Equals(Path.GetFullPath(own), Path.GetFullPath(database.root), StringComparison.Ordinal))
        {
            return;
        }
        foreach (var file in EffectFiles)
        {
            var to = Path.Combine(database.root, file);
            if (!File.Exists(to))
            {
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(Path.Combine(own, file), to);
            }
        }
    }

    private static readonly string[] EffectFiles =
    [
        "Effects/TyreSmoke.json", "Effects/GlassShards.json", "Effects/LampShards.json", "Effects/Sparks.json",
        "Shaders/ParticleAlpha.shader", "Shaders/ParticleAdditive.shader", "Shaders/Particle.vs", "Shaders/Particle.fs",
    ];

    // Headlamps are listed so they go out with their glass too; they stay dark while driving.
    private static readonly (string name, VehicleLights.LightTypes type)[] Lamps =
    [
        ("head_lamp_l", VehicleLights.LightTypes.Headlight),
        ("head_lamp_r", VehicleLights.LightTypes.Headlight),
        ("tail_lamp_l", VehicleLights.LightTypes.Brake),
        ("tail_lamp_r", VehicleLights.LightTypes.Brake),
        ("reverse_lamp_l", VehicleLights.LightTypes.Reverse),
        ("reverse_lamp_r", VehicleLights.LightTypes.Reverse),
    ];
}
