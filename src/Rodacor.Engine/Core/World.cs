namespace Rodacor.Engine.Core;

/// <summary>
/// One running game: its scenes and objects, its clock, its modules (devices) and the frame loop.
/// A world is current on the thread that made it; scripts reach it through <see cref="Current"/>.
/// </summary>
/// <remarks>
/// One frame runs, in order: input sampled, pending scene loads, pending starts, zero or more
/// physics steps (physics-step callbacks, simulate, collision callbacks, routines waiting for the
/// step), frame callbacks, routines waiting for the next frame and due delayed calls, late-frame
/// callbacks, deferred destruction, the modules' end of frame, rendering, the UI and immediate GUI,
/// routines waiting for the end of the frame, present, after present. Module hooks run in the
/// order of the modules' phases.
/// </remarks>
public sealed partial class World : IDisposable
{
    [ThreadStatic]
    private static World? t_current;

    private readonly List<WorldModule> m_modules = new();

    // What the frame's hooks walk: a copy made when a module is added, so that a module added by a
    // hook (physics created on first use inside a collision callback) neither shifts the walk nor
    // runs twice; it takes part from the next hook on.
    private WorldModule[] m_hooks = [];
    private readonly DispatchList<Script> m_update = new();
    private readonly DispatchList<Script> m_lateUpdate = new();
    private readonly DispatchList<Script> m_fixedUpdate = new();
    private readonly DispatchList<Script> m_onGui = new();
    private readonly List<Component> m_pendingStarts = new();
    private readonly List<EngineObject> m_pendingDestroys = new();

    /// <summary>Makes a world, current on this thread, with an empty active scene.</summary>
    public World(LogSinks? log = null)
    {
        this.log = log ?? new LogSinks(new ConsoleLogSink());
        routines = new RoutineScheduler(this);
        delayedCalls = new DelayedCalls(this);
        scenes = new SceneManager(this);
        t_current = this;
    }

    /// <summary>The world current on this thread.</summary>
    public static World Current => t_current ?? throw new InvalidOperationException("No world is running on this thread.");

    /// <summary>The current world, or null.</summary>
    public static World? TryGetCurrent() => t_current;

    /// <summary>Makes this world the current one on the calling thread.</summary>
    public void MakeCurrent() => t_current = this;

    /// <summary>The world's clock.</summary>
    public GameTime time { get; } = new();

    /// <summary>The world's log sinks.</summary>
    public LogSinks log { get; }

    /// <summary>The loaded scenes.</summary>
    public SceneManager scenes { get; }

    /// <summary>Seeded random numbers for the world's scripts.</summary>
    public Mathematics.RandomSource random { get; set; } = new(1);

    internal RoutineScheduler routines { get; }

    internal DelayedCalls delayedCalls { get; }

    /// <summary>Whether some module draws the immediate GUI; otherwise the world calls the GUI callbacks itself.</summary>
    public bool guiHandledByModule { get; set; }

    /// <summary>
    /// Whether the game asked to end (<see cref="Quit"/>). The host that runs the frames stops
    /// after the frame in which it was asked; a headless host runs on regardless.
    /// </summary>
    public bool quitRequested { get; private set; }

    /// <summary>Asks the host to end the game after this frame.</summary>
    public void Quit() => quitRequested = true;

    /// <summary>The modules in the order their hooks run: by phase, then in the order they were added.</summary>
    public IReadOnlyList<WorldModule> modules => m_modules;

    /// <summary>Adds a module at its phase's place; its hooks run from the next frame on.</summary>
    public T AddModule<T>(T module) where T : WorldModule
    {
        ArgumentNullException.ThrowIfNull(module);
        module.world = this;
        var index = m_modules.Count;
        while (index > 0 && m_modules[index - 1].phase > module.phase)
        {
            index--;
        }
        m_modules.Insert(index, module);
        try
        {
            module.OnAttached();
        }
        catch
        {
            m_modules.RemoveAt(index);
            throw;
        }
        m_hooks = m_modules.ToArray();
        return module;
    }

    /// <summary>The first module of kind <typeparamref name="T"/>, or null.</summary>
    public T? GetModule<T>() where T : class
    {
        for (var i = 0; i < m_modules.Count; i++)
        {
            if (m_modules[i] is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>The first module of kind <typeparamref name="T"/>; throws a clear error when there is none.</summary>
    public T RequireModule<T>() where T : class =>
        GetModule<T>() ?? throw new InvalidOperationException($"This world has no {typeof(T).Name}.");

    /// <summary>The first component of kind <typeparamref name="T"/> in the loaded scenes (pre-order over each scene's roots).</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in scenes.loaded)
        {
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> in the loaded scenes.</summary>
    public T[] FindAll<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        foreach (var scene in scenes.loaded)
        {
            foreach (var root in scene.roots)
            {
                root.GetComponentsInChildren(includeInactive, results);
            }
        }
        return results.ToArray();
    }

    /// <summary>The first active object with the given tag, or null.</summary>
    public SceneObject? FindWithTag(string tag)
    {
        foreach (var scene in scenes.loaded)
        {
            foreach (var root in scene.roots)
            {
                var found = FindWithTag(root.transform, tag);
                if (found is not null)
                {
                    return found;
                }
            }
        }
        return null;
    }

    private static SceneObject? FindWithTag(Transform t, string tag)
    {
        if (!t.sceneObject.activeInHierarchy)
        {
            return null;
        }
        if (t.sceneObject.CompareTag(tag))
        {
            return t.sceneObject;
        }
        for (var i = 0; i < t.childCount; i++)
        {
            var found = FindWithTag(t.GetChild(i), tag);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Number of objects in the loaded scenes, those pending destruction included.</summary>
    public int CountObjects()
    {
        var count = 0;
        foreach (var scene in scenes.loaded)
        {
            foreach (var root in scene.roots)
            {
                count += CountSubtree(root.transform);
            }
        }
        return count;
    }

    private static int CountSubtree(Transform t)
    {
        var count = 1;
        for (var i = 0; i < t.childCount; i++)
        {
            count += CountSubtree(t.GetChild(i));
        }
        return count;
    }

    /// <summary>Destroys every object and shuts the modules down.</summary>
    public void Dispose()
    {
        MakeCurrent();
        scenes.UnloadAll(includePersistent: true);
        FlushDestroys();
        var hooks = m_hooks;
        for (var i = hooks.Length - 1; i >= 0; i--)
        {
            hooks[i].OnShutdown();
        }
        if (ReferenceEquals(t_current, this))
        {
            t_current = null;
        }
    }
}
