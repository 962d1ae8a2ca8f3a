namespace Rodacor.Engine.Core;

public abstract partial class Script
{
    private int m_renderCallbacks = -1;

    /// <summary>Before a camera on this script's object renders (main thread).</summary>
    protected internal virtual void OnPreRender()
    {
    }

    /// <summary>After a camera on this script's object drew the scene, with its matrices still set: draw immediate geometry here.</summary>
    protected internal virtual void OnRenderObject()
    {
    }

    /// <summary>After a camera on this script's object finished rendering.</summary>
    protected internal virtual void OnPostRender()
    {
    }

    /// <summary>Which render callbacks this script's kind overrides: 1 pre-render, 2 render-object, 4 post-render.</summary>
    internal int renderCallbacks
    {
        get
        {
            if (m_renderCallbacks < 0)
            {
                var type = GetType();
                m_renderCallbacks = (CallbackKinds.Overrides(type, typeof(Script), nameof(OnPreRender)) ? 1 : 0)
                    | (CallbackKinds.Overrides(type, typeof(Script), nameof(OnRenderObject)) ? 2 : 0)
                    | (CallbackKinds.Overrides(type, typeof(Script), nameof(OnPostRender)) ? 4 : 0);
            }
            return m_renderCallbacks;
        }
    }
}
