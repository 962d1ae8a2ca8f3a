namespace Rodacor.Engine.Core;

/// <summary>
/// The loaded scenes of a world. Loads asked for during a frame take effect at the next frame
/// boundary; a scene that cannot be loaded is reported and the scenes already loaded stay.
/// </summary>
public sealed class SceneManager
{
    private readonly World m_world;
    private readonly List<Scene> m_loaded = new();
    private readonly List<(string path, LoadSceneMode mode)> m_pending = new();
    private readonly List<ContentException> m_failures = new();
    private Scene? m_persistent;

    internal SceneManager(World world)
    {
        m_world = world;
        activeScene = new Scene("Untitled", null);
        m_loaded.Add(activeScene);
    }

    /// <summary>The scene new objects go to, and the one a reload reloads.</summary>
    public Scene activeScene { get; private set; }

    /// <summary>The loaded scenes, the scene of objects kept across loads included.</summary>
    public IReadOnlyList<Scene> loaded => m_loaded;

    /// <summary>Where scenes come from; the content system sets it.</summary>
    public ISceneSource? source { get; set; }

    /// <summary>Raised after a scene was loaded and its objects created (main thread).</summary>
    public event EventHandler<Scene>? sceneLoaded;

    /// <summary>
    /// The scene loads that failed in this world, oldest first (deferred loads, which are only
    /// logged, and loads made now, which also throw): what a host shows the player and turns into
    /// its exit code.
    /// </summary>
    public IReadOnlyList<ContentException> loadFailures => m_failures;

    /// <summary>Raised when a scene cannot be loaded, after the error was logged or thrown (main thread).</summary>
    public event EventHandler<ContentException>? sceneLoadFailed;

    /// <summary>Whether loads are waiting for the next frame boundary.</summary>
    public bool hasPendingLoads => m_pending.Count > 0;

    /// <summary>Asks for the scene at <paramref name="path"/> to be loaded at the next frame boundary.</summary>
    public void LoadScene(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        m_pending.Add((path, mode));
    }

    /// <summary>Loads the active scene again (by the path it came from) at the next frame boundary.</summary>
    public void ReloadActiveScene()
    {
        if (activeScene.path is null)
        {
            Log.Error($"The scene {activeScene.name} was not loaded from content and cannot be reloaded.");
            return;
        }
        LoadScene(activeScene.path, LoadSceneMode.Single);
    }

    /// <summary>
    /// Loads the scene at <paramref name="path"/> now. Throws <see cref="ContentException"/> when it
    /// cannot be loaded; the scenes already loaded are then left as they were.
    /// </summary>
    public Scene LoadSceneNow(string path, LoadSceneMode mode = LoadSceneMode.Single)
    {
        var scene = new Scene(NameOf(path), path);
        try
        {
            var src = source ?? throw new ContentException(path, null, "no content source is set up to load scenes from.");
            src.LoadScene(path, scene);
        }
        catch (ContentException e)
        {
            m_failures.Add(e);
            sceneLoadFailed?.Invoke(this, e);
            throw;
        }

        if (mode == LoadSceneMode.Single)
        {
            UnloadAll(includePersistent: false);
            m_world.FlushDestroys();
        }
        m_loaded.Add(scene);
        if (mode == LoadSceneMode.Single || activeScene.path is null && activeScene.rootCount == 0)
        {
            var previous = activeScene;
            activeScene = scene;
            if (previous.rootCount == 0 && !ReferenceEquals(previous, m_persistent))
            {
                previous.isLoaded = false;
                m_loaded.Remove(previous);
            }
        }
        foreach (var root in scene.GetRootObjects())
        {
            m_world.CreateAttached(root);
        }
        sceneLoaded?.Invoke(this, scene);
        return scene;
    }

    /// <summary>Makes an empty scene and, with <paramref name="makeActive"/>, the active one.</summary>
    public Scene CreateScene(string name, bool makeActive = true)
    {
        var scene = new Scene(name, null);
        m_loaded.Add(scene);
        if (makeActive)
        {
            activeScene = scene;
        }
        return scene;
    }

    /// <summary>Keeps <paramref name="obj"/>'s whole tree across scene loads.</summary>
    public void DontDestroyOnLoad(SceneObject obj)
    {
        ArgumentNullException.ThrowIfNull(obj);
        var root = obj.transform.root.sceneObject;
        if (m_persistent is null)
        {
            m_persistent = new Scene("DontDestroyOnLoad", null);
            m_loaded.Add(m_persistent);
        }
        if (ReferenceEquals(root.ownScene, m_persistent))
        {
            return;
        }
        root.ownScene?.RemoveRoot(root);
        root.ownScene = m_persistent;
        m_persistent.AddRoot(root);
    }

    internal void ApplyPendingLoads()
    {
        if (m_pending.Count == 0)
        {
            return;
        }
        var requests = m_pending.ToArray();
        m_pending.Clear();
        foreach (var (path, mode) in requests)
        {
            try
            {
                LoadSceneNow(path, mode);
            }
            catch (ContentException e)
            {
                Log.Error($"Cannot load scene {path}: {e.Message}");
            }
        }
    }

    /// <summary>Destroys the objects of every loaded scene (the kept ones too with <paramref name="includePersistent"/>).</summary>
    internal void UnloadAll(bool includePersistent)
    {
        foreach (var scene in m_loaded.ToArray())
        {
            if (ReferenceEquals(scene, m_persistent) && !includePersistent)
            {
                continue;
            }
            foreach (var root in scene.GetRootObjects())
            {
                EngineObject.Destroy(root);
            }
            scene.isLoaded = false;
            m_loaded.Remove(scene);
        }
        if (includePersistent)
        {
            m_persistent = null;
        }
        var fresh = new Scene("Untitled", null);
        m_loaded.Insert(0, fresh);
        activeScene = fresh;
    }

    private static string NameOf(string path)
    {
        var slash = path.LastIndexOfAny(['/', '\\']);
        return slash < 0 ? path : path[(slash + 1)..];
    }
}
