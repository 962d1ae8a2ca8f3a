/*
 * Checks what saving does to files and to the objects already loaded from them. SaveAsset makes
 * the given object the one its path loads, SaveTemplate does so only for a tree that is already a
 * template, and SaveAll writes several assets as one change. Failures are forced through
 * AtomicFile.beforeReplace, a static hook shared by all saves, so a test that sets it must clear
 * it in a finally block. After a failure the tests compare the folder with what it held before.
 */
using Rodacor.Engine.Assets;
using Rodacor.Engine.Core;
using Rodacor.Engine.Tests.Assets.Kinds;

namespace Rodacor.Engine.Tests.Assets;

public sealed class SavingTests
{
    [Fact]
    public void A_saved_asset_is_the_object_its_path_loads()
    {
        using var content = new ContentFolder();
        content.Write("Game Settings/Old.json", "{'document': 'asset', 'kind': 'GameSettings', 'settings': {'topSpeed': 1}}");
        // Loading the old asset first puts it in the database, so the save below has to replace a
        // held object and not just a file.
        content.database.LoadOrThrow<GameSettings>("Game Settings/Old");
        var fresh = new GameSettings { topSpeed = 5 };
        var replacement = new GameSettings { topSpeed = 9 };

        content.database.SaveAsset("Game Settings/New", fresh);
        content.database.SaveAsset("Game Settings/Old", replacement);
        content.Write("s.json", ContentFolder.ProbeScene("'settingsAsset': 'Game Settings/New', 'anyAsset': 'Game Settings/Old'"));
        var probe = content.LoadScene("s").roots[0].GetComponent<Probe>()!;

        Assert.Equal("Game Settings/New", fresh.assetPath);
        Assert.Same(fresh, content.database.LoadOrThrow<GameSettings>("Game Settings/New"));
        Assert.Same(replacement, content.database.LoadOrThrow<GameSettings>("Game Settings/Old"));
        Assert.Same(fresh, probe.settingsAsset);
        Assert.Same(replacement, probe.anyAsset);
        Assert.Equal(9f, WritingTests.ReadBack<GameSettings>(content, "Game Settings/Old").topSpeed);
    }

    /// <summary>
    /// The edited template stays the loaded object after its save. The running tree is only a
    /// source for the file: loading its path builds a separate tree in the template store, and the
    /// running one stays in its scene.
    /// </summary>
    [Fact]
    public void A_loaded_template_saved_back_stays_the_loaded_object_and_a_running_tree_does_not_become_one()
    {
        using var content = new ContentFolder();
        content.Write("Prefabs/Car.json", "{'document': 'template', 'root': {'name': 'car', 'components': [{'kind': 'Kinds.Probe'}]}}");
        var template = content.database.LoadOrThrow<SceneObject>("Prefabs/Car");
        template.GetComponent<Probe>()!.i = 42;
        var running = new SceneObject("running");
        running.AddComponent<Probe>().i = 7;

        content.database.SaveTemplate("Prefabs/Car", template);
        content.database.SaveTemplate("Prefabs/Running", running);

        Assert.Same(template, content.database.LoadOrThrow<SceneObject>("Prefabs/Car"));
        Assert.Equal(42, WritingTests.ReadBack<Probe>(content, "Prefabs/Car").i);
        var loaded = content.database.LoadOrThrow<SceneObject>("Prefabs/Running");
        Assert.NotSame(running, loaded);
        Assert.True(loaded.scene.isTemplateStore);
        Assert.Equal(7, loaded.GetComponent<Probe>()!.i);
    }

    [Fact]
    public void A_failing_save_leaves_the_old_file_and_the_loaded_object_as_they_were()
    {
        using var content = new ContentFolder();
        content.database.SaveAsset("Data/Main", new GameSettings { topSpeed = 1 });
        var file = Path.Combine(content.root, "Data", "Main.json");
        var before = File.ReadAllBytes(file);
        var loaded = content.database.LoadOrThrow<GameSettings>("Data/Main");

        // Fails the save at its last step, when the new content is about to take the old file's
        // place. The IOException must come out as a ContentException that names the file and keeps
        // the message.
        AtomicFile.beforeReplace = _ => throw new IOException("disk full");
        ContentException failed;
        try
        {
            failed = Assert.Throws<ContentException>(() => content.database.SaveAsset("Data/Main", new GameSettings { topSpeed = 2 }));
        }
        finally
        {
            AtomicFile.beforeReplace = null;
        }
        // This save fails for another reason: a scene object that belongs to no asset has no path
        // to write. The error gives the setting's place in the JSON.
        var unsaveable = Assert.Throws<ContentException>(() => content.database.SaveAsset("Data/Main", new GameSettings { prefabRoot = new SceneObject("loose") }));

        Assert.Equal("Data/Main.json", failed.file);
        Assert.Contains("disk full", failed.problem, StringComparison.Ordinal);
        Assert.Equal("$.settings.prefabRoot", unsaveable.place);
        Assert.Equal(before, File.ReadAllBytes(file));
        // The old file must be the only one in the folder, so a failed save may not leave a
        // temporary file beside it.
        Assert.Equal([file], Directory.GetFiles(Path.GetDirectoryName(file)!));
        Assert.Same(loaded, content.database.LoadOrThrow<GameSettings>("Data/Main"));
    }

    /// <summary>
    /// The cases cover a parent step, absolute paths, a backslash, an empty or dot segment and,
    /// last, a plain-looking path that leaves the folder through a link.
    /// </summary>
    [Theory]
    [InlineData("../escape")]
    [InlineData("/tmp/escape")]
    [InlineData("C:/escape")]
    [InlineData("a\\escape")]
    [InlineData("a//escape")]
    [InlineData("a/./escape")]
    [InlineData("out/escape")]
    public void Saving_keeps_to_the_content_folder(string path)
    {
        using var content = new ContentFolder();
        var outside = Path.Combine(Path.GetTempPath(), "rodacor-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            // Only the case out/escape goes through this link. Its text stays inside the root, so
            // it can be refused only by looking at where the folder really leads. Creating a link
            // may need extra rights on Windows.
            Directory.CreateSymbolicLink(Path.Combine(content.root, "out"), outside);
            Assert.Throws<ContentException>(() => content.database.SaveAsset(path, new GameSettings()));
            Assert.Empty(Directory.GetFiles(outside));
            // This is where ../escape would end up: in the parent of the content root, with the
            // .json extension added.
            Assert.False(File.Exists(Path.Combine(Path.GetDirectoryName(content.root)!, "escape.json")));
        }
        finally
        {
            Directory.Delete(outside, recursive: true);
        }
    }

    /// <summary>
    /// The number says which of three replacements fails. With 2, Data/A has already been replaced
    /// when Data/B throws, so it must be put back; with 3, both must be.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Saving_several_files_together_changes_all_or_none(int failingReplacement)
    {
        using var content = new ContentFolder();
        content.database.SaveAsset("Data/A", new GameSettings { topSpeed = 1 });
        content.database.SaveAsset("Data/B", new GameSettings { topSpeed = 2 });
        var folder = Path.Combine(content.root, "Data");
        // Maps each path to its text, so the later comparison notices a changed file as well as
        // one added or lost.
        var before = Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllText);
        var replacements = 0;

        AtomicFile.beforeReplace = _ =>
        {
            // Throws on exactly one call and lets later ones pass. The counter is local to the
            // test, so each case starts from zero.
            if (++replacements == failingReplacement)
            {
                throw new IOException("disk full");
            }
        };
        try
        {
            // C is new: it must not be left behind either.
            var failed = Assert.Throws<ContentException>(() => content.database.SaveAll(
                [("Data/A", new GameSettings { topSpeed = 10 }), ("Data/B", new GameSettings { topSpeed = 20 }), ("Data/C", new GameSettings { topSpeed = 30 })]));
            Assert.Contains("none of the 3 files was changed", failed.problem, StringComparison.Ordinal);
        }
        finally
        {
            AtomicFile.beforeReplace = null;
        }

        Assert.Equal(before, Directory.GetFiles(folder).ToDictionary(f => f, File.ReadAllText));

        // With the hook cleared the same kind of save goes through: A is overwritten, C is created
        // and B stays, which makes three files.
        content.database.SaveAll([("Data/A", new GameSettings { topSpeed = 10 }), ("Data/C", new GameSettings { topSpeed = 30 })]);
        Assert.Equal(10f, content.database.LoadOrThrow<GameSettings>("Data/A").topSpeed);
        Assert.Equal(30f, WritingTests.ReadBack<GameSettings>(content, "Data/C").topSpeed);
        Assert.Equal(3, Directory.GetFiles(folder).Length);
    }
}
