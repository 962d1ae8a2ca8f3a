/*
 * Checks how the shop camera turns, places itself and stops at walls around a stand. Each test
 * builds a Rig, changes the camera's settings and steps it by calling UpdateCamera with a chosen
 * time, so the expected angles can be worked out by hand. The start angles are taken up on
 * enabling, so a test that changes startRotation switches the camera's object off and on before
 * stepping. The rotation given to SetRotation survives that switch.
 */
using System.Numerics;
using Cameras;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Rodacor.Tests.Shop;

public class CarShopCameraTests
{
    /// <summary>
    /// The camera's object stays inactive until its target is set, so the enabling code runs with a
    /// target in place.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public Rig()
        {
            host = new HeadlessHost();
            physics = host.physics;
            target = new SceneObject("stand");
            target.transform.position = new Vector3(0f, 1f, 0f);
            var cameraObject = new SceneObject("ShopCamera");
            cameraObject.SetActive(false);
            camera = cameraObject.AddComponent<CarShopCamera>();
            camera.target = target.transform;
            cameraObject.SetActive(true);
        }

        public HeadlessHost host { get; }

        public PhysicsWorld physics { get; }

        public SceneObject target { get; }

        public CarShopCamera camera { get; }

        /// <summary>
        /// Direction from the target to the camera. It uses pitch and yaw only, because roll does
        /// not move the camera.
        /// </summary>
        public Vector3 Direction => Vector3.Transform(Vectors.Forward, Rotations.Euler(camera.currentRotation.X, camera.currentRotation.Y, 0f));

        public void Dispose() => host.Dispose();
    }

    [Fact]
    public void Enabling_jumps_to_the_start_angles_which_read_back_in_0_to_360_and_turns_towards_the_wanted_ones()
    {
        using var r = new Rig();
        Assert.Equal(new Vector3(-15f, -50f, 0f), r.camera.currentRotation);

        // A step of zero time turns nothing, but the angles now read back from 0 to 360: -15 + 360
        // = 345 and -50 + 360 = 310.
        r.camera.UpdateCamera(0f);
        Assert.Equal(345f, r.camera.currentRotation.X, 2);
        Assert.Equal(310f, r.camera.currentRotation.Y, 2);

        r.camera.UpdateCamera(0.02f);
        var left = Rotations.Angle(Rotations.Euler(r.camera.currentRotation), Quaternion.Identity);
        // No rotation has been asked for yet, so the camera heads for identity. One tenth covered
        // leaves 0.9 of the starting angle.
        Assert.Equal(Rotations.Angle(Rotations.Euler(-15f, -50f, 0f), Quaternion.Identity) * 0.9f, left, 1);

        r.camera.SetRotation(new Vector3(0f, 90f, 0f));
        r.camera.sceneObject.SetActive(false);
        r.camera.sceneObject.SetActive(true);
        Assert.Equal(new Vector3(-15f, -50f, 0f), r.camera.currentRotation);
        Assert.Equal(new Vector3(0f, 90f, 0f), r.camera.wantedRotation);
    }

    [Fact]
    public void Each_update_of_0_02_s_covers_a_tenth_of_the_way_so_90_degrees_are_90_percent_done_after_22()
    {
        using var r = new Rig();
        r.camera.startRotation = Vector3.Zero;
        r.camera.sceneObject.SetActive(false);
        r.camera.sceneObject.SetActive(true);
        r.camera.SetRotation(new Vector3(0f, 90f, 0f));

        r.camera.UpdateCamera(0.02f);
        Assert.Equal(9f, r.camera.currentRotation.Y, 2);
        // Starts at 1 because one update has already run. After 22 in all, 90 × (1 - 0.9^22) is
        // about 81.1 degrees.
        for (var i = 1; i < 22; i++)
        {
            r.camera.UpdateCamera(0.02f);
        }
        Assert.InRange(r.camera.currentRotation.Y, 81f, 82f);

        // Ten times the usual step covers the whole remaining way, so the camera lands on 90 and
        // its position can be compared at the full distance of 5.
        r.camera.UpdateCamera(0.2f);
        Assert.Equal(90f, r.camera.currentRotation.Y, 2);
        Assert.Equal(r.target.transform.position + r.Direction * 5f, r.camera.transform.position);
    }

    [Fact]
    public void A_wall_stops_the_camera_just_past_the_hit_point()
    {
        using var r = new Rig();
        var wall = new SceneObject("wall");
        wall.transform.position = new Vector3(0f, 1f, 3f);
        // The face nearest the target is at z = 3 - 0.1 = 2.9, well inside the camera's usual
        // distance of 5.
        wall.AddComponent<BoxCollider>().size = new Vector3(10f, 10f, 0.2f);
        r.camera.startRotation = Vector3.Zero;
        r.camera.limitsLayerMask = LayerMask.everything;
        r.camera.sceneObject.SetActive(false);
        r.camera.sceneObject.SetActive(true);
        r.host.Run(1);

        r.camera.UpdateCamera(0.02f);

        var p = r.camera.transform.position;
        Assert.Equal(2.9f + 0.01f, p.Z, 3);
        Assert.Equal(1f, p.Y, 3);
        // Looking back at the target.
        Assert.Equal(-1f, r.camera.transform.forward.Z, 3);
    }

    [Fact]
    public void A_wanted_roll_tilts_the_view_only()
    {
        using var r = new Rig();
        r.camera.startRotation = new Vector3(-20f, 40f, 0f);
        r.camera.sceneObject.SetActive(false);
        r.camera.sceneObject.SetActive(true);
        r.camera.SetRotation(new Vector3(-20f, 40f, 0f));
        // This step reaches the wanted pose, so the level position and view are settled before
        // roll is added.
        r.camera.UpdateCamera(0.2f);
        var level = r.camera.transform.position;
        var levelForward = r.camera.transform.forward;

        r.camera.SetRotation(new Vector3(-20f, 40f, 30f));
        r.camera.UpdateCamera(0.2f);

        Assert.True(Vector3.Distance(level, r.camera.transform.position) < 1e-4f);
        Assert.True(Vector3.Distance(levelForward, r.camera.transform.forward) < 1e-4f);
        Assert.Equal(30f, Rotations.ToEuler(r.camera.transform.rotation).Z, 2);
    }
}
