/*
 * Tests placing object templates in scenes. A template file is loaded once into the database's
 * template store, and a scene entry that names it gets a copy with its own overrides, added
 * children and added components. References written in the template must lead into the copy, and
 * the scene may refer into the copy by path. Bad or self-containing templates must fail with a
 * ContentException and leave no objects in the world.
 */
using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering;
using Rodacor.Engine.Tests.Assets.Kinds;
using Rodacor.Engine.Tests.Mathematics;

namespace Rodacor.Engine.Tests.Assets;

public sealed class TemplateInstanceTests
{
    /// <summary>
    /// The root's probe refers both to a grandchild object and to a component on a child, so a copy
    /// has to redirect both sorts of reference. Paths start below the root: "body/wheels", not
    /// "car/body/wheels".
    /// </summary>
    private const string Car = """
        {'name': 'car', 'tag': 'Player', 'layer': 8, 'position': [5, 5, 5], 'components': [
            {'kind': 'Kinds.Probe', 'settings': {'i': 7, 'target': {'ref': 'body/wheels'}, 'holder': {'ref': 'body', 'kind': 'MeshHolder'}}}],
         'children': [{'name': 'body', 'position': [0, 0.5, 0], 'components': [{'kind': 'MeshHolder'}], 'children': [{'name': 'wheels'}]}]}
        """;

    [Fact]
    public void An_instance_is_a_copy_of_the_template_with_its_own_pose_and_inner_references_and_runs_its_callbacks()
    {
        using var content = new ContentFolder();
        content.Write("Cars/Car.json", ContentFolder.Template(Car));
        // The first entry overrides only the pose and the second only the name, tag and layer, so
        // what one leaves out shows what is inherited.
        content.Write("s.json", ContentFolder.Scene("""
            {'template': 'Cars/Car', 'position': [1, 2, 3], 'rotation': [0, 90, 0]},
            {'name': 'Second', 'template': 'Cars/Car', 'tag': 'Untagged', 'layer': 3}
            """));

        var scene = content.LoadScene("s");
        var first = scene.roots[0];
        var second = scene.roots[1];
        // Single also proves that two instances share one loaded template.
        var template = content.database.templateStore.roots.Single();

        Assert.Equal("car", first.name);
        Assert.Equal(new Vector3(1, 2, 3), first.transform.localPosition);
        MathAssert.SameRotation(Rotations.Euler(0, 90, 0), first.transform.localRotation);
        Assert.Equal(("Player", 8), (first.tag, first.layer));
        Assert.Equal(("Second", "Untagged", 3), (second.name, second.tag, second.layer));
        // The second entry gives no position, so it keeps the template's (5, 5, 5), while the
        // first replaced it with (1, 2, 3).
        Assert.Equal(new Vector3(5, 5, 5), second.transform.localPosition);
        Assert.Equal(new Vector3(0, 0.5f, 0), first.transform.Find("body")!.localPosition);

        var probe = first.GetComponent<Probe>()!;
        Assert.Equal(7, probe.i);
        // The reference must end in this instance's own tree, not in the template's.
        Assert.Same(first.transform.Find("body")!.Find("wheels")!.sceneObject, probe.target);
        Assert.Same(first.transform.Find("body")!.sceneObject.GetComponent<MeshHolder>(), probe.holder);
        Assert.NotSame(probe.target, second.GetComponent<Probe>()!.target);
        Assert.Equal((1, 1), (probe.createCount, probe.enabledCount));
        Assert.True(first.activeInHierarchy);
        Assert.False(template.activeInHierarchy);
        // The template is kept inactive, so its own probe gets no callbacks, while the copy's
        // probe above ran them once.
        Assert.Equal(0, template.GetComponent<Probe>()!.createCount);
    }

    [Fact]
    public void The_scene_refers_into_an_instance_and_the_instance_takes_added_children_components_and_its_active_flag()
    {
        using var content = new ContentFolder();
        content.Write("Cars/Car.json", ContentFolder.Template(Car));
        // The camera comes before the car it refers to, and one of its targets is a child that the
        // scene adds to the instance. References can therefore be resolved only after the whole
        // scene has been built.
        content.Write("s.json", ContentFolder.Scene("""
            {'name': 'Camera', 'components': [{'kind': 'Kinds.Probe', 'settings': {'target': {'ref': 'Player Car/body/wheels'}, 'other': {'ref': 'Player Car/extra'}}}]},
            {'name': 'Player Car', 'template': 'Cars/Car', 'active': false,
             'components': [{'kind': 'MeshHolder'}],
             'children': [{'name': 'extra', 'components': [{'kind': 'Kinds.Probe'}]}]}
            """));

        var scene = content.LoadScene("s");
        var car = scene.roots[1];
        var camera = scene.roots[0].GetComponent<Probe>()!;

        Assert.Same(car.transform.Find("body")!.Find("wheels")!.sceneObject, camera.target);
        Assert.Same(car.transform.Find("extra")!.sceneObject.GetComponent<Probe>(), camera.other);
        // The template's root has no MeshHolder, so this one comes from the scene entry.
        Assert.NotNull(car.GetComponent<MeshHolder>());
        Assert.False(car.activeSelf);
        // Added children come after the template's own.
        Assert.Equal(["body", "extra"], Enumerable.Range(0, car.transform.childCount).Select(i => car.transform.GetChild(i).name));
    }

    /// <summary>
    /// The place is where the scene file goes wrong, even if the cause lies in the template: for
    /// Cars/Broken, the template's own file and place appear in the message instead. In the last
    /// row "b" exists, but "wheels" sits under "body", so "b/wheels" finds nothing where
    /// "b/body/wheels" would.
    /// </summary>
    public static TheoryData<string, string, string> BadInstances => new()
    {
        // objects, place, problem
        { "{'name': 'a', 'template': 'Cars/Missing'}", "$.objects[0].template", "cannot use the template \"Cars/Missing\": " },
        { "{'name': 'a', 'template': '../Cars/Car'}", "$.objects[0].template", "'..'" },
        { "{'name': 'a', 'template': 5}", "$.objects[0].template", "asset path of an object template" },
        { "{'name': 'a', 'template': 'Game Settings/Main'}", "$.objects[0].template", "not an object template" },
        { "{'name': 'a', 'template': 'Cars/Broken'}", "$.objects[0].template", "Cars/Broken.json at $.root.components[0].settings.i" },
        { "{'name': 'a', 'children': [{'template': 'Cars/Car', 'components': [{'kind': 'Nope'}]}]}", "$.objects[0].children[0].components[0].kind", "unknown component kind" },
        { "{'name': 'a', 'components': [{'kind': 'Kinds.Probe', 'settings': {'target': {'ref': 'b/wheels'}}}]}, {'name': 'b', 'template': 'Cars/Car'}", "$.objects[0].components[0].settings.target.ref", "no object \"b/wheels\"" },
    };

    [Theory]
    [MemberData(nameof(BadInstances))]
    public void A_bad_instance_names_the_file_and_place_and_leaves_nothing_in_the_scene(string objects, string place, string problem)
    {
        using var content = new ContentFolder();
        content.Write("Cars/Car.json", ContentFolder.Template(Car));
        content.Write("Cars/Broken.json", ContentFolder.Template("{'name': 'x', 'components': [{'kind': 'Kinds.Probe', 'settings': {'i': 'x'}}]}"));
        // A valid document of another kind, so that its row fails because it is no template and
        // not because the file is missing.
        content.Write("Game Settings/Main.json", "{'document': 'asset', 'kind': 'GameSettings', 'settings': {}}");
        content.Write("s.json", ContentFolder.Scene(objects));
        // Kept to show that the failed load did not swap the active scene.
        var before = content.world.scenes.activeScene;

        var e = Assert.Throws<ContentException>(() => content.LoadScene("s"));

        Assert.Equal("s.json", e.file);
        // The expected place is a prefix, so a deeper place under it also passes.
        Assert.StartsWith(place, e.place);
        Assert.Contains(problem, e.Message, StringComparison.Ordinal);
        Assert.Same(before, content.world.scenes.activeScene);
        // Some rows have a sound object, such as "a", beside or above the bad one, and that must
        // not stay behind either.
        Assert.Equal(0, content.world.CountObjects());
    }

    [Fact]
    public void A_template_that_contains_itself_is_refused()
    {
        using var content = new ContentFolder();
        // The child asks for Cars/Loop while Cars/Loop is still being loaded. Without a check for
        // this, loading would never end.
        content.Write("Cars/Loop.json", ContentFolder.Template("{'name': 'x', 'children': [{'template': 'Cars/Loop'}]}"));
        content.Write("s.json", ContentFolder.Scene("{'template': 'Cars/Loop'}"));

        var e = Assert.Throws<ContentException>(() => content.LoadScene("s"));

        Assert.Contains("refers to itself", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, content.world.CountObjects());
    }
}
