/*
 * Small scene trees are built under a HeadlessHost to check how TransformUtils searches, lists and
 * reparents transforms. The searches walk depth first: a child is tested, then its whole subtree,
 * then the next sibling, and the starting transform is not a candidate. Name searches compare
 * whole names by the rules of StringUtils.CompareName, while tag searches look for the converted
 * tag inside the converted name. Each test creates its host before the first Make call, and the
 * order of the Make calls is the sibling order that the expected results rely on.
 */
using System.Numerics;
using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.Hosting;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Tests.Utils;

public class TransformUtilsTests
{
    /// <summary>
    /// Without a parent the transform stays at the top of the scene. Children line up in the order
    /// they are made, so swapping two Make calls changes what a search finds first.
    /// </summary>
    private static Transform Make(string name, Transform? parent = null)
    {
        var t = new SceneObject(name).transform;
        t.SetParent(parent);
        return t;
    }

    private static string[] Names(Transform[] found) => Array.ConvertAll(found, t => t.name);

    [Fact]
    public void FindWithSimilarNames_searches_a_subtree_before_the_next_sibling_and_never_root()
    {
        using var host = new HeadlessHost();
        var root = Make("Door");
        var first = Make("first", root);
        var grandchild = Make("Left Door", Make("hinge", first));
        var second = Make("left_door", root);

        Assert.Same(grandchild, TransformUtils.FindWithSimilarNames(root, "LEFT_DOOR"));
        Assert.Same(grandchild, TransformUtils.FindWithSimilarName(root, "left door"));
        // The first two names match nothing, as LeftDoor has no separator to equal the one in
        // left_door, so the hit comes from the third name.
        Assert.Same(grandchild, TransformUtils.FindWithSimilarNames(root, "nothing", "LeftDoor", "left_door"));
        // With the deeper match renamed, the same search has to walk on to the later sibling.
        grandchild.name = "glass";
        Assert.Same(second, TransformUtils.FindWithSimilarName(root, "left door"));
        // Root is named Door and is still not returned, and left_door does not count because the
        // whole name must match.
        Assert.Null(TransformUtils.FindWithSimilarName(root, "door"));
        Assert.Null(TransformUtils.FindWithSimilarName(root, "LeftDoor"));
    }

    [Fact]
    public void FindWithSimilarNames_tests_each_child_against_every_name_before_descending()
    {
        using var host = new HeadlessHost();
        var root = Make("car");
        var body = Make("body", root);
        Make("tire", body);
        var tire = Make("Tire", root);

        // The first child matches the second name, so it wins over the deeper match of the first name.
        Assert.Same(body, TransformUtils.FindWithSimilarNames(root, "tire", "BODY"));
        // Otherwise the first child's subtree comes before the second child.
        Assert.Same(body.GetChild(0), TransformUtils.FindWithSimilarNames(root, "TIRE"));
        // The Tire directly under root loses although it is nearer to root, which rules out a
        // level-by-level search.
        Assert.NotSame(tire, TransformUtils.FindWithSimilarName(root, "tire"));
    }

    [Fact]
    public void FindAllWithSimilarNames_lists_a_child_once_per_matching_name_in_walk_order()
    {
        using var host = new HeadlessHost();
        var root = Make("Door");
        var a = Make("Door", root);
        var inner = Make("door", a);
        var b = Make("Window", root);
        var c = Make("DOOR", root);

        var found = TransformUtils.FindAllWithSimilarNames(root, "door", "DOOR");

        // Both names equal each match once case is ignored, so each hit appears twice in a row,
        // and inner comes straight after its parent a. Root is absent although its name matches
        // too.
        Assert.Equal([a, a, inner, inner, c, c], found);
        // The Window transform has no children, and the result is then an empty array, not null.
        Assert.Empty(TransformUtils.FindAllWithSimilarNames(b, "door"));
    }

    [Fact]
    public void Tag_searches_match_tags_inside_names()
    {
        using var host = new HeadlessHost();
        var root = Make("wheels");
        var frontRim = Make("front rim", root);
        var tire = Make("FrontLeftTire", frontRim);
        var rimA = Make("rim_front_left", root);
        var rimB = Make("RimFrontLeft", root);

        Assert.Same(tire, TransformUtils.FindWithSimilarTagsInName(root, "tire"));
        // RimFront is converted to rim_front, which occurs in rim_front_left but not in front_rim,
        // the tag of the first child.
        Assert.Same(rimA, TransformUtils.FindWithSimilarTagsInName(root, "RimFront"));
        Assert.Equal([rimA, rimB], TransformUtils.FindAllWithSimilarTagsInName(root, "RimFront"));
        // The name FrontLeftTire becomes front_left_tire and contains both tags, so that transform
        // is listed once for each.
        Assert.Equal([frontRim, tire, tire, rimA, rimB], TransformUtils.FindAllWithSimilarTagsInName(root, "front", "Tire"));
        Assert.Null(TransformUtils.FindWithSimilarTagsInName(root, "rimback"));
    }

    [Fact]
    public void GetAllChildWithSameParent_stops_at_the_children_of_parent()
    {
        using var host = new HeadlessHost();
        var root = Make("root");
        var a = Make("a", root);
        var b = Make("b", root);
        var a1 = Make("a1", a);
        var a2 = Make("a2", a);
        Make("a1x", a1);
        var b1 = Make("b1", b);

        // The second argument picks the parent whose direct children are returned; the first is
        // where the search starts. Passing root for both is allowed.
        Assert.Equal([a, b], TransformUtils.GetAllChildWithSameParent(root, root));
        Assert.Equal([a1, a2], TransformUtils.GetAllChildWithSameParent(root, a));
        Assert.Equal([b1], TransformUtils.GetAllChildWithSameParent(root, b));
        Assert.Equal(["a1x"], Names(TransformUtils.GetAllChildWithSameParent(root, a1)));
        Assert.Equal(0, TransformUtils.GetChildLevel(root));
        // The level counts the ancestors: a1 has a and root above it, so 2.
        Assert.Equal(2, TransformUtils.GetChildLevel(a1));
    }

    [Fact]
    public void FullParentObject_places_the_object_exactly_on_its_new_parent()
    {
        using var host = new HeadlessHost();
        var top = Make("top");
        top.position = new Vector3(1f, 2f, 3f);
        top.rotation = Rotations.Euler(0f, 90f, 0f);
        top.localScale = new Vector3(2f, 2f, 2f);
        var point = Make("point", top);
        point.localPosition = new Vector3(0f, 1f, 2f);
        point.localRotation = Rotations.Euler(30f, 0f, 0f);
        point.localScale = new Vector3(0.5f, 1f, 1f);

        // The object starts with a position, rotation and scale unlike those of point, so each of
        // them has to be overwritten for the checks to pass.
        var effect = Make("sounds");
        effect.position = new Vector3(50f, 50f, 50f);
        effect.rotation = Rotations.Euler(10f, 20f, 30f);
        effect.localScale = new Vector3(7f, 7f, 7f);

        TransformUtils.FullParentObject(effect, point);

        Assert.Same(point, effect.parent);
        Assert.True(Vector3.Distance(Vector3.Zero, effect.localPosition) < 1e-4f);
        Assert.True(Rotations.Angle(Quaternion.Identity, effect.localRotation) < 0.01f);
        Assert.True(Vector3.Distance(point.position, effect.position) < 1e-4f);
        // The parent's local scale was copied while under the parent's parent, so the object has
        // the parent's world scale and sits under it unscaled.
        Assert.True(Vector3.Distance(Vector3.One, effect.localScale) < 1e-4f);
        // The world scale here is (2 × 0.5, 2 × 1, 2 × 1) = (1, 2, 2).
        Assert.True(Vector3.Distance(point.lossyScale, effect.lossyScale) < 1e-4f);
    }
}
