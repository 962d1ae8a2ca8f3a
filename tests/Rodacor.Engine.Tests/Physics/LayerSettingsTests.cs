/*
 * Checks how a layer settings document reaches a world: names go to LayerNames, ignored pairs go
 * to the PhysicsWorld of the same world. Two paths are covered, an AssetDatabase that reads Game
 * Settings/Physics.json when it is added as a module, and a direct LoadOrThrow followed by Apply.
 * The file has to be written before the database is attached, because no later call asks for it. A
 * bad document throws a ContentException on the direct path and becomes a logged error on the
 * attach path.
 */
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Physics;
using Rodacor.Engine.Tests.Assets;

namespace Rodacor.Engine.Tests.Physics;

public class LayerSettingsTests
{
    /// <summary>
    /// Pairs refer to layers by name, so 'Car' and 'Loose' stand for 5 and 7. The second pair names
    /// one layer twice, which stops that layer from colliding with itself.
    /// </summary>
    private const string Good = "{'document': 'asset', 'kind': 'PhysicsLayerSettings', 'settings': {" +
        "'layers': [{'layer': 0, 'name': 'Default'}, {'layer': 5, 'name': 'Car'}, {'layer': 7, 'name': 'Loose'}]," +
        "'ignoredCollisions': [{'a': 'Car', 'b': 'Loose'}, {'a': 'Loose', 'b': 'Loose'}]}}";

    [Fact]
    public void A_database_applies_its_layer_file_when_attached_and_worlds_keep_their_own_names()
    {
        using var content = new ContentFolder();
        content.Write("Game Settings/Physics.json", Good);
        using var host = new HeadlessHost();
        host.world.AddModule(new AssetDatabase(content.root));
        var physics = PhysicsWorld.For(host.world);

        Assert.Equal(5, LayerNames.NameToLayer(host.world, "Car"));
        Assert.Equal("Loose", LayerNames.LayerToName(host.world, 7));
        Assert.Equal(string.Empty, LayerNames.LayerToName(host.world, 6));
        // Names match by case, and a name that is not found gives -1.
        Assert.Equal(-1, LayerNames.NameToLayer(host.world, "car"));
        // The file lists the pair as Car, Loose; asking for 7, 5 shows that the order does not
        // matter.
        Assert.True(physics.GetIgnoreLayerCollision(7, 5));
        Assert.True(physics.GetIgnoreLayerCollision(7, 7));
        Assert.False(physics.GetIgnoreLayerCollision(5, 5));
        Assert.False(physics.GetIgnoreLayerCollision(0, 7));
        // GetMask takes no world argument, so the world whose names it should read is made current
        // first. The unknown "Nowhere" adds no bit: 32 + 128 = 160.
        host.world.MakeCurrent();
        Assert.Equal((1 << 5) | (1 << 7), LayerMask.GetMask("Car", "Loose", "Nowhere"));

        // The fixture's own world read a folder without the file: nothing named, everything collides.
        Assert.Equal(-1, LayerNames.NameToLayer(content.world, "Car"));
        // As a signed int, -1 has all 32 bits set, one for each layer.
        Assert.Equal(-1, PhysicsWorld.For(content.world).GetCollisionMask(7));
    }

    [Theory]
    [InlineData("[{'layer': 32, 'name': 'Far'}]", "[]", "$.settings.layers[0].layer", "layers are 0 to 31")]
    [InlineData("[{'layer': 1, 'name': 'A'}, {'layer': 2, 'name': 'A'}]", "[]", "$.settings.layers[1].name", "two layers are named \"A\"")]
    [InlineData("[{'layer': 1, 'name': 'A'}, {'layer': 1, 'name': 'B'}]", "[]", "$.settings.layers[1].layer", "layer 1 is named twice")]
    [InlineData("[{'layer': 1, 'name': ' '}]", "[]", "$.settings.layers[0].name", "needs a name")]
    [InlineData("[{'layer': 1, 'name': 'A'}]", "[{'a': 'A', 'b': 'Nope'}]", "$.settings.ignoredCollisions[0].b", "no layer is named \"Nope\"")]
    public void A_bad_layer_file_names_the_place_and_changes_nothing(string layers, string pairs, string place, string problem)
    {
        using var content = new ContentFolder();
        content.Write("Good.json", Good);
        content.Write("Bad.json", "{'document': 'asset', 'kind': 'PhysicsLayerSettings', 'settings': {'layers': " + layers + ", 'ignoredCollisions': " + pairs + "}}");
        // The good settings go in first, so the last two asserts can tell an untouched world from
        // one that was cleared or half changed.
        content.database.LoadOrThrow<PhysicsLayerSettings>("Good").Apply(content.world);

        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<PhysicsLayerSettings>("Bad").Apply(content.world));

        Assert.Equal("Bad.json", e.file);
        Assert.Equal(place, e.place);
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
        Assert.Equal(5, LayerNames.NameToLayer(content.world, "Car"));
        Assert.True(PhysicsWorld.For(content.world).GetIgnoreLayerCollision(5, 7));
    }

    [Fact]
    public void A_bad_layer_file_at_start_is_logged_and_the_world_still_runs()
    {
        using var content = new ContentFolder();
        // Layer -1 is below the range 0 to 31.
        content.Write("Game Settings/Physics.json", "{'document': 'asset', 'kind': 'PhysicsLayerSettings', 'settings': {'layers': [{'layer': -1, 'name': 'X'}]}}");
        var log = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(log));

        host.world.AddModule(new AssetDatabase(content.root));
        // AddModule must return without throwing for this frame to run at all.
        host.Run(1);

        var error = Assert.Single(log.Messages(LogLevel.Error));
        Assert.Contains("Game Settings/Physics.json at $.settings.layers[0].layer", error, StringComparison.Ordinal);
    }
}
