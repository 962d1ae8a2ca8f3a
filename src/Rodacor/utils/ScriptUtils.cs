using Rodacor.Engine.Core;

namespace GameUtils;

/// <summary>Small helpers for scripts.</summary>
public static class ScriptUtils
{
    /// <summary>
    /// A lazy handle to the component of kind <typeparamref name="T"/> on <see cref="obj"/>: looked up
    /// on first use and again whenever the cached one has been destroyed.
    /// </summary>
    public sealed class ComponentGet<T>
        where T : Component
    {
        /// <summary>The object the component is looked up on.</summary>
        public readonly SceneObject obj;

        private T? m_component;

        /// <summary>Makes a handle for a component on <paramref name="obj"/>.</summary>
        public ComponentGet(SceneObject obj)
        {
            ArgumentNullException.ThrowIfNull(obj);
            this.obj = obj;
        }

        /// <summary>The component, or null when <see cref="obj"/> has none.</summary>
        public T? get
        {
            get
            {
                if (!EngineObject.IsAlive(m_component))
                {
                    m_component = obj.GetComponent<T>();
                }
                return m_component;
            }
        }
    }
}
