using System.Numerics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tools;

/// <summary>
/// A car in front of its target: the playground's "Crash Wall" when that scene is there, else a flat
/// ground and a concrete wall made here; or a pole, or another car parked across the way; or, for a
/// roll-over, nothing but the ground. The car stands a few metres before the target, turned by the
/// angle of the hit, with a camera that sees the whole car (visible meshes only follow dents while
/// some camera sees them).
/// </summary>
internal sealed class CrashTestScene
{
    public const string PlaygroundPath = "Scenes/Playground";
    public const string WallName = "Crash Wall";
    public const string CarPath = "Cars/Stock/Car";

    /// <summary>Gap between the car's nose and the wall when it is launched, metres.</summary>
    public const float Gap = 2.5f;

    /// <summary>How far above the ground the roof is when a roll-over is let go, metres.</summary>
    public const float RollDrop = 1.5f;

    private CrashTestScene(SceneObject car, Transform wall, bool fromPlayground, float wallFront, SceneObject? parked, bool roll)
    {
        this.car = car;
        this.wall = wall;
        this.fromPlayground = fromPlayground;
        this.wallFront = wallFront;
        this.parked = parked;
        this.roll = roll;
    }

    public SceneObject car { get; }

    /// <summary>The parked car of a car-to-car test.</summary>
    public SceneObject? parked { get; }

    /// <summary>Whether the car is let go upside down.</summary>
    public bool roll { get; }

    public Transform wall { get; }

    /// <summary>Whether the wall is the playground's.</summary>
    public bool fromPlayground { get; }

    /// <summary>The z of the wall's face towards the car.</summary>
    public float wallFront { get; }

    /// <summary>
    /// Loads the playground when it has the wall (else builds ground and wall), places a clone of the
    /// car template <paramref name="carPath"/> before the wall and adds a camera. The world needs its
    /// asset database; physics and rendering modules are added when missing.
    /// </summary>
    /// <exception cref="ContentException">The car template (or the playground) cannot be loaded.</exception>
    public static CrashTestScene Create(World world, string carPath = CarPath, CrashTarget target = CrashTarget.Wall, float angle = 0f, bool roll = false)
    {
        var database = world.RequireModule<AssetDatabase>();
        if (world.GetModule<PhysicsWorld>() is null)
        {
            world.AddModule(new PhysicsWorld());
        }
        if (world.GetModule<RenderModule>() is null)
        {
            world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        }
        var template = database.LoadOrThrow<SceneObject>(carPath);
        var wall = target == CrashTarget.Wall && !roll ? PlaygroundWall(world, database).AliveOrNull() ?? BuildGroundAndWall(true) : BuildGroundAndWall(false);
        var fromPlayground = wall.name == WallName && wall.sceneObject.scene?.path == PlaygroundPath;
        var hull = template.transform.Find("body").AliveOrNull()?.sceneObject.GetComponent<MeshCollider>().AliveOrNull()?.sharedMesh;
        var heading = Rotations.AngleAxis(-angle, Vector3.UnitY);
        SceneObject? parked = null;
        var front = WallFront(wall);
        if (!roll && target == CrashTarget.Pole)
        {
            front = Pole(wall.position.Z - 1f);
        }
        else if (!roll && target == CrashTarget.Car)
        {
            // Parked across the way, so the nose (or, turned, the side) meets its door.
            var at = new Vector3(0f, 0f, wall.position.Z - 4f);
            parked = EngineObject.Instantiate(template, at, Rotations.AngleAxis(90f, Vector3.UnitY));
            parked.name = "Parked Car";
            front = at.Z - (hull.AliveOrNull() is { } h ? MathF.Max(-h.bounds.min.X, h.bounds.max.X) : 0.9f);
        }

        // The car's leading edge along the way it goes: the farthest point of its hull ahead, turned.
        var nose = 2f;
        if (hull != null)
        {
            nose = float.NegativeInfinity;
            foreach (var v in hull.vertexSpan)
            {
                nose = MathF.Max(nose, Vector3.Transform(v, heading).Z);
            }
        }
        var start = new Vector3(wall.position.X, 0f, front - Gap - nose);
        if (Physics.Raycast(start + new Vector3(0, 50f, 0), -Vector3.UnitY, out var ground, 100f))
        {
            start.Y = ground.point.Y;
        }
        var rotation = heading;
        if (roll)
        {
            // Upside down, the roof a little above the ground: let go at speed, it lands on its roof.
            var top = hull.AliveOrNull()?.bounds.max.Y ?? 1.4f;
            rotation = heading * Rotations.AngleAxis(180f, Vector3.UnitZ);
            start.Y += top + RollDrop;
        }
        var car = EngineObject.Instantiate(template, start, rotation);

        var camera = new SceneObject("Crash Camera").AddComponent<Camera>();
        camera.fieldOfView = 70f;
        camera.transform.position = start + new Vector3(-7f, 3.5f, -1.5f);
        camera.transform.rotation = Rotations.LookRotation(start + new Vector3(0, 0.6f, 1.2f) - camera.transform.position);
        // A car that slides away (a roll-over at speed) stays in view, so its meshes keep following its dents.
        camera.sceneObject.AddComponent<CrashCamera>().car = car.transform;
        return new CrashTestScene(car, wall, fromPlayground, front, parked, roll);
    }

    /// <summary>Sets the car going straight at the target (world +z) at <paramref name="speedKmh"/>, whichever way it faces.</summary>
    public void Launch(float speedKmh)
    {
        var v = speedKmh / 3.6f;
        if (car.GetComponent<Rigidbody>().AliveOrNull() is { } body)
        {
            body.velocity = Vector3.UnitZ * v;
        }
    }

    /// <summary>A steel pole 0.3 m across, 4 m tall, whose face towards the car stands at <paramref name="z"/>; returns that z.</summary>
    private static float Pole(float z)
    {
        var pole = new SceneObject("Crash Pole");
        pole.transform.position = new Vector3(0f, 2f, z + 0.15f);
        var capsule = pole.AddComponent<CapsuleCollider>();
        capsule.radius = 0.15f;
        capsule.height = 4f;
        Show(pole, Box(new Vector3(0.3f, 4f, 0.3f)), new Material { name = "steel", color = new Color(0.55f, 0.57f, 0.6f) });
        return z;
    }

    private static Transform? PlaygroundWall(World world, AssetDatabase database)
    {
        if (!File.Exists(Path.Combine(database.root, PlaygroundPath + ".json")))
        {
            return null;
        }
        var scene = world.scenes.LoadSceneNow(PlaygroundPath);
        foreach (var t in world.FindAll<Transform>())
        {
            if (t.name == WallName)
            {
                return t;
            }
        }
        // Loaded but without a wall: start over on a plain ground.
        foreach (var root in scene.GetRootObjects())
        {
            EngineObject.DestroyImmediate(root);
        }
        return null;
    }

    private static float WallFront(Transform wall)
    {
        var front = float.PositiveInfinity;
        foreach (var collider in wall.sceneObject.GetComponentsInChildren<Collider>())
        {
            front = MathF.Min(front, collider.bounds.min.Z);
        }
        return float.IsFinite(front) ? front : wall.position.Z;
    }

    /// <summary>A flat ground and a concrete wall whose face stands 50 m ahead of the origin (the wall without a collider when <paramref name="solid"/> is false: a marker for the place).</summary>
    private static Transform BuildGroundAndWall(bool solid)
    {
        var concrete = new Material { name = "concrete", color = new Color(0.62f, 0.62f, 0.6f) };
        var asphalt = new Material { name = "asphalt", color = new Color(0.3f, 0.31f, 0.33f) };
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 100f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 400f);
        Show(ground, Box(new Vector3(200f, 1f, 400f)), asphalt);
        var wall = new SceneObject(WallName);
        wall.transform.position = new Vector3(0, 1.5f, 51f);
        if (solid)
        {
            wall.AddComponent<BoxCollider>().size = new Vector3(12f, 3f, 2f);
            Show(wall, Box(new Vector3(12f, 3f, 2f)), concrete);
        }
        return wall.transform;
    }

    private static void Show(SceneObject obj, Mesh mesh, Material material)
    {
        obj.AddComponent<MeshHolder>().sharedMesh = mesh;
        obj.AddComponent<MeshRenderer>().sharedMaterial = material;
    }

    private static Mesh Box(Vector3 size)
    {
        var h = size / 2f;
        var vertices = new List<Vector3>();
        var normals = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var n in new[] { Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ })
        {
            var u = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(n, u);
            var first = vertices.Count;
            foreach (var (a, b) in new[] { (-1f, -1f), (1f, -1f), (1f, 1f), (-1f, 1f) })
            {
                vertices.Add((n + a * u + b * v) * h);
                normals.Add(n);
            }
            // Front faces wind so that their normal is cross(b − a, c − a).
            var flip = Vector3.Dot(Vector3.Cross(vertices[first + 1] - vertices[first], vertices[first + 2] - vertices[first]), n) < 0f;
            triangles.AddRange(flip ? [first, first + 2, first + 1, first, first + 3, first + 2] : [first, first + 1, first + 2, first, first + 2, first + 3]);
        }
        var mesh = new Mesh { name = "box", vertices = vertices.ToArray(), normals = normals.ToArray(), triangles = triangles.ToArray() };
        return mesh;
    }
}
