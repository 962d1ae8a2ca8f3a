/*
 * Turns the bytes of one JSON document into engine objects. ReadScene and ReadAsset both run
 * inside Guard, which parses the bytes, keeps the parsed document open while they work, and cleans
 * up and translates exceptions when they fail. For a tree, BuildObject calls itself for children
 * and queues component settings in m_pending and active states in m_activeFlags; Finish then works
 * through both queues. A settings asset has no tree and is bound directly. An instance is good for
 * one read, because its lists and flags are not reset after a success.
 */
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Text.Json;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Reads one JSON content document: a scene, an object template or a settings asset. The tree is
/// built first (objects, then components without callbacks), settings are bound second so that
/// references may point forwards, and active flags are applied last. Any error destroys what was
/// built and is reported as a <see cref="ContentException"/> naming the file, JSON path and line.
/// </summary>
internal sealed partial class DocumentReader
{
    /// <summary>
    /// CheckProperties refuses names missing from these lists and prints them in this order in its
    /// error, so a newly supported property must be added here as well as read below.
    /// </summary>
    private static readonly string[] SceneProperties = ["document", "objects"];
    private static readonly string[] TemplateProperties = ["document", "root"];
    private static readonly string[] AssetProperties = ["document", "kind", "settings"];
    private static readonly string[] ObjectProperties = ["name", "template", "tag", "layer", "active", "position", "rotation", "scale", "components", "children"];
    private static readonly string[] ComponentProperties = ["kind", "settings"];

    private readonly AssetDatabase m_database;
    /// <summary>
    /// Must stay unchanged until the read ends: it is parsed once and scanned again to find line
    /// numbers for errors and warnings.
    /// </summary>
    private readonly ReadOnlyMemory<byte> m_bytes;
    /// <summary>
    /// Root objects only, in document order; Find starts from them and Cleanup destroys them.
    /// </summary>
    private readonly List<SceneObject> m_top = new();
    /// <summary>
    /// The elements belong to the parsed document, which Guard disposes, so Finish has to run
    /// inside the delegate given to Guard.
    /// </summary>
    private readonly List<(object target, JsonElement settings, string place)> m_pending = new();
    /// <summary>
    /// The state each object built from the document shall end up with, a parent before its
    /// children.
    /// </summary>
    private readonly List<(SceneObject obj, bool active)> m_activeFlags = new();
    private Asset? m_asset;
    private bool m_isTemplate;
    private bool m_hasTree;
    /// <summary>
    /// The place last worked on. Guard uses it for exceptions that carry no place of their own, so
    /// it is moved forward before each object, component and settings block.
    /// </summary>
    private string m_place = JsonPlace.Root;

    public DocumentReader(AssetDatabase database, string file, ReadOnlyMemory<byte> bytes)
    {
        m_database = database;
        this.file = file;
        m_bytes = bytes;
    }

    /// <summary>The file named in errors (its asset path with the extension).</summary>
    public string file { get; }

    /// <summary>Builds the scene document's objects as roots of <paramref name="into"/>.</summary>
    public void ReadScene(Scene into) => Guard(root =>
    {
        Expect(root, DocumentKind.Scene);
        CheckProperties(root, JsonPlace.Root, SceneProperties);
        m_hasTree = true;
        var objects = Required(root, JsonPlace.Root, "objects", JsonValueKind.Array);
        var i = 0;
        foreach (var item in objects.EnumerateArray())
        {
            BuildObject(item, JsonPlace.Index(JsonPlace.Property(JsonPlace.Root, "objects"), i++), null, into);
        }
        Finish();
        // Guard has to return something; the typed null fixes its type argument and ReadScene
        // discards it.
        return (EngineObject?)null;
    });

    /// <summary>Reads a template (its root object, built into <paramref name="store"/>) or a settings asset.</summary>
    public EngineObject ReadAsset(Scene store, string assetPath) => Guard(root =>
    {
        var kind = KindOf(root);
        if (kind == DocumentKind.Scene)
        {
            throw new BindException(JsonPlace.Property(JsonPlace.Root, "document"), "this is a scene: load it with the scene manager, not as an asset.");
        }
        if (kind == DocumentKind.Template)
        {
            CheckProperties(root, JsonPlace.Root, TemplateProperties);
            // Both flags are set before building, because Find and PathHint read paths differently
            // for a template.
            m_hasTree = true;
            m_isTemplate = true;
            var top = Required(root, JsonPlace.Root, "root", JsonValueKind.Object);
            BuildObject(top, JsonPlace.Property(JsonPlace.Root, "root"), null, store);
            Finish();
            // BuildObject was called once without a parent, so the list holds just this root.
            return (EngineObject)m_top[0];
        }
        CheckProperties(root, JsonPlace.Root, AssetProperties);
        var kindPlace = JsonPlace.Property(JsonPlace.Root, "kind");
        var kindName = Required(root, JsonPlace.Root, "kind", JsonValueKind.String).GetString()!;
        var type = m_database.kinds.Resolve(kindName, typeof(Asset), "asset", kindPlace);
        // Stored in the field at once, so that Cleanup can destroy the asset if binding or
        // checking fails.
        m_asset = (Asset)Create(type, kindPlace);
        m_asset.name = Path.GetFileNameWithoutExtension(file);
        m_asset.assetPath = assetPath;
        // Without "settings" the asset keeps the values its constructor gave it, and Check does
        // not run.
        if (root.TryGetProperty("settings", out var settings))
        {
            var settingsPlace = JsonPlace.Property(JsonPlace.Root, "settings");
            // m_hasTree is still false here, so a "ref" in these settings is refused, while
            // references by asset path work.
            SettingsBinder.BindSettings(m_asset, settings, settingsPlace, this);
            Check(m_asset, settingsPlace);
        }
        return m_asset;
    });

    /// <summary>
    /// Every failure except running out of memory is cleaned up and leaves as a ContentException.
    /// The specific handlers must stay ahead of the general one, or places known exactly would be
    /// replaced by m_place.
    /// </summary>
    [SuppressMessage("Design", "CA1031", Justification = "Bad content must never crash the game: every failure becomes a content error.")]
    private T Guard<T>(Func<JsonElement, T> read)
    {
        try
        {
            using var json = ContentJson.Parse(file, m_bytes);
            return read(json.RootElement);
        }
        catch (BindException e)
        {
            Cleanup();
            throw new ContentException(file, JsonPlace.Describe(m_bytes.Span, e.place), e.problem, e);
        }
        catch (ContentException)
        {
            Cleanup();
            // Rethrown as it is, since it already names a file and a problem.
            throw;
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Cleanup();
            // Activator.CreateInstance wraps an exception from a constructor in a
            // TargetInvocationException, whose own message says nothing about the cause.
            var inner = e is System.Reflection.TargetInvocationException { InnerException: { } cause } ? cause : e;
            throw new ContentException(file, JsonPlace.Describe(m_bytes.Span, m_place), $"the content could not be built: {inner.Message}", inner);
        }
    }

    private void Cleanup()
    {
        // Components were attached without callbacks, so destroying them runs none of theirs.
        foreach (var root in m_top)
        {
            EngineObject.DestroyImmediate(root);
        }
        m_top.Clear();
        EngineObject.DestroyImmediate(m_asset);
        m_asset = null;
    }

    /// <summary>
    /// Builds one object and, depth first, everything below it. A null parent makes it a root.
    /// </summary>
    private SceneObject BuildObject(JsonElement element, string place, Transform? parent, Scene scene)
    {
        m_place = place;
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw new BindException(place, "an object is a JSON object with a \"name\" (or a \"template\") and optional tag, layer, active, position, rotation, scale, components and children.");
        }
        CheckProperties(element, place, ObjectProperties);
        var template = element.TryGetProperty("template", out var templateElement) ? Template(templateElement, place) : null;
        // Only a template instance may leave out its name: {"template": "Cars/Stock/Car"} takes
        // the name of the template's root. If "name" is given, it must be a string in either case.
        var name = template is not null && !element.TryGetProperty("name", out _)
            ? template.name
            : Required(element, place, "name", JsonValueKind.String).GetString()!;
        // A template instance starts as a copy of the template's tree; its own properties override it.
        var obj = template is not null ? ObjectCloner.CopyForContent(template, scene) : new SceneObject(m_database.RequireWorld(), name, scene);
        // Needed for a copied template, which was not given the name when it was made.
        obj.name = name;
        // Kept inactive while assembling, so that parenting runs no callbacks.
        obj.SetActiveRaw(false);
        if (parent is null)
        {
            // Recorded at once, so that a failure further down still destroys it.
            m_top.Add(obj);
        }
        else
        {
            obj.transform.SetParent(parent, false);
        }
        // The default is read from the template and not from the copy, which has just been made
        // inactive.
        ReadObjectFields(obj, element, place, template?.activeSelf ?? true);

        // For a template instance, these components and the children below are added to those
        // copied from the template; they do not replace them.
        if (element.TryGetProperty("components", out var components))
        {
            ReadComponents(obj, components, JsonPlace.Property(place, "components"));
        }
        if (element.TryGetProperty("children", out var children))
        {
            var childrenPlace = JsonPlace.Property(place, "children");
            if (children.ValueKind != JsonValueKind.Array)
            {
                throw new BindException(childrenPlace, "\"children\" must be an array of objects.");
            }
            var i = 0;
            foreach (var child in children.EnumerateArray())
            {
                BuildObject(child, JsonPlace.Index(childrenPlace, i++), obj.transform, scene);
            }
        }
        return obj;
    }

    /// <summary>
    /// A property that is absent leaves the object's present value, which for an instance is the
    /// template's. These are plain values that cannot refer to other objects, so they are bound at
    /// once and not queued.
    /// </summary>
    private void ReadObjectFields(SceneObject obj, JsonElement element, string place, bool active)
    {
        if (element.TryGetProperty("tag", out var tag))
        {
            obj.tag = (string?)SettingsBinder.Bind(tag, typeof(string), null, JsonPlace.Property(place, "tag"), this) ?? "Untagged";
        }
        if (element.TryGetProperty("layer", out var layer))
        {
            var layerPlace = JsonPlace.Property(place, "layer");
            var value = (int)SettingsBinder.Bind(layer, typeof(int), null, layerPlace, this)!;
            // The cast turns negative numbers into large ones, so one comparison refuses both
            // ends: -1 becomes 4294967295.
            if ((uint)value > 31)
            {
                throw new BindException(layerPlace, $"a layer is 0 to 31, not {value}.");
            }
            obj.layer = value;
        }
        if (element.TryGetProperty("active", out var activeElement))
        {
            active = (bool)SettingsBinder.Bind(activeElement, typeof(bool), null, JsonPlace.Property(place, "active"), this)!;
        }
        // Recorded for each object, even without an "active" property, because BuildObject has
        // switched it off and Finish must set its final state.
        m_activeFlags.Add((obj, active));
        if (element.TryGetProperty("position", out var position))
        {
            obj.transform.localPosition = (Vector3)SettingsBinder.Bind(position, typeof(Vector3), null, JsonPlace.Property(place, "position"), this)!;
        }
        if (element.TryGetProperty("rotation", out var rotation))
        {
            obj.transform.localRotation = (Quaternion)SettingsBinder.Bind(rotation, typeof(Quaternion), null, JsonPlace.Property(place, "rotation"), this)!;
        }
        if (element.TryGetProperty("scale", out var scale))
        {
            obj.transform.localScale = (Vector3)SettingsBinder.Bind(scale, typeof(Vector3), null, JsonPlace.Property(place, "scale"), this)!;
        }
    }

    /// <summary>
    /// Attaches the components but only queues their settings, so a setting can refer to a
    /// component that comes later in the document.
    /// </summary>
    private void ReadComponents(SceneObject obj, JsonElement components, string place)
    {
        if (components.ValueKind != JsonValueKind.Array)
        {
            throw new BindException(place, "\"components\" must be an array.");
        }
        var i = 0;
        foreach (var entry in components.EnumerateArray())
        {
            var here = JsonPlace.Index(place, i++);
            m_place = here;
            if (entry.ValueKind != JsonValueKind.Object)
            {
                throw new BindException(here, "a component is a JSON object: {\"kind\": \"...\", \"settings\": {...}}.");
            }
            CheckProperties(entry, here, ComponentProperties);
            var kindPlace = JsonPlace.Property(here, "kind");
            var kindName = Required(entry, here, "kind", JsonValueKind.String).GetString()!;
            var type = m_database.kinds.Resolve(kindName, typeof(Component), "component", kindPlace);
            // Refused here because position, rotation and scale are read from the object itself.
            if (type == typeof(Transform))
            {
                throw new BindException(kindPlace, "every object has its transform already: set \"position\", \"rotation\" and \"scale\" on the object.");
            }
            var component = (Component)Create(type, kindPlace);
            obj.AttachComponent(component, runCallbacks: false);
            if (entry.TryGetProperty("settings", out var settings))
            {
                m_pending.Add((component, settings, JsonPlace.Property(here, "settings")));
            }
        }
    }

    private static object Create(Type type, string place)
    {
        // Checked ahead of Activator so that the error lands on the "kind" property.
        // GetConstructor finds public constructors only, so a private parameterless one is refused
        // too.
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new BindException(place, $"{type.Name} cannot be made from content (it is abstract or has no parameterless constructor).");
        }
        return Activator.CreateInstance(type)!;
    }

    /// <summary>Refuses settings outside their physical range and logs the doubtful ones, each at its JSON path.</summary>
    private void Check(object target, string place)
    {
        // Settings are checked only for types that implement the interface; others pass.
        if (target is not ICheckedSettings checkedSettings)
        {
            return;
        }
        var check = new SettingsChecker();
        checkedSettings.CheckSettings(check);
        // Warnings are logged before any refusal is thrown, so they show up even when the document
        // fails.
        foreach (var (setting, text) in check.warnings)
        {
            // With place "$.settings" and setting "mass" the path is "$.settings.mass". If the
            // document does not give that setting, no line is found and the path stands alone.
            Log.Warning($"{file} at {JsonPlace.Describe(m_bytes.Span, $"{place}.{setting}")}: {text}");
        }
        if (check.refused.Count > 0)
        {
            // One exception can carry one place, so the first refusal is reported and the others
            // are counted: three refused settings give "2 more".
            var (setting, text) = check.refused[0];
            var more = check.refused.Count > 1 ? $" ({check.refused.Count - 1} more setting(s) of this object are refused too)" : string.Empty;
            throw new BindException($"{place}.{setting}", $"{setting}: {text}{more}");
        }
    }

    /// <summary>
    /// Must run after the last BuildObject call, when all objects and components that a "ref" may
    /// name exist.
    /// </summary>
    private void Finish()
    {
        foreach (var (target, settings, place) in m_pending)
        {
            m_place = place;
            SettingsBinder.BindSettings(target, settings, place, this);
            Check(target, place);
        }
        // Comes after binding, so objects built from the document stay inactive while their
        // settings are filled in and checked.
        foreach (var (obj, active) in m_activeFlags)
        {
            obj.SetActiveRaw(active);
        }
        // Done last and from the roots, once the flags of the whole tree have their final values.
        foreach (var root in m_top)
        {
            root.RecomputeActiveRaw();
        }
    }
}
