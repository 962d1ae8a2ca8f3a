namespace Rodacor.Engine.Core;

/// <summary>A loaded scene: a name, the path it came from, and its root objects in order.</summary>
public sealed class Scene
{
    private readonly List<SceneObject> m_roots = new();

    /// <summary>Makes a scene that is not (yet) loaded into a world; the content system fills it.</summary>
    public Scene(string name, string? path)
    {
        this.name = name;
        this.path = path;
    }

    /// <summary>The scene's name (the last part of its path).</summary>
    public string name { get; }

    /// <summary>The asset path it was loaded from, or null for a scene made in code.</summary>
    public string? path { get; }

    /// <summary>
    /// Whether this scene only stores object templates loaded from content: its objects are never
    /// active in the scene and no callback runs on them; clones of them live in real scenes.
    /// </summary>
    public bool isTemplateStore { get; init; }

    /// <summary>Whether the scene is still loaded.</summary>
    public bool isLoaded { get; internal set; } = true;

    /// <summary>Number of root objects.</summary>
    public int rootCount => m_roots.Count;

    /// <summary>The root objects in order. The list is live: do not change it.</summary>
    public IReadOnlyList<SceneObject> roots => m_roots;

    /// <summary>A copy of the root objects.</summary>
    public SceneObject[] GetRootObjects() => m_roots.ToArray();

    internal void AddRoot(SceneObject obj) => m_roots.Add(obj);

    internal void RemoveRoot(SceneObject obj) => m_roots.Remove(obj);

    internal int IndexOfRoot(SceneObject obj) => m_roots.IndexOf(obj);

    /// <inheritdoc/>
    public override string ToString() => name;
}
