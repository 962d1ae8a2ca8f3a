/*
 * Converts single JSON values to numbers, enums, matrices, colours and references, and words the
 * errors for values that do not fit. Bind picks the method by the setting's type, having dealt
 * with null and unwrapped nullable types beforehand. Numbers inside vectors, matrices, colours and
 * enums all pass through BindNumber, so the range and whole-number rules live there. The error
 * helpers build a BindException and return it, leaving the throw to the caller, which lets them
 * stand in conditional expressions.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Assets;

internal static partial class SettingsBinder
{
    /// <summary>
    /// The types BindNumber can produce. A type added here also needs its own branch in BindNumber
    /// or a line in RangeOf, whose last line treats whatever is left as sbyte. Nullable types do
    /// not match, so callers unwrap them first.
    /// </summary>
    internal static bool IsNumber(Type type) =>
        type == typeof(int) || type == typeof(float) || type == typeof(double) || type == typeof(long)
        || type == typeof(byte) || type == typeof(sbyte) || type == typeof(short) || type == typeof(ushort)
        || type == typeof(uint) || type == typeof(ulong) || type == typeof(decimal);

    /// <summary>
    /// Returns a box holding exactly the requested type. Callers rely on that: casts such as
    /// (float) on the result fail if the box holds any other numeric type.
    /// </summary>
    private static object BindNumber(JsonElement element, Type type, string place)
    {
        if (element.ValueKind != JsonValueKind.Number)
        {
            throw Mismatch(element, type, place);
        }
        if (type == typeof(float))
        {
            // Parsed straight to single precision: going through double could round twice.
            return element.TryGetSingle(out var f) && float.IsFinite(f) ? f : throw OutOfRange(element, type, place);
        }
        if (type == typeof(double))
        {
            return element.TryGetDouble(out var d) && double.IsFinite(d) ? d : throw OutOfRange(element, type, place);
        }
        // Read directly as decimal, since a detour through double would lose digits.
        if (type == typeof(decimal))
        {
            return element.TryGetDecimal(out var m) ? m : throw OutOfRange(element, type, place);
        }
        // Kept off the long path below, because values above 9223372036854775807 fit ulong but not
        // long.
        if (type == typeof(ulong))
        {
            return element.TryGetUInt64(out var u) ? u : throw WholeOrRange(element, type, place);
        }
        if (!element.TryGetInt64(out var l))
        {
            // "2.0" and "1e3" are whole numbers too; fractions and huge values are not.
            if (!element.TryGetDouble(out var d) || d != Math.Floor(d) || d < -9e18 || d > 9e18)
            {
                throw WholeOrRange(element, type, place);
            }
            // The test above limits d to 9e18 either way, inside long's limit of about 9.22e18, so
            // the cast cannot overflow. For example, 1e3 arrives as 1000.0 and becomes 1000, while
            // 2.5 differs from its floor and was refused.
            l = (long)d;
        }
        // All the remaining whole types share this check on the long value: 300 for a byte lies
        // outside 0 to 255. It has to come before ChangeType, which would throw an
        // OverflowException without the JSON place.
        var (min, max) = RangeOf(type);
        if (l < min || l > max)
        {
            throw OutOfRange(element, type, place);
        }
        return Convert.ChangeType(l, type, CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Serves only the whole types that fit in long. BindNumber and OutOfRange both deal with
    /// float, double, decimal and ulong before they call it.
    /// </summary>
    private static (long min, long max) RangeOf(Type type)
    {
        if (type == typeof(int)) return (int.MinValue, int.MaxValue);
        if (type == typeof(long)) return (long.MinValue, long.MaxValue);
        if (type == typeof(uint)) return (uint.MinValue, uint.MaxValue);
        if (type == typeof(short)) return (short.MinValue, short.MaxValue);
        if (type == typeof(ushort)) return (ushort.MinValue, ushort.MaxValue);
        if (type == typeof(byte)) return (byte.MinValue, byte.MaxValue);
        return (sbyte.MinValue, sbyte.MaxValue);
    }

    /// <summary>
    /// Chooses the message once a whole-number read has failed: 2.5 is told that a whole number is
    /// expected, while 1e30 equals its own floor and is reported as out of range. The element must
    /// be a number, or TryGetDouble throws.
    /// </summary>
    private static BindException WholeOrRange(JsonElement element, Type type, string place) =>
        element.TryGetDouble(out var d) && d != Math.Floor(d)
            ? new BindException(place, $"expects a whole number ({KindName(type)}), not {element.GetRawText()}.")
            : OutOfRange(element, type, place);

    private static BindException OutOfRange(JsonElement element, Type type, string place)
    {
        var range = type == typeof(float) ? "a finite single-precision number"
            : type == typeof(double) || type == typeof(decimal) ? $"a finite {KindName(type)}"
            : type == typeof(ulong) ? $"0 to {ulong.MaxValue}"
            : $"{RangeOf(type).min} to {RangeOf(type).max}";
        return new BindException(place, $"{element.GetRawText()} is out of range for {KindName(type)} ({range}).");
    }

    /// <summary>
    /// Names must match in case. Enum.TryParse also accepts a comma-separated list such as "A, B"
    /// and combines the values.
    /// </summary>
    private static object BindEnum(JsonElement element, Type type, string place)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var text = element.GetString()!;
            // Enum.TryParse also takes digits; numbers are written as JSON numbers instead.
            var looksNumeric = text.Length > 0 && (char.IsDigit(text[0]) || text[0] is '-' or '+');
            if (!looksNumeric && Enum.TryParse(type, text, ignoreCase: false, out var value))
            {
                return value!;
            }
            throw new BindException(place, $"\"{text}\" is not a value of {KindName(type)} (known: {string.Join(", ", Enum.GetNames(type))}).");
        }
        if (element.ValueKind == JsonValueKind.Number)
        {
            // Reading the number as the underlying type applies that type's range: 300 is refused
            // for an enum based on byte before any name is looked up.
            var raw = BindNumber(element, Enum.GetUnderlyingType(type), place);
            var value = Enum.ToObject(type, raw);
            // A flags enum may hold a combination without a name of its own, such as 3 for 1 and 2
            // together, so IsDefined is asked only of other enums.
            if (!type.IsDefined(typeof(FlagsAttribute), false) && !Enum.IsDefined(type, value))
            {
                throw new BindException(place, $"{element.GetRawText()} is not a value of {KindName(type)} (known: {string.Join(", ", Enum.GetNames(type))}).");
            }
            return value;
        }
        throw Mismatch(element, type, place);
    }

    /// <summary>
    /// Reads a short array of finite floats; type serves only the error text. Anything that is not
    /// an array counts as -1, below the minimum of each caller, so one test refuses both a wrong
    /// kind and a wrong length.
    /// </summary>
    private static float[] Floats(JsonElement element, Type type, string place, int minCount, int maxCount)
    {
        var count = element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : -1;
        if (count < minCount || count > maxCount)
        {
            throw Mismatch(element, type, place);
        }
        var values = new float[count];
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            values[i] = (float)BindNumber(item, typeof(float), JsonPlace.Index(place, i));
            i++;
        }
        return values;
    }

    /// <summary>A matrix as its four rows (System.Numerics order: the translation is the last row).</summary>
    private static Matrix4x4 BindMatrix(JsonElement element, string place)
    {
        // A flat list of 16 numbers fails here. Each row is then checked by Floats for exactly 4
        // numbers, so all 16 cells are written.
        if (element.ValueKind != JsonValueKind.Array || element.GetArrayLength() != 4)
        {
            throw Mismatch(element, typeof(Matrix4x4), place);
        }
        var m = new Matrix4x4();
        var row = 0;
        foreach (var item in element.EnumerateArray())
        {
            var f = Floats(item, typeof(Matrix4x4), JsonPlace.Index(place, row), 4, 4);
            for (var column = 0; column < 4; column++)
            {
                m[row, column] = f[column];
            }
            row++;
        }
        return m;
    }

    private static Color BindColor(JsonElement element, string place)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            var c = Hex(element, typeof(Color), place);
            // Scales bytes to the 0 to 1 range: "#FF8000" gives about (1, 0.502, 0, 1).
            return new Color(c.r / 255f, c.g / 255f, c.b / 255f, c.a / 255f);
        }
        var f = Floats(element, typeof(Color), place, 3, 4);
        // Three numbers mean an opaque colour, with alpha 1.
        return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
    }

    private static Color32 BindColor32(JsonElement element, string place)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            return Hex(element, typeof(Color32), place);
        }
        var count = element.ValueKind == JsonValueKind.Array ? element.GetArrayLength() : -1;
        if (count is not (3 or 4))
        {
            throw Mismatch(element, typeof(Color32), place);
        }
        // Alpha is preset to 255, so an array of three numbers leaves the colour opaque. The check
        // above keeps i below 4.
        var b = new byte[] { 0, 0, 0, 255 };
        var i = 0;
        foreach (var item in element.EnumerateArray())
        {
            b[i] = (byte)BindNumber(item, typeof(byte), JsonPlace.Index(place, i));
            i++;
        }
        return new Color32(b[0], b[1], b[2], b[3]);
    }

    /// <summary>
    /// The element must already be known to be a string. AllowHexSpecifier alone permits hex digits
    /// only, so signs, spaces and a "0x" prefix fail.
    /// </summary>
    private static Color32 Hex(JsonElement element, Type type, string place)
    {
        var text = element.GetString()!;
        if (text.Length is 7 or 9 && text[0] == '#'
            && uint.TryParse(text.AsSpan(1), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out var v))
        {
            // Six digits lack alpha, so they move up one byte and FF fills the gap: "#FF8000"
            // parses to 0x00FF8000 and becomes 0xFF8000FF, which splits into 255, 128, 0, 255.
            if (text.Length == 7)
            {
                v = (v << 8) | 0xFF;
            }
            return new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v);
        }
        throw new BindException(place, $"\"{text}\" is not a colour; {Expected(type)}.");
    }

    /// <summary>
    /// A string is resolved as an asset path and an object as a reference into the tree, both by
    /// the document reader, which is given the expected type and the place. A JSON null does not
    /// get this far, as Bind answers it first.
    /// </summary>
    private static object? BindReference(JsonElement element, Type type, string place, DocumentReader document)
    {
        if (element.ValueKind == JsonValueKind.String)
        {
            return document.ResolveAssetReference(element.GetString()!, type, place);
        }
        if (element.ValueKind == JsonValueKind.Object)
        {
            return document.ResolveTreeReference(element, type, place);
        }
        throw Mismatch(element, type, place);
    }

    private static BindException Mismatch(JsonElement element, Type type, string place) =>
        new(place, $"expects {Expected(type)}, not {Describe(element)}.");

    /// <summary>
    /// Describes in words what Bind accepts for a type, so the two must change together. The first
    /// match wins, and the last line covers records.
    /// </summary>
    private static string Expected(Type type)
    {
        type = Nullable.GetUnderlyingType(type) ?? type;
        if (type == typeof(string)) return "a string";
        if (type == typeof(bool)) return "true or false";
        if (type == typeof(char)) return "a string of one character";
        if (type.IsEnum) return $"a name of {KindName(type)} ({string.Join(", ", Enum.GetNames(type))})";
        if (IsNumber(type)) return $"a number ({KindName(type)})";
        if (type == typeof(Vector2)) return "an array of 2 numbers [x, y]";
        if (type == typeof(Vector3)) return "an array of 3 numbers [x, y, z]";
        if (type == typeof(Vector4)) return "an array of 4 numbers [x, y, z, w]";
        if (type == typeof(Quaternion)) return "Euler angles in degrees [x, y, z]";
        if (type == typeof(Matrix4x4)) return "4 rows of 4 numbers [[m11, m12, m13, m14], ..., [m41, m42, m43, m44]]";
        if (type == typeof(Color)) return "a colour: [r, g, b], [r, g, b, a] (0 to 1) or \"#RRGGBB\" / \"#RRGGBBAA\"";
        if (type == typeof(Color32)) return "a colour: [r, g, b], [r, g, b, a] (0 to 255) or \"#RRGGBB\" / \"#RRGGBBAA\"";
        // Tested before EngineObject, so that these types get the wording with the "ref" form and
        // not the plain asset path text.
        if (typeof(SceneObject).IsAssignableFrom(type) || typeof(Component).IsAssignableFrom(type))
        {
            return $"a reference to {KindName(type)}: a template's asset path, {{\"ref\": \"path/in/tree\"}} or null";
        }
        if (typeof(EngineObject).IsAssignableFrom(type)) return $"an asset path ({KindName(type)}) or null";
        if (type == typeof(SceneReference)) return "a scene path or {\"path\": ...}";
        if (type.IsArray || type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return "an array";
        return $"a JSON object with the settings of {KindName(type)}";
    }

    private static string Describe(JsonElement element) => element.ValueKind switch
    {
        JsonValueKind.String => $"the string \"{Shorten(element.GetString()!)}\"",
        JsonValueKind.Number => $"the number {element.GetRawText()}",
        JsonValueKind.True or JsonValueKind.False => element.GetRawText(),
        JsonValueKind.Array => $"an array of {element.GetArrayLength()}",
        JsonValueKind.Object => "a JSON object",
        _ => "null",
    };

    /// <summary>
    /// Limits quoted text in messages: 41 characters become the first 40 and an ellipsis.
    /// </summary>
    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "…";

    /// <summary>The name content uses for a kind.</summary>
    public static string KindName(Type type) => type.IsArray ? KindName(type.GetElementType()!) + "[]" : type.Name;

    /// <summary>
    /// The leading space is part of the result because BindSettings appends it directly to the
    /// quoted setting name.
    /// </summary>
    private static string Known(Type type)
    {
        var names = SettingsModel.For(type).Select(m => m.name).ToArray();
        return names.Length == 0 ? " (it has no settings)" : $" (known: {string.Join(", ", names)})";
    }
}
