using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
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
    public static CrashTestReport Run(CrashTestScene scene, float speedKmh, float seconds, Action<float> step)
    {
        var car = scene.car;
        var report = new CrashTestReport { speedKmh = speedKmh, playground = scene.fromPlayground };
        var colliders = car.GetComponentsInChildren<ColliderDeform>(includeInactive: true);
        var meshes = car.GetComponentsInChildren<MeshDeform>(includeInactive: true);
        var parts = car.GetComponentsInChildren<VehicleComponent>(includeInactive: true);
        var wheels = car.GetComponent<WheelsBehavior>();
        var body = car.GetComponent<Rodacor.Engine.Physics.Rigidbody>();

        if (car.GetComponent<CollisionsNotificator>() is { } notifier)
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
            speeds.Enqueue(body?.velocity.Length() ?? 0f);
            if (speeds.Count > 8)
            {
                speeds.Dequeue();
            }
            var before = body?.velocity.Length() ?? 0f;
            step(slice);
            elapsed += slice;
            // A soft hit dents nothing: then the wall shows in the car's speed, which no brake or
            // tyre takes away this fast (over 5 g).
            var stopped = before - (body?.velocity.Length() ?? 0f) > 50f * slice;
            if (report.impactKmh == 0f && (stopped || Array.Exists(colliders, c => c.deformationId > 0)))
            {
                report.impactKmh = speeds.Peek() * 3.6f;
            }
        }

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
            report.colliders.Add(new CrashTestReport.ColliderReport
            {
                name = collider.name, deformationId = collider.deformationId, maxOffset = max, movedVertices = moved, vertexCount = collider.vertexCount,
            });
        }
        foreach (var mesh in meshes)
        {
            var (moved, max) = Compare(mesh);
            report.movedVisibleVertices += moved;
            report.maxVisibleOffset = MathF.Max(report.maxVisibleOffset, max);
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
        if (wheels is not null)
        {
            foreach (var wheel in wheels.wheels)
            {
                if (wheel.broken)
                {
                    report.brokenWheels.Add(wheel.collider is { } c ? c.name : "?");
                }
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
        var front = car.GetComponent<CarController>() ?? car.AddComponent<CarController>();
        front.carDriverBehavior = car.GetComponent<CarDriverBehavior>();
        car.AddComponent<ResetButton>().front = front;
    }

    /// <summary>Presses the controller front's reset once, in its first frame update.</summary>
    private sealed class ResetButton : Script
    {
        public CarController? front;

        protected override void Update()
        {
            front?.ResetDeformations();
            Destroy(this);
        }
    }

    private static void CheckReset(SceneObject car, ColliderDeform[] colliders, MeshDeform[] meshes, VehicleComponent[] parts, WheelsBehavior? wheels, CrashTestReport.ResetReport reset)
    {
        var error = 0f;
        foreach (var collider in colliders)
        {
            var original = collider.originalMesh?.vertexSpan.ToArray() ?? [];
            var current = collider.currentMesh?.vertexSpan.ToArray() ?? [];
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
        if (wheels is not null)
        {
            foreach (var wheel in wheels.wheels)
            {
                if (wheel.broken || wheel.collider is not { } c || !c.sceneObject.activeSelf || wheel.extraRotation != Quaternion.Identity)
                {
                    reset.notRestored.Add(wheel.collider?.name ?? "wheel");
                }
            }
        }
        reset.maxVertexError = error;
        // A NaN error means a vertex is not a number: never a success.
        reset.ok = reset.notRestored.Count == 0 && float.IsFinite(error);
    }

    /// <summary>How many vertices of the mesh shown differ from the undeformed mesh, and by how much at most.</summary>
    private static (int moved, float max) Compare(MeshDeform mesh)
    {
        var original = mesh.originalMesh;
        var shown = mesh.meshFilter?.sharedMesh;
        if (original is null || shown is null || ReferenceEquals(original, shown))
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
