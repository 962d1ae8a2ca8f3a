using System.Reflection;

namespace Rodacor.Engine.Core;

/// <summary>One setting of a component or plain record kind: a public field or a member marked <see cref="SettingAttribute"/>.</summary>
public sealed class SettingMember
{
    private readonly FieldInfo? m_field;
    private readonly PropertyInfo? m_property;

    internal SettingMember(FieldInfo field)
    {
        m_field = field;
        name = field.Name;
        type = field.FieldType;
    }

    internal SettingMember(PropertyInfo property)
    {
        m_property = property;
        name = property.Name;
        type = property.PropertyType;
    }

    /// <summary>The setting's name as content spells it.</summary>
    public string name { get; }

    /// <summary>The setting's type.</summary>
    public Type type { get; }

    /// <summary>Reads the setting from <paramref name="target"/>.</summary>
    public object? GetValue(object target) => m_field is not null ? m_field.GetValue(target) : m_property!.GetValue(target);

    /// <summary>Writes the setting of <paramref name="target"/>.</summary>
    public void SetValue(object target, object? value)
    {
        if (m_field is not null)
        {
            m_field.SetValue(target, value);
        }
        else
        {
            m_property!.SetValue(target, value);
        }
    }
}
