namespace Rodacor.Engine.Core;

/// <summary>
/// A device or subsystem plugged into a world (input, physics, rendering, the GUI, audio,
/// networking). The world calls its hooks at fixed points of every frame, in the order of the
/// modules' <see cref="phase"/> (and the order they were added within a phase); every hook runs
/// on the main thread.
/// </summary>
public abstract class WorldModule
{
    /// <summary>Where this module runs within each hook; fixed for the module's life.</summary>
    public virtual ModulePhase phase => ModulePhase.Services;

    /// <summary>The world this module belongs to; set when it is added.</summary>
    public World world { get; internal set; } = null!;

    /// <summary>Runs once when the module is added to the world.</summary>
    protected internal virtual void OnAttached()
    {
    }

    /// <summary>Start of the frame: input is sampled here.</summary>
    protected internal virtual void BeginFrame()
    {
    }

    /// <summary>Advances the simulation by one physics step of <paramref name="step"/> seconds.</summary>
    protected internal virtual void Simulate(float step)
    {
    }

    /// <summary>After the simulation of a step: collision, trigger and joint-break callbacks.</summary>
    protected internal virtual void AfterSimulate()
    {
    }

    /// <summary>
    /// End of the frame's simulation: after late update and deferred destruction, before the
    /// cameras render. What scripts set this frame is final here (the mixer copies source settings).
    /// </summary>
    protected internal virtual void EndFrame()
    {
    }

    /// <summary>The cameras render.</summary>
    protected internal virtual void Render()
    {
    }

    /// <summary>The retained UI and the immediate-mode GUI are drawn.</summary>
    protected internal virtual void DrawInterface()
    {
    }

    /// <summary>The frame is shown.</summary>
    protected internal virtual void Present()
    {
    }

    /// <summary>After the frame was shown: the last hook of the frame (network sends, frame statistics).</summary>
    protected internal virtual void AfterPresent()
    {
    }

    /// <summary>A component was created (added, cloned or loaded) on an object of this world.</summary>
    protected internal virtual void OnComponentCreated(Component component)
    {
    }

    /// <summary>A component started or stopped taking part (activation, enabled flag).</summary>
    protected internal virtual void OnComponentActiveChanged(Component component, bool active)
    {
    }

    /// <summary>A component is being destroyed (after its destruction callbacks).</summary>
    protected internal virtual void OnComponentDestroyed(Component component)
    {
    }

    /// <summary>A transform got a new parent.</summary>
    protected internal virtual void OnParentChanged(Transform transform)
    {
    }

    /// <summary>The world is being shut down.</summary>
    protected internal virtual void OnShutdown()
    {
    }
}
