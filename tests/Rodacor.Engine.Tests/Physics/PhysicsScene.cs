using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Physics;

/// <summary>Small scenes for physics tests: a host stepping 100 Hz frames, a ground, boxes.</summary>
internal sealed class PhysicsScene : IDisposable
{
    public PhysicsScene()
    {
        host = new HeadlessHost();
        physics = PhysicsWorld.For(host.world);
    }

    public HeadlessHost host { get; }

    public PhysicsWorld physics { get; }

    /// <summary>Runs <paramref name="steps"/> frames of exactly one physics step each.</summary>
    public void Step(int steps = 1)
    {
        for (var i = 0; i < steps; i++)
        {
            host.Run(1, host.world.time.fixedDeltaTime);
        }
    }

    /// <summary>A flat static ground whose top is at y = 0.</summary>
    public static BoxCollider Ground(float size = 200f, int layer = 0)
    {
        var go = new SceneObject("ground") { layer = layer };
        go.transform.position = new Vector3(0f, -0.5f, 0f);
        var box = go.AddComponent<BoxCollider>();
        box.size = new Vector3(size, 1f, size);
        return box;
    }

    public static Rigidbody Box(string name, Vector3 position, Vector3 size, float mass = 1f, int layer = 0)
    {
        var go = new SceneObject(name) { layer = layer };
        go.transform.position = position;
        go.AddComponent<BoxCollider>().size = size;
        var rb = go.AddComponent<Rigidbody>();
        rb.mass = mass;
        return rb;
    }

    /// <summary>A square grid mesh of <paramref name="cells"/>² cells, two triangles each, facing up, centred on the origin.</summary>
    public static Mesh Grid(int cells, float cellSize)
    {
        var vertices = new Vector3[(cells + 1) * (cells + 1)];
        var half = cells * cellSize * 0.5f;
        for (var z = 0; z <= cells; z++)
        {
            for (var x = 0; x <= cells; x++)
            {
                vertices[(z * (cells + 1)) + x] = new Vector3((x * cellSize) - half, 0f, (z * cellSize) - half);
            }
        }
        var triangles = new int[cells * cells * 6];
        var t = 0;
        for (var z = 0; z < cells; z++)
        {
            for (var x = 0; x < cells; x++)
            {
                var i = (z * (cells + 1)) + x;
                // Clockwise seen from above (front faces wind clockwise in this world).
                triangles[t++] = i;
                triangles[t++] = i + cells + 1;
                triangles[t++] = i + 1;
                triangles[t++] = i + 1;
                triangles[t++] = i + cells + 1;
                triangles[t++] = i + cells + 2;
            }
        }
        var mesh = new Mesh { vertices = vertices, triangles = triangles };
        return mesh;
    }

    /// <summary>A resting height: Jitter2 lets each resting contact sink up to 1 cm before it corrects it (a stack adds up).</summary>
    public static void AssertResting(float expected, float actual) => Assert.InRange(actual, expected - 0.025f, expected + 0.005f);

    public void Dispose() => host.Dispose();
}
