/*
 * Tests loading scenes by path through the world's scene manager, from JSON files written to a
 * content folder made for the test. LoadScene only makes a request. The tests then run frames on
 * the host and look at the probes, whose counters show which callbacks ran. A load that fails has
 * to leave the running scene as it was. The last test stands apart and covers where the assets
 * folder is looked for.
 */
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Tests.Assets.Kinds;

namespace Rodacor.Engine.Tests.Assets;

public sealed class SceneLoadingTests
{
    /// <summary>
    /// Gives an active probe with i = 4 on the named root and a second probe on an inactive child,
    /// so a test can compare an object that runs its callbacks with one that is merely built.
    /// </summary>
    private static string OneProbe(string name) =>
        ContentFolder.Scene("{'name': '" + name + "', 'components': [{'kind': 'Kinds.Probe', 'settings': {'i': 4}}], 'children': [{'name': 'off', 'active': false, 'components': [{'kind': 'Kinds.Probe'}]}]}");

    [Fact]
    public void The_database_is_the_worlds_scene_source()
    {
        using var content = new ContentFolder();
        Assert.Same(content.database, content.world.scenes.source);
        content.Write("Scenes/A.json", OneProbe("a"));
        Assert.True(content.database.SceneExists("Scenes/A"));
        Assert.False(content.database.SceneExists("Scenes/B"));
    }

    [Fact]
    public void A_single_load_replaces_the_scenes_at_the_frame_boundary_and_callbacks_run_in_order()
    {
        using var content = new ContentFolder();
        content.Write("Scenes/A.json", OneProbe("a")).Write("Scenes/B.json", OneProbe("b"));

        content.world.scenes.LoadScene("Scenes/A");
        // The request waits for the frame boundary, so no probe exists until a frame has run.
        Assert.Null(content.world.FindFirst<Probe>());
        content.host.Run(1);
        var a = content.world.FindFirst<Probe>()!;
        // The inactive child is reached through the hierarchy because world searches pass over it:
        // the FindAll after the second load yields just "b", not "off".
        var off = a.transform.GetChild(0).sceneObject.GetComponent<Probe>()!;
        Assert.Equal("Scenes/A", content.world.scenes.activeScene.path);
        Assert.Equal((1, 1, 1, 4), (a.createCount, a.enabledCount, a.startCount, a.i));
        // The inactive child is built but gets no callbacks until it is activated.
        Assert.Equal((0, 0), (off.createCount, off.enabledCount));

        content.world.scenes.LoadScene("Scenes/B");
        content.host.Run(1);
        Assert.Equal(1, a.destroyCount);
        // "off" never got its create callback, so it goes away without a destroy callback, unlike
        // its parent.
        Assert.Equal(0, off.destroyCount);
        Assert.True(a.isDestroyed);
        Assert.Equal(["b"], content.world.FindAll<Probe>().Select(p => p.name));
        Assert.Equal("Scenes/B", content.world.scenes.activeScene.path);

        content.world.scenes.ReloadActiveScene();
        content.host.Run(1);
        // Two probes here would mean that the old copy survived the reload.
        Assert.Single(content.world.FindAll<Probe>());
    }

    [Fact]
    public void An_additive_load_keeps_the_loaded_scenes()
    {
        using var content = new ContentFolder();
        content.Write("Scenes/A.json", OneProbe("a")).Write("Scenes/B.json", OneProbe("b"));
        content.world.scenes.LoadScene("Scenes/A");
        content.host.Run(1);

        content.world.scenes.LoadScene("Scenes/B", LoadSceneMode.Additive);
        content.host.Run(1);

        Assert.Equal(["a", "b"], content.world.FindAll<Probe>().Select(p => p.name).Order());
        // The added scene joins the loaded list but does not become the active one.
        Assert.Equal("Scenes/A", content.world.scenes.activeScene.path);
        Assert.Contains(content.world.scenes.loaded, s => s.path == "Scenes/B");
    }

    [Fact]
    public void A_failed_load_leaves_the_current_scene_intact_and_is_logged()
    {
        using var content = new ContentFolder();
        content.Write("Scenes/A.json", OneProbe("a"));
        // The first object is fine; the error comes after it has been built.
        content.Write("Scenes/Bad.json", ContentFolder.Scene("{'name': 'fine', 'components': [{'kind': 'Kinds.Probe'}]}, {'name': 'bad', 'components': [{'kind': 'Nope'}]}"));
        content.world.scenes.LoadScene("Scenes/A");
        content.host.Run(1);
        var a = content.world.FindFirst<Probe>()!;

        content.world.scenes.LoadScene("Scenes/Bad");
        // The second frame shows that nothing half-loaded arrives after the failure.
        content.host.Run(2);

        Assert.False(a.isDestroyed);
        Assert.Equal(0, a.destroyCount);
        Assert.Equal("Scenes/A", content.world.scenes.activeScene.path);
        Assert.Same(a, content.world.FindFirst<Probe>());
        // The two objects are "a" and its inactive child. A left-over "fine" would make it three.
        Assert.Equal(2, content.world.CountObjects());
        Assert.Contains(content.log.Messages(LogLevel.Error), m => m.Contains("Scenes/Bad.json at $.objects[1].components[0].kind", StringComparison.Ordinal));
    }

    [Fact]
    public void The_default_content_folder_is_beside_the_executable_or_up_to_the_repository_root()
    {
        using var content = new ContentFolder();
        var repo = Path.Combine(content.root, "repo");
        var deep = Path.Combine(repo, "src", "deep");
        var exe = Path.Combine(repo, "src", "Game", "bin", "Debug");
        Directory.CreateDirectory(deep);
        Directory.CreateDirectory(exe);
        // Above the repository root: never reached.
        Directory.CreateDirectory(Path.Combine(content.root, "assets"));
        // The repository marker is a file here rather than a folder, and the upward search must
        // stop at it all the same.
        File.WriteAllText(Path.Combine(repo, ".git"), "gitdir: elsewhere");

        // No assets folder exists yet from the start folders up to the repository root, so the
        // answer falls back to the one beside the executable, even though it has not been created.
        Assert.Equal(Path.Combine(exe, "assets"), AssetPaths.FindDefaultRoot(exe, deep));
        Directory.CreateDirectory(Path.Combine(repo, "assets"));
        Assert.Equal(Path.Combine(repo, "assets"), AssetPaths.FindDefaultRoot(exe, deep));
        // Run from anywhere, a build output inside the repository still finds the repository's content.
        Assert.Equal(Path.Combine(repo, "assets"), AssetPaths.FindDefaultRoot(exe, Path.GetTempPath()));
        Directory.CreateDirectory(Path.Combine(exe, "assets"));
        // With both folders present, the one beside the executable wins over the repository's.
        Assert.Equal(Path.Combine(exe, "assets"), AssetPaths.FindDefaultRoot(exe, deep));
    }
}
