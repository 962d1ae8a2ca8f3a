/*
 * Checks that broken content fails with a ContentException that says which file, which place in it
 * and what is wrong, and that a failure leaves nothing behind. Most cases are rows of a table run
 * through one theory, each a whole scene document with a single mistake. The other tests cover
 * what one scene cannot show: line numbers, errors inside a template reached from a scene,
 * templates in a circle, and settings assets of the wrong kind. Besides the message they look at
 * the world, the template store and the log, since a half-built object or a cached failure would
 * spoil later loads.
 */
using Rodacor.Engine.Core;
using Rodacor.Engine.Tests.Assets.Kinds;

namespace Rodacor.Engine.Tests.Assets;

public sealed class ContentErrorTests
{
    /// <summary>
    /// The place where ProbeScene puts its settings: first object, first component. Rows append the
    /// field, as in ".v3[1]" for the second number of v3.
    /// </summary>
    private const string Settings = "$.objects[0].components[0].settings";

    /// <summary>
    /// Rows that look alike test different rules. The bare kind "Probe" is ambiguous, which is why
    /// the other rows write "Kinds.Probe". The mode '3' in quotes is taken as a name and refused,
    /// although the number 3 is a valid mode, and 7 is refused because no value has that number.
    /// 1e39 is a valid double but exceeds the float range, which ends near 3.4e38. Rows with 'ref'
    /// look for an object within the scene, while a plain string is an asset path.
    /// </summary>
    public static TheoryData<string, string, string> BrokenScenes => new()
    {
        // document, place, problem
        { "{'document': 'scene', 'objects': [", "line 1", "not valid JSON" },
        { "{'document': 'scene', 'objects': []} x", "line 1", "not valid JSON" },
        { "[]", "$", "\"document\"" },
        { "{'objects': []}", "$", "\"document\" property is missing" },
        { "{'document': 'level', 'objects': []}", "$.document", "unknown document kind" },
        { "{'document': 'template', 'root': {'name': 'a'}}", "$.document", "not a scene" },
        { ContentFolder.Scene("{}"), "$.objects[0]", "\"name\" is missing" },
        { ContentFolder.Scene("{'name': 'a', 'positon': [0, 0, 0]}"), "$.objects[0].positon", "unknown property" },
        { ContentFolder.Scene("{'name': 'a', 'layer': 32}"), "$.objects[0].layer", "0 to 31" },
        { ContentFolder.Scene("{'name': 'a', 'components': [{'kind': 'Nope'}]}"), "$.objects[0].components[0].kind", "unknown component kind \"Nope\"" },
        { ContentFolder.Scene("{'name': 'a', 'components': [{'kind': 'Probe'}]}"), "$.objects[0].components[0].kind", "ambiguous" },
        { ContentFolder.Scene("{'name': 'a', 'components': [{'kind': 'GameSettings'}]}"), "$.objects[0].components[0].kind", "is not a component kind" },
        { ContentFolder.Scene("{'name': 'a', 'components': [{'kind': 'Transform'}]}"), "$.objects[0].components[0].kind", "transform" },
        { ContentFolder.Scene("{'name': 'a', 'components': [{'kind': 'Kinds.Probe'}, {'kind': 'Fragile'}]}"), "$.objects[0].components[1]", "could not be built: fragile constructor" },
        { ContentFolder.ProbeScene("'mass': 1"), Settings + ".mass", "has no setting \"mass\"" },
        { ContentFolder.ProbeScene("'i': 1, 'i': 2"), Settings + ".i", "given twice" },
        { ContentFolder.ProbeScene("'f': 'fast'"), Settings + ".f", "expects a number" },
        { ContentFolder.ProbeScene("'flag': 1"), Settings + ".flag", "true or false" },
        { ContentFolder.ProbeScene("'b': 256"), Settings + ".b", "out of range" },
        { ContentFolder.ProbeScene("'u': -1"), Settings + ".u", "out of range" },
        { ContentFolder.ProbeScene("'i': 1.5"), Settings + ".i", "whole number" },
        { ContentFolder.ProbeScene("'f': 1e39"), Settings + ".f", "out of range" },
        { ContentFolder.ProbeScene("'mode': 'Fly'"), Settings + ".mode", "not a value of Mode" },
        { ContentFolder.ProbeScene("'mode': '3'"), Settings + ".mode", "not a value of Mode" },
        { ContentFolder.ProbeScene("'mode': 7"), Settings + ".mode", "not a value of Mode" },
        { ContentFolder.ProbeScene("'v3': [1, 2]"), Settings + ".v3", "3 numbers" },
        { ContentFolder.ProbeScene("'v3': [1, 'x', 3]"), Settings + ".v3[1]", "expects a number" },
        { ContentFolder.ProbeScene("'v3': null"), Settings + ".v3", "not null" },
        { ContentFolder.ProbeScene("'color': '#12'"), Settings + ".color", "not a colour" },
        { ContentFolder.ProbeScene("'inner': {'b': 1}"), Settings + ".inner.b", "no setting \"b\"" },
        { ContentFolder.ProbeScene("'inners': [{}, {'a': 'x'}]"), Settings + ".inners[1].a", "expects a number" },
        { ContentFolder.ProbeScene("'target': {'ref': 'nowhere'}"), Settings + ".target.ref", "no object \"nowhere\"" },
        { ContentFolder.ProbeScene("'target': {'ref': 'o/child'}"), Settings + ".target.ref", "no object \"o/child\"" },
        { ContentFolder.ProbeScene("'holder': {'ref': 'o'}"), Settings + ".holder.ref", "has no MeshHolder" },
        { ContentFolder.ProbeScene("'other': {'ref': 'o', 'kind': 'MeshHolder'}"), Settings + ".other.kind", "does not fit" },
        { ContentFolder.ProbeScene("'target': {'path': 'o'}"), Settings + ".target.path", "unknown property" },
        { ContentFolder.ProbeScene("'settingsAsset': {'ref': 'o'}"), Settings + ".settingsAsset", "is an asset" },
        { ContentFolder.ProbeScene("'settingsAsset': 'Nope/Missing'"), Settings + ".settingsAsset", "no such asset" },
        { ContentFolder.ProbeScene("'settingsAsset': 's'"), Settings + ".settingsAsset", "this is a scene" },
        { ContentFolder.ProbeScene("'settingsAsset': 5"), Settings + ".settingsAsset", "asset path" },
        { ContentFolder.ProbeScene("'scene': '../outside'"), Settings + ".scene", "'..'" },
        { ContentFolder.ProbeScene("'positive': -1"), Settings + ".positive", "refused the value: must not be negative" },
        { ContentFolder.ProbeScene("'curve': {'keys': null}"), Settings + ".curve.keys", "refused the value" },
        { ContentFolder.ProbeScene("'table': {}"), Settings + ".table", "cannot be read from content" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_broken_scene_names_file_and_place_and_leaves_nothing(string document, string place, string problem)
    {
        using var content = new ContentFolder();
        // The fixed name matters to the row with 'settingsAsset': 's': it points back at this very
        // file, which is a scene and not an asset.
        content.Write("s.json", document);
        // Taken before the load, to show afterwards that a failed load in Single mode does not
        // replace the active scene.
        var before = content.world.scenes.activeScene;

        var e = Assert.Throws<ContentException>(() => content.LoadScene("s"));

        // The scene was asked for as "s"; the error names the file found, extension included.
        Assert.Equal("s.json", e.file);
        Assert.StartsWith(place, e.place);
        Assert.Contains(problem, e.problem, StringComparison.Ordinal);
        Assert.Contains($"s.json at {place}", e.Message, StringComparison.Ordinal);
        Assert.Same(before, content.world.scenes.activeScene);
        // Some rows fail late: with Fragile, the object and its Probe come before the constructor
        // that throws. Whatever was built up to then must be gone again.
        Assert.Equal(0, content.world.CountObjects());
        Assert.Empty(content.database.templateStore.roots);
    }

    [Fact]
    public void Binding_errors_give_the_line()
    {
        using var content = new ContentFolder();
        content.Write("s.json", """
            {
              "document": "scene",
              "objects": [
                {"name": "a", "components": [
                  {"kind": "Kinds.Probe", "settings": {
                    "i": 1,
                    "f": "fast"
                  }}
                ]}
              ]
            }
            """);
        var e = Assert.Throws<ContentException>(() => content.LoadScene("s"));
        Assert.Equal($"{Settings}.f (line 7)", e.place);
    }

    [Fact]
    public void A_broken_template_is_reported_through_the_scene_that_uses_it_and_is_not_cached()
    {
        using var content = new ContentFolder();
        content.Write("Prefabs/Car.json", ContentFolder.Template("{'name': 'car', 'components': [{'kind': 'Kinds.Probe', 'settings': {'i': 'x'}}]}"));
        // A plain string in an object field names a template, so loading the scene loads
        // Prefabs/Car on the way.
        content.Write("s.json", ContentFolder.ProbeScene("'target': 'Prefabs/Car'"));

        var e = Assert.Throws<ContentException>(() => content.LoadScene("s"));
        // The error belongs to the scene and points at the field that asked for the template; the
        // template's own file and place are carried in the message. Both are needed to find the
        // mistake from either end.
        Assert.Equal("s.json", e.file);
        Assert.StartsWith(Settings + ".target", e.place);
        Assert.Contains("Prefabs/Car.json at $.root.components[0].settings.i", e.Message, StringComparison.Ordinal);
        // The template's object was begun before its settings failed, and must not stay in the
        // store.
        Assert.Empty(content.database.templateStore.roots);

        // Load answers null instead of throwing and reports the problem as an error in the log,
        // which the captured messages confirm.
        Assert.Null(content.database.Load<SceneObject>("Prefabs/Car"));
        Assert.Contains(content.log.Messages(LogLevel.Error), m => m.Contains("Prefabs/Car.json", StringComparison.Ordinal));

        // Fixed on disk, the template loads: the failure was not cached.
        content.Write("Prefabs/Car.json", ContentFolder.Template("{'name': 'car'}"));
        // The field holds the template's root object, hence the name "car" from the rewritten
        // file.
        Assert.Equal("car", content.LoadScene("s").roots[0].GetComponent<Probe>()!.target!.name);
    }

    [Fact]
    public void Templates_that_refer_to_each_other_in_a_circle_are_an_error()
    {
        using var content = new ContentFolder();
        // Loading A binds its target, which loads B, whose target asks for A while A is still
        // unfinished. Without a check this would recurse without end.
        content.Write("A.json", ContentFolder.Template("{'name': 'a', 'components': [{'kind': 'Kinds.Probe', 'settings': {'target': 'B'}}]}"));
        content.Write("B.json", ContentFolder.Template("{'name': 'b', 'components': [{'kind': 'Kinds.Probe', 'settings': {'target': 'A'}}]}"));

        var e = Assert.Throws<ContentException>(() => content.database.LoadOrThrow<SceneObject>("A"));
        Assert.Contains("refers to itself", e.Message, StringComparison.Ordinal);
        // Both templates were under way when the circle was found, so both have to be cleared from
        // the store.
        Assert.Empty(content.database.templateStore.roots);
    }

    [Fact]
    public void A_settings_asset_of_the_wrong_kind_or_with_object_references_is_refused()
    {
        using var content = new ContentFolder();
        // The three files fail for different reasons: "a" names a component kind, "b" uses the
        // 'ref' form although an asset document has no objects, and "c" is sound but is asked for
        // as a Mesh.
        content.Write("a.json", "{'document': 'asset', 'kind': 'Kinds.Probe'}");
        content.Write("b.json", "{'document': 'asset', 'kind': 'GameSettings', 'settings': {'prefabRoot': {'ref': ''}}}");
        content.Write("c.json", "{'document': 'asset', 'kind': 'GameSettings'}");

        Assert.Contains("is not an asset kind", Assert.Throws<ContentException>(() => content.database.LoadOrThrow<GameSettings>("a")).problem, StringComparison.Ordinal);
        Assert.Contains("no objects to refer to", Assert.Throws<ContentException>(() => content.database.LoadOrThrow<GameSettings>("b")).problem, StringComparison.Ordinal);
        // The file itself loads as GameSettings; the mismatch lies only in the type the caller
        // asks for.
        Assert.Contains("not a Mesh", Assert.Throws<ContentException>(() => content.database.LoadOrThrow<Rodacor.Engine.Rendering.Mesh>("c")).problem, StringComparison.Ordinal);
    }
}
