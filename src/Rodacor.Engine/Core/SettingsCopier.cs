using System.Collections;

namespace Rodacor.Engine.Core;

/// <summary>
/// Copies settings from one instance to another of the same kind: values by value, references to
/// objects of the cloned tree remapped to their copies, references to assets and outside objects
/// shared, arrays, lists and plain records copied so that the copy owns its own.
/// </summary>
public static class SettingsCopier
{
    /// <summary>Copies every setting of <paramref name="source"/> into <paramref name="target"/>.</summary>
    public static void Copy(object source, object target, CloneMap map)
    {
        ArgumentNullException.ThrowIfNull(source);
        ArgumentNullException.ThrowIfNull(target);
        foreach (var member in SettingsModel.For(source.GetType()))
        {
            member.SetValue(target, CopyValue(member.GetValue(source), map));
        }
    }

    /// <summary>The value a copy holds for <paramref name="value"/>.</summary>
    public static object? CopyValue(object? value, CloneMap map)
    {
        switch (value)
        {
            case null:
                return null;
            case EngineObject obj:
                return map.Remap(obj);
            case string:
                return value;
            case Array array:
                {
                    var copy = Array.CreateInstance(array.GetType().GetElementType()!, array.Length);
                    for (var i = 0; i < array.Length; i++)
                    {
                        copy.SetValue(CopyValue(array.GetValue(i), map), i);
                    }
                    return copy;
                }
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
                {
                    var copy = (IList)Activator.CreateInstance(value.GetType())!;
                    foreach (var item in list)
                    {
                        copy.Add(CopyValue(item, map));
                    }
                    return copy;
                }
            default:
                break;
        }
        var type = value.GetType();
        if (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is null || typeof(Delegate).IsAssignableFrom(type))
        {
            return value;
        }
        // A plain record: the copy gets its own.
        var record = Activator.CreateInstance(type)!;
        Copy(value, record, map);
        return record;
    }
}
