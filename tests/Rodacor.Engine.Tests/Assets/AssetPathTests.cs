/*
 * Checks which content paths the asset database accepts and which file each one leads to:
 * malformed paths, symbolic links, missing extensions, and the choice of the default content root.
 * Every test builds its own ContentFolder, which owns a temporary folder, a headless world and a
 * database, so tests share no files or cache. The usual path is to write small files, ask the
 * database for them by path and inspect the ContentException that comes back. The root search is
 * tested apart from the database, through the static FindDefaultRoot.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Tests.Assets.Kinds;

namespace Rodacor.Engine.Tests.Assets;

public sealed class AssetPathTests
{
    /// <summary>
    /// Single quotes keep the text readable here; ContentFolder.Write turns them into double
    /// quotes, and code that writes the file by other means has to do so itself.
    /// </summary>
    private const string SettingsAsset = "{'document': 'asset', 'kind': 'GameSettings'}";

    [Theory]
    [InlineData("Nope/Missing", "no such asset")]
    [InlineData("", "must not be empty")]
    [InlineData("../outside", "'..'")]
    [InlineData("Game/../../outside", "'..'")]
    [InlineData("./Game/Main", "'.'")]
    [InlineData("/etc/passwd", "absolute")]
    [InlineData("C:/Windows/win", "drive letters")]
    [InlineData("Game\\Main", "'/'")]
    [InlineData("Game//Main", "empty folder names")]
    [InlineData("Game/Main/", "empty folder names")]
    [InlineData("Game/Ma\0in", "control characters")]
    public void Bad_or_missing_paths_are_refused_with_a_clear_error(string path, string problem)
    {
        using var content = new ContentFolder();
        content.Write("Game/Main.json", SettingsAsset);
        // The bait lies beside the content folder, so "../outside" names a file that exists. A
        // refusal then proves the path rule, not just a failed file lookup.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(content.root)!, "outside.json"), SettingsAsset.Replace('\'', '"'));

        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<GameSettings>(path));
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
        // One bad path goes through all the entry points: LoadOrThrow and scene loading throw,
        // while Exists answers false and Load answers null.
        Assert.False(content.database.Exists(path));
        Assert.Null(content.database.Load<GameSettings>(path));
        Assert.Throws<ContentException>(() => content.LoadScene(path));
    }

    [Fact]
    public void Links_may_point_inside_the_content_folder_but_never_out_of_it()
    {
        using var content = new ContentFolder();
        using var outside = new ContentFolder();
        content.Write("Real/Main.json", SettingsAsset);
        outside.Write("Secret/Main.json", SettingsAsset);
        Directory.CreateSymbolicLink(Path.Combine(content.root, "Inside"), "Real");
        Directory.CreateSymbolicLink(Path.Combine(content.root, "Escape"), Path.Combine(outside.root, "Secret"));
        // The target is relative to the folder holding the link: Real, back to the root, up to the
        // temporary folder, then down into the other content folder. This works because both roots
        // share one parent.
        Directory.CreateSymbolicLink(Path.Combine(content.root, "Sneaky"), Path.Combine("Real", "..", "..", Path.GetFileName(outside.root), "Secret"));
        // Real is an ordinary folder, so only the file itself is a link here; a check of folders
        // alone would miss it.
        File.CreateSymbolicLink(Path.Combine(content.root, "Real", "Linked.json"), Path.Combine(outside.root, "Secret", "Main.json"));

        // A link inside the folder leads to the very same asset.
        Assert.Same(content.database.LoadOrThrow<GameSettings>("Real/Main"), content.database.LoadOrThrow<GameSettings>("Inside/Main"));
        // "Inside/Linked" first follows a permitted link to Real and then a file link that leaves,
        // so the final target must be judged, not the first hop.
        foreach (var path in new[] { "Escape/Main", "Sneaky/Main", "Real/Linked", "Inside/Linked" })
        {
            var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<GameSettings>(path));
            Assert.Contains("outside the content folder", e.problem, StringComparison.Ordinal);
            Assert.False(content.database.Exists(path));
        }
    }

    [Fact]
    public void An_extension_is_found_and_two_files_of_one_name_must_be_told_apart()
    {
        using var content = new ContentFolder();
        content.Write("Cars/Stock.json", SettingsAsset);
        content.Write("Cars/Stock.mesh", "x");
        // The importer throws before reading anything, so the "x" in the mesh file never needs to
        // be valid.
        content.database.RegisterImporter(".mesh", new FailingImporter());

        Assert.Contains("more than one file", Assert.Throws<ContentException>(() => content.database.LoadOrThrow<GameSettings>("Cars/Stock")).problem, StringComparison.Ordinal);
        Assert.NotNull(content.database.LoadOrThrow<GameSettings>("Cars/Stock.json"));
        // An importer that fails with something other than a content error is still a content error.
        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<GameSettings>("Cars/Stock.mesh"));
        Assert.Equal("Cars/Stock.mesh", e.file);
        Assert.Contains("broken importer", e.problem, StringComparison.Ordinal);
    }

    [Fact]
    public void The_content_folder_variable_wins_over_the_search_and_an_empty_one_is_ignored()
    {
        using var content = new ContentFolder();
        var exe = Path.Combine(content.root, "bin");
        Directory.CreateDirectory(Path.Combine(exe, "assets"));

        // The "mods" folder is never created: a given value is returned as it is, even though
        // bin/assets exists and the search would find it.
        Assert.Equal(Path.Combine(content.root, "mods"), Engine.Assets.AssetPaths.FindDefaultRoot(Path.Combine(content.root, "mods"), exe, exe));
        Assert.Equal(Path.Combine(exe, "assets"), Engine.Assets.AssetPaths.FindDefaultRoot("", exe, exe));
        Assert.Equal(Path.Combine(exe, "assets"), Engine.Assets.AssetPaths.FindDefaultRoot(null, exe, exe));
    }

    private sealed class FailingImporter : Engine.Assets.IAssetImporter
    {
        public EngineObject Import(Engine.Assets.AssetImportContext context) => throw new InvalidDataException("broken importer");
    }
}
