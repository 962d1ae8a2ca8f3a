/*
 * Tests the soft shadow that ContactShadow lays on the ground under a car: its placement, its
 * fading with height, when it hides, and that placing it does not allocate. Car builds the scene
 * in a given host, and the shadow then updates as the host runs frames, so tests run at least one
 * frame before reading it.
 */
using System.Numerics;
using Game.Effects;
using GameUtils;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Physics;

namespace Rodacor.Tests.Effects;

public class ContactShadowTests
{
    /// <summary>
    /// Expected height of the shadow's vertices above the ground, whose top is at y = 0.
    /// </summary>
    private const float Lift = 0.015f;

    /// <summary>A car-sized body of its own (on the car layer, around the ray's start) with the shadow, over an optional ground whose top is at y = 0.</summary>
    private static ContactShadow Car(HeadlessHost host, Vector3 position, float yaw = 0f, int? groundLayer = 0, string? groundLayerName = null)
    {
        host.world.AddModule(new PhysicsWorld());
        // The game's own layer file names the car layers the shadow's ray looks past.
        host.world.AddModule(new AssetDatabase(null, typeof(ContactShadow).Assembly));
        // A layer name overrides the number. It can only be looked up here, once the asset
        // database that supplies the layer names has been added.
        if (groundLayerName is not null)
        {
            groundLayer = LayerNames.NameToLayer(host.world, groundLayerName);
        }
        if (groundLayer is { } layer)
        {
            var ground = new SceneObject("ground") { layer = layer };
            // The box is 1 high, so a centre at -0.5 puts its top at y = 0.
            ground.transform.position = new Vector3(0f, -0.5f, 0f);
            ground.AddComponent<BoxCollider>().size = new Vector3(40f, 1f, 40f);
        }
        var car = new SceneObject("car") { layer = LayerNames.NameToLayer(host.world, GameLayers.CarName) };
        car.transform.position = position;
        car.transform.rotation = Rotations.Euler(new Vector3(0f, yaw, 0f));
        var body = car.AddComponent<BoxCollider>();
        body.size = new Vector3(1.7f, 1.2f, 3.9f);
        body.center = new Vector3(0f, 0.7f, 0f);
        return car.AddComponent<ContactShadow>();
    }

    /// <summary>
    /// The cases lie on one line, darkness = 0.6 - 0.375 * height: 0.4 m gives 0.45 and 1.2 m gives
    /// 0.15. The line reaches 0 at 1.6 m.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.6f)]
    [InlineData(0.4f, 0.45f)]
    [InlineData(1.2f, 0.15f)]
    public void It_lies_on_the_ground_under_the_car_turned_with_it_and_fainter_the_higher_the_car(float height, float darkness)
    {
        using var host = new HeadlessHost();
        var shadow = Car(host, new Vector3(3f, height, -2f), yaw: 90f);
        host.Run(1);

        Assert.True(shadow.visible);
        Assert.Equal(darkness, shadow.darkness, 4);
        var mesh = shadow.mesh!;
        Assert.Equal(16, mesh.vertexCount);
        // A 4 × 4 grid has 3 × 3 cells, each of two triangles: 9 * 2 * 3 = 54 indices.
        Assert.Equal(54, mesh.triangles.Length);
        Assert.All(mesh.vertices, v => Assert.Equal(Lift, v.Y, 4));
        // Turned a quarter to the right, the car's length (4.4 m) runs along x.
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in mesh.vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }
        // The half-length 2.2 and half-width 1.05 are measured from the car's position (3, -2),
        // and they reach past the 3.9 × 1.7 body on each side.
        Assert.Equal(3f - 2.2f, min.X, 3);
        Assert.Equal(3f + 2.2f, max.X, 3);
        Assert.Equal(-2f - 1.05f, min.Z, 3);
        Assert.Equal(-2f + 1.05f, max.Z, 3);
        // Dark in the middle, clear round the rim: the four inner vertices of the 4 × 4 grid.
        var alpha = (byte)MathF.Round(255f * darkness);
        for (var k = 0; k < 16; k++)
        {
            // With k = 4 * row + column, these are rows 1 and 2 crossed with columns 1 and 2.
            var inner = k is 5 or 6 or 9 or 10;
            Assert.Equal(inner ? alpha : (byte)0, mesh.colors32[k].a);
        }
    }

    [Fact]
    public void It_hides_with_nothing_below_within_reach_and_sees_past_detached_parts()
    {
        using var host = new HeadlessHost();
        var shadow = Car(host, new Vector3(0f, 2f, 0f));
        host.Run(1);
        Assert.False(shadow.visible); // 2 m up: beyond the fade height
        Assert.Equal(0f, shadow.darkness);

        // Moving the same car down shows that hiding is not final: the next frame brings the
        // shadow back.
        shadow.transform.position = new Vector3(0f, 0.1f, 0f);
        host.Run(1);
        Assert.True(shadow.visible);

        using var other = new HeadlessHost();
        var overPart = Car(other, Vector3.Zero, groundLayerName: GameLayers.DetachedPartsName);
        other.Run(1);
        Assert.False(overPart.visible);
        // A shadow that has not yet found any ground has no mesh either.
        Assert.Null(overPart.mesh);
    }

    [Fact]
    public void Placing_it_each_frame_allocates_nothing()
    {
        using var host = new HeadlessHost();
        var shadow = Car(host, new Vector3(0f, 0.2f, 0f), yaw: 30f);
        // The frames and the first Place call get one-time allocations, such as the mesh, out of
        // the way before measuring starts.
        host.Run(2);
        Assert.True(shadow.Place());

        // The counter covers the current thread only, so Place has to run on this thread for the
        // check to mean anything.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 100; i++)
        {
            shadow.Place();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
