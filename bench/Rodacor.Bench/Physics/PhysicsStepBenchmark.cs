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
/// Jitter2 doing the same work — the same shapes (our point hull on both sides) and the same
/// raycast wheel (<see cref="RawWheel"/>); plus the cost of one wheel and of rebuilding a 300-point
/// hull. In the <c>awake</c> scene no body may sleep; in <c>resting</c> the loose bodies fall
/// asleep as they would in a game. Every iteration starts from the same settled state on both
/// sides, so that every job measures the same steps.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 8)]
[InvocationCount(StepsPerIteration, 1)]
public class PhysicsStepBenchmark
{
    /// <summary>Steps timed from one restored state: two simulated seconds.</summary>
    private const int StepsPerIteration = 200;

    private const int Cells = 100;
    private const float CellSize = 2f;

    private HeadlessHost m_host = null!;
    private PhysicsWorld m_physics = null!;
    private WheelCollider m_wheel = null!;
    private MeshCollider m_hull = null!;
    private Vector3[] m_hullPoints = null!;
    private JWorld m_raw = null!;
    private RigidBody m_rawCar = null!;
    private readonly List<RawWheel> m_rawWheels = new();
    private readonly List<Rigidbody> m_ourBodies = new();
    private readonly List<RigidBody> m_rawBodies = new();
    private (Vector3 position, Quaternion rotation, Vector3 velocity, Vector3 angular)[] m_ourStart = [];
    private (JVector position, JQuaternion rotation, JVector velocity, JVector angular)[] m_rawStart = [];

    /// <summary><c>awake</c>: every body kept awake; <c>resting</c>: the loose bodies may sleep.</summary>
    [Params("awake", "resting")]
    public string bodies { get; set; } = "awake";

    [GlobalSetup]
    public void Setup()
    {
        m_host = new HeadlessHost();
        m_physics = PhysicsWorld.For(m_host.world);
        BuildOurs();
        BuildRaw();
        if (bodies == "awake")
        {
            foreach (var rb in m_ourBodies)
            {
                rb.body!.DeactivationTime = TimeSpan.MaxValue;
            }
            foreach (var b in m_rawBodies)
            {
                b.DeactivationTime = TimeSpan.MaxValue;
            }
        }
        // Settle both scenes, then remember the state every iteration starts from.
        for (var i = 0; i < 300; i++)
        {
            OurStep();
            RawStep();
        }
        m_ourStart = m_ourBodies.Select(rb => (rb.transform.position, rb.transform.rotation, rb.velocity, rb.angularVelocity)).ToArray();
        m_rawStart = m_rawBodies.Select(b => (b.Position, b.Orientation, b.Velocity, b.AngularVelocity)).ToArray();
        Console.WriteLine($"// awake after settling: ours {m_ourBodies.Count(rb => rb.body!.IsActive)} of {m_ourBodies.Count}, raw {m_rawBodies.Count(b => b.IsActive)} of {m_rawBodies.Count}");
    }

    /// <summary>Puts every body of both scenes back to the settled state, awake.</summary>
    [IterationSetup]
    public void Restore()
    {
        for (var i = 0; i < m_ourBodies.Count; i++)
        {
            var rb = m_ourBodies[i];
            var (position, rotation, velocity, angular) = m_ourStart[i];
            rb.transform.SetPositionAndRotation(position, rotation);
            rb.velocity = velocity;
            rb.angularVelocity = angular;
            rb.body!.SetActivationState(true);
        }
        for (var i = 0; i < m_rawBodies.Count; i++)
        {
            var b = m_rawBodies[i];
            (b.Position, b.Orientation, b.Velocity, b.AngularVelocity) = m_rawStart[i];
            b.SetActivationState(true);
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
        m_ourBodies.Add(body);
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
        var doorBody = door.AddComponent<Rigidbody>();
        doorBody.mass = 15f;
        m_ourBodies.Add(doorBody);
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
            var loose = go.AddComponent<Rigidbody>();
            loose.mass = 20f;
            m_ourBodies.Add(loose);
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
        m_rawBodies.Add(m_rawCar);
        foreach (var (x, z) in new[] { (-0.8f, 1.4f), (0.8f, 1.4f), (-0.8f, -1.4f), (0.8f, -1.4f) })
        {
            m_rawWheels.Add(new RawWheel(m_rawCar, new JVector(x, -0.1f, z), 0.34f, 0.2f, 500f));
        }

        var door = m_raw.CreateRigidBody();
        door.AddShape(new TransformedShape(new BoxShape(0.05f, 0.5f, 1f), JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
        door.SetMassInertia(15f);
        door.Damping = SameDamping;
        door.Position = new JVector(0.95f, 0.6f, 0.5f);
        m_rawBodies.Add(door);
        _ = new Jitter2.Dynamics.Constraints.HingeJoint(m_raw, door, m_rawCar, new JVector(0.95f, 0.6f, 1f), JVector.UnitY,
            Jitter2.Dynamics.Constraints.AngularLimit.FromDegree(-70f, 0f), Jitter2.Dynamics.Constraints.JointDrive.Motor);

        var hull = SpherePoints(300, 0.5f);
        for (var k = 0; k < 50; k++)
        {
            var b = m_raw.CreateRigidBody();
            if (k % 4 == 3)
            {
                // The same point hull our mesh collider makes, straight on the body as ours is.
                var points = new HullShape();
                points.SetPoints(hull, Matrix4x4.Identity);
                b.AddShape(points, MassInertiaUpdateMode.Preserve);
            }
            else
            {
                RigidBodyShape shape = (k % 4) switch
                {
                    0 => new BoxShape(1f),
                    1 => new SphereShape(0.5f),
                    _ => new CapsuleShape(0.5f, 0f),
                };
                b.AddShape(new TransformedShape(shape, JVector.Zero, JMatrix.Identity), MassInertiaUpdateMode.Preserve);
            }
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
            m_rawBodies.Add(b);
        }
    }

    /// <summary>Our layer: one step (forces, wheels, joints, simulation, pose write-back, callbacks).</summary>
    [Benchmark]
    public void OurStep()
    {
        m_physics.Simulate(0.01f);
        m_physics.AfterSimulate();
    }

    /// <summary>Raw Jitter2: gravity into the car, the four wheels (cast all, solve all, apply all), then the step.</summary>
    [Benchmark(Baseline = true)]
    public void RawStep()
    {
        const float dt = 0.01f;
        var tree = m_raw.DynamicTree;
        var grounded = 0;
        if (m_rawCar.IsActive)
        {
            foreach (var wheel in m_rawWheels)
            {
                grounded += wheel.Cast(tree) ? 1 : 0;
            }
            foreach (var wheel in m_rawWheels)
            {
                // Jitter2 adds gravity inside its step, after the wheels: there is none to take out.
                wheel.ComputeForces(grounded, 0f, dt);
            }
            foreach (var wheel in m_rawWheels)
            {
                wheel.ApplyForces(dt);
            }
        }
        m_raw.Step(dt, false);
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
