using System.Numerics;
using Rodacor.Engine.Rendering;

namespace Rodacor.Engine.Tests.Rendering;

public class ShadowTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_shadow_pass_is_recorded_with_its_casters_only_when_shadows_are_on(bool shadows)
    {
        using var f = new RenderFixture();
        f.renderer.environment.shadows = shadows;
        f.AddCamera(Vector3.Zero, Quaternion.Identity);
        var near = f.AddCube(new Vector3(0, 0, 10), name: "near");
        // Out of the camera's view (behind it) but between the sun and the road ahead: it still casts.
        var behind = f.AddCube(new Vector3(0, 0, -3), name: "behind");
        // In view but far past the shadows' reach: drawn, not a caster.
        f.AddCube(new Vector3(0, 0, 400), name: "far");
        f.AddCube(new Vector3(2, 0, 10), name: "no caster").castShadows = false;

        f.host.Run(2);

        Assert.Equal(3, f.device.draws.Count);
        if (!shadows)
        {
            Assert.Empty(f.device.shadowPasses);
            return;
        }
        var pass = Assert.Single(f.device.shadowPasses);
        Assert.Equal(f.renderer.environment.shadowMapSize, pass.mapSize);
        Assert.Equal(new[] { near.sceneObject.GetComponent<MeshHolder>()!.sharedMesh, behind.sceneObject.GetComponent<MeshHolder>()!.sharedMesh }, pass.casters);
    }

    [Fact]
    public void A_camera_drawing_into_a_texture_gets_no_shadow_pass()
    {
        using var f = new RenderFixture();
        f.AddCamera(Vector3.Zero, Quaternion.Identity, "screen");
        var mirror = f.AddCamera(Vector3.Zero, Quaternion.Identity, "mirror");
        mirror.targetTexture = new RenderTarget(64, 64);
        f.AddCube(new Vector3(0, 0, 10));
        f.host.Run(1);
        Assert.Equal(2, f.device.camerasRendered);
        Assert.Single(f.device.shadowPasses);
    }

    [Fact]
    public void The_light_box_covers_the_view_ahead_and_reaches_towards_the_sun()
    {
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        var m = RenderModule.ShadowMatrix(Vector3.Zero, Vector3.UnitZ, sun, 36f, 1024);
        static Vector3 Clip(Vector3 p, in Matrix4x4 m)
        {
            var c = Vector4.Transform(new Vector4(p, 1f), m);
            return new Vector3(c.X, c.Y, c.Z) / c.W;
        }
        // The ball in front of the eye is inside the map, the road beside the car too.
        foreach (var p in new[] { new Vector3(0, 0, 18), new Vector3(0, 0, 1), new Vector3(8, 0, 6) })
        {
            var c = Clip(p, m);
            Assert.InRange(MathF.Abs(c.X), 0f, 1f);
            Assert.InRange(MathF.Abs(c.Y), 0f, 1f);
            Assert.InRange(c.Z, -1f, 1f);
        }
        // Deeper along the sunlight is deeper in the map; a caster well up towards the sun still fits.
        var ground = new Vector3(0, 0, 10);
        Assert.True(Clip(ground, m).Z > Clip(ground - sun * 5f, m).Z);
        Assert.InRange(Clip(ground - sun * 40f, m).Z, -1f, 1f);
    }

    [Fact]
    public void The_light_box_moves_in_whole_texels()
    {
        var sun = Vector3.Normalize(new Vector3(-0.4f, -1f, 0.6f));
        const int size = 1024;
        const float distance = 36f;
        var texel = distance / size;
        for (var step = 0; step < 50; step++)
        {
            var m = RenderModule.ShadowMatrix(new Vector3(step * 0.013f, 0, step * 0.021f), Vector3.UnitZ, sun, distance, size);
            // The box's offset across the light is a whole number of texels, so edges land on the same texels.
            var inTexels = MathF.Abs(m.M41) * (distance * 0.5f) / texel;
            Assert.Equal(MathF.Round(inTexels), inTexels, 2);
        }
    }
}
