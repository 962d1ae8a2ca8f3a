/*
 * Runs the physics for real instead of handing collisions over. Both tests place a wall ahead of
 * the car, build parts switched off through Part, bind them to the hull, switch them on and let
 * the scene settle for five frames. The car then gets a forward speed and 60 frames in which to
 * hit the wall. Geometry from before the crash is compared with the result, and again after
 * ResetDeformations and one more frame.
 */
using System.Numerics;
using Deformation;
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Rendering;
using Vehicles;

namespace Rodacor.Tests.Deformation;

/// <summary>A car-like body driven into a wall: the whole chain from contact to dent, loose parts and reset.</summary>
public class CrashSceneTests
{
    [Fact]
    public void ACrashIntoAWallDentsTheFrontLoosensTheBumperAndAResetRestoresEverything()
    {
        using var host = new HeadlessHost();
        var physics = host.physics;
        // There is no ground in the scene, so with gravity the car would drop while it drives.
        physics.gravity = Vector3.Zero;
        host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        var camera = new SceneObject("camera").AddComponent<Camera>();
        // The camera stands behind the car and looks along +z, which keeps the parts in view; a
        // mesh that is off screen puts its deformation off until it is seen.
        camera.transform.position = new Vector3(0, 2, -12);

        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 0, 6f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 4, 1);

        var car = new CrashFixture(hullDivisions: 6);
        // Six divisions give 7 by 7 vertices on each of 6 faces, 294 in all.
        Assert.InRange(car.hullMesh.vertexCount, 200, 400);
        car.body.mass = 1000f;
        // Wide contact shapes for this small car, so that the whole nose takes the hit.
        car.notifier.contactsRadius = 1.5f;
        // The paint lies 0.02 inside the hull on every side, close enough to bind to the hull face
        // next to it. With 24 divisions it has 6 * 25 * 25 = 3750 vertices, far more than the
        // hull.
        var bodyMesh = TestMeshes.Box(new Vector3(1.96f, 0.96f, 3.96f), 24);
        Assert.True(bodyMesh.vertexCount > 3000);
        var body = Part("paint", car);
        body.AddComponent<MeshHolder>().sharedMesh = bodyMesh;
        body.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        var paint = body.AddComponent<MeshDeform>();
        var bumper = Part("bumper", car);
        bumper.transform.localPosition = new Vector3(0, -0.2f, 2f);
        bumper.AddComponent<BoxCollider>().size = new Vector3(1.8f, 0.2f, 0.1f);
        var bumperPart = bumper.AddComponent<VehicleComponent>();
        bumperPart.type = VehicleComponent.ComponentTypes.Fixed;
        bumperPart.compTag = VehicleComponent.ComponentTags.FrontBumper;
        // The bumper's points sit just in front of the hull's nose, so they bind to its front face.
        bumperPart.point0 = new Vector3(-0.6f, 0, 0.05f);
        bumperPart.point1 = new Vector3(0.6f, 0, 0.05f);
        // Each part is bound while it is still inactive, so its binding is complete when it
        // starts.
        foreach (var part in new ComponentDeform[] { paint, bumperPart })
        {
            part.colliderDeform = car.deform;
            part.UpdateWeights();
            part.sceneObject.SetActive(true);
        }
        host.Run(5, 0.01f);
        // Taken before the crash, as the reference for both the dent and the reset.
        var hullBefore = car.hullMesh.vertices;

        // 50 km/h is about 13.9 m/s. The wall's near face is at z = 5.5 and the hull's nose at z =
        // 2, so the gap of roughly 3.5 closes in about 0.25 s of the 0.6 s that are run.
        car.body.velocity = new Vector3(0, 0, 50f / 3.6f);
        host.Run(60, 0.01f);

        // The hull is dented at the front only.
        var offsets = car.deform.deformations!;
        Assert.True(car.deform.deformationId > 0);
        for (var i = 0; i < offsets.Length; i++)
        {
            if (hullBefore[i].Z < 0f)
            {
                // Vertices behind the middle must have an offset of exactly zero, not just a small
                // one.
                Assert.Equal(Vector3.Zero, offsets[i]);
            }
        }
        Assert.Contains(offsets, o => o.Z < -0.05f);

        // The paint follows: a front vertex moves with the hull around it.
        var shown = body.GetComponent<MeshHolder>()!.sharedMesh!;
        // The paint deforms a mesh of its own, which leaves bodyMesh usable as the undeformed
        // reference below.
        Assert.NotSame(bodyMesh, shown);
        // Both meshes have an even number of divisions, so each has a vertex in the very middle of
        // its front face: at z = 1.98 on the paint and z = 2 on the hull.
        var centre = Array.FindIndex(bodyMesh.vertices, v => Vector3.Distance(v, new Vector3(0, 0, 1.98f)) < 1e-4f);
        var hullCentre = Array.FindIndex(hullBefore, v => v == new Vector3(0, 0, 2f));
        Assert.True(Vector3.Distance(offsets[hullCentre], shown.vertices[centre] - bodyMesh.vertices[centre]) < 0.01f);

        // The bumper's points were pushed in past four fifths of the limit: it came off.
        Assert.True(bumperPart.point0Broken && bumperPart.point1Broken);
        Assert.False(bumper.activeSelf);

        // The reset has to undo the hull, the paint and the detached bumper together; the frame
        // after it lets the parts catch up before they are checked.
        car.deform.ResetDeformations();
        host.Run(1, 0.01f);

        Assert.Equal(hullBefore, car.collider.sharedMesh!.vertices);
        Assert.Equal(bodyMesh.vertices, body.GetComponent<MeshHolder>()!.sharedMesh!.vertices);
        Assert.True(bumper.activeSelf);
        Assert.False(bumperPart.point0Broken || bumperPart.point1Broken);
    }

    [Fact]
    public void APartThatComesOffHandsItsDentedMeshToItsFlyingCopyAndAResetShowsItIntact()
    {
        using var host = new HeadlessHost();
        host.physics.gravity = Vector3.Zero;
        host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
        new SceneObject("camera").AddComponent<Camera>().transform.position = new Vector3(0, 2, -12);
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0, 0, 6f);
        wall.AddComponent<BoxCollider>().size = new Vector3(10, 4, 1);
        var car = new CrashFixture(hullDivisions: 6);
        car.body.mass = 1000f;
        car.notifier.contactsRadius = 1.5f;
        var bumper = Part("bumper", car);
        // The bumper's front is at 1.95 + 0.05 = 2, level with the hull's nose, while its two
        // points at 0.1 reach z = 2.05, just in front of it.
        bumper.transform.localPosition = new Vector3(0, -0.2f, 1.95f);
        var bumperMesh = TestMeshes.Box(new Vector3(1.8f, 0.2f, 0.1f), 4);
        bumper.AddComponent<MeshHolder>().sharedMesh = bumperMesh;
        bumper.AddComponent<MeshRenderer>().sharedMaterial = new Material();
        // The mesh first, so that the hit which knocks the bumper off dents it as well.
        var paint = bumper.AddComponent<MeshDeform>();
        var part = bumper.AddComponent<VehicleComponent>();
        part.type = VehicleComponent.ComponentTypes.Fixed;
        part.compTag = VehicleComponent.ComponentTags.FrontBumper;
        part.point0 = new Vector3(-0.6f, 0, 0.1f);
        part.point1 = new Vector3(0.6f, 0, 0.1f);
        foreach (var deform in new ComponentDeform[] { paint, part })
        {
            deform.colliderDeform = car.deform;
            deform.UpdateWeights();
        }
        // Switched on only after both components are bound, so that neither starts without its
        // weights.
        bumper.SetActive(true);
        host.Run(5, 0.01f);

        car.body.velocity = new Vector3(0, 0, 50f / 3.6f);
        host.Run(60, 0.01f);

        Assert.False(bumper.activeSelf);
        // The flying copy is recognised by its TimedDestructor; the bumper itself has none.
        var copy = host.world.FindFirst<TimedDestructor>()!.GetComponent<MeshHolder>()!;
        // The copy carries the dents on; the put-away part shows the undeformed mesh again.
        Assert.NotEqual(bumperMesh.vertices, copy.sharedMesh!.vertices);
        Assert.Same(bumperMesh, bumper.GetComponent<MeshHolder>()!.sharedMesh);
        // Read before the reset, to show afterwards that the copy keeps its dents.
        var dented = copy.sharedMesh.vertices;

        car.deform.ResetDeformations();
        host.Run(1, 0.01f);

        Assert.True(bumper.activeSelf);
        Assert.Equal(bumperMesh.vertices, bumper.GetComponent<MeshHolder>()!.sharedMesh!.vertices);
        Assert.Equal(dented, copy.sharedMesh.vertices);
        // If the two shared one mesh, restoring the bumper would also smooth out the copy.
        Assert.NotSame(copy.sharedMesh, bumper.GetComponent<MeshHolder>()!.sharedMesh);
    }

    /// <summary>
    /// Makes a part under the car's root that is inactive from the beginning, so that components
    /// added to it do not start yet. The caller has to bind them and then activate the object.
    /// </summary>
    private static SceneObject Part(string name, CrashFixture car)
    {
        var obj = new SceneObject(name);
        obj.SetActive(false);
        obj.transform.SetParent(car.car.transform, false);
        return obj;
    }
}
