/*
 * Resolves what settings refer to and checks the shape of JSON elements for the rest of the
 * reader. A reference by asset path goes to the database, while a "ref" is looked up in the tree
 * this reader has built. The lookup depends on m_top, m_isTemplate and m_hasTree, which ReadScene
 * and ReadAsset fill first, so it sees the whole tree only once Finish binds the queued settings.
 * Failures leave as a BindException with a JSON place, which Guard turns into a ContentException.
 */
using System.Text.Json;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

internal sealed partial class DocumentReader
{
    private static readonly string[] ReferenceProperties = ["ref", "kind"];

    /// <summary>A setting's reference by asset path: an asset, or a template's root (or a component on it).</summary>
    public object? ResolveAssetReference(string path, Type type, string place)
    {
        try
        {
            return m_database.LoadReference(path, type);
        }
        catch (ContentException e)
        {
            // Wrapped so that the error points at the setting in this document; Guard would pass a
            // bare ContentException on unchanged, naming only what failed to load.
            throw new BindException(place, $"cannot use \"{path}\": {e.Message}", e);
        }
    }

    /// <summary>A setting's reference to an object of this document, <c>{"ref": "path/in/tree", "kind": "Component"}</c>.</summary>
    public object ResolveTreeReference(JsonElement element, Type type, string place)
    {
        // EngineObject is compared exactly because assets derive from it too, and a wider test
        // would let asset types through.
        if (!typeof(SceneObject).IsAssignableFrom(type) && !typeof(Component).IsAssignableFrom(type) && type != typeof(EngineObject))
        {
            throw new BindException(place, $"{SettingsBinder.KindName(type)} is an asset: refer to it by its asset path (a string), not with \"ref\".");
        }
        // False for a settings asset, which has no tree to search.
        if (!m_hasTree)
        {
            throw new BindException(place, "this document has no objects to refer to with \"ref\".");
        }
        CheckProperties(element, place, ReferenceProperties);
        var refPlace = JsonPlace.Property(place, "ref");
        var path = Required(element, place, "ref", JsonValueKind.String).GetString()!;
        var obj = Find(path) ?? throw new BindException(refPlace, $"no object \"{path}\" in this document{PathHint()}.");
        // An explicit "kind" picks a component even where the setting could also hold the object
        // itself, as one of type EngineObject can.
        if (element.TryGetProperty("kind", out var kindElement))
        {
            var kindPlace = JsonPlace.Property(place, "kind");
            if (kindElement.ValueKind != JsonValueKind.String)
            {
                throw new BindException(kindPlace, "\"kind\" must be a component kind's name.");
            }
            var kind = m_database.kinds.Resolve(kindElement.GetString()!, typeof(Component), "component", kindPlace);
            // The named kind must be the setting's type or derive from it; a base kind is refused
            // even if the object's actual component would fit.
            if (!type.IsAssignableFrom(kind))
            {
                throw new BindException(kindPlace, $"a {kind.Name} does not fit a setting of kind {SettingsBinder.KindName(type)}.");
            }
            return obj.GetComponent(kind) ?? throw new BindException(kindPlace, $"the object \"{path}\" has no {kind.Name}.");
        }
        // Without "kind" the setting's type decides: SceneObject and EngineObject take the object,
        // a component type falls through to the search below.
        if (type.IsInstanceOfType(obj))
        {
            return obj;
        }
        return obj.GetComponent(type) ?? throw new BindException(refPlace, $"the object \"{path}\" has no {type.Name}.");
    }

    private string PathHint() => m_isTemplate
        ? " (paths start below the template's root; \"\" is the root itself)"
        : " (paths start with the name of a root object)";

    /// <summary>
    /// Returns null when a step is missing. In a template "Body/Wheel" goes from the root to Body,
    /// then Wheel; in a scene "Car/Body" first picks the root object Car, then its child Body.
    /// </summary>
    private SceneObject? Find(string path)
    {
        // Splitting "" would give one empty segment, so it is mapped to none; in a template the
        // loop then does nothing and the root is returned.
        var segments = path.Length == 0 ? [] : path.Split('/');
        Transform? current;
        var start = 0;
        if (m_isTemplate)
        {
            current = m_top[0].transform;
        }
        else
        {
            if (segments.Length == 0)
            {
                return null;
            }
            // Of several roots with the same name, the first in document order is taken.
            current = m_top.Find(r => r.name == segments[0])?.transform;
            start = 1;
        }
        for (var i = start; i < segments.Length && current is not null; i++)
        {
            current = current.Find(segments[i]);
        }
        return current?.sceneObject;
    }

    private static DocumentKind KindOf(JsonElement root)
    {
        // Must come first, as TryGetProperty throws on anything but a JSON object.
        if (root.ValueKind != JsonValueKind.Object)
        {
            throw new BindException(JsonPlace.Root, "a content document is a JSON object with a \"document\" property (\"scene\", \"template\" or \"asset\").");
        }
        var place = JsonPlace.Property(JsonPlace.Root, "document");
        if (!root.TryGetProperty("document", out var kind))
        {
            throw new BindException(JsonPlace.Root, "the \"document\" property is missing; it says what the file holds: \"scene\", \"template\" or \"asset\".");
        }
        // The words are matched case-sensitively, so "Scene" is refused.
        return kind.ValueKind == JsonValueKind.String ? kind.GetString() switch
        {
            "scene" => DocumentKind.Scene,
            "template" => DocumentKind.Template,
            "asset" => DocumentKind.Asset,
            _ => throw new BindException(place, $"unknown document kind \"{kind.GetString()}\"; use \"scene\", \"template\" or \"asset\"."),
        } : throw new BindException(place, "\"document\" must be \"scene\", \"template\" or \"asset\".");
    }

    /// <summary>
    /// KindOf already throws for a missing or unknown kind, so a mismatch here is between two known
    /// ones.
    /// </summary>
    private static void Expect(JsonElement root, DocumentKind expected)
    {
        var kind = KindOf(root);
        if (kind != expected)
        {
            throw new BindException(JsonPlace.Property(JsonPlace.Root, "document"), $"this is a {kind.ToString().ToLowerInvariant()} document, not a {expected.ToString().ToLowerInvariant()}.");
        }
    }

    /// <summary>Refuses properties not in <paramref name="allowed"/> (comments aside) and properties given twice.</summary>
    private static void CheckProperties(JsonElement element, string place, string[] allowed)
    {
        // Duplicates need this check because TryGetProperty returns the last match and would
        // silently drop the earlier value. The element must be a JSON object, or EnumerateObject
        // throws.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in element.EnumerateObject())
        {
            if (SettingsBinder.IsComment(property.Name))
            {
                continue;
            }
            var here = JsonPlace.Property(place, property.Name);
            if (Array.IndexOf(allowed, property.Name) < 0)
            {
                throw new BindException(here, $"unknown property \"{property.Name}\" (known here: {string.Join(", ", allowed)}).");
            }
            if (!seen.Add(property.Name))
            {
                throw new BindException(here, $"\"{property.Name}\" is given twice.");
            }
        }
    }

    /// <summary>
    /// A missing property is reported at its parent, since it has no line of its own. An explicit
    /// null counts as present and fails the kind check instead.
    /// </summary>
    private static JsonElement Required(JsonElement element, string place, string name, JsonValueKind kind)
    {
        if (!element.TryGetProperty(name, out var value))
        {
            throw new BindException(place, $"\"{name}\" is missing.");
        }
        if (value.ValueKind != kind)
        {
            throw new BindException(JsonPlace.Property(place, name), $"\"{name}\" must be {(kind == JsonValueKind.String ? "a string" : kind == JsonValueKind.Array ? "an array" : "a JSON object")}.");
        }
        return value;
    }
}
