using System.Diagnostics.CodeAnalysis;

namespace Rodacor.Engine.Core;

public sealed partial class World
{
    /// <summary>Whether a frame is being run right now.</summary>
    public bool inFrame { get; private set; }

    /// <summary>
    /// Runs one whole frame of <paramref name="frameTime"/> seconds (clamped to
    /// <see cref="GameTime.maximumDeltaTime"/>; 0 or less counts as one physics step).
    /// </summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped, never the whole frame.")]
    public void Step(float frameTime)
    {
        MakeCurrent();
        inFrame = true;
        try
        {
            time.BeginFrame(frameTime);
            foreach (var module in m_hooks)
            {
                module.BeginFrame();
            }

            scenes.ApplyPendingLoads();
            FlushStarts();

            while (time.TryBeginPhysicsStep())
            {
                try
                {
                    FlushStarts();
                    Dispatch(m_fixedUpdate, CallbackKindFlags.FixedUpdate);
                    foreach (var module in m_hooks)
                    {
                        module.Simulate(time.fixedDeltaTime);
                    }
                    foreach (var module in m_hooks)
                    {
                        module.AfterSimulate();
                    }
                    routines.ResumePhysicsStep();
                }
                finally
                {
                    time.EndPhysicsStep();
                }
            }

            FlushStarts();
            Dispatch(m_update, CallbackKindFlags.Update);
            routines.ResumeFrame();
            delayedCalls.RunDue();
            Dispatch(m_lateUpdate, CallbackKindFlags.LateUpdate);
            FlushDestroys();
            foreach (var module in m_hooks)
            {
                module.EndFrame();
            }

            foreach (var module in m_hooks)
            {
                module.Render();
            }
            foreach (var module in m_hooks)
            {
                module.DrawInterface();
            }
            if (!guiHandledByModule)
            {
                DispatchGui();
            }
            routines.ResumeEndOfFrame();
            FlushDestroys();
            foreach (var module in m_hooks)
            {
                module.Present();
            }
            foreach (var module in m_hooks)
            {
                module.AfterPresent();
            }
        }
        finally
        {
            inFrame = false;
        }
    }

    /// <summary>Runs <paramref name="frames"/> frames of <paramref name="frameTime"/> seconds each.</summary>
    public void StepFrames(int frames, float frameTime)
    {
        for (var i = 0; i < frames; i++)
        {
            Step(frameTime);
        }
    }

    /// <summary>Calls the immediate-GUI callback of every active script that has one; the GUI module calls this inside its pass.</summary>
    public void DispatchGui() => Dispatch(m_onGui, CallbackKindFlags.OnGui);

    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped, never the whole frame.")]
    private static void Dispatch(DispatchList<Script> list, CallbackKindFlags kind)
    {
        var count = list.BeginWalk();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var script = list[i];
                if (script is null || !script.enabledCalled)
                {
                    continue;
                }
                try
                {
                    switch (kind)
                    {
                        case CallbackKindFlags.Update:
                            script.Update();
                            break;
                        case CallbackKindFlags.LateUpdate:
                            script.LateUpdate();
                            break;
                        case CallbackKindFlags.FixedUpdate:
                            script.FixedUpdate();
                            break;
                        case CallbackKindFlags.OnGui:
                            script.OnGui();
                            break;
                        default:
                            break;
                    }
                }
                catch (Exception e)
                {
                    Log.Exception(e, script.name);
                }
            }
        }
        finally
        {
            list.EndWalk();
        }
    }
}
