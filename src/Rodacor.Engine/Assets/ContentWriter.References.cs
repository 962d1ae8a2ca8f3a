/*
 * Turns a reference held by a setting into JSON, and checks first that reading it would lead back
 * to the same object. WriteReference tries an asset's path, then a path inside the tree in m_tree,
 * then the path of a loaded template, and throws a BindException when none fits. TreePath and
 * AsReaderFinds repeat the lookup by first child name and first component kind, so an ambiguous
 * reference fails here instead of resolving to another object. Paths supplied by the caller are
 * remembered in m_givenPaths.
 */
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

internal sealed partial class ContentWriter
{
    /// <summary>
    /// Writes a reference the way the reader resolves it back to the very same object: an asset by
    /// its path, an object of the tree being written as <c>{"ref": ...}</c>, a template by its path.
    /// </summary>
    private void WriteReference(EngineObject target, Type declared, string place)
    {
        if (target is Asset asset)
        {
            m_json.WriteStringValue(AssetPath(asset, place));
            return;
        }
        // A component is located through the object that carries it; the checks below then test
        // whether a lookup on obj gives target again.
        var obj = OwnerOf(target, place);
        if (m_tree is not null && obj.transform.IsChildOf(m_tree.transform))
        {
            var path = TreePath(obj, place);
            string? kindName = null;
            if (!ReferenceEquals(AsReaderFinds(obj, declared), target))
            {
                // Not what the setting's own kind finds there: name the component's kind.
                var kind = target.GetType();
                // A kind can only select what GetComponent returns for it, so a second component
                // of the same kind on one object has no written form.
                if (!ReferenceEquals(obj.GetComponent(kind), target))
                {
                    throw new BindException(place, $"cannot refer to this {kind.Name} on \"{Describe(obj)}\": a reference names the first {kind.Name} of an object, and this is not the first.");
                }
                kindName = KindName(kind, typeof(Component), "component", place);
            }
            // On one line, as people write references by hand.
            m_flat.Clear();
            Append("{\"ref\": ");
            AppendString(path);
            if (kindName is not null)
            {
                Append(", \"kind\": ");
                AppendString(kindName);
            }
            Append('}');
            m_json.WriteRawValue(m_flat.WrittenSpan, skipInputValidation: true);
            return;
        }
        // Reached only for objects outside the tree being written. The path form has no place for
        // a kind, so the plain lookup must already give target.
        if (m_database.TemplatePathOf(obj) is { } templatePath)
        {
            if (!ReferenceEquals(AsReaderFinds(obj, declared), target))
            {
                throw new BindException(place, $"cannot refer to this {target.GetType().Name} of the template \"{templatePath}\": by path a setting of kind {SettingsBinder.KindName(declared)} gets the template's root, or its root's first {SettingsBinder.KindName(declared)}.");
            }
            m_json.WriteStringValue(templatePath);
            return;
        }
        var where = m_tree is null ? "a settings asset" : "this template";
        throw new BindException(place, $"refers to the object \"{Describe(obj)}\", which is neither in {where} nor a loaded template's root; content cannot refer to it.");
    }

    /// <summary>What the reader gets from <paramref name="obj"/> for a setting of kind <paramref name="declared"/>, without a "kind".</summary>
    private static EngineObject? AsReaderFinds(SceneObject obj, Type declared) =>
        declared.IsInstanceOfType(obj) ? obj : obj.GetComponent(declared);

    /// <summary>
    /// Expects assets to be handled before the call: whatever is not a SceneObject is cast to
    /// Component.
    /// </summary>
    private static SceneObject OwnerOf(EngineObject target, string place)
    {
        if (target is SceneObject obj)
        {
            return obj;
        }
        try
        {
            return ((Component)target).sceneObject;
        }
        catch (InvalidOperationException e)
        {
            throw new BindException(place, $"refers to a {target.GetType().Name} that is on no object.", e);
        }
    }

    /// <summary>The path from the tree's root to <paramref name="obj"/>, checked to lead the reader back to it.</summary>
    private string TreePath(SceneObject obj, string place)
    {
        var names = new List<string>();
        // Climbs from obj to just below the root, so the root itself gets an empty path. The
        // caller's IsChildOf check guarantees that the root is met before parent runs out.
        for (var t = obj.transform; !ReferenceEquals(t, m_tree!.transform); t = t.parent!)
        {
            var name = t.sceneObject.name;
            // An object named "b/c" under "a" would give "a/b/c", which reads as three names
            // instead of two.
            if (name.Contains('/', StringComparison.Ordinal))
            {
                throw new BindException(place, $"cannot refer to \"{Describe(obj)}\": the name \"{name}\" contains '/', which reference paths put between names.");
            }
            // Find is asked the question the path poses at this level; if it answers with another
            // child, the path would lead there.
            if (!ReferenceEquals(t.parent!.Find(name), t))
            {
                throw new BindException(place, $"cannot refer to \"{Describe(obj)}\": an earlier sibling is also named \"{name}\", and a reference path leads to the first.");
            }
            names.Add(name);
        }
        // The climb collected the names from the object upwards, while a path runs from the root
        // down.
        names.Reverse();
        return string.Join('/', names);
    }

    /// <summary>
    /// Prefers the asset's own path, then one given earlier in this writer, and asks the caller
    /// last.
    /// </summary>
    private string AssetPath(Asset asset, string place)
    {
        if (asset.assetPath is { } path)
        {
            return path;
        }
        if (m_givenPaths.TryGetValue(asset, out var given))
        {
            return given;
        }
        // While a default is being written for comparison the caller is not asked, since that
        // asset may belong to a throwaway instance; the exception below then makes Compact return
        // null.
        if (!m_forDefault && m_options.assetPathFor?.Invoke(asset, place) is { } fromCaller)
        {
            try
            {
                AssetPaths.Validate(fromCaller);
            }
            catch (ContentException e)
            {
                throw new BindException(place, $"the path \"{fromCaller}\" given for the {asset.GetType().Name} \"{asset.name}\" is not an asset path: {e.problem}", e);
            }
            // Remembered because the same asset can come up again, first in the comparison with
            // the defaults and then in the real write; both must get one path from one call.
            m_givenPaths.Add(asset, fromCaller);
            return fromCaller;
        }
        throw new BindException(place, $"the {asset.GetType().Name} \"{asset.name}\" has no asset path: save it first, or give it one through the writer's assetPathFor.");
    }

    /// <summary>
    /// For error texts only: unlike TreePath it includes the topmost object's name and checks
    /// nothing.
    /// </summary>
    private static string Describe(SceneObject obj)
    {
        var names = new List<string>();
        for (var t = obj.transform; t is not null; t = t.parent)
        {
            names.Add(t.sceneObject.name);
        }
        names.Reverse();
        return string.Join('/', names);
    }
}
