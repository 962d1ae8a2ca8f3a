using System.Reflection;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.Assets;

/// <summary>
/// Finds component and asset kinds by the names content uses: the full type name, or any
/// namespace-qualified tail of it down to the bare type name ("Vehicles.Land.Car.CarBehavior",
/// "Car.CarBehavior", "CarBehavior"). A name two kinds share is ambiguous and must be written longer.
/// </summary>
internal sealed class KindIndex
{
    private readonly Dictionary<string, List<Type>> m_byName = new(StringComparer.Ordinal);

    public KindIndex(IEnumerable<Assembly> assemblies)
    {
        foreach (var assembly in assemblies.Distinct())
        {
            foreach (var type in LoadableTypes(assembly))
            {
                if (!typeof(EngineObject).IsAssignableFrom(type) || type.IsGenericTypeDefinition || type.FullName is null)
                {
                    continue;
                }
                var full = type.FullName.Replace('+', '.');
                for (var dot = -1; ; dot = full.IndexOf('.', dot + 1))
                {
                    Add(full[(dot + 1)..], type);
                    if (full.IndexOf('.', dot + 1) < 0)
                    {
                        break;
                    }
                }
            }
        }
    }

    /// <summary>The kind named <paramref name="name"/> that derives from <paramref name="baseType"/>; throws when there is none or more than one.</summary>
    public Type Resolve(string name, Type baseType, string what, string place)
    {
        List<Type>? candidates = null;
        if (m_byName.TryGetValue(name, out var all))
        {
            candidates = all.Where(baseType.IsAssignableFrom).ToList();
        }
        if (candidates is { Count: 0 })
        {
            var article = what.Length > 0 && "aeiou".Contains(what[0], StringComparison.Ordinal) ? "an" : "a";
            throw new BindException(place, $"\"{name}\" ({all![0].FullName!.Replace('+', '.')}) is not {article} {what} kind.");
        }
        if (candidates is null)
        {
            throw new BindException(place, $"unknown {what} kind \"{name}\".");
        }
        if (candidates.Count > 1)
        {
            var names = string.Join(", ", candidates.Select(t => t.FullName!.Replace('+', '.')).Order(StringComparer.Ordinal));
            throw new BindException(place, $"the {what} kind \"{name}\" is ambiguous ({names}); write its full name.");
        }
        return candidates[0];
    }

    /// <summary>
    /// The shortest name <see cref="Resolve"/> turns back into <paramref name="type"/> among kinds
    /// derived from <paramref name="baseType"/>, or null when the kind is not in the index.
    /// </summary>
    public string? ShortestName(Type type, Type baseType)
    {
        if (type.FullName is null)
        {
            return null;
        }
        var full = type.FullName.Replace('+', '.');
        // Tails from the bare name outwards; the full name is the last one tried.
        for (var dot = full.LastIndexOf('.'); ; dot = dot <= 0 ? -1 : full.LastIndexOf('.', dot - 1))
        {
            var tail = full[(dot + 1)..];
            if (m_byName.TryGetValue(tail, out var all) && all.Contains(type) && all.Count(baseType.IsAssignableFrom) == 1)
            {
                return tail;
            }
            if (dot < 0)
            {
                return null;
            }
        }
    }

    private void Add(string key, Type type)
    {
        if (!m_byName.TryGetValue(key, out var list))
        {
            list = new List<Type>(1);
            m_byName.Add(key, list);
        }
        if (!list.Contains(type))
        {
            list.Add(type);
        }
    }

    private static IEnumerable<Type> LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return e.Types.Where(t => t is not null)!;
        }
    }
}
