/*
 * Loads the shipped layer settings into a headless world and checks that the car and loose-part
 * layers are distinct, ignore only the intended collisions and are left out of the ground mask.
 */
using Game.Effects;
using GameUtils;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;

namespace Rodacor.Tests.Content;

public class GameLayersTests
{
    [Fact]
    public void The_shipped_layer_file_names_the_car_layers_and_keeps_loose_parts_off_cars_only()
    {
        using var host = new HeadlessHost();
        host.world.AddModule(new AssetDatabase(null, typeof(ContactShadow).Assembly));
        // GameLayers is read without naming a world, so this one is made current first.
        host.world.MakeCurrent();
        var physics = PhysicsWorld.For(host.world);
        var car = GameLayers.car;
        var parts = GameLayers.detachedParts;

        Assert.InRange(car, 0, 31);
        Assert.InRange(parts, 0, 31);
        Assert.NotEqual(car, parts);
        Assert.True(physics.GetIgnoreLayerCollision(car, parts));
        Assert.False(physics.GetIgnoreLayerCollision(parts, parts));
        Assert.False(physics.GetIgnoreLayerCollision(0, parts));
        Assert.False(physics.GetIgnoreLayerCollision(car, car));
        // For example, layers 8 and 9 give 256 | 512 = 768, and the complement keeps every other
        // bit set.
        Assert.Equal(~((1 << car) | (1 << parts)), GameLayers.groundMask);
    }
}
