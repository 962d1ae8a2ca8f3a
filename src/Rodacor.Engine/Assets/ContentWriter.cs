/*
 * Builds a complete JSON document in memory from one settings asset or from an object tree with
 * its components. WriteAsset and WriteTemplate pass their body to Document, which sets up m_json
 * and turns a BindException into a ContentException with the file name. Changed collects the
 * settings to write and WriteMembers writes them. When defaults are skipped, Same decides by
 * writing both values through the same code into a side buffer, for which Compact swaps m_json,
 * m_skip and m_forDefault and then restores them. Because of these shared fields, an instance can
 * write only one document at a time.
 */
using System.Buffers;
using System.Numerics;
using System.Reflection;
using System.Text.Encodings.Web;
using System.Text.Json;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Writes settings assets and object templates as JSON content documents, the exact inverse of
/// <see cref="DocumentReader"/>: reading what it writes gives equal settings. Everything is
/// written in memory first, so that an unsaveable value fails before any file is touched; every
/// failure is a <see cref="ContentException"/> naming the JSON path of the setting.
/// </summary>
internal sealed partial class ContentWriter
{
    // Relaxed escaping keeps names and texts readable in hand-edited files; it is still valid JSON.
    private static readonly JsonWriterOptions PrettyOptions = new()
    {
        Indented = true,
        NewLine = "\n",
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    /// <summary>
    /// Without indentation, for the texts that Compact compares; its encoder also escapes the
    /// strings put into m_flat.
    /// </summary>
    private static readonly JsonWriterOptions CompactOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly AssetDatabase m_database;
    private readonly ContentWriteOptions m_options;
    /// <summary>
    /// One fresh instance per type, or null where none could be made, so that each type is tried
    /// once.
    /// </summary>
    private readonly Dictionary<Type, object?> m_defaults = new();
    /// <summary>
    /// Keyed by reference, so that two assets never share a path because they happen to compare
    /// equal.
    /// </summary>
    private readonly Dictionary<Asset, string> m_givenPaths = new(ReferenceEqualityComparer.Instance);
    /// <summary>
    /// Scratch text of the one flat value or reference being written. Its users clear it first and
    /// hand it to m_json before another value starts.
    /// </summary>
    private readonly ArrayBufferWriter<byte> m_flat = new(256);
    /// <summary>
    /// Set by Document, and for a while by Compact; it is null until then, so the write methods
    /// work only inside those two.
    /// </summary>
    private Utf8JsonWriter m_json = null!;
    /// <summary>
    /// Root of the template being written; null for a settings asset, where no object can be
    /// referred to by a tree path.
    /// </summary>
    private SceneObject? m_tree;
    private bool m_skip;
    /// <summary>
    /// True while a default is written for comparison, which stops AssetPath from asking the caller
    /// for a path.
    /// </summary>
    private bool m_forDefault;

    public ContentWriter(AssetDatabase database, string file, ContentWriteOptions? options)
    {
        m_database = database;
        this.file = file;
        m_options = options ?? new ContentWriteOptions();
        // Copied from the options because Compact has to switch it off for a time.
        m_skip = m_options.skipDefaults;
    }

    /// <summary>The file named in errors.</summary>
    public string file { get; }

    /// <summary>The settings asset document of <paramref name="asset"/>.</summary>
    public byte[] WriteAsset(Asset asset) => Document(() =>
    {
        // The run-time type counts here, as the kind must name the class that the reader has to
        // create.
        var type = asset.GetType();
        m_json.WriteStartObject();
        m_json.WriteString("document", "asset");
        m_json.WriteString("kind", DocumentKindName(type, typeof(Asset), "asset", JsonPlace.Property(JsonPlace.Root, "kind")));
        var place = JsonPlace.Property(JsonPlace.Root, "settings");
        m_json.WritePropertyName("settings");
        WriteMembers(Changed(asset, place, m_skip ? DefaultOf(type) : null));
        m_json.WriteEndObject();
    });

    /// <summary>The template document of the tree under <paramref name="root"/>.</summary>
    public byte[] WriteTemplate(SceneObject root) => Document(() =>
    {
        // Set before any object is written, because a reference may point to an object that comes
        // later in the tree.
        m_tree = root;
        m_json.WriteStartObject();
        m_json.WriteString("document", "template");
        m_json.WritePropertyName("root");
        WriteObject(root, JsonPlace.Property(JsonPlace.Root, "root"));
        m_json.WriteEndObject();
    });

    /// <summary>
    /// Runs write against a fresh m_json and returns the bytes only if all of it succeeded; a
    /// failure leaves the caller with an exception and no partial document.
    /// </summary>
    private byte[] Document(Action write)
    {
        var output = new ArrayBufferWriter<byte>(4096);
        try
        {
            using (m_json = new Utf8JsonWriter(output, PrettyOptions))
            {
                write();
            }
        }
        catch (BindException e)
        {
            throw new ContentException(file, e.place, e.problem, e);
        }
        // Must follow the using block: disposing the writer flushes its last bytes into output,
        // and the final newline belongs after them.
        output.Write("\n"u8);
        return output.WrittenSpan.ToArray();
    }

    /// <summary>
    /// Writes the object, then its components, then its children by recursion. With m_skip on, the
    /// name is still written, and the other properties only where they differ from the values
    /// tested here.
    /// </summary>
    private void WriteObject(SceneObject obj, string place)
    {
        var t = obj.transform;
        m_json.WriteStartObject();
        m_json.WriteString("name", obj.name);
        // The values tested from here to the scale are literals, not read from a fresh object.
        // They have to agree with what an object gets when the property is absent, or skipping
        // would change it.
        if (!m_skip || obj.tag != "Untagged")
        {
            m_json.WriteString("tag", obj.tag);
        }
        if (!m_skip || obj.layer != 0)
        {
            m_json.WriteNumber("layer", obj.layer);
        }
        if (!m_skip || !obj.activeSelf)
        {
            m_json.WriteBoolean("active", obj.activeSelf);
        }
        if (!m_skip || t.localPosition != Vector3.Zero)
        {
            m_json.WritePropertyName("position");
            WriteFlat(t.localPosition, typeof(Vector3), JsonPlace.Property(place, "position"));
        }
        // A quaternion and its negation are the same rotation, so (0, 0, 0, -1) counts as
        // unrotated just like (0, 0, 0, 1).
        if (!m_skip || !(t.localRotation == Quaternion.Identity || t.localRotation == -Quaternion.Identity))
        {
            m_json.WritePropertyName("rotation");
            WriteFlat(t.localRotation, typeof(Quaternion), JsonPlace.Property(place, "rotation"));
        }
        if (!m_skip || t.localScale != Vector3.One)
        {
            m_json.WritePropertyName("scale");
            WriteFlat(t.localScale, typeof(Vector3), JsonPlace.Property(place, "scale"));
        }

        // The transform is already covered by position, rotation and scale above, so it must not
        // appear again as a component.
        var components = obj.components.Where(c => c is not Transform).ToList();
        if (!m_skip || components.Count > 0)
        {
            var componentsPlace = JsonPlace.Property(place, "components");
            m_json.WriteStartArray("components");
            for (var i = 0; i < components.Count; i++)
            {
                WriteComponent(components[i], JsonPlace.Index(componentsPlace, i));
            }
            m_json.WriteEndArray();
        }
        if (!m_skip || t.childCount > 0)
        {
            var childrenPlace = JsonPlace.Property(place, "children");
            m_json.WriteStartArray("children");
            // Sibling order is kept, since a reference path leads to the first child of a name.
            for (var i = 0; i < t.childCount; i++)
            {
                WriteObject(t.GetChild(i).sceneObject, JsonPlace.Index(childrenPlace, i));
            }
            m_json.WriteEndArray();
        }
        m_json.WriteEndObject();
    }

    private void WriteComponent(Component component, string place)
    {
        var type = component.GetType();
        m_json.WriteStartObject();
        m_json.WriteString("kind", DocumentKindName(type, typeof(Component), "component", JsonPlace.Property(place, "kind")));
        var settingsPlace = JsonPlace.Property(place, "settings");
        // Collected before the property name is written, because an empty result may mean leaving
        // "settings" out. The kind above stays in any case, so a component with only default
        // settings is not lost.
        var members = Changed(component, settingsPlace, m_skip ? DefaultOf(type) : null);
        if (!m_skip || members.Count > 0)
        {
            m_json.WritePropertyName("settings");
            WriteMembers(members);
        }
        m_json.WriteEndObject();
    }

    /// <summary>The settings of <paramref name="target"/> to write: all, or those differing from <paramref name="defaults"/>.</summary>
    private List<(SettingMember member, object? value, object? current, string place)> Changed(object target, string place, object? defaults)
    {
        // Without defaults, either because nothing is skipped or because DefaultOf could make no
        // instance, every setting is returned.
        var members = SettingsModel.For(target.GetType());
        var result = new List<(SettingMember, object?, object?, string)>(members.Count);
        foreach (var member in members)
        {
            var here = JsonPlace.Property(place, member.name);
            var value = Read(member, target, here);
            object? current = null;
            if (defaults is not null)
            {
                current = Read(member, defaults, here);
                if (Same(value, current, member.type, here))
                {
                    continue;
                }
            }
            // The default travels along for nested records. If an owner sets its record's field to
            // 2 where a fresh record has 0, a value of 0 must be written, and only the comparison
            // with the owner's default shows that.
            result.Add((member, value, current, here));
        }
        return result;
    }

    private void WriteMembers(List<(SettingMember member, object? value, object? current, string place)> members)
    {
        m_json.WriteStartObject();
        foreach (var (member, value, current, place) in members)
        {
            m_json.WritePropertyName(member.name);
            WriteValue(value, member.type, place, current);
        }
        m_json.WriteEndObject();
    }

    /// <summary>
    /// Reflection wraps an exception thrown by a getter; the inner one is reported, with the place
    /// of the setting.
    /// </summary>
    private static object? Read(SettingMember member, object target, string place)
    {
        try
        {
            return member.GetValue(target);
        }
        catch (TargetInvocationException e) when (e.InnerException is not null)
        {
            throw new BindException(place, $"the setting \"{member.name}\" could not be read: {e.InnerException.Message}", e.InnerException);
        }
    }

    /// <summary>
    /// Whether <paramref name="value"/> would be read back as <paramref name="fallback"/>: both are
    /// written compactly and compared, so that equal content counts as equal whatever the objects.
    /// </summary>
    private bool Same(object? value, object? fallback, Type type, string place)
    {
        // The cheap answers come first: the same object or two nulls are equal, and arrays of
        // different length differ without being written out.
        if (ReferenceEquals(value, fallback))
        {
            return true;
        }
        if (value is null || fallback is null || value is Array a && fallback is Array b && a.Length != b.Length)
        {
            return false;
        }
        // A default that content cannot hold, such as an unlimited break force, is still a default:
        // left out, it reads back as itself.
        if (value.GetType().IsPrimitive && value.Equals(fallback))
        {
            return true;
        }
        // If the default cannot be written, the result is "not the same" and the setting is kept.
        // An unsaveable value, by contrast, throws from the second call and ends the save with its
        // place.
        var expected = Compact(fallback, type, place, forDefault: true);
        return expected is not null && expected.AsSpan().SequenceEqual(Compact(value, type, place, forDefault: false));
    }

    /// <summary>
    /// The text of a value as bytes, or null when a default cannot be written. It borrows the
    /// writer's own fields, so the old ones are saved first and restored in the finally block even
    /// when writing throws.
    /// </summary>
    private byte[]? Compact(object? value, Type type, string place, bool forDefault)
    {
        var (json, skip, wasForDefault) = (m_json, m_skip, m_forDefault);
        var buffer = new ArrayBufferWriter<byte>(64);
        try
        {
            using (m_json = new Utf8JsonWriter(buffer, CompactOptions))
            {
                // Both sides must be written in full: with defaults left out, the texts would show
                // differences from a default and not the content itself.
                m_skip = false;
                m_forDefault = forDefault || wasForDefault;
                WriteValue(value, type, place, null);
            }
            return buffer.WrittenSpan.ToArray();
        }
        catch (BindException) when (forDefault)
        {
            // A default that content cannot hold (an asset made by the constructor) is never skipped.
            return null;
        }
        finally
        {
            (m_json, m_skip, m_forDefault) = (json, skip, wasForDefault);
        }
    }

    /// <summary>A fresh instance of <paramref name="type"/>, whose settings are its defaults; null when it cannot be made.</summary>
    private object? DefaultOf(Type type)
    {
        if (!m_defaults.TryGetValue(type, out var instance))
        {
            try
            {
                // A struct can be created without declaring a constructor, so only classes are
                // checked for a public parameterless one.
                instance = type.IsAbstract || !type.IsValueType && type.GetConstructor(Type.EmptyTypes) is null ? null : Activator.CreateInstance(type);
            }
            catch (TargetInvocationException)
            {
                instance = null;
            }
            // A null is stored as well, so a constructor that throws is not run again for the next
            // object of this type.
            m_defaults.Add(type, instance);
        }
        return instance;
    }

    /// <summary>
    /// For kinds that the reader must create, hence the check for a constructor. References use
    /// KindName directly, as they only name a component that exists.
    /// </summary>
    private string DocumentKindName(Type type, Type baseType, string what, string place)
    {
        if (type.IsAbstract || type.GetConstructor(Type.EmptyTypes) is null)
        {
            throw new BindException(place, $"{type.Name} cannot be made from content (it is abstract or has no parameterless constructor), so it cannot be saved.");
        }
        return KindName(type, baseType, what, place);
    }

    /// <summary>
    /// Gets the name from the database's kinds, limited to baseType; a null result means an
    /// unregistered kind and becomes an error at place.
    /// </summary>
    private string KindName(Type type, Type baseType, string what, string place) =>
        m_database.kinds.ShortestName(type, baseType)
        ?? throw new BindException(place, $"the {what} kind {type.FullName} is not known to the asset database (add its assembly with AddKinds), so content could not name it.");
}
