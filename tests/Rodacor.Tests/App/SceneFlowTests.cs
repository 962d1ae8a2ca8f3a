/*
 * Checks how the scene scripts step through, stack and reload scenes, without content files.
 * MakeHost wires a headless host to a RecordingSceneSource, which logs each requested path and
 * puts one object named after that path into the scene. Tests therefore check two things:
 * source.loads for what was requested, and HasRoot for what is still loaded. A request takes
 * effect when frames run, so each step calls host.Run before asserting.
 */
using Game.Others;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Tests.App;

public class SceneFlowTests
{
    /// <summary>
    /// The caller must dispose the host. Since a deconstructed variable cannot carry using, the
    /// tests alias it as _host for that purpose.
    /// </summary>
    private static (HeadlessHost host, RecordingSceneSource source, CapturingLogSink log) MakeHost()
    {
        var log = new CapturingLogSink();
        var host = new HeadlessHost(new LogSinks(log));
        var source = new RecordingSceneSource(host.world);
        host.world.scenes.source = source;
        return (host, source, log);
    }

    /// <summary>
    /// Searches the roots of all loaded scenes, not just the active one, so it also finds
    /// additively loaded scenes.
    /// </summary>
    private static bool HasRoot(World world, string name) =>
        world.scenes.loaded.Any(s => s.roots.Any(r => r.name == name));

    [Fact]
    public void LoadNextScene_goes_through_the_list_and_wraps_around()
    {
        var (host, source, _) = MakeHost();
        using var _host = host;
        MySceneLoader.currentScene = 0;
        var holder = new SceneObject("loader");
        // The loader would otherwise go down with its scene at the first load, and the later steps
        // would have nothing to call.
        host.world.scenes.DontDestroyOnLoad(holder);
        var loader = holder.AddComponent<MySceneLoader>();
        loader.scenes = [SceneReference.To("Scenes/A"), SceneReference.To("Scenes/B"), SceneReference.To("Scenes/C")];

        for (var i = 0; i < 4; i++)
        {
            loader.LoadNextScene();
            host.Run(1);
        }

        // The index moves before the load: from 0, four calls give 1, 2, 0, 1, hence B, C, A, B
        // and a final index of 1.
        Assert.Equal(["Scenes/B", "Scenes/C", "Scenes/A", "Scenes/B"], source.loads);
        Assert.Equal(1, MySceneLoader.currentScene);
        // Each load replaced the one before; the loader itself was kept.
        Assert.True(HasRoot(host.world, "Scenes/B"));
        Assert.False(HasRoot(host.world, "Scenes/A"));
        Assert.Equal("Scenes/B", host.world.scenes.activeScene.path);
        Assert.True(holder);

        // Shared by every loader: a fresh one carries on from there.
        var other = new SceneObject("other").AddComponent<MySceneLoader>();
        other.scenes = loader.scenes;
        other.LoadNextScene();
        host.Run(1);
        // The index stood at 1 after the loop, so the new loader's first step goes to 2.
        Assert.Equal("Scenes/C", source.loads[^1]);
        MySceneLoader.currentScene = 0;
    }

    [Fact]
    public void LoadNextScene_without_scenes_reports_instead_of_failing()
    {
        var (host, source, log) = MakeHost();
        using var _host = host;
        var loader = new SceneObject("menu").AddComponent<MySceneLoader>();

        loader.LoadNextScene();
        host.Run(1);

        Assert.Empty(source.loads);
        // The message opens with the name of the object holding the loader, which tells a level
        // builder where to look.
        Assert.Contains(log.Messages(LogLevel.Error), m => m.StartsWith("menu:", StringComparison.Ordinal));
    }

    /// <summary>
    /// The flag must make no difference here: both cases expect the same single load.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void VehicleSceneLoader_adds_the_car_scene_on_top(bool disableOnEditor)
    {
        var (host, source, _) = MakeHost();
        using var _host = host;
        var loader = new SceneObject("level").AddComponent<VehicleSceneLoader>();
        loader.vehicleScene = SceneReference.To("Scenes/Car");
        loader.disableOnEditor = disableOnEditor;

        host.Run(2);

        Assert.Equal(["Scenes/Car"], source.loads);
        Assert.True(loader);
        // The level's own loader is still alive above, which shows that the car scene was added
        // and did not replace it.
        Assert.True(HasRoot(host.world, "Scenes/Car"));
    }

    [Fact]
    public void VehicleSceneLoader_without_a_scene_reports_it()
    {
        var (host, source, log) = MakeHost();
        using var _host = host;
        new SceneObject("level").AddComponent<VehicleSceneLoader>();

        host.Run(1);

        Assert.Empty(source.loads);
        Assert.Single(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void Reload_loads_the_active_scene_again_in_place_of_the_old_one()
    {
        var (host, source, _) = MakeHost();
        using var _host = host;
        host.world.scenes.LoadScene("Scenes/Playground");
        host.Run(1);
        var first = host.world.scenes.activeScene.roots[0];
        var reload = first.AddComponent<ReloadScene>();

        reload.Reload();
        host.Run(1);

        Assert.Equal(["Scenes/Playground", "Scenes/Playground"], source.loads);
        // A destroyed object converts to false. The path is the same before and after, so this is
        // what proves the old scene was really replaced.
        Assert.False(first);
        Assert.Equal("Scenes/Playground", host.world.scenes.activeScene.path);
        Assert.True(HasRoot(host.world, "Scenes/Playground"));
    }
}
