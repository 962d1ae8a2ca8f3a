using System.Reflection;

namespace Rodacor.Engine.Core;

/// <summary>
/// Marks a static, parameterless method to run once at application start, before the first
/// scene loads (settings holders load their assets here).
/// </summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class ApplicationStartAttribute : Attribute
{
    /// <summary>Runs every marked method of <paramref name="assembly"/>, in name order; a failing one is logged and the rest run.</summary>
    public static int RunAll(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        var methods = assembly.GetTypes()
            .SelectMany(t => t.GetMethods(BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic))
            .Where(m => m.IsDefined(typeof(ApplicationStartAttribute)) && m.GetParameters().Length == 0)
            .OrderBy(m => m.DeclaringType!.FullName, StringComparer.Ordinal)
            .ThenBy(m => m.Name, StringComparer.Ordinal)
            .ToArray();
        foreach (var method in methods)
        {
            try
            {
                method.Invoke(null, null);
            }
            catch (TargetInvocationException e)
            {
                Log.Exception(e.InnerException ?? e, $"{method.DeclaringType!.Name}.{method.Name}");
            }
        }
        return methods.Length;
    }
}
