namespace Rodacor.Engine.Core;

public sealed partial class SceneObject
{
    /// <summary>Adds a new component of kind <typeparamref name="T"/>; its creation and enable callbacks run now.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a new component of the given kind, which needs a parameterless constructor.</summary>
    public Component AddComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract || type == typeof(Transform))
        {
            throw new ArgumentException($"{type.Name} is not a component kind that can be added.", nameof(type));
        }
        var component = (Component)Activator.CreateInstance(type)!;
        AttachComponent(component);
        return component;
    }

    internal void AttachComponent(Component component, bool runCallbacks = true)
    {
        if (isDestroyed)
        {
            throw new InvalidOperationException($"{name}: cannot add a component to a destroyed object.");
        }
        component.Attach(this);
        m_components.Add(component);
        if (runCallbacks)
        {
            world.OnComponentAttached(component);
        }
    }

    /// <summary>First component of kind <typeparamref name="T"/> (base kinds find derived kinds), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (var i = 0; i < m_components.Count; i++)
        {
            if (m_components[i] is T found)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>First component of the given kind, or null.</summary>
    public Component? GetComponent(Type type)
    {
        for (var i = 0; i < m_components.Count; i++)
        {
            if (type.IsInstanceOfType(m_components[i]))
            {
                return m_components[i];
            }
        }
        return null;
    }

    /// <summary>Whether the object has a component of kind <typeparamref name="T"/>.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>All components of kind <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var results = new List<T>();
        GetComponents(results);
        return results.ToArray();
    }

    /// <summary>Adds every component of kind <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (var i = 0; i < m_components.Count; i++)
        {
            if (m_components[i] is T found)
            {
                results.Add(found);
            }
        }
    }

    /// <summary>
    /// First component of kind <typeparamref name="T"/> in this object or its descendants, pre-order
    /// (this object first); inactive objects are skipped unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return null;
        }
        var found = GetComponent<T>();
        if (found is not null)
        {
            return found;
        }
        var children = transform.childList;
        for (var i = 0; i < children.Count; i++)
        {
            found = children[i].sceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> in this object and its descendants, pre-order.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        GetComponentsInChildren(includeInactive, results);
        return results.ToArray();
    }

    /// <summary>Adds every component of kind <typeparamref name="T"/> in this subtree to <paramref name="results"/>, pre-order.</summary>
    public void GetComponentsInChildren<T>(bool includeInactive, List<T> results) where T : class
    {
        if (!includeInactive && !activeInHierarchy)
        {
            return;
        }
        GetComponents(results);
        var children = transform.childList;
        for (var i = 0; i < children.Count; i++)
        {
            children[i].sceneObject.GetComponentsInChildren(includeInactive, results);
        }
    }

    /// <summary>First component of kind <typeparamref name="T"/> on this object or its nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t is not null; t = t.parent)
        {
            var found = t.sceneObject.GetComponent<T>();
            if (found is not null)
            {
                return found;
            }
        }
        return null;
    }

    /// <summary>Every component of kind <typeparamref name="T"/> on this object and its ancestors, nearest first.</summary>
    public T[] GetComponentsInParent<T>() where T : class
    {
        var results = new List<T>();
        for (var t = transform; t is not null; t = t.parent)
        {
            t.sceneObject.GetComponents(results);
        }
        return results.ToArray();
    }

    internal void DestroyComponentNow(Component component)
    {
        world.DestroyComponentCallbacks(component);
        m_components.Remove(component);
    }
}
