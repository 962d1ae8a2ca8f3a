/*
 * Fills an object's settings from a JSON object, converting each value to the type of the member
 * it names. BindSettings looks up the member, Bind chooses a conversion by type, and arrays, lists
 * and records lead back into Bind or BindSettings, so nested content follows the same rules at any
 * depth. The place text grows with each step down, which lets an error point at the exact value.
 * The binder holds no state of its own; the document reader is passed along for resolving
 * references.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Binds JSON values to settings by name, through <see cref="SettingsModel"/>. Every mismatch is
/// a <see cref="BindException"/> at the JSON path of the offending value; nothing is coerced
/// silently (no strings for numbers, no fractions for whole numbers, no out-of-range values).
/// </summary>
internal static partial class SettingsBinder
{
    /// <summary>Writes the settings listed in <paramref name="settings"/> (a JSON object) into <paramref name="target"/>.</summary>
    public static void BindSettings(object target, JsonElement settings, string place, DocumentReader document)
    {
        // Settings are written one by one in document order, so when a later one fails, those
        // before it have already been set on the target.
        if (settings.ValueKind != JsonValueKind.Object)
        {
            throw new BindException(place, $"the settings of {KindName(target.GetType())} must be a JSON object, not {Describe(settings)}.");
        }
        var type = target.GetType();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var property in settings.EnumerateObject())
        {
            var name = property.Name;
            var here = JsonPlace.Property(place, name);
            // Skipped before the duplicate check, so the same comment name may appear more than
            // once.
            if (IsComment(name))
            {
                continue;
            }
            // EnumerateObject yields both copies of a repeated name, and without this the later
            // one would silently overwrite the earlier.
            if (!seen.Add(name))
            {
                throw new BindException(here, $"the setting \"{name}\" is given twice.");
            }
            var member = SettingsModel.Find(type, name)
                ?? throw new BindException(here, $"{KindName(type)} has no setting \"{name}\"{Known(type)}.");
            // Only records are merged into what the target already holds. Other kinds are replaced
            // whole, so their current value is not needed.
            var current = IsRecord(member.type) ? member.GetValue(target) : null;
            var value = Bind(property.Value, member.type, current, here, document);
            try
            {
                // Needed even when a record was filled in place: a struct was changed in its box,
                // and only this call stores it back in the target.
                member.SetValue(target, value);
            }
            catch (TargetInvocationException e) when (e.InnerException is not null)
            {
                // Reflection wraps an exception thrown by a property setter. The inner one carries
                // the useful message, so it is unwrapped and tied to the JSON place.
                throw new BindException(here, $"the setting \"{name}\" refused the value: {e.InnerException.Message}", e.InnerException);
            }
        }
    }

    /// <summary>Whether a property is a comment: its name starts with "//" or "$comment".</summary>
    public static bool IsComment(string name) =>
        name.StartsWith("//", StringComparison.Ordinal) || name.StartsWith("$comment", StringComparison.Ordinal);

    /// <summary>The value of kind <paramref name="type"/> that <paramref name="element"/> stands for.</summary>
    public static object? Bind(JsonElement element, Type type, object? current, string place, DocumentReader document)
    {
        // Null is settled here for all kinds: a string, an array or an int? becomes null, while an
        // int or a struct is refused.
        if (element.ValueKind == JsonValueKind.Null)
        {
            if (!type.IsValueType || Nullable.GetUnderlyingType(type) is not null)
            {
                return null;
            }
            throw new BindException(place, $"expects {Expected(type)}, not null.");
        }
        // From here on types are compared exactly, so int? has to become int. This loses nothing,
        // because a boxed int can be assigned to an int? member.
        type = Nullable.GetUnderlyingType(type) ?? type;

        // The order of the tests matters: kinds with a notation of their own come before the
        // record test near the end, which accepts structs and classes in general.
        if (type == typeof(string))
        {
            return element.ValueKind == JsonValueKind.String ? element.GetString() : throw Mismatch(element, type, place);
        }
        if (type == typeof(bool))
        {
            return element.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Mismatch(element, type, place),
            };
        }
        if (type == typeof(char))
        {
            // Length counts UTF-16 units, so a character that needs a surrogate pair, such as most
            // emoji, is refused.
            return element.ValueKind == JsonValueKind.String && element.GetString() is { Length: 1 } s ? s[0] : throw Mismatch(element, type, place);
        }
        if (type.IsEnum)
        {
            return BindEnum(element, type, place);
        }
        if (IsNumber(type))
        {
            return BindNumber(element, type, place);
        }
        if (type == typeof(Vector2))
        {
            var f = Floats(element, type, place, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Floats(element, type, place, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(element, type, place, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // A rotation is written as three angles in degrees, not as the four quaternion
            // components.
            var f = Floats(element, type, place, 3, 3);
            return Rotations.Euler(f[0], f[1], f[2]);
        }
        if (type == typeof(Matrix4x4))
        {
            return BindMatrix(element, place);
        }
        if (type == typeof(Color))
        {
            return BindColor(element, place);
        }
        if (type == typeof(Color32))
        {
            return BindColor32(element, place);
        }
        if (typeof(EngineObject).IsAssignableFrom(type))
        {
            return BindReference(element, type, place, document);
        }
        // The short form of a scene reference. The object form with "path" falls through to the
        // record branch, which validates the path there.
        if (type == typeof(SceneReference) && element.ValueKind == JsonValueKind.String)
        {
            return SceneReference.To(ScenePath(element.GetString()!, place));
        }
        if (type == typeof(KeyframeCurve) && element.ValueKind == JsonValueKind.Array)
        {
            // Shorthand: a curve written as its list of keys.
            return new KeyframeCurve((Keyframe[])Bind(element, typeof(Keyframe[]), null, place, document)!);
        }
        // Multidimensional arrays such as int[,] are left out and end at the final throw. Jagged
        // ones work, as each inner array is bound by its own call to Bind.
        if (type.IsArray && type.GetArrayRank() == 1)
        {
            return BindArray(element, type, place, document);
        }
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>))
        {
            return BindList(element, type, place, document);
        }
        if (IsRecord(type))
        {
            var record = BindRecord(element, type, current, place, document);
            // The path is validated after binding, even if the object left it out, and an error is
            // placed at the path property.
            if (record is SceneReference reference)
            {
                reference.path = ScenePath(reference.path, JsonPlace.Property(place, "path"));
            }
            return record;
        }
        // Reached by kinds without a notation, such as interfaces, delegates and dictionaries.
        throw new BindException(place, $"a setting of kind {KindName(type)} cannot be read from content.");
    }

    /// <summary>Plain records (classes with a parameterless constructor) and structs with fields, outside the system's own kinds.</summary>
    internal static bool IsRecord(Type type)
    {
        // System types are excluded by namespace, with the dot in the prefix so that a name like
        // "Systems" is not caught. Nullable structs fall under this too, so BindSettings passes no
        // current value for them.
        if (type.IsPrimitive || type.IsEnum || type.IsArray || type.IsInterface || type.IsAbstract || type.IsPointer
            || typeof(Delegate).IsAssignableFrom(type) || typeof(EngineObject).IsAssignableFrom(type)
            || type.Namespace is { } ns && (ns == "System" || ns.StartsWith("System.", StringComparison.Ordinal)))
        {
            return false;
        }
        // Matches what Activator.CreateInstance needs in BindRecord: a struct can be created
        // without a declared constructor, while a class needs a public one without parameters.
        return type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null;
    }

    private static object BindRecord(JsonElement element, Type type, object? current, string place, DocumentReader document)
    {
        if (element.ValueKind != JsonValueKind.Object)
        {
            throw Mismatch(element, type, place);
        }
        // Bind over the current value so that defaults set by the owner survive; a struct is bound in its box.
        var target = current ?? Activator.CreateInstance(type)!;
        // Settings that the JSON leaves out keep their value: {"b": 5} over a record with a = 1
        // and b = 2 gives a = 1 and b = 5.
        BindSettings(target, element, place, document);
        return target;
    }

    private static Array BindArray(JsonElement element, Type type, string place, DocumentReader document)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(element, type, place);
        }
        var itemType = type.GetElementType()!;
        if (itemType == typeof(float))
        {
            return BindFloats(element, place);
        }
        if (itemType == typeof(int))
        {
            return BindInts(element, place);
        }
        // Items are bound with no current value, so records in an array start from their type's
        // defaults and not from an earlier element at the same index.
        var array = Array.CreateInstance(itemType, element.GetArrayLength());
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            array.SetValue(Bind(item, itemType, null, JsonPlace.Index(place, i), document), i);
            i++;
        }
        return array;
    }

    // Large numeric arrays (per-vertex data) skip the boxing and the per-item place text; an item
    // that fails the quick parse goes through the general path, which reports it as usual.
    private static float[] BindFloats(JsonElement element, string place)
    {
        var array = new float[element.GetArrayLength()];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            array[i] = item.ValueKind == JsonValueKind.Number && item.TryGetSingle(out var f) && float.IsFinite(f)
                ? f
                : (float)BindNumber(item, typeof(float), JsonPlace.Index(place, i));
            i++;
        }
        return array;
    }

    /// <summary>
    /// The general path is not only for errors: TryGetInt32 fails on 2.0 or 1e3, but BindNumber
    /// accepts them as 2 and 1000.
    /// </summary>
    private static int[] BindInts(JsonElement element, string place)
    {
        var array = new int[element.GetArrayLength()];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            array[i] = item.ValueKind == JsonValueKind.Number && item.TryGetInt32(out var n)
                ? n
                : (int)BindNumber(item, typeof(int), JsonPlace.Index(place, i));
            i++;
        }
        return array;
    }

    private static IList BindList(JsonElement element, Type type, string place, DocumentReader document)
    {
        if (element.ValueKind != JsonValueKind.Array)
        {
            throw Mismatch(element, type, place);
        }
        var itemType = type.GetGenericArguments()[0];
        // The argument is List's capacity and not its count, so the list starts empty and Add
        // fills it from index 0 without regrowing.
        var list = (IList)Activator.CreateInstance(type, element.GetArrayLength())!;
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            list.Add(Bind(item, itemType, null, JsonPlace.Index(place, i), document));
            i++;
        }
        return list;
    }

    /// <summary>
    /// Gives a path error the JSON place of the value, since a ContentException from the validation
    /// does not know where in the settings the path was written.
    /// </summary>
    private static string ScenePath(string path, string place)
    {
        try
        {
            return AssetPaths.Validate(path);
        }
        catch (ContentException e)
        {
            throw new BindException(place, e.problem, e);
        }
    }
}
