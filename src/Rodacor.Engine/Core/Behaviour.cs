namespace Rodacor.Engine.Core;

/// <summary>A component with its own enabled flag.</summary>
public abstract class Behaviour : Component
{
    private bool m_enabled = true;

    /// <summary>
    /// Whether the component takes part in the callbacks. Switching it on an active object runs
    /// <see cref="Component.OnEnable"/> or <see cref="Component.OnDisable"/> at once.
    /// </summary>
    [Setting]
    public bool enabled
    {
        get => m_enabled;
        set
        {
            if (m_enabled == value)
            {
                return;
            }
            m_enabled = value;
            if (created && !isDestroyed)
            {
                sceneObject.world.RefreshEnabled(this);
            }
        }
    }

    internal override bool IsSelfEnabled() => m_enabled;
}
