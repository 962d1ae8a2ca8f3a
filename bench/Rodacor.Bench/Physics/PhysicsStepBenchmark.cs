using System.Numerics;
using BenchmarkDotNet.Attributes;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using JWorld = Jitter2.World;

namespace Rodacor.Bench.Physics;

/// <summary>
/// One physics step of a car (body and four wheels, parked), a hinged door, 50 loose bodies (boxes,
/// spheres, capsules, 300-point hulls) and a 20k-triangle ground: through our layer, and with raw
/// Jitter2 doing the same work (the wheels as four ray casts and impulses); plus the cost of one
/// wheel and of rebuilding a 300-point hull.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
public class PhysicsStepBenchmark
{
    private const int Cells = 100;
    private const float CellSize = 2f;

    private HeadlessHost m_host = null!;
    private PhysicsWorld m_physics = null!;
    private WheelCollider m_wheel = null!;
    private MeshCollider m_hull = null!;
    private Vector3[] m_hullPoints = null!;
    private JWorld m_raw = null!;
    private RigidBody m_rawCar = null!;
    private readonly JVector[] m_rawWheelMounts = new JVector[4];

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_physics = PhysicsWorld.For(m_host.world);
        BuildOurs();
        BuildRaw();
        // Settle both scenes so the benchmark sees their steady state.
        for (var i = 0; i < 1000; i++)
        {
            OurStep();
            RawStep();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_host.Dispose();
        m_raw.Dispose();
    }

    private static (Vector3[] vertices, int[] triangles) GridData()
    {
        var vertices = new Vector3[(Cells + 1) * (Cells + 1)];
        var half = Cells * CellSize * 0.5f;
        for (var z = 0; z <= Cells; z++)
        {
            for (var x = 0; x <= Cells; x++)
            {
                vertices[(z * (Cells + 1)) + x] = new Vector3((x * CellSize) - half, 0.05f * MathF.Sin(x * 0.7f) * MathF.Cos(z * 0.3f), (z * CellSize) - half);
            }
        }
        var triangles = new int[Cells * Cells * 6];
        var t = 0;
        for (var z = 0; z < Cells; z++)
        {
            for (var x = 0; x < Cells; x++)
            {
                var i = (z * (Cells + 1)) + x;
                triangles[t++] = i;
                triangles[t++] = i + Cells + 1;
                triangles[t++] = i + 1;
                triangles[t++] = i + 1;
                triangles[t++] = i + Cells + 1;
                triangles[t++] = i + Cells + 2;
            }
        }
        return (vertices, triangles);
    }

    private static Vector3[] SpherePoints(int count, float radius)
    {
        var points = new Vector3[count];
        var golden = MathF.PI * (3f - MathF.Sqrt(5f));
        for (var i = 0; i < count; i++)
        {
            var y = 1f - (2f * (i + 0.5f) / count);
            var r = MathF.Sqrt(1f - (y * y));
            points[i] = new Vector3(MathF.Cos(golden * i) * r, y, MathF.Sin(golden * i) * r) * radius;
        }
        return points;
    }

    private static Vector3 LoosePosition(int i) => new(20f + (i % 10 * 1.5f), 0.6f + (i / 10 * 1.2f), -10f + (i % 7));

    private void BuildOurs()
    {
        var (vertices, triangles) = GridData();
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshCollider>().sharedMesh = new Mesh { vertices = vertices, triangles = triangles };

        var car = new SceneObject("car") { layer = 8 };
        car.transform.position = new Vector3(0f, 0.5f, 0f);
        car.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.5f, 4.2f);
        var body = car.AddComponent<Rigidbody>();
        body.mass = 1200f;
        var i = 0;
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            var go = new SceneObject("wheel" + i) { layer = car.layer };
            go.transform.SetParent(car.transform, false);
            go.transform.localPosition = new Vector3(x, -0.1f, z);
            var wheel = go.AddComponent<WheelCollider>();
            wheel.radius = 0.34f;
            wheel.suspensionDistance = 0.2f;
            // Parked with its brakes on: a driving car would leave the ground during the millions of
            // benchmark steps, and the work per step must stay the same throughout.
            wheel.brakeTorque = 500f;
            m_wheel ??= wheel;
            i++;
        }

        // Kept awake on both sides, so every step does the car's and its wheels' work.
        body.body!.DeactivationTime = TimeSpan.MaxValue;

        var door = new SceneObject("door");
        door.transform.position = new Vector3(0.95f, 0.6f, 0.5f);
        door.AddComponent<BoxCollider>().size = new Vector3(0.05f, 0.5f, 1f);
        door.AddComponent<Rigidbody>().mass = 15f;
        var hinge = door.AddComponent<HingeJoint>();
        hinge.connectedBody = body;
        hinge.anchor = new Vector3(0f, 0f, 0.5f);
        hinge.axis = Vector3.UnitY;
        hinge.limits = new JointLimits { min = -70f, max = 0f };
        hinge.useLimits = true;

        m_hullPoints = SpherePoints(300, 0.5f);
        for (var k = 0; k < 50; k++)
        {
            var go = new SceneObject("loose" + k);
            go.transform.position = LoosePosition(k);
            switch (k % 4)
            {
                case 0:
                    go.AddComponent<BoxCollider>();
                    break;
                case 1:
                    go.AddComponent<SphereCollider>();
                    break;
                case 2:
                    go.AddComponent<CapsuleCollider>().height = 1f;
                    break;
                default:
                    var mc = go.AddComponent<MeshCollider>();
                    mc.sharedMesh = new Mesh { vertices = m_hullPoints };
                    mc.convex = true;
                    m_hull = mc;
                    break;
            }
            go.AddComponent<Rigidbody>().mass = 20f;
        }
    }

    // Our layer's per-step damping for drag 0 and angular drag 0.05 per second at 100 Hz; continuous
    // collision stays off as ours switches it on only for bodies faster than a quarter of their size per step.
    private static readonly (float, float) SameDamping = (1e-4f, 1f - MathF.Exp(-0.05f * 0.01f));

    private void BuildRaw()
    {
        m_raw = new JWorld { Gravity = new JVector(0f, -9.81f, 0f), SubstepCount = 1, AllowDeactivation = true };
        var (vertices, triangles) = GridData();
        var jv = new JVector[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            jv[i] = new JVector(vertices[i].X, vertices[i].Y, vertices[i].Z);
        }
        var ground = m_raw.CreateRigidBody();
        ground.MotionType = MotionType.Static;
        ground.AddShapes(TriangleShape.CreateAllShapes(TriangleMesh.Create(jv, triangles, true)), MassInertiaUpdateMode.Preserve);

        m_rawCar = m_raw.CreateRigidBody();
        m_rawCar.AddShape(new TransformedShape(new BoxShape(1.8f, 0.5f, 4.2f), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        m_rawCar.SetMassInertia(new JSymmetricMatrix(1789f, 0f, 0f, 2088f, 0f, 349f), 1200f, false);
        m_rawCar.Position = new JVector(0f, 0.5f, 0f);
        m_rawCar.Damping = SameDamping;
        m_rawCar.DeactivationTime = TimeSpan.MaxValue;
        var i2 = 0;
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            m_rawWheelMounts[i2++] = new JVector(x, -0.1f, z);
        }

        var door = m_raw.CreateRigidBody();
        door.AddShape(new TransformedShape(new BoxShape(0.05f, 0.5f, 1f), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        door.SetMassInertia(15f);
        door.Damping = SameDamping;
        door.Position = new JVector(0.95f, 0.6f, 0.5f);
        _ = new Jitter2.Dynamics.Constraints.HingeJoint(m_raw, door, m_rawCar, new JVector(0.95f, 0.6f, 1f), JVector.UnitY,
            Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-70f, 0f), Jitter2.Dynamics.Constraints.JointDrive.Motor);

        var hull = SpherePoints(300, 0.5f).Select(p => new JVector(p.X, p.Y, p.Z)).ToArray();
        for (var k = 0; k < 50; k++)
        {
            var b = m_raw.CreateRigidBody();
            RigidBodyShape shape = (k % 4) switch
            {
                0 => new BoxShape(1f),
                1 => new SphereShape(0.5f),
                2 => new CapsuleShape(0.5f, 0f),
                _ => new PointCloudShape(hull),
            };
            b.AddShape(new TransformedShape(shape, JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            // The inertia our layer gives these shapes (each collider as a box of its size).
            var inertia = (k % 4) switch
            {
                1 => new JSymmetricMatrix(2f, 0f, 0f, 2f, 0f, 2f),
                2 => new JSymmetricMatrix(2.87f, 0f, 0f, 2.41f, 0f, 2.87f),
                _ => new JSymmetricMatrix(3.33f, 0f, 0f, 3.33f, 0f, 3.33f),
            };
            b.SetMassInertia(inertia, 20f, false);
            var p = LoosePosition(k);
            b.Position = new JVector(p.X, p.Y, p.Z);
            b.Damping = SameDamping;
        }
    }

    /// <summary>Our layer: one step (forces, wheels, joints, simulation, pose write-back, callbacks).</summary>
    [Benchmark]
    public void OurStep()
    {
        m_physics.Simulate(0.01f);
        m_physics.AfterSimulate();
    }

    /// <summary>Raw Jitter2: four suspension ray casts and impulses on the car, then the step.</summary>
    [Benchmark(Baseline = true)]
    public void RawStep()
    {
        var tree = m_raw.DynamicTree;
        for (var i = 0; i < 4; i++)
        {
            var mount = m_rawCar.Position + JVector.Transform(m_rawWheelMounts[i], m_rawCar.Orientation);
            var down = JVector.Transform(-JVector.UnitY, m_rawCar.Orientation);
            if (tree.RayCast(mount, down, 0.54f, null, null, out _, out _, out var lambda))
            {
                var impulse = -down * (35000f * (0.54f - lambda) * 0.01f);
                m_rawCar.ApplyImpulse(impulse, mount, true);
            }
        }
        m_raw.Step(0.01f, false);
    }

    /// <summary>One wheel's work in a step: its ray cast, the tyre and suspension solve and the impulse.</summary>
    [Benchmark]
    public void OneWheel()
    {
        m_wheel.attachedRigidbody!.groundedWheels = 3;
        m_wheel.Cast(m_physics);
        m_wheel.ComputeForces(m_physics, 0.01f);
        m_wheel.ApplyForces(0.01f);
    }

    /// <summary>Rebuilding a 300-point hull in place after its mesh changed (marking it convex).</summary>
    [Benchmark]
    public void ConvexRebuild300()
    {
        m_hull.convex = true;
    }
}
