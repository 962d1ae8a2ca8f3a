using System.Reflection;
using System.Runtime.CompilerServices;
using Rodacor.Engine.Physics;

namespace Deformation;

/// <summary>
/// Compiles, on a low-priority background thread, the code a first crash runs for the first time:
/// the dents, the parts' hinges and flying copies, the physics layer and the physics library's
/// joints and contacts, the impact effects and the particles. Without it the just-in-time compiler does that work inside the frame of
/// the first hit, which then takes several frames' time. Nothing here touches a world, so the
/// simulation is the same with or without it; it only moves compiling earlier.
/// </summary>
public static class CrashWarmUp
{
    // Compiled code belongs to the process, not to a world: one warm-up serves every world in it.
    private static int s_started;

    private static readonly string[] s_gameNamespaces = ["Deformation", "Vehicles", "Game.Others", "Game.Effects", "GameUtils"];

    /// <summary>The warm-up's thread, or null before <see cref="Start"/>.</summary>
    public static Thread? thread { get; private set; }

    /// <summary>Starts the warm-up once per process; later calls do nothing.</summary>
    public static void Start()
    {
        if (Interlocked.Exchange(ref s_started, 1) != 0)
        {
            return;
        }
        thread = new Thread(Run) { IsBackground = true, Priority = ThreadPriority.Lowest, Name = "crash warm-up" };
        thread.Start();
    }

    /// <summary>How long the warm-up took, once it has finished.</summary>
    public static TimeSpan? duration { get; private set; }

    private static void Run()
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The physics library, which the game reaches only through the engine.
        foreach (var name in typeof(PhysicsWorld).Assembly.GetReferencedAssemblies())
        {
            if (name.Name == "Jitter2")
            {
                Prepare(Assembly.Load(name), null, runStaticConstructors: true);
            }
        }
        // The particles too: the first tyre smoke and the crash's sparks start them in play.
        Prepare(typeof(PhysicsWorld).Assembly, ["Rodacor.Engine.Physics", "Rodacor.Engine.Particles"], runStaticConstructors: false);
        Prepare(typeof(CrashWarmUp).Assembly, s_gameNamespaces, runStaticConstructors: false);
        duration = clock.Elapsed;
    }

    private const BindingFlags All = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static void Prepare(Assembly assembly, string[]? namespaces, bool runStaticConstructors)
    {
        var types = LoadableTypes(assembly);
        // Generic code is compiled per set of type arguments, so preparing the generic definitions
        // reaches none of it: the closed types the prepared types keep in their fields (the
        // physics library's constraint buffers and contact bags) are prepared as well.
        var closed = new HashSet<Type>();
        foreach (var type in types)
        {
            if (type.ContainsGenericParameters || !InNamespaces(type, namespaces))
            {
                continue;
            }
            if (runStaticConstructors)
            {
                TryRun(() => RuntimeHelpers.RunClassConstructor(type.TypeHandle));
            }
            PrepareMembers(type, null);
            // A field whose type cannot be loaded is left out, as the compiler would meet it later anyway.
            TryRun(() =>
            {
                foreach (var field in type.GetFields(All))
                {
                    CollectClosed(field.FieldType, closed);
                }
            });
        }
        foreach (var type in closed)
        {
            TryRun(() => PrepareMembers(type, Array.ConvertAll(type.GetGenericArguments(), a => a.TypeHandle)));
        }
    }

    private static void PrepareMembers(Type type, RuntimeTypeHandle[]? typeArguments)
    {
        foreach (var method in type.GetMethods(All))
        {
            PrepareOne(method, typeArguments);
        }
        foreach (var constructor in type.GetConstructors(All))
        {
            PrepareOne(constructor, typeArguments);
        }
    }

    /// <summary>Adds <paramref name="type"/> and the closed generic types among its type arguments, when it is one.</summary>
    private static void CollectClosed(Type type, HashSet<Type> closed)
    {
        if (type.HasElementType)
        {
            CollectClosed(type.GetElementType()!, closed);
            return;
        }
        if (!type.IsConstructedGenericType || type.ContainsGenericParameters || !closed.Add(type))
        {
            return;
        }
        foreach (var argument in type.GetGenericArguments())
        {
            CollectClosed(argument, closed);
        }
    }

    /// <summary>
    /// Type arguments that compile a generic method's shared code for reference types (one compile
    /// serves every class), or null when a parameter must be a value type or no class in the
    /// method's assembly meets its constraints.
    /// </summary>
    private static RuntimeTypeHandle[]? SharedArguments(MethodInfo method)
    {
        var parameters = method.GetGenericArguments();
        var result = new RuntimeTypeHandle[parameters.Length];
        for (var i = 0; i < parameters.Length; i++)
        {
            var p = parameters[i];
            if ((p.GenericParameterAttributes & GenericParameterAttributes.NotNullableValueTypeConstraint) != 0)
            {
                return null;
            }
            var constraints = p.GetGenericParameterConstraints();
            if (constraints.Length == 0)
            {
                result[i] = typeof(object).TypeHandle;
                continue;
            }
            Type? meets = null;
            foreach (var candidate in LoadableTypes(method.Module.Assembly))
            {
                if (candidate is { IsClass: true, IsAbstract: false, ContainsGenericParameters: false } && Array.TrueForAll(constraints, c => c.IsAssignableFrom(candidate)))
                {
                    meets = candidate;
                    break;
                }
            }
            if (meets is null)
            {
                return null;
            }
            result[i] = meets.TypeHandle;
        }
        return result;
    }

    private static Type[] LoadableTypes(Assembly assembly)
    {
        try
        {
            return assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            return Array.FindAll(e.Types, t => t is not null)!;
        }
    }

    private static bool InNamespaces(Type type, string[]? namespaces)
    {
        if (namespaces is null)
        {
            return true;
        }
        var name = type.Namespace ?? "";
        foreach (var n in namespaces)
        {
            if (name == n || name.StartsWith(n + ".", StringComparison.Ordinal))
            {
                return true;
            }
        }
        return false;
    }

    private static void PrepareOne(MethodBase method, RuntimeTypeHandle[]? typeArguments)
    {
        if (method.IsAbstract || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return;
        }
        if (method is MethodInfo { IsGenericMethodDefinition: true } generic)
        {
            // A generic method of a non-generic type: its shared code for classes (the physics
            // library's swept and narrow-phase tests take shapes as type arguments).
            if (typeArguments is null)
            {
                TryRun(() =>
                {
                    if (SharedArguments(generic) is { } shared)
                    {
                        RuntimeHelpers.PrepareMethod(method.MethodHandle, shared);
                    }
                });
            }
            return;
        }
        if (typeArguments is null)
        {
            if (!method.ContainsGenericParameters)
            {
                TryRun(() => RuntimeHelpers.PrepareMethod(method.MethodHandle));
            }
            return;
        }
        TryRun(() => RuntimeHelpers.PrepareMethod(method.MethodHandle, typeArguments));
    }

    [System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1031", Justification = "What cannot be compiled ahead is compiled when first called, as without the warm-up.")]
    private static void TryRun(Action action)
    {
        try
        {
            action();
        }
        catch (Exception)
        {
        }
    }
}
