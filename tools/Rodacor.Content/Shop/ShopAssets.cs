/*
 * Builds the stock car's shop content and writes it into the content folder, all driven by Save.
 * Meshes are saved first, because the wheel and body part templates then load them back by file
 * path and mesh name. Each template, decal and weight set is likewise saved and reloaded, so
 * catalogue entries hold the loaded asset and not the object built in memory. Images take another
 * way: they are written straight to disk as PNG files with a settings file beside them. The stock
 * car's own meshes, materials and template must already be in the content folder.
 */
using System.Numerics;
using GameSettings;
using Rodacor.Content.Car;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Content.Shop;

/// <summary>
/// The stock car's shop catalogues — three wheel sets besides the stock one, two spoilers, side
/// skirts, side and top decals — with the shop room, the category icons and the colour wheel.
/// </summary>
internal static class ShopAssets
{
    public const string Folder = "Shop/StockCar";
    public const string MeshesPath = Folder + "/ShopMeshes.glb";
    public const string WheelsPath = Folder + "/Wheels";
    public const string SpoilersPath = Folder + "/Spoilers";
    public const string SkirtsPath = Folder + "/SideSkirts";
    public const string SideDecalsPath = Folder + "/SideDecals";
    public const string TopDecalsPath = Folder + "/TopDecals";
    public const string IconsFolder = "UI/Shop/Icons";
    public const string ColorWheelPath = "UI/Shop/ColorWheel";
    public const string RoomMeshesPath = "UI/Shop/ShopRoom.glb";
    /// <summary>
    /// The part after "#" picks one named item out of a mesh file; the meshes saved here are
    /// addressed the same way, as in "#tire_sport".
    /// </summary>
    public const string BodyMaterialPath = StockCarBuilder.MeshesPath + "#paint";

    /// <summary>The room's half sizes and height, metres; the gate in its east wall is this wide.</summary>
    public const float RoomHalfX = 5.5f;
    public const float RoomHalfZ = 4.5f;
    public const float RoomHeight = 3.2f;
    /// <summary>
    /// Must stay below twice RoomHalfZ: the wall left on each side of the gate is 4.5 − 3.2 / 2 =
    /// 2.9 long. The lintel fills the top 0.8 of the wall, so the opening is 3.2 − 0.8 = 2.4 high.
    /// </summary>
    public const float RoomGate = 3.2f;
    public const float StandRadius = 2.6f;
    public const float StandHeight = 0.12f;

    /// <summary>
    /// The name ends up in the mesh names, the template path and the catalogue id, so renaming a
    /// set renames all of them.
    /// </summary>
    private readonly record struct WheelSet(string name, float width, int spokes, float spokeWidth, Color32 color, float rimRadius);

    /// <summary>
    /// Order is part of the saved data, since the wheel catalogue identifies its entries by index:
    /// add a new set at the end.
    /// </summary>
    private static readonly WheelSet[] WheelSets =
    [
        new("sport", 0.24f, 10, 0.018f, new Color32(30, 30, 34, 255), 0.215f),
        new("gold", 0.22f, 6, 0.045f, new Color32(212, 170, 60, 255), 0.2f),
        new("offroad", 0.3f, 8, 0.05f, new Color32(235, 235, 240, 255), 0.17f),
    ];

    /// <summary>
    /// The root must be the folder the database reads from, because decal images are written under
    /// it and then loaded through the database.
    /// </summary>
    public static void Save(AssetDatabase database, string root)
    {
        // The standard shader and the car's materials are looked up before the first save, so if
        // one of them is missing this throws with nothing written yet.
        var standard = Shader.Find(Shader.StandardPath) ?? throw new InvalidOperationException("The standard shader is not in the content folder.");
        var white = new Material(standard) { name = "shop_standard", color = Color.white };
        var paint = database.LoadOrThrow<Material>(BodyMaterialPath);
        var tyreMaterial = database.LoadOrThrow<Material>(StockCarBuilder.WheelMeshesPath + "#tyre");
        var rimMaterial = database.LoadOrThrow<Material>(StockCarBuilder.WheelMeshesPath + "#rim");

        var meshes = new List<Mesh>();
        foreach (var w in WheelSets)
        {
            // These names must match the "#tire_" and "#rim_" paths the wheel templates load
            // further down.
            meshes.Add(ShopMeshes.Tyre("tire_" + w.name, w.width, w.rimRadius));
            meshes.Add(ShopMeshes.Rim("rim_" + w.name, w.width, w.rimRadius, w.spokes, w.spokeWidth, w.color));
        }
        var lip = ShopMeshes.LipSpoiler();
        var wing = ShopMeshes.Wing();
        var skirts = ShopMeshes.SideSkirts();
        meshes.AddRange([lip, wing, skirts]);
        // One material list per mesh, each with a single slot. The templates do not keep this
        // white: Show gives them the car's tyre, rim or paint material.
        database.SaveMeshes(MeshesPath, meshes, meshes.Select(_ => (Material?[]?)[white]).ToList());
        var room = ShopMeshes.Room(RoomHalfX, RoomHalfZ, RoomHeight, RoomGate);
        var stand = ShopMeshes.Stand(StandRadius, StandHeight);
        var ceiling = ShopMeshes.Ceiling(RoomHalfX, RoomHalfZ, RoomHeight);
        var lights = ShopMeshes.CeilingLights(RoomHalfX, RoomHalfZ, RoomHeight);
        var unlit = Shader.Find("Shaders/VertexColorUnlit") ?? throw new InvalidOperationException("The unlit shader is not in the content folder.");
        var glow = new Material(unlit) { name = "shop_glow", color = Color.white };
        // Material lists go by position, so the glow belongs to the lights, the last mesh.
        database.SaveMeshes(RoomMeshesPath, [room, stand, ceiling, lights], [[white], [white], [white], [glow]]);

        var wheelEntries = new List<BuyableAsset>();
        foreach (var w in WheelSets)
        {
            // The layer is set here, before the children are made, because Child copies it from
            // its parent.
            var template = new SceneObject("wheel_" + w.name) { layer = StockCarBuilder.CarLayer };
            Show(Child(template, "tire"), MeshesPath + "#tire_" + w.name, database, tyreMaterial);
            Show(Child(template, "rim"), MeshesPath + "#rim_" + w.name, database, rimMaterial);
            wheelEntries.Add(new BuyableAsset { uniqueId = w.name, price = 400, asset = SaveTemplate(database, Folder + "/Wheel_" + w.name, template) });
        }
        // The wheel flags are kept by position: "rims_0" is the first set after the stock one.
        database.SaveAsset(WheelsPath, new BuyableAssetsCollection { uniqueId = "rims", IdsByIndex = true, assets = wheelEntries.ToArray() });
        database.SaveAsset(SpoilersPath, new BuyableAssetsCollection
        {
            uniqueId = "spoilers",
            assets =
            [
                new BuyableAsset { uniqueId = "lip", price = 250, asset = Part(database, "Spoiler_Lip", "spoiler_lip", paint, onHatch: true) },
                new BuyableAsset { uniqueId = "wing", price = 600, asset = Part(database, "Spoiler_Wing", "spoiler_wing", paint, onHatch: true) },
            ],
        });
        database.SaveAsset(SkirtsPath, new BuyableAssetsCollection
        {
            uniqueId = "side_skirts",
            assets = [new BuyableAsset { uniqueId = "sport", price = 300, asset = Part(database, "Skirts_Sport", "side_skirts", paint) }],
        });

        // Side decals span the flank between the bumpers (z −2..2) at door height (y 0.35..0.85);
        // top decals the roof line across the car's width.
        var sideScale = new Vector2(0.25f, 2f);
        // The offset fits the scale for a coordinate shifted by 0.5. Along the car, (−2 + 0.5) ×
        // 0.25 + 0.375 = 0 and (2 + 0.5) × 0.25 + 0.375 = 1; in height, (0.35 + 0.5) × 2 − 1.7 = 0
        // and (0.85 + 0.5) × 2 − 1.7 = 1. A changed scale needs a new offset.
        var sideOffset = new Vector2(0.375f, -1.7f);
        var topScale = new Vector2(0.625f, 1f / 4.2f);
        // By the same sum, x from −0.8 to 0.8 and z from −2.1 to 2.1 cover the image once.
        var topOffset = new Vector2(0.1875f, 0.381f);
        database.SaveAsset(SideDecalsPath, Decals(database, root, "side",
            [("Stripes", ShopImages.Stripes()), ("Flames", ShopImages.Flames()), ("Number", ShopImages.RaceNumber())], sideScale, sideOffset));
        database.SaveAsset(TopDecalsPath, Decals(database, root, "top",
            [("Stripes", ShopImages.TopStripes()), ("Chequer", ShopImages.Chequer())], topScale, topOffset));

        foreach (var (name, shape) in ShopImages.Icons)
        {
            WriteImage(root, IconsFolder + "/" + name, ShopImages.Icon(shape), "Bilinear");
        }
        WriteImage(root, ColorWheelPath, ShopImages.ColorWheel(256), "Bilinear");
    }

    /// <summary>
    /// For id "side", the image "Stripes" becomes side_Stripes.png, the asset side_Stripes_Decal
    /// and the entry "stripes" in "side_decals". The id in the path keeps the side and top
    /// "Stripes" apart.
    /// </summary>
    private static BuyableAssetsCollection Decals(AssetDatabase database, string root, string id, (string name, Texture2D image)[] images, Vector2 scale, Vector2 offset)
    {
        var entries = new List<BuyableAsset>();
        foreach (var (name, image) in images)
        {
            var imagePath = Folder + "/Decals/" + id + "_" + name;
            // Has to come before the decal is built, which loads this image back by the same path.
            WriteImage(root, imagePath, image, "Bilinear");
            var decal = new VehicleDecal { textureSize = image.width, decalTexture = database.LoadOrThrow<Texture2D>(imagePath), tilling = scale, offset = offset };
            var decalPath = Folder + "/Decals/" + id + "_" + name + "_Decal";
            database.SaveAsset(decalPath, decal);
            entries.Add(new BuyableAsset { uniqueId = name.ToLowerInvariant(), price = 150, asset = database.LoadOrThrow<VehicleDecal>(decalPath) });
        }
        return new BuyableAssetsCollection { uniqueId = id + "_decals", assets = entries.ToArray() };
    }

    /// <summary>
    /// A body part in the car's frame, painted with the car's own body material so it takes the
    /// car's colour, and bound by baked weights to the car's "body" hull so that it dents with the
    /// car (the tuning manager hands it the car's collider when it fits it).
    /// </summary>
    /// <remarks>A part <paramref name="onHatch"/> sits on the hatch lid and moves onto it once fitted, so the lid opens with it instead of through it.</remarks>
    private static SceneObject Part(AssetDatabase database, string templateName, string mesh, Material paint, bool onHatch = false)
    {
        // A temporary car, needed only to bake the weights against its hull.
        var car = SceneObject.Instantiate(database.LoadOrThrow<SceneObject>(StockCarBuilder.CarPath));
        var hull = car.GetComponentsInChildren<Deformation.ColliderDeform>(includeInactive: true).First(c => c.name == "body");
        var template = new SceneObject(templateName.ToLowerInvariant()) { layer = StockCarBuilder.CarLayer };
        // Keeps the part's local transform at its defaults, so its vertices, modelled in the car's
        // frame, line up with the hull.
        template.transform.SetParent(car.transform, false);
        Show(template, MeshesPath + "#" + mesh, database, paint);
        var deform = template.AddComponent<Deformation.MeshDeform>();
        var weights = Deformation.ComponentDeform.GetVertexWeights(hull, deform, 0.5f)
            ?? throw new InvalidOperationException($"{templateName}: no vertex weights against the car's hull.");
        var weightsPath = Folder + "/Weights/" + templateName;
        database.SaveAsset(weightsPath, weights);
        // Points the component at the saved weights asset before the template itself is saved.
        deform.vertexWeights = database.LoadOrThrow<Deformation.VertexWeights>(weightsPath);
        if (onHatch)
        {
            template.AddComponent<Vehicles.Land.Car.MountOnVehicleComponent>().compTag = Vehicles.VehicleComponent.ComponentTags.Trunk;
        }
        // Detached before the car is destroyed, so the part is saved as a root of its own.
        template.transform.SetParent(null, false);
        SceneObject.Destroy(car);
        return SaveTemplate(database, Folder + "/" + templateName, template);
    }

    /// <summary>
    /// Takes over the object: it is destroyed once saved, so callers must go on with the returned
    /// template.
    /// </summary>
    private static SceneObject SaveTemplate(AssetDatabase database, string path, SceneObject root)
    {
        database.SaveTemplate(path, root);
        SceneObject.Destroy(root);
        return database.LoadOrThrow<SceneObject>(path);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name) { layer = parent.layer };
        child.transform.SetParent(parent.transform, false);
        return child;
    }

    /// <summary>
    /// The mesh must already be saved, as it is loaded by path; the single material fits meshes
    /// with one slot.
    /// </summary>
    private static void Show(SceneObject obj, string meshPath, AssetDatabase database, Material material)
    {
        obj.AddComponent<MeshHolder>().sharedMesh = database.LoadOrThrow<Mesh>(meshPath);
        obj.AddComponent<MeshRenderer>().sharedMaterials = [material];
    }

    /// <summary>
    /// The path has no extension, the same form the database loads by; "a/b" gives a/b.png and
    /// a/b.png.json.
    /// </summary>
    private static void WriteImage(string root, string path, Texture2D image, string filter)
    {
        var file = Path.Combine(root, path + ".png");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, image.EncodeToPNG());
        // Doubled braces print as single ones. The filter goes in unescaped, so it must be plain
        // text. Clamping stops an image from repeating outside the 0 to 1 range.
        File.WriteAllText(file + ".json", $"{{\n  \"filter\": \"{filter}\",\n  \"wrap\": \"Clamp\",\n  \"mipmaps\": false\n}}\n");
    }
}
