/*
 * Checks when a visible panel bends, breaks, waits or returns to its intact mesh. Scene sets up a
 * car, a panel just inside its hull and a camera that sees both, and Dent pushes the whole hull by
 * one offset. While the panel is on screen it reacts within that call, so most tests check right
 * after it; only the off-screen test has to run frames.
 */
using System.Numerics;
using Deformation;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Tests.Deformation;

public class MeshDeformTests
{
    /// <summary>A car whose hull is dented through one bound panel; a camera looks at it from behind.</summary>
    private sealed class Scene : IDisposable
    {
        /// <summary>
        /// The broken version has to be assigned before the frames run, because its presence
        /// decides whether the panel can break at all. The two frames let the panel start and be
        /// drawn once, so that it counts as seen.
        /// </summary>
        public Scene(bool withBrokenVersion = true)
        {
            host = new HeadlessHost();
            host.world.AddModule(new RenderModule(new HeadlessRenderDevice()));
            camera = new SceneObject("camera").AddComponent<Camera>();
            camera.transform.position = new Vector3(0, 1, -10);
            car = new CrashFixture(hullDivisions: 2);
            // The panel is 0.05 smaller than the hull on every side, so its vertices lie close to
            // hull faces.
            panelMesh = TestMeshes.Box(new Vector3(1.9f, 0.9f, 3.9f), 2);
            var panel = new SceneObject("panel");
            panel.transform.SetParent(car.car.transform, false);
            panel.AddComponent<MeshHolder>().sharedMesh = panelMesh;
            panel.AddComponent<MeshRenderer>().sharedMaterial = new Material();
            deform = panel.AddComponent<MeshDeform>();
            deform.colliderDeform = car.deform;
            if (withBrokenVersion)
            {
                var broken = new SceneObject("panel broken");
                broken.transform.SetParent(car.car.transform, false);
                deform.brokenObject = broken.transform;
            }
            deform.UpdateWeights();
            host.Run(2);
        }

        public HeadlessHost host { get; }

        public Camera camera { get; }

        public CrashFixture car { get; }

        public Mesh panelMesh { get; }

        public MeshDeform deform { get; }

        /// <summary>Pushes every hull vertex by <paramref name="offset"/>.</summary>
        public void Dent(Vector3 offset)
        {
            // With the same offset on every hull vertex, the panel moves as a whole by that amount
            // wherever its vertices are bound.
            var offsets = new Vector3[car.hullMesh.vertexCount];
            Array.Fill(offsets, offset);
            car.deform.SetDeformations(offsets);
        }

        public void Dispose() => host.Dispose();
    }

    /// <summary>
    /// The two pushes lie on either side of the breaking threshold, 0.001 from 0.01 each.
    /// </summary>
    [Theory]
    [InlineData(0.009f, false)]
    [InlineData(0.011f, true)]
    public void APanelBreaksWhenAVertexMovesPastTheThreshold(float push, bool breaks)
    {
        using var scene = new Scene();

        scene.Dent(new Vector3(0, 0, -push));

        Assert.Equal(breaks, scene.deform.broken);
        // Breaking swaps the objects: the panel is hidden and the broken version shown.
        Assert.Equal(!breaks, scene.deform.sceneObject.activeSelf);
        Assert.Equal(breaks, scene.deform.brokenObject!.sceneObject.activeSelf);
        Assert.NotSame(scene.panelMesh, scene.deform.meshFilter!.sharedMesh);
        // The source mesh must stay untouched. Its back face is at z = -1.95, so a push of 0.011
        // written into it would give -1.961 and fail here.
        Assert.All(scene.panelMesh.vertices, v => Assert.True(MathF.Abs(v.Z) <= 1.95f + 1e-5f));
    }

    [Fact]
    public void APanelWithoutABrokenVersionBendsHoweverDeepTheDent()
    {
        using var scene = new Scene(withBrokenVersion: false);
        // This is far beyond the push of 0.011 that breaks a panel with a broken version.
        scene.Dent(new Vector3(0, 0, -0.1f));
        Assert.False(scene.deform.broken);
        Assert.True(scene.deform.sceneObject.activeSelf);
    }

    [Fact]
    public void AnOffScreenPanelWaitsUntilItIsSeen()
    {
        using var scene = new Scene();
        scene.camera.transform.rotation = Rotations.Euler(0, 180, 0);
        // Frames are needed for the panel to notice that the camera has turned away.
        scene.host.Run(2);

        // Below the breaking threshold, so the panel can only bend and stays active to be drawn
        // later.
        scene.Dent(new Vector3(0, -0.005f, 0));
        scene.host.Run(2);
        Assert.Same(scene.panelMesh, scene.deform.meshFilter!.sharedMesh);

        scene.camera.transform.rotation = Quaternion.Identity;
        scene.host.Run(3);
        var shown = scene.deform.meshFilter!.sharedMesh!;
        Assert.NotSame(scene.panelMesh, shown);
        Assert.NotEqual(scene.panelMesh.vertices, shown.vertices);
    }

    [Fact]
    public void AResetShowsTheIntactPanelAgain()
    {
        using var scene = new Scene();
        // A sideways push breaks the panel too; the earlier cases push along z.
        scene.Dent(new Vector3(0.05f, 0, 0));
        Assert.True(scene.deform.broken);

        // No frame is run after this, so the reset has to restore the panel within the call.
        scene.car.deform.ResetDeformations();

        Assert.False(scene.deform.broken);
        Assert.True(scene.deform.sceneObject.activeSelf);
        Assert.False(scene.deform.brokenObject!.sceneObject.activeSelf);
        Assert.Equal(scene.panelMesh.vertices, scene.deform.meshFilter!.sharedMesh!.vertices);
    }
}
