/*
 * Checks how scenes are loaded, replaced, added and reloaded. LoadSceneNow acts at once, while
 * LoadScene leaves the change to the next frame, so the tests run a frame before they look.
 * FakeSource stands in for stored content: it puts one Probe labelled with the scene's name into
 * the scene, or throws for a path ending in Broken.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;

namespace Rodacor.Engine.Tests.Core;

public class SceneLoadTests
{
    [Fact]
    public void ASingleLoadAtTheFrameBoundaryReplacesTheScenesButKeepsPersistentObjects()
    {
        using var host = new HeadlessHost();
        var source = new FakeSource();
        host.world.scenes.source = source;
        host.world.scenes.LoadSceneNow("Scenes/A");
        var fromA = host.world.FindFirst<Probe>()!;
        var kept = new SceneObject("kept");
        host.world.scenes.DontDestroyOnLoad(kept);

        host.world.scenes.LoadScene("Scenes/B");
        // The request is pending until the frame runs, so scene A is still active here.
        Assert.Equal("A", host.world.scenes.activeScene.name);
        host.Run(1, 0.01f);

        Assert.Equal("B", host.world.scenes.activeScene.name);
        Assert.False(EngineObject.IsAlive(fromA));
        // The destroyed probe's journal can still be read, and its destroy entry carries A's
        // label.
        Assert.Contains("A.destroy", fromA.journal);
        Assert.True(kept);
        // Finding a probe labelled B shows that the new scene's content arrived, not just its
        // name.
        Assert.Equal("B", host.world.FindFirst<Probe>()!.label);
    }

    [Fact]
    public void AnAdditiveLoadKeepsWhatIsLoadedAndABadSceneChangesNothing()
    {
        var capture = new CapturingLogSink();
        using var host = new HeadlessHost(new LogSinks(capture));
        host.world.scenes.source = new FakeSource();
        host.world.scenes.LoadSceneNow("Scenes/A");
        host.world.scenes.LoadScene("Scenes/B", LoadSceneMode.Additive);
        host.Run(1, 0.01f);
        Assert.Equal(2, host.world.FindAll<Probe>().Length);

        var failed = new List<ContentException>();
        host.world.scenes.sceneLoadFailed += (_, e) => failed.Add(e);
        // Uses the default mode, which replaces what is loaded. When the source throws, the old
        // scenes must still be there, so both probes survive.
        host.world.scenes.LoadScene("Scenes/Broken");
        host.Run(1, 0.01f);
        Assert.Equal(2, host.world.FindAll<Probe>().Length);
        Assert.Contains(capture.Messages(LogLevel.Error), m => m.Contains("Scenes/Broken", StringComparison.Ordinal));
        // Kept for the host's error card and exit code.
        Assert.Same(Assert.Single(failed), Assert.Single(host.world.scenes.loadFailures));

        // Goes through the replacing path: of the two scenes loaded so far, just one is left with
        // its probe.
        host.world.scenes.ReloadActiveScene();
        host.Run(1, 0.01f);
        Assert.Single(host.world.FindAll<Probe>());
    }

    private sealed class FakeSource : ISceneSource
    {
        public void LoadScene(string path, Scene into)
        {
            // Throws before creating any object, so a failed load leaves nothing of its own in the
            // scene.
            if (path.EndsWith("Broken", StringComparison.Ordinal))
            {
                throw new ContentException(path, "$.objects[0]", "broken on purpose");
            }
            var obj = new SceneObject(World.Current, "from " + path, into);
            var probe = new Probe { label = into.name };
            // The label is set before attaching, because journal entries begin with it. Callbacks
            // are held back while the scene is still being filled.
            obj.AttachComponent(probe, runCallbacks: false);
        }

        /// <summary>
        /// Denies exactly those paths for which LoadScene throws.
        /// </summary>
        public bool SceneExists(string path) => !path.EndsWith("Broken", StringComparison.Ordinal);
    }
}
