using Rodacor.Engine.Core;

namespace GameUtils;

/// <summary>
/// Searches of an object tree by the loose name rules of <see cref="StringUtils"/>, and re-parenting.
/// The searches run over the descendants of <c>root</c>, depth-first and pre-order; <c>root</c>
/// itself is never tested.
/// </summary>
public static class TransformUtils
{
    /// <summary>The number of ancestors of <paramref name="child"/> (0 for a top-level object).</summary>
    public static int GetChildLevel(Transform child)
    {
        ArgumentNullException.ThrowIfNull(child);
        var level = 0;
        for (var t = child.parent; t != null; t = t.parent)
        {
            level++;
        }
        return level;
    }

    /// <summary>
    /// The descendants of <paramref name="root"/> whose parent is <paramref name="parent"/>, without
    /// descending into those found; with <c>parent == root</c>, the direct children of root.
    /// </summary>
    public static Transform[] GetAllChildWithSameParent(Transform root, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(root);
        var found = new List<Transform>();
        CollectWithParent(root, parent, found);
        return found.ToArray();
    }

    /// <summary>The first descendant whose name matches <paramref name="name"/> by <see cref="StringUtils.CompareName"/>, or null.</summary>
    public static Transform? FindWithSimilarName(Transform root, string name) => FindWithSimilarNames(root, [name]);

    /// <summary>
    /// The first descendant, pre-order, whose name matches any of <paramref name="names"/> by
    /// <see cref="StringUtils.CompareName"/>; a child's subtree is searched before its next sibling.
    /// </summary>
    public static Transform? FindWithSimilarNames(Transform root, params IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(names);
        return FindFirst(root, names, byTag: false);
    }

    /// <summary>
    /// Every descendant, pre-order, whose name matches a name of <paramref name="names"/>; a child is
    /// listed once per name it matches.
    /// </summary>
    public static Transform[] FindAllWithSimilarNames(Transform root, params IReadOnlyList<string> names)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(names);
        var found = new List<Transform>();
        CollectAll(root, names, byTag: false, found);
        return found.ToArray();
    }

    /// <summary>
    /// The first descendant, pre-order, whose name's tag contains the tag of any of
    /// <paramref name="tags"/> (see <see cref="StringUtils.NameToTag"/>): the tag RimFront finds RimFrontLeft.
    /// </summary>
    public static Transform? FindWithSimilarTagsInName(Transform root, params IReadOnlyList<string> tags)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(tags);
        return FindFirst(root, ToTags(tags), byTag: true);
    }

    /// <summary>The collecting form of <see cref="FindWithSimilarTagsInName"/>: a child is listed once per tag it matches.</summary>
    public static Transform[] FindAllWithSimilarTagsInName(Transform root, params IReadOnlyList<string> tags)
    {
        ArgumentNullException.ThrowIfNull(root);
        ArgumentNullException.ThrowIfNull(tags);
        var found = new List<Transform>();
        CollectAll(root, ToTags(tags), byTag: true, found);
        return found.ToArray();
    }

    /// <summary>
    /// Makes <paramref name="obj"/> a child of <paramref name="parent"/> placed exactly on it: the
    /// parent's world position and rotation and its local scale, under the parent's own parent,
    /// then re-parented keeping that world pose.
    /// </summary>
    public static void FullParentObject(Transform obj, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(obj);
        ArgumentNullException.ThrowIfNull(parent);
        obj.SetParent(parent.parent);
        obj.position = parent.position;
        obj.rotation = parent.rotation;
        obj.localScale = parent.localScale;
        obj.SetParent(parent, true);
    }

    private static string[] ToTags(params IReadOnlyList<string> tags)
    {
        var result = new string[tags.Count];
        for (var i = 0; i < result.Length; i++)
        {
            result[i] = StringUtils.NameToTag(tags[i]);
        }
        return result;
    }

    private static bool Matches(string childName, string childTag, string nameOrTag, bool byTag) =>
        byTag ? childTag.Contains(nameOrTag, StringComparison.Ordinal) : StringUtils.CompareName(childName, nameOrTag) == 0;

    private static Transform? FindFirst(Transform root, IReadOnlyList<string> names, bool byTag)
    {
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            var childName = child.name;
            var childTag = byTag ? StringUtils.NameToTag(childName) : string.Empty;
            for (var n = 0; n < names.Count; n++)
            {
                if (Matches(childName, childTag, names[n], byTag))
                {
                    return child;
                }
            }
            var below = FindFirst(child, names, byTag);
            if (below != null)
            {
                return below;
            }
        }
        return null;
    }

    private static void CollectAll(Transform root, IReadOnlyList<string> names, bool byTag, List<Transform> found)
    {
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            var childName = child.name;
            var childTag = byTag ? StringUtils.NameToTag(childName) : string.Empty;
            for (var n = 0; n < names.Count; n++)
            {
                if (Matches(childName, childTag, names[n], byTag))
                {
                    found.Add(child);
                }
            }
            CollectAll(child, names, byTag, found);
        }
    }

    private static void CollectWithParent(Transform root, Transform parent, List<Transform> found)
    {
        for (var i = 0; i < root.childCount; i++)
        {
            var child = root.GetChild(i);
            if (ReferenceEquals(child.parent, parent))
            {
                found.Add(child);
            }
            else
            {
                CollectWithParent(child, parent, found);
            }
        }
    }
}
