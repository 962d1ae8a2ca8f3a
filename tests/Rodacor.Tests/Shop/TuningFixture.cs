/*
 * Puts a tuning manager on the test car together with small made-up catalogues, so tuning can be
 * tested without loaded assets. The constructor builds the body renderer and default spoiler
 * first, then the catalogues, and finally the manager's settings that refer to them. Tests change
 * parts through the manager and look at the renderer's materials, the car's children or the
 * settings store. The car fixture owns the host, which MenuFixture also uses for its list and
 * menu.
 */
using GameSettings;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Tests.Vehicles;
using Vehicles.Land.Car;

namespace Rodacor.Tests.Shop;

/// <summary>The test car with a tuning manager: a body renderer, a built-in spoiler, a wheel catalogue "rims" keyed by index, one body-part catalogue and side decals.</summary>
internal sealed class TuningFixture : IDisposable
{
    /// <summary>
    /// Without top decals that catalogue is null, not empty, which gives tests a car that lacks the
    /// category altogether.
    /// </summary>
    public TuningFixture(bool topDecals = true)
    {
        car = new CarFixture();
        bodyMaterial = new Material { name = "body" };
        var body = new SceneObject("body_mesh");
        body.transform.SetParent(car.root.transform, false);
        bodyRenderer = body.AddComponent<MeshRenderer>();
        // The body material fills slots 1 and 2 beside an unrelated glass material in slot 0, so a
        // test can tell whether a swap reaches both body slots and leaves the glass alone.
        bodyRenderer.sharedMaterials = [new Material { name = "glass" }, bodyMaterial, bodyMaterial];
        defaultSpoiler = new SceneObject("spoiler_default");
        defaultSpoiler.transform.SetParent(car.root.transform, false);
        wheelSets = Collection("rims", idsByIndex: true, 4, i => Template("rim_" + i));
        spoilers = Collection("spoilers", idsByIndex: false, 2, i => SpoilerTemplate("spoiler_" + i));
        sideDecals = Collection("side", idsByIndex: false, 2, i => new VehicleDecal { decalTexture = new Texture2D(4, 4) { name = "stripe_" + i }, tilling = new(2f, 1f), offset = new(0.5f, 0f) });
        // The manager is added to the car's root before its settings are assigned, and no frame is
        // run in between.
        manager = car.root.AddComponent<CarTuningManager>();
        manager.wheels = new CarTuningManager.PartSetting { ownAssets = wheelSets };
        manager.parts = [new CarTuningManager.PartSetting { tag = "spoiler", defaultObject = defaultSpoiler.transform, location = CarTuningManager.Locations.Trunk, ownAssets = spoilers }];
        manager.decals = new CarTuningManager.DecalsSettings { bodyMaterial = bodyMaterial, sideDecals = sideDecals, topDecals = topDecals ? Collection("top", false, 1, _ => new VehicleDecal()) : null };
    }

    public CarFixture car { get; }

    public CarTuningManager manager { get; }

    public Material bodyMaterial { get; }

    public MeshRenderer bodyRenderer { get; }

    public SceneObject defaultSpoiler { get; }

    public BuyableAssetsCollection wheelSets { get; }

    public BuyableAssetsCollection spoilers { get; }

    public BuyableAssetsCollection sideDecals { get; }

    /// <summary>
    /// The host's in-memory settings, where a test can read or prepare stored values.
    /// </summary>
    public Rodacor.Engine.Platform.MemorySettingsStore store => car.host.settings;

    /// <summary>
    /// Calls the factory once per index and numbers the entry ids from 0, so "rims" with a count of
    /// 4 gives "rims-entry-0" to "rims-entry-3".
    /// </summary>
    public static BuyableAssetsCollection Collection(string id, bool idsByIndex, int count, Func<int, EngineObject> asset)
    {
        var entries = new BuyableAsset[count];
        for (var i = 0; i < count; i++)
        {
            entries[i] = new BuyableAsset { uniqueId = id + "-entry-" + i, asset = asset(i) };
        }
        return new BuyableAssetsCollection { uniqueId = id, IdsByIndex = idsByIndex, assets = entries };
    }

    /// <summary>A template standing apart from the car, as a loaded prefab would.</summary>
    public static SceneObject Template(string name) => new(name);

    /// <summary>A part template with a renderer using the fixture's body material (set by the caller).</summary>
    private SceneObject SpoilerTemplate(string name)
    {
        var template = Template(name);
        template.AddComponent<MeshRenderer>();
        return template;
    }

    /// <summary>
    /// Looks only at direct children of the car's root and skips those waiting to be destroyed, so
    /// a part just replaced is not counted beside its successor. The search runs anew each time the
    /// result is enumerated and shows the state at that moment.
    /// </summary>
    public IEnumerable<SceneObject> Children(string prefix)
    {
        var t = car.root.transform;
        for (var i = 0; i < t.childCount; i++)
        {
            var child = t.GetChild(i);
            if (child.name.StartsWith(prefix, StringComparison.Ordinal) && !child.sceneObject.isDestroyPending)
            {
                yield return child.sceneObject;
            }
        }
    }

    /// <summary>
    /// Alpha is fixed at 255, so the colour is opaque.
    /// </summary>
    public static Color32 Rgb(byte r, byte g, byte b) => new(r, g, b, 255);

    /// <summary>
    /// Disposing the car fixture is enough here, as the host is reached through it.
    /// </summary>
    public void Dispose() => car.Dispose();
}
