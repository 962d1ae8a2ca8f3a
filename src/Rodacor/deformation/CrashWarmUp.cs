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

    private static void Prepare(Assembly assembly, string[]? namespaces, bool runStaticConstructors)
    {
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }
        foreach (var type in types)
        {
            if (type is null || type.ContainsGenericParameters || !InNamespaces(type, namespaces))
            {
                continue;
            }
            if (runStaticConstructors)
            {
                TryRun(() => RuntimeHelpers.RunClassConstructor(type.TypeHandle));
            }
            const BindingFlags all = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;
            foreach (var method in type.GetMethods(all))
            {
                PrepareOne(method);
            }
            foreach (var constructor in type.GetConstructors(all))
            {
                PrepareOne(constructor);
            }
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

    private static void PrepareOne(MethodBase method)
    {
        if (method.IsAbstract || method.ContainsGenericParameters || (method.MethodImplementationFlags & MethodImplAttributes.InternalCall) != 0
            || (method.Attributes & MethodAttributes.PinvokeImpl) != 0)
        {
            return;
        }
        TryRun(() => RuntimeHelpers.PrepareMethod(method.MethodHandle));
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
