/*
 * Loads one scene naming three scripts, from a temporary folder, and checks that they become
 * components and stay silent. The log sink is attached before the load, so messages from both
 * loading and the three frames are caught.
 */
using Deformation;
using Game.Others;
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Vehicles.Land.Car;

namespace Rodacor.Tests.App;

/// <summary>Scripts that content names but that do nothing of their own.</summary>
public class NamedScriptsTests
{
    [Fact]
    public void A_scene_naming_the_behaviourless_scripts_loads_and_runs_without_a_word()
    {
        var root = Directory.CreateTempSubdirectory("rodacor-named-").FullName;
        try
        {
            // BreakableMesh is named without a namespace and the other two with one, so both
            // spellings have to resolve to component types.
            File.WriteAllText(Path.Combine(root, "Named.json"), """
                {"document": "scene", "objects": [{"name": "o", "components": [
                  {"kind": "BreakableMesh"}, {"kind": "Deformation.IDeformationsReset"}, {"kind": "Game.Others.teste"}]}]}
                """);
            var log = new CapturingLogSink();
            using var host = new HeadlessHost(new LogSinks(log));
            host.world.AddModule(new AssetDatabase(root, typeof(CarBehavior).Assembly));

            var scene = host.world.scenes.LoadSceneNow("Named", LoadSceneMode.Single);
            host.Run(3);

            var o = scene.roots[0];
            Assert.NotNull(o.GetComponent<BreakableMesh>());
            Assert.NotNull(o.GetComponent<IDeformationsReset>());
            Assert.NotNull(o.GetComponent<teste>());
            Assert.Empty(log.Messages(LogLevel.Warning).Concat(log.Messages(LogLevel.Error)));
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before this deletes the
            // folder it reads from.
            Directory.Delete(root, recursive: true);
        }
    }
}
