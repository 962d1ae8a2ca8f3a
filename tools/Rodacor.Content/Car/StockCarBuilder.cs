using System.Numerics;
using Deformation;
using Game.Effects;
using GameAudio;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Vehicles;
using Vehicles.Land;
using Vehicles.Land.Car;

namespace Rodacor.Content.Car;

/// <summary>
/// Builds the stock car as scene objects with the game's components and saves it: the meshes as
/// glTF, the drivetrain settings, the wheel template and the car template. Weights are baked after.
/// </summary>
internal sealed class StockCarBuilder
{
    public const string Folder = "Cars/Stock";
    public const string CarPath = Folder + "/Car";
    public const string WheelPath = Folder + "/Wheel";
    public const string MeshesPath = Folder + "/Body.glb";
    public const string WheelMeshesPath = Folder + "/WheelMeshes.glb";
    public const int CarLayer = 8;

    private const float HandleHeight = 0.79f;
    private const float MirrorHeight = 0.86f;
    private const float MirrorStation = 0.66f;
    private const float RearPlateHeight = 0.62f;
    private const string PlateText = "RDC 386";

    private readonly CarMaterials m_materials = new();
    private readonly CarMeshes m_meshes;
    private ColliderDeform m_hull = null!;

    public StockCarBuilder()
    {
        m_meshes = new CarMeshes(m_materials);
    }

    /// <summary>Makes and saves everything into <paramref name="database"/>'s folder; returns the car's root (still in the scene).</summary>
    public SceneObject Save(AssetDatabase database)
    {
        var wheel = SaveWheel(database);
        var car = Build(wheel, meshesSaved: () =>
            database.SaveMeshes(MeshesPath, m_meshes.all.Select(m => m.mesh).ToList(), m_meshes.all.Select(m => m.materials).ToList()));
        var carBehavior = car.GetComponent<CarBehavior>()!;
        SaveSetting(database, "Drivetrain/Motor", carBehavior.motor!);
        SaveSetting(database, "Drivetrain/Clutch", carBehavior.clutch!);
        SaveSetting(database, "Drivetrain/Transmission", carBehavior.transmission!);
        SaveSetting(database, "Drivetrain/Differencial", carBehavior.differential!);
        SaveSetting(database, "Drivetrain/Turbo", carBehavior.turbo!);
        SaveSetting(database, "Drivetrain/Nitro", carBehavior.nitro!);
        CarSounds.Add(car, database);
        CarEffects.Add(car, database);
        database.SaveTemplate(CarPath, car);
        return car;
    }

    private static void SaveSetting(AssetDatabase database, string path, Asset asset) => database.SaveAsset(Folder + "/" + path, asset);

    /// <summary>The wheel template: a root with a tyre and a rim, saved with its meshes.</summary>
    private SceneObject SaveWheel(AssetDatabase database)
    {
        var tyre = WheelModel.Tyre();
        var rim = WheelModel.Rim();
        database.SaveMeshes(WheelMeshesPath, [tyre, rim], [[m_materials.tyre], [m_materials.rim]]);
        var root = new SceneObject("wheel") { layer = CarLayer };
        Show(Child(root, "tire", Vector3.Zero), tyre, m_materials.tyre);
        Show(Child(root, "rim", Vector3.Zero), rim, m_materials.rim);
        database.SaveTemplate(WheelPath, root);
        SceneObject.Destroy(root);
        return database.LoadOrThrow<SceneObject>(WheelPath);
    }

    /// <summary>The car's object tree; <paramref name="meshesSaved"/> saves the meshes once all are made, before any is referred to.</summary>
    public SceneObject Build(SceneObject wheelTemplate, Action meshesSaved)
    {
        var root = new SceneObject("Car") { tag = "Player", layer = CarLayer };
        root.SetActive(false);
        var body = root.AddComponent<Rigidbody>();
        body.mass = 1180f;
        body.angularDrag = 0.05f;
        // Drawn between physics steps, so that it glides on screen instead of stepping 1, 2, 2 steps a frame.
        body.interpolation = RigidbodyInterpolation.Interpolate;

        // The collision hull first: every deformable part follows it.
        var hullObject = Child(root, "body", Vector3.Zero);
        var hullMesh = m_meshes.Hull();
        var hullCollider = hullObject.AddComponent<MeshCollider>();
        hullCollider.sharedMesh = hullMesh;
        hullCollider.convex = true;
        m_hull = hullObject.AddComponent<ColliderDeform>();
        m_hull.limit = CarTuning.hullLimit;

        var skin = Child(root, "skin", Vector3.Zero);
        BuildShell(skin);
        BuildParts(root);
        BuildInterior(root);
        BuildMarkers(root);
        var wheels = BuildWheels(root, wheelTemplate);
        m_meshes.Add(SkidMarkSample(), m_materials.skidMarks);
        meshesSaved();

        var collisions = root.AddComponent<VehicleCollisionsManager>();
        collisions.resistence = CarTuning.resistence;
        collisions.minForce = CarTuning.minForce;
        collisions.contactsRadius = CarTuning.contactsRadius;
        var car = root.AddComponent<CarBehavior>();
        car.motor = Drivetrain.Motor();
        car.clutch = Drivetrain.Clutch();
        car.transmission = Drivetrain.Transmission();
        car.differential = Drivetrain.Differencial();
        car.turbo = Drivetrain.Turbo();
        car.nitro = Drivetrain.Nitro();
        car.centerOfMass = new Vector3(0f, 0.42f, 0.12f);
        car.brakeTorque = 2400f;
        car.steerAngle = 32f;
        root.AddComponent<CarDriverBehavior>();
        // A soft patch on the ground under the body (the engine casts no shadows), drawn with the
        // skid marks' blended vertex-colour material: the car's footprint and a fading rim.
        var shadow = root.AddComponent<ContactShadow>();
        shadow.size = new Vector2(2.0f, 4.2f);
        shadow.softness = 0.45f;
        shadow.opacity = 0.7f;
        shadow.material = m_materials.skidMarks;
        _ = wheels;
        root.SetActive(true);
        return root;
    }

    private void BuildShell(SceneObject skin)
    {
        static bool Shell(Panel p) => p == Panel.Body;
        Deform(Show(Child(skin, "body_shell", Vector3.Zero), m_meshes.Shell(Shell)));
        foreach (var (name, panel) in new[] { ("fender_fl", Panel.FenderL), ("fender_fr", Panel.FenderR), ("quarter_rl", Panel.QuarterL), ("quarter_rr", Panel.QuarterR) })
        {
            Deform(Show(Child(skin, name, Vector3.Zero), m_meshes.Painted(name, p => p == panel, Vector3.Zero, gaps: false)));
        }
        Glass(skin, "windscreen", Panel.Windscreen, Vector3.Zero, 11);
        Glass(skin, "quarter_glass_l", Panel.QuarterGlassL, Vector3.Zero, 12);
        Glass(skin, "quarter_glass_r", Panel.QuarterGlassR, Vector3.Zero, 13);
        var chrome = new Color32(255, 255, 255, 255);
        var red = new Color32(90, 10, 10, 255);
        Lamp(skin, "head_lamp_l", Panel.HeadLampL, m_materials.headLamp, 21, chrome);
        Lamp(skin, "head_lamp_r", Panel.HeadLampR, m_materials.headLamp, 22, chrome);
        Lamp(skin, "tail_lamp_l", Panel.TailLampL, m_materials.tailLamp, 23, red, CarEffects.BrakeLampPart);
        Lamp(skin, "tail_lamp_r", Panel.TailLampR, m_materials.tailLamp, 24, red, CarEffects.BrakeLampPart);
        Lamp(skin, "reverse_lamp_l", Panel.TailLampL, m_materials.reverseLamp, 25, CarEffects.ReverseHousing, CarEffects.ReverseLampPart);
        Lamp(skin, "reverse_lamp_r", Panel.TailLampR, m_materials.reverseLamp, 26, CarEffects.ReverseHousing, CarEffects.ReverseLampPart);
    }

    private void BuildParts(SceneObject root)
    {
        foreach (var (name, panel, glass, tag, front, rear) in new[]
        {
            ("door_fl", Panel.DoorFL, Panel.GlassFL, VehicleComponent.ComponentTags.LeftDoor, CarShape.frontDoorFront, CarShape.bPillar),
            ("door_fr", Panel.DoorFR, Panel.GlassFR, VehicleComponent.ComponentTags.RightDoor, CarShape.frontDoorFront, CarShape.bPillar),
            ("door_rl", Panel.DoorRL, Panel.GlassRL, VehicleComponent.ComponentTags.LeftBackDoor, CarShape.bPillar, CarShape.rearDoorRear),
            ("door_rr", Panel.DoorRR, Panel.GlassRR, VehicleComponent.ComponentTags.RightBackDoor, CarShape.bPillar, CarShape.rearDoorRear),
        })
        {
            var right = tag is VehicleComponent.ComponentTags.RightDoor or VehicleComponent.ComponentTags.RightBackDoor;
            var x = right ? 0.9f : -0.9f;
            var hinge = m_meshes.PointOn(p => p == panel, new Vector3(x, 0.62f, front));
            var latch = m_meshes.PointOn(p => p == panel, new Vector3(x, 0.62f, rear));
            var side = right ? 1f : -1f;
            var origin = m_meshes.skin.Centre(p => p == panel);
            var frontDoor = front == CarShape.frontDoorFront;
            // A handle by the rear edge; the front doors carry the wing mirrors at their front corner.
            var details = new PartDetails(
                paint: frontDoor ? m => CarDetails.MirrorHousing(m, side, MirrorHeight, MirrorStation, origin) : null,
                trim: frontDoor ? m => CarDetails.MirrorArm(m, side, MirrorHeight, MirrorStation, origin) : null,
                chrome: m =>
                {
                    CarDetails.Handle(m, side, HandleHeight, rear + 0.14f, origin);
                    if (frontDoor)
                    {
                        CarDetails.MirrorGlass(m, side, MirrorHeight, MirrorStation, origin);
                    }
                });
            // Doors swing out about a vertical line through their front edge.
            var door = Part(root, name, panel, hinge, latch, VehicleComponent.ComponentTypes.Hinge, tag,
                Vector3.UnitY, right ? CarTuning.doorAngle : -CarTuning.doorAngle, lining: true, details: details);
            Glass(door, "glass_" + name[5..], glass, door.transform.localPosition, 30 + (int)tag);
        }

        var hoodHinge = m_meshes.PointOn(p => p == Panel.Hood, new Vector3(0, 1f, CarShape.windscreenBase - 0.04f));
        // The latch's catch sits on the cross member behind the bumper, in the middle of the nose
        // where a head-on hit presses hardest: a hit that pushes it back springs the hood.
        var hoodLatch = NoseCentre() + new Vector3(0f, CarTuning.hoodLatchAbove, 0f);
        // The hood lifts at the front about a line across the car at the windscreen.
        Part(root, "hood", Panel.Hood, hoodHinge, hoodLatch, VehicleComponent.ComponentTypes.Hinge, VehicleComponent.ComponentTags.Hood,
            Vector3.UnitX, CarTuning.hoodAngle, lining: true);

        static bool TrunkSkin(Panel p) => p == Panel.Trunk;
        // The hatch carries the rear glass: its hinge is at the glass's top edge, where the roof ends.
        var trunkHinge = m_meshes.PointOn(p => p == Panel.RearGlass, new Vector3(0, 1.5f, -1.0f));
        var trunkLatch = m_meshes.PointOn(TrunkSkin, new Vector3(0, 0.56f, -2f));
        // The hatch lifts at the bottom about a line across the car at the roof's end.
        // Its collider is the glass frame: that puts its weight near the hinge, where the struts can hold it up.
        var trunkOrigin = m_meshes.skin.Centre(p => p == Panel.RearGlass);
        var trunk = Part(root, "trunk", Panel.Trunk, trunkHinge, trunkLatch, VehicleComponent.ComponentTypes.Hinge, VehicleComponent.ComponentTags.Trunk,
            Vector3.UnitX, -CarTuning.trunkAngle, lining: true, colliderPanels: p => p == Panel.RearGlass,
            details: new PartDetails(chrome: m => CarDetails.Plate(m, RearPlateHeight, front: false, PlateText, trunkOrigin, (x, y0, y1) => m_meshes.FaceZ(x, y0, y1, front: false))));
        Glass(trunk, "rear_glass", Panel.RearGlass, trunk.transform.localPosition, 41);

        foreach (var (name, panel, tag, z) in new[]
        {
            ("bumper_front", Panel.BumperF, VehicleComponent.ComponentTags.FrontBumper, 2.2f),
            ("bumper_rear", Panel.BumperR, VehicleComponent.ComponentTags.BackBumper, -2.2f),
        })
        {
            var front = panel == Panel.BumperF;
            // The front bumper is held at the nose's centre, where the wall presses first: mounts out
            // towards the corners would take only part of a head-on dent and hold on at speeds that
            // already crush the nose.
            var left = front ? NoseCentre() - new Vector3(CarTuning.frontBumperMountHalfSpan, 0f, 0f) : m_meshes.PointOn(p => p == panel, new Vector3(-0.32f, 0.42f, z));
            var right = front ? NoseCentre() + new Vector3(CarTuning.frontBumperMountHalfSpan, 0f, 0f) : m_meshes.PointOn(p => p == panel, new Vector3(0.32f, 0.42f, z));
            // A bumper hanging from one end swings down about the car's length.
            Func<Panel, bool> colliderPanels = front ? p => p is Panel.BumperF or Panel.Grille : p => p == panel;
            var origin = m_meshes.skin.Centre(colliderPanels);
            Part(root, name, panel, left, right, VehicleComponent.ComponentTypes.Fixed, tag, Vector3.UnitZ, CarTuning.bumperAngle,
                lining: false, color: front ? CarMeshes.FrontBumperColour : CarMeshes.RearBumperColour,
                colliderPanels: colliderPanels,
                trimmed: front ? p => p == Panel.Grille : null, trimColor: CarMeshes.GrilleColour,
                details: front ? new PartDetails(chrome: m => CarDetails.Plate(m, PanelMap.GrilleY, front: true, PlateText, origin, (x, y0, y1) => m_meshes.FaceZ(x, y0, y1, front: true))) : null);
        }
    }

    /// <summary>The middle of the nose at the height of its foremost point, just inside the bumper's skin: where a head-on hit lands.</summary>
    private Vector3 NoseCentre()
    {
        var p = m_meshes.PointOn(p => p == Panel.BumperF, new Vector3(0f, CarTuning.noseTipHeight, 2.2f));
        return new Vector3(0f, p.Y, p.Z);
    }

    /// <summary>A door, lid or bumper: its own object at its hinge point with its panel, collider and the component.</summary>
    private SceneObject Part(SceneObject root, string name, Panel panel, Vector3 point0, Vector3 point1, VehicleComponent.ComponentTypes type,
        VehicleComponent.ComponentTags tag, Vector3 axis, float angle, bool lining, Func<Vector3, Color32>? color = null, Func<Panel, bool>? colliderPanels = null,
        Func<Panel, bool>? trimmed = null, Func<Vector3, Color32>? trimColor = null, PartDetails? details = null)
    {
        // The part's origin is its panel's middle, away from the hinge: the part measures how far it
        // has swung by the turn of its origin about the hinge point.
        colliderPanels ??= p => p == panel;
        var origin = m_meshes.skin.Centre(colliderPanels);
        var obj = Child(root, name, origin);
        Show(obj, m_meshes.Painted(name, p => p == panel, origin, color, lining, trimmed: trimmed, trimColor: trimColor, details: details));
        var collider = obj.AddComponent<MeshCollider>();
        collider.sharedMesh = m_meshes.PartCollider(name + "_collider", colliderPanels, origin);
        collider.convex = true;
        var part = obj.AddComponent<VehicleComponent>();
        part.type = type;
        part.compTag = tag;
        part.point0 = point0 - origin;
        part.point1 = point1 - origin;
        part.axis = axis;
        part.angle = angle;
        part.colliderDeform = m_hull;
        Deform(obj);
        return obj;
    }

    private void Glass(SceneObject parent, string name, Panel panel, Vector3 origin, int seed)
    {
        var (intact, broken) = m_meshes.Glass(name, panel, origin, seed);
        var obj = Show(Child(parent, name, Vector3.Zero), intact);
        var shattered = Show(Child(parent, name + "_broken", Vector3.Zero), broken);
        shattered.SetActive(false);
        var deform = Deform(obj);
        deform.brokenObject = shattered.transform;
        deform.limit = CarTuning.glassBreak;
    }

    private void Lamp(SceneObject parent, string name, Panel panel, Material glass, int seed, Color32 housing, Func<Vector3, bool>? at = null)
    {
        var (intact, broken) = m_meshes.Lamp(name, panel, Vector3.Zero, glass, seed, housing, at);
        var obj = Show(Child(parent, name, Vector3.Zero), intact);
        var cracked = Show(Child(parent, name + "_broken", Vector3.Zero), broken);
        cracked.SetActive(false);
        var deform = Deform(obj);
        deform.brokenObject = cracked.transform;
        deform.limit = CarTuning.lampBreak;
    }

    private void BuildInterior(SceneObject root)
    {
        var interior = Child(root, "interior", Vector3.Zero);
        Show(Child(interior, "cabin", Vector3.Zero), m_meshes.Add(InteriorModel.Cabin(), m_materials.cabin), m_materials.cabin);
        Show(Child(interior, "engine_bay", Vector3.Zero), m_meshes.Add(InteriorModel.EngineBay(), m_materials.cabin), m_materials.cabin);
        var cluster = Child(interior, "cluster", InteriorModel.clusterPosition, InteriorModel.clusterEuler);
        Show(Child(cluster, "dials", Vector3.Zero), m_meshes.Add(InteriorModel.Dials(), m_materials.cabin), m_materials.cabin);
        var speed = Show(Child(cluster, "needle_speed", InteriorModel.speedDial), m_meshes.Add(InteriorModel.Needle("needle_speed"), m_materials.cabin), m_materials.cabin);
        var speedPointer = speed.AddComponent<PainelPointer>();
        speedPointer.type = PainelPointer.Types.Speed;
        speedPointer.maxValue = 260f;
        speedPointer.maxAngle = 210f;
        var rpm = Show(Child(cluster, "needle_rpm", InteriorModel.rpmDial), m_meshes.Add(InteriorModel.Needle("needle_rpm"), m_materials.cabin), m_materials.cabin);
        var rpmPointer = rpm.AddComponent<PainelPointer>();
        rpmPointer.type = PainelPointer.Types.Rpm;
        rpmPointer.maxValue = 8000f;
        rpmPointer.maxAngle = 210f;
        var wheel = Child(interior, "steering_wheel", InteriorModel.steeringWheelPosition, InteriorModel.steeringWheelEuler);
        Show(wheel, m_meshes.Add(InteriorModel.SteeringWheel(), m_materials.cabin), m_materials.cabin);
        wheel.AddComponent<WheelDriver>();
    }

    private static void BuildMarkers(SceneObject root)
    {
        Child(root, "driver_camera_pos", InteriorModel.eyes);
        Child(root, "light_head_l", new Vector3(-0.57f, 0.66f, 1.86f));
        Child(root, "light_head_r", new Vector3(0.57f, 0.66f, 1.86f));
        Child(root, "light_tail_l", new Vector3(-0.66f, 0.80f, -1.86f), new Vector3(0, 180, 0));
        Child(root, "light_tail_r", new Vector3(0.66f, 0.80f, -1.86f), new Vector3(0, 180, 0));
        // Speakers face into the cabin. They hang on the root, not on the doors: a door that
        // breaks off takes its children with it, and its speaker must then play on, unmuffled.
        Speaker(Child(root, "speaker_fl", new Vector3(-0.74f, 0.45f, 0.40f), new Vector3(0, 90, 0)), SpeakerLocations.LeftDoor, 0.8f, 1f);
        Speaker(Child(root, "speaker_fr", new Vector3(0.74f, 0.45f, 0.40f), new Vector3(0, -90, 0)), SpeakerLocations.RightDoor, 0.8f, 1f);
        Speaker(Child(root, "speaker_rl", new Vector3(-0.72f, 0.55f, -1.20f), new Vector3(0, 90, 0)), SpeakerLocations.LeftBackDoor, 0.6f, 1f);
        Speaker(Child(root, "speaker_rr", new Vector3(0.72f, 0.55f, -1.20f), new Vector3(0, -90, 0)), SpeakerLocations.RightBackDoor, 0.6f, 1f);
        // A bass box in the trunk floor, facing forward.
        Speaker(Child(root, "speaker_trunk", new Vector3(0f, 0.62f, -1.65f)), SpeakerLocations.Trunk, 0.7f, 2f);
    }

    private static void Speaker(SceneObject marker, SpeakerLocations location, float volume, float bassIncrease)
    {
        var speaker = marker.AddComponent<VehicleSpeaker>();
        speaker.location = location;
        speaker.distance = 40f;
        speaker.volume = volume;
        speaker.bassIncrease = bassIncrease;
    }

    private WheelsBehavior BuildWheels(SceneObject root, SceneObject wheelTemplate)
    {
        var set = root.AddComponent<WheelsBehavior>();
        set.graphicPrefab = wheelTemplate;
        set.colliderDeform = m_hull;
        set.skidMarksMaterial = m_materials.skidMarks;
        set.wheelsWidth = CarShape.tyreWidth;
        var settings = new WheelsBehavior.WheelSettings[4];
        var names = new[] { "wheel_fl", "wheel_fr", "wheel_rl", "wheel_rr" };
        for (var i = 0; i < 4; i++)
        {
            var front = i < 2;
            var left = i % 2 == 0;
            var obj = Child(root, names[i], new Vector3(left ? -CarShape.track : CarShape.track, CarTuning.mountHeight, front ? CarShape.frontAxle : CarShape.rearAxle));
            var collider = obj.AddComponent<WheelCollider>();
            collider.radius = CarShape.wheelRadius;
            collider.mass = 18f;
            collider.suspensionDistance = CarTuning.suspensionTravel;
            collider.suspensionSpring = new JointSpring { spring = CarTuning.spring, damper = CarTuning.damper, targetPosition = CarTuning.springTarget };
            collider.forwardFriction = CarTuning.forwardGrip;
            collider.sidewaysFriction = CarTuning.sidewaysGrip;
            settings[i] = new WheelsBehavior.WheelSettings
            {
                collider = collider,
                motor = !front,
                steer = front ? WheelsBehavior.WheelSettings.SteerTypes.Normal : WheelsBehavior.WheelSettings.SteerTypes.None,
                brake = front ? WheelsBehavior.WheelSettings.BrakeTypes.Normal : WheelsBehavior.WheelSettings.BrakeTypes.Both,
                side = left ? WheelsBehavior.WheelSettings.Sides.Left : WheelsBehavior.WheelSettings.Sides.Right,
            };
        }
        set.SetWheels(settings);
        return set;
    }

    private static Mesh SkidMarkSample()
    {
        var mesh = new MeshBuilder();
        var c = new Color32(20, 20, 20, 160);
        mesh.FlatQuad(new Vector3(-0.1f, 0, -0.1f), new Vector3(-0.1f, 0, 0.1f), new Vector3(0.1f, 0, 0.1f), new Vector3(0.1f, 0, -0.1f), Vector3.UnitY, c);
        return mesh.ToMesh("skid_marks_sample");
    }

    private MeshDeform Deform(SceneObject obj)
    {
        var deform = obj.AddComponent<MeshDeform>();
        deform.colliderDeform = m_hull;
        return deform;
    }

    private static SceneObject Show(SceneObject obj, Mesh mesh, params Material?[] materials)
    {
        obj.AddComponent<MeshHolder>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterials = materials;
        return obj;
    }

    private SceneObject Show(SceneObject obj, Mesh mesh)
    {
        var entry = m_meshes.all.First(m => ReferenceEquals(m.mesh, mesh));
        return Show(obj, mesh, entry.materials ?? []);
    }

    private static SceneObject Child(SceneObject parent, string name, Vector3 position, Vector3? euler = null)
    {
        var obj = new SceneObject(name) { layer = CarLayer };
        obj.transform.SetParent(parent.transform, false);
        obj.transform.localPosition = position;
        if (euler is { } e)
        {
            obj.transform.localRotation = Rotations.Euler(e);
        }
        return obj;
    }
}
