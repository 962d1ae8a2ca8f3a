using System.Numerics;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tools;

/// <summary>
/// A car in front of a wall: the playground's "Crash Wall" when that scene is there, else a flat
/// ground and a concrete wall made here, the car a few metres before it, facing it, with a camera
/// that sees the whole car (visible meshes only follow dents while some camera sees them).
/// </summary>
internal sealed class CrashTestScene
{
    public const string PlaygroundPath = "Scenes/Playground";
    public const string WallName = "Crash Wall";
    public const string CarPath = "Cars/Stock/Car";

    /// <summary>Gap between the car's nose and the wall when it is launched, metres.</summary>
    public const float Gap = 2.5f;

    private CrashTestScene(SceneObject car, Transform wall, bool fromPlayground, float wallFront)
    {
        this.car = car;
        this.wall = wall;
        this.fromPlayground = fromPlayground;
        this.wallFront = wallFront;
    }

    public SceneObject car { get; }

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
    public static CrashTestScene Create(World world, string carPath = CarPath)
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
        var wall = PlaygroundWall(world, database).AliveOrNull() ?? BuildGroundAndWall();
        var fromPlayground = wall.name == WallName && wall.sceneObject.scene?.path == PlaygroundPath;
        var front = WallFront(wall);

        // The template's nose: the farthest point forward of its collision hull.
        var nose = 2f;
        if ((template.transform.Find("body").AliveOrNull()?.sceneObject.GetComponent<MeshCollider>().AliveOrNull()?.sharedMesh).AliveOrNull() is { } hull)
        {
            nose = hull.bounds.max.Z;
        }
        var start = new Vector3(wall.position.X, 0f, front - Gap - nose);
        if (Physics.Raycast(start + new Vector3(0, 50f, 0), -Vector3.UnitY, out var ground, 100f))
        {
            start.Y = ground.point.Y;
        }
        var car = EngineObject.Instantiate(template, start, Quaternion.Identity);

        var camera = new SceneObject("Crash Camera").AddComponent<Camera>();
        camera.fieldOfView = 70f;
        camera.transform.position = start + new Vector3(-7f, 3.5f, -1.5f);
        camera.transform.rotation = Rotations.LookRotation(start + new Vector3(0, 0.6f, 1.2f) - camera.transform.position);
        return new CrashTestScene(car, wall, fromPlayground, front);
    }

    /// <summary>Sets the car going straight at the wall at <paramref name="speedKmh"/>, its wheels already rolling.</summary>
    public void Launch(float speedKmh)
    {
        var v = speedKmh / 3.6f;
        if (car.GetComponent<Rigidbody>().AliveOrNull() is { } body)
        {
            body.velocity = car.transform.forward * v;
        }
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

    /// <summary>A flat concrete ground and a wall whose face stands 50 m ahead of the origin.</summary>
    private static Transform BuildGroundAndWall()
    {
        var concrete = new Material { name = "concrete", color = new Color(0.62f, 0.62f, 0.6f) };
        var asphalt = new Material { name = "asphalt", color = new Color(0.3f, 0.31f, 0.33f) };
        var ground = new SceneObject("Ground");
        ground.transform.position = new Vector3(0, -0.5f, 25f);
        ground.AddComponent<BoxCollider>().size = new Vector3(200f, 1f, 200f);
        Show(ground, Box(new Vector3(200f, 1f, 200f)), asphalt);
        var wall = new SceneObject(WallName);
        wall.transform.position = new Vector3(0, 1.5f, 51f);
        wall.AddComponent<BoxCollider>().size = new Vector3(12f, 3f, 2f);
        Show(wall, Box(new Vector3(12f, 3f, 2f)), concrete);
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
