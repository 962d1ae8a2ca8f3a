namespace Rodacor.Engine.Core;

/// <summary>
/// A part of a scene object. Components are made with <see cref="SceneObject.AddComponent{T}"/>,
/// by cloning or by content loading, never with <c>new</c> by game code.
/// </summary>
/// <remarks>
/// Lifecycle, all on the main thread: <see cref="OnCreate"/> and <see cref="OnEnable"/> run
/// synchronously when the component is added, cloned or its object first becomes active;
/// <see cref="Start"/> runs just before its first frame or physics step, so settings written right
/// after adding it are seen; <see cref="OnDisable"/> and <see cref="OnDestroy"/> run on
/// deactivation and on (deferred) destruction.
/// </remarks>
public abstract class Component : EngineObject
{
    private SceneObject? m_sceneObject;

    internal bool created;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;

    /// <summary>The scene object this component is part of.</summary>
    public SceneObject sceneObject => m_sceneObject ?? throw new InvalidOperationException("Component is not attached to a scene object.");

    /// <summary>The object's transform.</summary>
    public Transform transform => sceneObject.transform;

    /// <summary>The object's name; components share the name of their object.</summary>
    public override string name
    {
        get => m_sceneObject?.name ?? base.name;
        set
        {
            if (m_sceneObject is not null)
            {
                m_sceneObject.name = value;
            }
            else
            {
                base.name = value;
            }
        }
    }

    /// <summary>The object's tag.</summary>
    public string tag => sceneObject.tag;

    /// <summary>The world this component lives in.</summary>
    public World world => sceneObject.world;

    /// <summary>Whether this component takes part in the callbacks now (object active, and enabled where it has a flag).</summary>
    public bool isActiveAndEnabled => m_sceneObject is not null && m_sceneObject.activeInHierarchy && IsSelfEnabled();

    internal void Attach(SceneObject owner) => m_sceneObject = owner;

    /// <summary>Whether the component's own flag is on; components without a flag are always on.</summary>
    internal virtual bool IsSelfEnabled() => true;

    /// <summary>First component of kind <typeparamref name="T"/> on the same object.</summary>
    public T? GetComponent<T>() where T : class => sceneObject.GetComponent<T>();

    /// <summary>First component of kind <typeparamref name="T"/> on the object or its descendants (pre-order).</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>All components of kind <typeparamref name="T"/> on the object and its descendants (pre-order).</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => sceneObject.GetComponentsInChildren<T>(includeInactive);

    /// <summary>First component of kind <typeparamref name="T"/> on the object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class => sceneObject.GetComponentInParent<T>();

    /// <summary>All components of kind <typeparamref name="T"/> on the object.</summary>
    public T[] GetComponents<T>() where T : class => sceneObject.GetComponents<T>();

    /// <summary>Adds a component to the same object.</summary>
    public T AddComponent<T>() where T : Component, new() => sceneObject.AddComponent<T>();

    /// <summary>Runs once when the component comes into being (added, cloned, or its object first active).</summary>
    protected internal virtual void OnCreate()
    {
    }

    /// <summary>Runs each time the component starts taking part in the callbacks.</summary>
    protected internal virtual void OnEnable()
    {
    }

    /// <summary>Runs each time the component stops taking part in the callbacks.</summary>
    protected internal virtual void OnDisable()
    {
    }

    /// <summary>Runs once, just before the component's first frame or physics step.</summary>
    protected internal virtual void Start()
    {
    }

    /// <summary>Runs once on destruction (after <see cref="OnDisable"/>).</summary>
    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>
    /// Copies the settings of <paramref name="source"/> (of the same kind) into this new component
    /// while an object tree is cloned; references into the cloned tree are remapped by <paramref name="map"/>.
    /// Engine components with device state override this to copy their settings only.
    /// </summary>
    protected internal virtual void CopySettingsFrom(Component source, CloneMap map) => SettingsCopier.Copy(source, this, map);

    private protected override void OnDestroying() => sceneObject.DestroyComponentNow(this);
}
