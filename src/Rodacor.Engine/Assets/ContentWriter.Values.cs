/*
 * Writes one setting value in the JSON form that its declared type calls for. WriteValue picks the
 * form and calls itself again for the items of sequences and, through WriteMembers, for the
 * settings of records. Numbers, vectors and arrays of them take another path: WriteFlat clears the
 * shared buffer m_flat, the Append methods fill it, and the finished text goes to m_json as one
 * raw value. A value that content cannot hold raises a BindException carrying its JSON path.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.Assets;

internal sealed partial class ContentWriter
{
    /// <summary>Writes <paramref name="value"/> as a setting of kind <paramref name="declared"/>, in the form the reader takes.</summary>
    private void WriteValue(object? value, Type declared, string place, object? current)
    {
        if (value is null || value is EngineObject { isDestroyed: true })
        {
            // A destroyed object already reads as "none" in the game.
            m_json.WriteNullValue();
            return;
        }
        // A boxed nullable holds the plain value, so a float? that is set is written just like a
        // float.
        var type = Nullable.GetUnderlyingType(declared) ?? declared;
        // Tested before the sequence branch, so that a float[] goes out as one line and not item
        // by item.
        if (IsFlat(type))
        {
            WriteFlat(value, type, place);
        }
        else if (type == typeof(string))
        {
            m_json.WriteStringValue((string)value);
        }
        else if (type == typeof(char))
        {
            m_json.WriteStringValue(((char)value).ToString());
        }
        else if (type.IsEnum)
        {
            WriteEnum(value, type, place);
        }
        else if (type == typeof(Color32))
        {
            m_json.WriteStringValue(Hex((Color32)value));
        }
        else if (typeof(EngineObject).IsAssignableFrom(type))
        {
            // Comes before the record test: an engine object is written as a reference to it, not
            // as a copy of its settings.
            WriteReference((EngineObject)value, type, place);
        }
        else if (type == typeof(SceneReference))
        {
            m_json.WriteStringValue(ScenePath(((SceneReference)value).path, place));
        }
        else if (type == typeof(KeyframeCurve))
        {
            // The short form: the curve as its list of keys.
            WriteValue(((KeyframeCurve)value).keys, typeof(Keyframe[]), place, null);
        }
        else if (ItemType(type) is { } itemType)
        {
            // The cast holds because ItemType accepts only one-dimensional arrays and List<T>, and
            // both implement IList.
            WriteSequence((IList)value, itemType, place);
        }
        else if (SettingsBinder.IsRecord(type))
        {
            WriteRecord(value, type, place, current);
        }
        else
        {
            throw new BindException(place, $"a setting of kind {SettingsBinder.KindName(type)} cannot be written to content.");
        }
    }

    /// <summary>
    /// The item type of a one-dimensional array or of List&lt;T&gt; itself, and null for anything
    /// else: List&lt;int&gt; gives int, while int[,] or a class derived from List&lt;int&gt; gives
    /// null.
    /// </summary>
    private static Type? ItemType(Type type) =>
        type.IsArray && type.GetArrayRank() == 1 ? type.GetElementType()
        : type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>) ? type.GetGenericArguments()[0]
        : null;

    private void WriteSequence(IList items, Type itemType, string place)
    {
        // Items of a nullable kind are kept out of the flat form, because AppendFlat cannot write
        // a null item whereas WriteValue can.
        if (IsFlat(Nullable.GetUnderlyingType(itemType) ?? itemType) && Nullable.GetUnderlyingType(itemType) is null)
        {
            WriteFlat(items, items.GetType(), place);
            return;
        }
        m_json.WriteStartArray();
        for (var i = 0; i < items.Count; i++)
        {
            // Items are not paired with items of a default list, so current is null and a record
            // in a list is compared with a fresh instance of its type.
            WriteValue(items[i], itemType, JsonPlace.Index(place, i), null);
        }
        m_json.WriteEndArray();
    }

    /// <summary>
    /// Demands the exact declared type, because the written record carries no kind and a derived
    /// type would be lost on reading.
    /// </summary>
    private void WriteRecord(object value, Type declared, string place, object? current)
    {
        var type = value.GetType();
        if (type != declared)
        {
            throw new BindException(place, $"the setting holds a {SettingsBinder.KindName(type)}, but content makes a {SettingsBinder.KindName(declared)} here.");
        }
        // The reader binds a record over the owner's own default (or a fresh one): compare with that.
        var defaults = m_skip ? current ?? DefaultOf(type) : null;
        // With m_skip off, defaults is null and Changed returns every setting of the record.
        WriteMembers(Changed(value, place, defaults));
    }

    /// <summary>
    /// Relies on Enum.ToString, which gives a name, a list of names for combined flags, or digits
    /// when names do not cover the value. With flags A = 1 and B = 2, the value 3 is written as "A,
    /// B" and 5 as the number 5.
    /// </summary>
    private void WriteEnum(object value, Type type, string place)
    {
        var text = value.ToString()!;
        // An enum name cannot start with a digit or a minus sign, so the first character tells a
        // number from a name.
        if (text.Length > 0 && (char.IsAsciiDigit(text[0]) || text[0] == '-'))
        {
            // No name covers it: a flags value with unnamed bits is written as its number.
            if (!type.IsDefined(typeof(FlagsAttribute), false))
            {
                throw new BindException(place, $"{text} is not a value of {SettingsBinder.KindName(type)} (known: {string.Join(", ", Enum.GetNames(type))}).");
            }
            var underlying = Enum.GetUnderlyingType(type);
            // Unsigned kinds need their own conversion: a ulong above long.MaxValue would overflow
            // in ToInt64.
            if (underlying == typeof(ulong) || underlying == typeof(uint) || underlying == typeof(ushort) || underlying == typeof(byte))
            {
                m_json.WriteNumberValue(Convert.ToUInt64(value, CultureInfo.InvariantCulture));
            }
            else
            {
                m_json.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
            }
            return;
        }
        m_json.WriteStringValue(text);
    }

    /// <summary>
    /// Two hex digits per channel with alpha last, written even when opaque: 255, 128, 0, 255 gives
    /// #FF8000FF.
    /// </summary>
    private static string Hex(Color32 c) => $"#{c.r:X2}{c.g:X2}{c.b:X2}{c.a:X2}";

    /// <summary>
    /// Turns the validation failure into a BindException, which Document can report with the file
    /// and the JSON path of this setting.
    /// </summary>
    private static string ScenePath(string path, string place)
    {
        try
        {
            return AssetPaths.Validate(path);
        }
        catch (ContentException e)
        {
            throw new BindException(place, $"the scene reference is not a valid path: {e.problem}", e);
        }
    }

    /// <summary>Kinds written as numbers or arrays of numbers on one line.</summary>
    private static bool IsFlat(Type type) =>
        SettingsBinder.IsNumber(type) || type == typeof(bool) || type == typeof(Vector2) || type == typeof(Vector3)
        || type == typeof(Vector4) || type == typeof(Quaternion) || type == typeof(Color) || type == typeof(Matrix4x4)
        || ItemType(type) is { } item && IsFlat(item);

    /// <summary>
    /// Writes a number-like value (or an array of them, however long) on one line, formatted
    /// straight into a byte buffer: per-vertex data runs to tens of thousands of numbers.
    /// </summary>
    private void WriteFlat(object value, Type type, string place)
    {
        // The buffer is shared, so leftovers of the previous value must go first. A number that
        // cannot be saved throws in AppendFlat, before anything of this value reaches m_json.
        m_flat.Clear();
        AppendFlat(value, type, place);
        m_json.WriteRawValue(m_flat.WrittenSpan, skipInputValidation: true);
    }

    private void AppendFlat(object value, Type type, string place)
    {
        // float[] and int[] have their own loops so that their items are not boxed one by one;
        // other lists recurse for each item, which also handles arrays of arrays.
        switch (value)
        {
            case float[] floats:
                Append('[');
                for (var i = 0; i < floats.Length; i++)
                {
                    Separator(i);
                    AppendSingle(floats[i], place, i);
                }
                Append(']');
                return;
            case int[] ints:
                Append('[');
                for (var i = 0; i < ints.Length; i++)
                {
                    Separator(i);
                    AppendFormatted(ints[i]);
                }
                Append(']');
                return;
            case IList items:
                var itemType = ItemType(type) ?? typeof(object);
                Append('[');
                for (var i = 0; i < items.Count; i++)
                {
                    Separator(i);
                    // Each item gets its own place, so a bad component of a vector in an array is
                    // reported with both the item's index and the component's.
                    AppendFlat(items[i]!, itemType, JsonPlace.Index(place, i));
                }
                Append(']');
                return;
            default:
                AppendScalar(value, place);
                return;
        }
    }

    private void AppendScalar(object value, string place)
    {
        // float and double also implement IUtf8SpanFormattable, so their cases must stay above the
        // general one or the check for finite numbers would be bypassed.
        switch (value)
        {
            case float f:
                AppendSingle(f, place, -1);
                break;
            case double d:
                if (!double.IsFinite(d))
                {
                    throw NotFinite(place, -1, d.ToString(CultureInfo.InvariantCulture));
                }
                AppendFormatted(d, "R");
                break;
            case bool b:
                Append(b ? "true" : "false");
                break;
            case Vector2 v:
                AppendSingles(place, v.X, v.Y);
                break;
            case Vector3 v:
                AppendSingles(place, v.X, v.Y, v.Z);
                break;
            case Vector4 v:
                AppendSingles(place, v.X, v.Y, v.Z, v.W);
                break;
            case Quaternion q:
                // A rotation goes out as three Euler angles, not as its four components, so the
                // text differs in length from that of a Vector4.
                var euler = Rotations.ToEuler(q);
                AppendSingles(place, euler.X, euler.Y, euler.Z);
                break;
            case Color c:
                AppendSingles(place, c.r, c.g, c.b, c.a);
                break;
            case Matrix4x4 m:
                Append('[');
                for (var row = 0; row < 4; row++)
                {
                    Separator(row);
                    // A matrix is an array of four rows; passing the row's place makes an error
                    // name both row and column.
                    AppendSingles(JsonPlace.Index(place, row), m[row, 0], m[row, 1], m[row, 2], m[row, 3]);
                }
                Append(']');
                break;
            case IUtf8SpanFormattable whole:
                // Whole numbers and decimal: invariant by construction.
                AppendFormatted(whole);
                break;
            default:
                throw new BindException(place, $"{value.GetType().Name} cannot be written as a number.");
        }
    }

    /// <summary>
    /// The span parameter lets the vector cases pass their components without allocating an array
    /// for each vector.
    /// </summary>
    private void AppendSingles(string place, params ReadOnlySpan<float> values)
    {
        Append('[');
        for (var i = 0; i < values.Length; i++)
        {
            Separator(i);
            AppendSingle(values[i], place, i);
        }
        Append(']');
    }

    /// <summary>
    /// The index serves only the error's place; -1 means that the number stands alone and not in an
    /// array.
    /// </summary>
    private void AppendSingle(float f, string place, int index)
    {
        if (!float.IsFinite(f))
        {
            throw NotFinite(place, index, f.ToString(CultureInfo.InvariantCulture));
        }
        // The shortest text that parses back to the very same bits.
        AppendFormatted(f, "R");
    }

    private static BindException NotFinite(string place, int index, string text) =>
        new(index < 0 ? place : JsonPlace.Index(place, index), $"{text} cannot be saved: content holds finite numbers only.");

    /// <summary>
    /// Writes UTF-8 digits directly into m_flat. The invariant culture is essential: a decimal
    /// comma would turn 1.5 into "1,5", which in an array reads as two numbers.
    /// </summary>
    private void AppendFormatted<T>(T value, string? format = null) where T : IUtf8SpanFormattable
    {
        var span = m_flat.GetSpan(64);
        if (!value.TryFormat(span, out var written, format, CultureInfo.InvariantCulture))
        {
            span = m_flat.GetSpan(256);
            value.TryFormat(span, out written, format, CultureInfo.InvariantCulture);
        }
        // GetSpan only lends room and may return more than asked for; Advance makes just the bytes
        // written part of the text.
        m_flat.Advance(written);
    }

    /// <summary>
    /// Called before each item with its index, so the first gets no comma and three items give "[1,
    /// 2, 3]".
    /// </summary>
    private void Separator(int index)
    {
        if (index > 0)
        {
            Append(", ");
        }
    }

    private void Append(char ch)
    {
        m_flat.GetSpan(1)[0] = (byte)ch;
        m_flat.Advance(1);
    }

    /// <summary>
    /// Text in m_flat goes to m_json unvalidated, so quotes, backslashes and control characters
    /// have to be escaped here. The two extra bytes are the surrounding quotes: "Door" takes 6.
    /// </summary>
    private void AppendString(string text)
    {
        var encoded = JsonEncodedText.Encode(text, CompactOptions.Encoder).EncodedUtf8Bytes;
        var span = m_flat.GetSpan(encoded.Length + 2);
        span[0] = (byte)'"';
        encoded.CopyTo(span[1..]);
        span[encoded.Length + 1] = (byte)'"';
        m_flat.Advance(encoded.Length + 2);
    }

    /// <summary>
    /// Each char becomes one byte, which is right for ASCII only; names and other free text must go
    /// through AppendString.
    /// </summary>
    private void Append(string ascii)
    {
        var span = m_flat.GetSpan(ascii.Length);
        for (var i = 0; i < ascii.Length; i++)
        {
            span[i] = (byte)ascii[i];
        }
        m_flat.Advance(ascii.Length);
    }
}
