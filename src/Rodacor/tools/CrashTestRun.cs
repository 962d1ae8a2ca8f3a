using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Vehicles;
using Vehicles.Land;
using Vehicles.Land.Car;

namespace Rodacor.Tools;

/// <summary>Drives the car of a <see cref="CrashTestScene"/> into its wall, measures the damage, resets the car and checks the reset.</summary>
internal static class CrashTestRun
{
    /// <summary>Moves under this count as unmoved (float noise of a write that changed nothing).</summary>
    private const float Moved = 1e-5f;

    /// <summary>
    /// Runs <paramref name="seconds"/> of simulated time after launching at <paramref name="speedKmh"/>,
    /// then resets through the car controller front, as the game's reset button does.
    /// </summary>
    /// <remarks><paramref name="step"/> runs the world for the given simulated seconds.</remarks>
    public static CrashTestReport Run(CrashTestScene scene, float speedKmh, float seconds, Action<float> step, CrashTarget target = CrashTarget.Wall, float angle = 0f)
    {
        var car = scene.car;
        var report = new CrashTestReport
        {
            speedKmh = speedKmh, playground = scene.fromPlayground, target = target.ToString().ToLowerInvariant(), angle = angle, roll = scene.roll,
        };
        var colliders = car.GetComponentsInChildren<ColliderDeform>(includeInactive: true);
        var meshes = car.GetComponentsInChildren<MeshDeform>(includeInactive: true);
        var parts = car.GetComponentsInChildren<VehicleComponent>(includeInactive: true);
        var wheels = car.GetComponent<WheelsBehavior>();
        var body = car.GetComponent<Rodacor.Engine.Physics.Rigidbody>();

        if (car.GetComponent<CollisionsNotificator>().AliveOrNull() is { } notifier)
        {
            notifier.onCollisionEnterEvent += (_, args) => report.dents.Add(args.displacement.Length());
        }

        // Let the car settle on its springs, then launch it and follow it up to the first dent.
        step(0.2f);
        scene.Launch(speedKmh);
        var elapsed = 0f;
        const float slice = 0.01f;
        // The collision is reported when the bodies stop closing in, a few steps after the first
        // push: the speed at impact is the one from a little before the first dent.
        var speeds = new Queue<float>();
        while (elapsed < seconds)
        {
            speeds.Enqueue(body.AliveOrNull()?.velocity.Length() ?? 0f);
            if (speeds.Count > 8)
            {
                speeds.Dequeue();
            }
            var before = body.AliveOrNull()?.velocity.Length() ?? 0f;
            step(slice);
            elapsed += slice;
            // A soft hit dents nothing: then the wall shows in the car's speed, which no brake or
            // tyre takes away this fast (over 5 g).
            var stopped = before - (body.AliveOrNull()?.velocity.Length() ?? 0f) > 50f * slice;
            if (report.impactKmh == 0f && (stopped || Array.Exists(colliders, c => c.deformationId > 0)))
            {
                report.impactKmh = speeds.Peek() * 3.6f;
            }
        }

        report.worldHash = WorldHash(car.world);
        foreach (var collider in colliders)
        {
            var offsets = collider.deformations ?? [];
            var max = 0f;
            var moved = 0;
            foreach (var o in offsets)
            {
                var d = o.Length();
                max = MathF.Max(max, d);
                if (d > Moved)
                {
                    moved++;
                }
            }
            report.crumpleDepth = MathF.Max(report.crumpleDepth, CrumpleDepth(collider));
            report.colliders.Add(new CrashTestReport.ColliderReport
            {
                name = collider.name, deformationId = collider.deformationId, maxOffset = max, movedVertices = moved, vertexCount = collider.vertexCount,
            });
        }
        var cabin = CabinBox(car);
        foreach (var mesh in meshes)
        {
            var (moved, max) = Compare(mesh);
            // Only what is on show counts: a cracked lamp's intact glass and a part that fell off are not.
            if (mesh.sceneObject.activeInHierarchy)
            {
                report.movedVisibleVertices += moved;
                report.maxVisibleOffset = MathF.Max(report.maxVisibleOffset, max);
            }
            if (cabin is { } box)
            {
                report.cabinIntrusion = MathF.Max(report.cabinIntrusion, Intrusion(car, mesh, box));
            }
            if (mesh.name.Contains("shell", StringComparison.Ordinal))
            {
                report.roofCrush = MathF.Max(report.roofCrush, RoofOffset(car, mesh));
            }
            if (mesh.broken)
            {
                report.brokenMeshes.Add(PathOf(car, mesh.transform));
            }
        }
        foreach (var part in parts)
        {
            var name = PathOf(car, part.transform);
            report.parts.Add(new CrashTestReport.PartReport
            {
                name = name,
                point0Moved = Vector3.Distance(part.deformedPoint0, part.point0),
                point1Moved = Vector3.Distance(part.deformedPoint1, part.point1),
            });
            if (!part.sceneObject.activeSelf)
            {
                report.detachedParts.Add(name);
            }
            else if (part.point0Broken || part.point1Broken)
            {
                report.hangingParts.Add(name);
            }
        }
        if (wheels != null)
        {
            foreach (var wheel in wheels.wheels)
            {
                if (wheel.broken)
                {
                    report.brokenWheels.Add(wheel.collider.AliveOrNull() is { } c ? c.name : "?");
                }
            }
        }

        if (scene.parked.AliveOrNull() is { } parked)
        {
            foreach (var mesh in parked.GetComponentsInChildren<MeshDeform>(includeInactive: true))
            {
                report.parkedCrush = MathF.Max(report.parkedCrush, Compare(mesh).max);
            }
        }

        Reset(car);
        step(0.05f);
        CheckReset(car, colliders, meshes, parts, wheels, report.reset);
        return report;
    }

    /// <summary>
    /// The game's reset: the controller front resets every collider of its driver's car. Pressed, as
    /// the reset button is, during a frame's update, so that what the reset removes is gone before
    /// the next physics step.
    /// </summary>
    private static void Reset(SceneObject car)
    {
        var front = car.GetComponent<CarController>().AliveOrNull() ?? car.AddComponent<CarController>();
        front.carDriverBehavior = car.GetComponent<CarDriverBehavior>();
        car.AddComponent<ResetButton>().front = front;
    }

    /// <summary>Presses the controller front's reset once, in its first frame update.</summary>
    private sealed class ResetButton : Script
    {
        public CarController? front;

        protected override void Update()
        {
            front.AliveOrNull()?.ResetDeformations();
            Destroy(this);
        }
    }

    private static void CheckReset(SceneObject car, ColliderDeform[] colliders, MeshDeform[] meshes, VehicleComponent[] parts, WheelsBehavior? wheels, CrashTestReport.ResetReport reset)
    {
        var error = 0f;
        foreach (var collider in colliders)
        {
            var original = collider.originalMesh.AliveOrNull()?.vertexSpan.ToArray() ?? [];
            var current = collider.currentMesh.AliveOrNull()?.vertexSpan.ToArray() ?? [];
            var e = MaxError(original, current);
            if (e > 0f || original.Length != current.Length)
            {
                reset.notRestored.Add(PathOf(car, collider.transform));
            }
            error = MathF.Max(error, e);
        }
        foreach (var mesh in meshes)
        {
            var (_, max) = Compare(mesh);
            if (max > 0f || mesh.broken || !mesh.sceneObject.activeSelf)
            {
                reset.notRestored.Add(PathOf(car, mesh.transform));
            }
            error = MathF.Max(error, max);
        }
        foreach (var part in parts)
        {
            var t = part.transform;
            var placed = t.localPosition == part.startPosition && t.localRotation == part.startRotation;
            if (!part.sceneObject.activeSelf || part.point0Broken || part.point1Broken || !placed || part.rigidbody != null)
            {
                reset.notRestored.Add(PathOf(car, t));
            }
            error = MathF.Max(error, Vector3.Distance(t.localPosition, part.startPosition));
        }
        if (wheels != null)
        {
            foreach (var wheel in wheels.wheels)
            {
                if (wheel.broken || wheel.collider.AliveOrNull() is not { } c || !c.sceneObject.activeSelf || wheel.extraRotation != Quaternion.Identity)
                {
                    reset.notRestored.Add(wheel.collider.AliveOrNull()?.name ?? "wheel");
                }
            }
        }
        reset.maxVertexError = error;
        // A NaN error means a vertex is not a number: never a success.
        reset.ok = reset.notRestored.Count == 0 && float.IsFinite(error);
    }

    /// <summary>A hull vertex moved this far counts as crumpled, metres.</summary>
    public const float CrumpledBy = 0.05f;

    /// <summary>
    /// How far into the hull its crumpled zone reaches along the car's axis (forward, sideways or up)
    /// nearest the dents' mean direction: from the hull's face against the hit to the deepest vertex
    /// moved more than 5 cm.
    /// </summary>
    private static float CrumpleDepth(ColliderDeform collider)
    {
        var offsets = collider.deformations;
        var mesh = collider.originalMesh;
        if (offsets is null || mesh == null || offsets.Length != mesh.vertexCount)
        {
            return 0f;
        }
        var sum = Vector3.Zero;
        foreach (var o in offsets)
        {
            sum += o;
        }
        if (sum.LengthSquared() < 1e-12f)
        {
            return 0f;
        }
        var a = Vector3.Abs(sum);
        var into = a.X >= a.Y && a.X >= a.Z ? new Vector3(MathF.Sign(sum.X), 0f, 0f)
            : a.Y >= a.Z ? new Vector3(0f, MathF.Sign(sum.Y), 0f) : new Vector3(0f, 0f, MathF.Sign(sum.Z));
        var original = mesh.vertexSpan;
        var front = float.PositiveInfinity;
        var deepest = float.NegativeInfinity;
        for (var i = 0; i < original.Length; i++)
        {
            var along = Vector3.Dot(original[i], into);
            front = MathF.Min(front, along);
            if (offsets[i].LengthSquared() > CrumpledBy * CrumpledBy)
            {
                deepest = MathF.Max(deepest, along);
            }
        }
        return float.IsFinite(deepest) ? deepest - front : 0f;
    }

    /// <summary>How many vertices of the mesh shown differ from the undeformed mesh, and by how much at most.</summary>
    private static (int moved, float max) Compare(MeshDeform mesh)
    {
        var original = mesh.originalMesh;
        var shown = mesh.meshFilter.AliveOrNull()?.sharedMesh;
        if (original == null || shown == null || ReferenceEquals(original, shown))
        {
            return (0, 0f);
        }
        var a = original.vertexSpan;
        var b = shown.vertexSpan;
        var moved = 0;
        var max = 0f;
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            var d = Vector3.Distance(a[i], b[i]);
            if (d > Moved)
            {
                moved++;
            }
            max = MathF.Max(max, d);
        }
        return (moved, max);
    }

    /// <summary>
    /// A hash of every rigid body's pose and velocities and every collider's dents, bit for bit: the
    /// same run gives the same hash in any process on any machine load.
    /// </summary>
    public static string WorldHash(World world)
    {
        var hash = 14695981039346656037UL;
        void Add(float f) => hash = (hash ^ BitConverter.SingleToUInt32Bits(f)) * 1099511628211UL;
        void AddVector(Vector3 v)
        {
            Add(v.X);
            Add(v.Y);
            Add(v.Z);
        }
        foreach (var body in world.FindAll<Rodacor.Engine.Physics.Rigidbody>())
        {
            var t = body.transform;
            AddVector(t.position);
            var q = t.rotation;
            Add(q.X);
            Add(q.Y);
            Add(q.Z);
            Add(q.W);
            AddVector(body.velocity);
            AddVector(body.angularVelocity);
        }
        foreach (var collider in world.FindAll<ColliderDeform>())
        {
            foreach (var offset in collider.deformations ?? [])
            {
                AddVector(offset);
            }
        }
        return hash.ToString("x16", System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The cabin's box in the car's frame: the bounds of its seats and dashboard, or null when the car has none.</summary>
    private static Bounds? CabinBox(SceneObject car)
    {
        var cabin = car.transform.Find("interior/cabin");
        if ((cabin.AliveOrNull()?.sceneObject.GetComponent<MeshHolder>().AliveOrNull()?.sharedMesh).AliveOrNull() is not { } mesh || mesh.vertexCount == 0)
        {
            return null;
        }
        var toCar = ToCar(car, cabin!);
        var box = new Bounds(Vector3.Transform(mesh.vertexSpan[0], toCar), Vector3.Zero);
        foreach (var v in mesh.vertexSpan)
        {
            box.Encapsulate(Vector3.Transform(v, toCar));
        }
        return box;
    }

    private static Matrix4x4 ToCar(SceneObject car, Transform t) => t.localToWorldMatrix * car.transform.worldToLocalMatrix;

    /// <summary>How deep a vertex that started outside <paramref name="box"/> now lies inside it (distance to its nearest face).</summary>
    private static float Intrusion(SceneObject car, MeshDeform mesh, Bounds box)
    {
        var original = mesh.originalMesh;
        var shown = mesh.meshFilter.AliveOrNull()?.sharedMesh;
        if (original == null || shown == null || ReferenceEquals(original, shown))
        {
            return 0f;
        }
        var toCar = ToCar(car, mesh.transform);
        var a = original.vertexSpan;
        var b = shown.vertexSpan;
        var deepest = 0f;
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            var before = Vector3.Transform(a[i], toCar);
            var after = Vector3.Transform(b[i], toCar);
            if (!Inside(box, before) && Inside(box, after))
            {
                var inside = Vector3.Min(after - box.min, box.max - after);
                deepest = MathF.Max(deepest, MathF.Min(inside.X, MathF.Min(inside.Y, inside.Z)));
            }
        }
        return deepest;
    }

    private static bool Inside(Bounds box, Vector3 p) =>
        p.X > box.min.X && p.Y > box.min.Y && p.Z > box.min.Z && p.X < box.max.X && p.Y < box.max.Y && p.Z < box.max.Z;

    /// <summary>The largest offset of the shell's vertices that lie on the roof (above the windows' top).</summary>
    private static float RoofOffset(SceneObject car, MeshDeform mesh)
    {
        var original = mesh.originalMesh;
        var shown = mesh.meshFilter.AliveOrNull()?.sharedMesh;
        if (original == null || shown == null || ReferenceEquals(original, shown))
        {
            return 0f;
        }
        var toCar = ToCar(car, mesh.transform);
        var a = original.vertexSpan;
        var b = shown.vertexSpan;
        var top = float.NegativeInfinity;
        foreach (var v in a)
        {
            top = MathF.Max(top, Vector3.Transform(v, toCar).Y);
        }
        var max = 0f;
        for (var i = 0; i < Math.Min(a.Length, b.Length); i++)
        {
            if (Vector3.Transform(a[i], toCar).Y > top - 0.15f)
            {
                max = MathF.Max(max, Vector3.Distance(a[i], b[i]));
            }
        }
        return max;
    }

    private static float MaxError(Vector3[] a, Vector3[] b)
    {
        if (a.Length != b.Length)
        {
            return float.PositiveInfinity;
        }
        var max = 0f;
        for (var i = 0; i < a.Length; i++)
        {
            max = MathF.Max(max, Vector3.Distance(a[i], b[i]));
        }
        return max;
    }

    private static string PathOf(SceneObject car, Transform t) => WeightsNames.PathBelow(car.transform, t);
}
