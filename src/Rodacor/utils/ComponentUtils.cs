using System.Collections.Concurrent;
using System.Reflection;
using Rodacor.Engine.Core;

namespace GameUtils;

/// <summary>Copies components between objects.</summary>
public static class ComponentUtils
{
    private static readonly ConcurrentDictionary<Type, MemberInfo[]> s_members = new();

    /// <summary>
    /// Adds to <paramref name="targetObject"/> a new component of exactly the kind of
    /// <paramref name="original"/> and copies into it, in the order the kind lists them, every
    /// public property that can be read and written, then every public settings field. The
    /// <c>name</c> and the members named in <paramref name="ignoreProperties"/> (exact spelling) are
    /// not copied; a member whose read or write fails is skipped silently and the copy goes on.
    /// </summary>
    /// <returns>The new component.</returns>
    public static T CloneComponent<T>(T original, SceneObject targetObject, IReadOnlyCollection<string>? ignoreProperties = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(targetObject);
        var kind = original.GetType();
        var copy = targetObject.AddComponent(kind);
        foreach (var member in s_members.GetOrAdd(kind, ListMembers))
        {
            if (ignoreProperties is not null && ignoreProperties.Contains(member.Name))
            {
                continue;
            }
            TryCopy(member, original, copy);
        }
        return (T)copy;
    }

    /// <summary><see cref="CloneComponent{T}(T, SceneObject, IReadOnlyCollection{string})"/> onto the object of <paramref name="targetObject"/>.</summary>
    public static T CloneComponent<T>(T original, Transform targetObject, IReadOnlyCollection<string>? ignoreProperties = null)
        where T : Component
    {
        ArgumentNullException.ThrowIfNull(targetObject);
        return CloneComponent(original, targetObject.sceneObject, ignoreProperties);
    }

    private static MemberInfo[] ListMembers(Type kind)
    {
        var members = new List<MemberInfo>();
        foreach (var property in kind.GetProperties(BindingFlags.Instance | BindingFlags.Public))
        {
            // The name belongs to the object; what cannot be read or written publicly is left alone.
            if (property.Name == nameof(EngineObject.name) || property.GetIndexParameters().Length != 0
                || property.GetGetMethod() is null || property.GetSetMethod() is null)
            {
                continue;
            }
            members.Add(property);
        }
        // In this engine public fields are a component's settings, so they travel with it too.
        foreach (var field in kind.GetFields(BindingFlags.Instance | BindingFlags.Public))
        {
            if (field.IsInitOnly || field.IsLiteral || field.IsDefined(typeof(NotSettingAttribute)) || field.Name == nameof(EngineObject.name))
            {
                continue;
            }
            members.Add(field);
        }
        return members.ToArray();
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "A member that cannot be copied is skipped by contract, whatever it throws.")]
    private static void TryCopy(MemberInfo member, Component from, Component to)
    {
        try
        {
            if (member is PropertyInfo property)
            {
                property.SetValue(to, property.GetValue(from));
            }
            else
            {
                var field = (FieldInfo)member;
                field.SetValue(to, field.GetValue(from));
            }
        }
        catch (Exception)
        {
            // Read-only in this state or refused by the setter: the copy keeps its default.
        }
    }
}
