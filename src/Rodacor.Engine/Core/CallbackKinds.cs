using System.Collections.Concurrent;
using System.Reflection;

namespace Rodacor.Engine.Core;

/// <summary>Which of the dispatched callbacks a script kind overrides, read once per kind.</summary>
[Flags]
internal enum CallbackKindFlags
{
    None = 0,
    Update = 1,
    LateUpdate = 2,
    FixedUpdate = 4,
    OnGui = 8,
    OnAudioFilterRead = 16,
}

/// <summary>Per-kind cache of <see cref="CallbackKindFlags"/>, plus a general "does it override" test.</summary>
internal readonly struct CallbackKinds
{
    private static readonly ConcurrentDictionary<Type, CallbackKindFlags> s_cache = new();
    private static readonly ConcurrentDictionary<(Type, string), bool> s_overrides = new();

    public readonly CallbackKindFlags flags;

    private CallbackKinds(CallbackKindFlags flags) => this.flags = flags;

    public bool Has(CallbackKindFlags kind) => (flags & kind) != 0;

    public static CallbackKinds Of(Type type) => new(s_cache.GetOrAdd(type, Compute));

    /// <summary>Whether <paramref name="type"/> overrides the virtual method <paramref name="name"/> declared on <paramref name="baseType"/>.</summary>
    public static bool Overrides(Type type, Type baseType, string name) =>
        // The factory takes the base type as an argument: a capturing lambda would allocate a closure
        // and a delegate on every call, cached or not, and this is asked per collision every step.
        s_overrides.GetOrAdd((type, name), static (key, baseType) =>
        {
            var method = key.Item1.GetMethod(key.Item2, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
            return method is not null && method.GetBaseDefinition().DeclaringType == baseType && method.DeclaringType != baseType;
        }, baseType);

    private static CallbackKindFlags Compute(Type type)
    {
        var flags = CallbackKindFlags.None;
        if (Overrides(type, typeof(Script), nameof(Script.Update)))
        {
            flags |= CallbackKindFlags.Update;
        }
        if (Overrides(type, typeof(Script), nameof(Script.LateUpdate)))
        {
            flags |= CallbackKindFlags.LateUpdate;
        }
        if (Overrides(type, typeof(Script), nameof(Script.FixedUpdate)))
        {
            flags |= CallbackKindFlags.FixedUpdate;
        }
        if (Overrides(type, typeof(Script), nameof(Script.OnGui)))
        {
            flags |= CallbackKindFlags.OnGui;
        }
        if (Overrides(type, typeof(Script), nameof(Script.OnAudioFilterRead)))
        {
            flags |= CallbackKindFlags.OnAudioFilterRead;
        }
        return flags;
    }
}
