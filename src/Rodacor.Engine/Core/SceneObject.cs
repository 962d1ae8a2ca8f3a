namespace Rodacor.Engine.Core;

/// <summary>
/// A named object of a scene: a transform, an ordered list of components and children.
/// </summary>
/// <remarks>
/// Made with <c>new SceneObject(name)</c> in the current world's active scene. Its own active flag
/// and those of its ancestors decide whether it is active in the scene.
/// </remarks>
public sealed partial class SceneObject : EngineObject
{
    private readonly List<Component> m_components = new(4);
    private bool m_activeSelf = true;
    private int m_layer;

    internal bool activeInHierarchyCache;
    internal Scene? ownScene;

    /// <summary>Makes an active object in the active scene of the current world.</summary>
    public SceneObject(string name = "Object")
        : this(World.Current, name, null)
    {
    }

    /// <summary>Makes an object in <paramref name="world"/>, in <paramref name="scene"/> (or the active scene).</summary>
    public SceneObject(World world, string name, Scene? scene)
    {
        ArgumentNullException.ThrowIfNull(world);
        this.world = world;
        this.name = name;
        transform = new Transform();
        transform.Attach(this);
        m_components.Add(transform);
        ownScene = scene ?? world.scenes.activeScene;
        ownScene.AddRoot(this);
        activeInHierarchyCache = !ownScene.isTemplateStore;
        transform.created = true;
        transform.started = true;
    }

    /// <summary>The world that owns the object.</summary>
    public World world { get; }

    /// <summary>The object's transform, always its first component.</summary>
    public Transform transform { get; }

    /// <summary>The tag, a free-form label ("MainCamera", "Player").</summary>
    public string tag { get; set; } = "Untagged";

    /// <summary>The layer, 0 to 31, that cameras and physics filter by.</summary>
    public int layer
    {
        get => m_layer;
        set
        {
            if ((uint)value > 31)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "A layer is 0 to 31.");
            }
            m_layer = value;
        }
    }

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => m_activeSelf;

    /// <summary>Active in the scene: this object and all its ancestors are active.</summary>
    public bool activeInHierarchy => activeInHierarchyCache && !isDestroyed;

    /// <summary>The scene this object's root belongs to.</summary>
    public Scene scene => transform.root.sceneObject.ownScene!;

    /// <summary>The components in order, the transform first. The list is live: do not change it.</summary>
    public IReadOnlyList<Component> components => m_components;

    /// <summary>Sets the object's own active flag; enable and disable callbacks run at once in the subtree.</summary>
    public void SetActive(bool value)
    {
        if (m_activeSelf == value)
        {
            return;
        }
        m_activeSelf = value;
        world.RefreshActive(this);
    }

    /// <summary>Whether the tag equals <paramref name="value"/>.</summary>
    public bool CompareTag(string value) => string.Equals(tag, value, StringComparison.Ordinal);

    internal bool ComputeActiveInHierarchy()
    {
        var parent = transform.parent;
        if (parent is null)
        {
            return m_activeSelf && ownScene is { isTemplateStore: false };
        }
        return m_activeSelf && parent.sceneObject.activeInHierarchyCache;
    }

    internal List<Component> componentList => m_components;

    private protected override void OnDestroying() => world.DestroyObjectNow(this);
}
