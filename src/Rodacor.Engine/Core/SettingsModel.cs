using System.Collections.Concurrent;
using System.Reflection;

namespace Rodacor.Engine.Core;

/// <summary>
/// Lists the settings of a kind, read once per kind: its public instance fields (not read-only,
/// not delegates, not marked <see cref="NotSettingAttribute"/>) and its fields and properties
/// marked <see cref="SettingAttribute"/>, base kinds first, in declaration order. Content binding
/// and cloning both go through this list.
/// </summary>
public static class SettingsModel
{
    private static readonly ConcurrentDictionary<Type, SettingMember[]> s_cache = new();

    /// <summary>The settings of <paramref name="type"/>.</summary>
    public static IReadOnlyList<SettingMember> For(Type type) => s_cache.GetOrAdd(type, Build);

    /// <summary>The setting named <paramref name="name"/> (exact spelling), or null.</summary>
    public static SettingMember? Find(Type type, string name)
    {
        foreach (var member in For(type))
        {
            if (member.name == name)
            {
                return member;
            }
        }
        return null;
    }

    private static SettingMember[] Build(Type type)
    {
        var chain = new List<Type>();
        for (var t = type; t is not null && t != typeof(object) && t != typeof(EngineObject); t = t.BaseType)
        {
            chain.Add(t);
        }
        chain.Reverse();
        var members = new List<SettingMember>();
        const BindingFlags Declared = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
        foreach (var t in chain)
        {
            foreach (var field in t.GetFields(Declared))
            {
                if (field.IsInitOnly || field.IsLiteral || typeof(Delegate).IsAssignableFrom(field.FieldType)
                    || field.IsDefined(typeof(NotSettingAttribute)) || field.Name.Contains('<', StringComparison.Ordinal))
                {
                    continue;
                }
                if (field.IsPublic || field.IsDefined(typeof(SettingAttribute)))
                {
                    members.Add(new SettingMember(field));
                }
            }
            foreach (var property in t.GetProperties(Declared))
            {
                if (property.IsDefined(typeof(SettingAttribute)) && property.CanRead && property.CanWrite && property.GetIndexParameters().Length == 0)
                {
                    members.Add(new SettingMember(property));
                }
            }
        }
        return members.ToArray();
    }
}
