using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Vehicles;

namespace Rodacor.Tests.Deformation;

/// <summary>A car root with a body, a notifier and a dentable box hull, and collision records made by hand.</summary>
internal sealed class CrashFixture
{
    public CrashFixture(int hullDivisions = 4)
    {
        car = new SceneObject("car");
        body = car.AddComponent<Rigidbody>();
        notifier = car.AddComponent<VehicleCollisionsManager>();
        hull = new SceneObject("body");
        hull.transform.SetParent(car.transform, false);
        hullMesh = TestMeshes.Box(new Vector3(2f, 1f, 4f), hullDivisions);
        collider = hull.AddComponent<MeshCollider>();
        collider.sharedMesh = hullMesh;
        collider.convex = true;
        deform = hull.AddComponent<ColliderDeform>();
    }

    public SceneObject car { get; }

    public Rigidbody body { get; }

    public VehicleCollisionsManager notifier { get; }

    public SceneObject hull { get; }

    public Mesh hullMesh { get; }

    public MeshCollider collider { get; }

    public ColliderDeform deform { get; }

    /// <summary>A collision on the hull with an obstacle, with the given contacts and impulse (world).</summary>
    public Collision Hit(Vector3 impulse, params Vector3[] contacts)
    {
        var wall = new SceneObject("wall").AddComponent<BoxCollider>();
        var points = Array.ConvertAll(contacts, p => new ContactPoint(p, Vector3.UnitZ, collider, wall, 0f));
        return new Collision(wall, collider, points, impulse, Vector3.Zero);
    }

    /// <summary>Delivers a collision to the car's notifier as the physics world would.</summary>
    public void Deliver(Collision collision) => notifier.OnCollisionEnter(collision);
}
