using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Rodacor.Tests.Deformation;
using Vehicles;

namespace Rodacor.Bench.Deformation;

/// <summary>
/// A car-like object in a world with physics and rendering: a rigid body, a dentable box hull of
/// 2 × 1 × 4 m, and a visible body mesh just inside the hull, bound to it, seen by a camera.
/// </summary>
internal sealed class BenchCar : IDisposable
{
    public BenchCar(int hullDivisions, int bodyDivisions, bool bind = true, bool onGround = false)
    {
        host = new HeadlessHost(new LogSinks());
        host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        var camera = new SceneObject("camera").AddComponent<Camera>();
        camera.transform.position = new Vector3(0, 1, -12);

        car = new SceneObject("car");
        car.AddComponent<Rigidbody>().isKinematic = !onGround;
        if (onGround)
        {
            car.transform.position = new Vector3(0f, 0.55f, 0f);
            var ground = new SceneObject("ground").AddComponent<BoxCollider>();
            ground.size = new Vector3(100f, 1f, 100f);
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
        }
        car.AddComponent<VehicleCollisionsManager>();
        var hull = new SceneObject("hull");
        hull.transform.SetParent(car.transform, false);
        hullMesh = TestMeshes.Box(new Vector3(2f, 1f, 4f), hullDivisions);
        collider = hull.AddComponent<MeshCollider>();
        collider.sharedMesh = hullMesh;
        collider.convex = true;
        deform = hull.AddComponent<ColliderDeform>();

        var panel = new SceneObject("body");
        panel.transform.SetParent(car.transform, false);
        bodyMesh = TestMeshes.Box(new Vector3(1.96f, 0.96f, 3.96f), bodyDivisions);
        panel.AddComponent<MeshHolder>().sharedMesh = bodyMesh;
        panel.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        body = panel.AddComponent<BenchMeshDeform>();
        body.colliderDeform = deform;
        if (bind)
        {
            body.UpdateWeights();
        }
    }

    public HeadlessHost host { get; }

    public SceneObject car { get; }

    public Mesh hullMesh { get; }

    public MeshCollider collider { get; }

    public ColliderDeform deform { get; }

    public Mesh bodyMesh { get; }

    public BenchMeshDeform body { get; }

    public void Dispose() => host.Dispose();

    /// <summary>A body mesh whose dent handler the benchmarks can call on their own.</summary>
    internal sealed class BenchMeshDeform : MeshDeform
    {
        public void ApplyDents() => OnColliderDeformedHandler(null, EventArgs.Empty);
    }
}
