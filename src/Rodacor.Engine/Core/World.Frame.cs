/*
 * Drives a world's frame: Step walks the module hooks and the script callback lists in a fixed
 * order, with starts, routines, delayed calls and deferred destruction placed between them. Module
 * hooks go through CallHook and script callbacks through Dispatch; both log an exception and carry
 * on, so one failing participant does not end the frame. The lists Dispatch walks are filled and
 * emptied by Register and Unregister as components start, enable and disable. FlushStarts has to
 * run before a dispatch for newly active scripts to take part in it.
 */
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
        // Callbacks reach their world through World.Current, so a thread that steps several worlds
        // in turn needs this on each step. The previous current world is not put back afterwards.
        MakeCurrent();
        inFrame = true;
        try
        {
            time.BeginFrame(frameTime);
            foreach (var module in m_hooks)
            {
                CallHook(module, ModuleHook.BeginFrame);
            }

            // Loads come before the flush, so components that a load makes active get their Start
            // ahead of this frame's physics and Update.
            scenes.ApplyPendingLoads();
            FlushStarts();

            // The clock decides how many steps fit, which may be none, so FixedUpdate and Simulate
            // can be absent from a frame or run several times in it.
            while (time.TryBeginPhysicsStep())
            {
                // The finally pairs EndPhysicsStep with the successful TryBeginPhysicsStep even
                // when an exception leaves the step.
                try
                {
                    // Repeated inside the loop so that a component activated during one physics
                    // step is started before the FixedUpdate of the next.
                    FlushStarts();
                    Dispatch(m_fixedUpdate, CallbackKindFlags.FixedUpdate);
                    foreach (var module in m_hooks)
                    {
                        CallHook(module, ModuleHook.Simulate);
                    }
                    // A second loop rather than two calls in one: all modules have simulated
                    // before the first AfterSimulate runs, so its callbacks see the finished step.
                    foreach (var module in m_hooks)
                    {
                        CallHook(module, ModuleHook.AfterSimulate);
                    }
                    routines.ResumePhysicsStep();
                }
                finally
                {
                    time.EndPhysicsStep();
                }
            }

            // Catches components activated by the last physics step, and is the flush just before
            // Update when no step ran.
            FlushStarts();
            Dispatch(m_update, CallbackKindFlags.Update);
            routines.ResumeFrame();
            delayedCalls.RunDue();
            Dispatch(m_lateUpdate, CallbackKindFlags.LateUpdate);
            // Runs before the EndFrame and Render hooks, so what Update, routines, delayed calls
            // and LateUpdate queued for destruction is handled before modules collect the frame's
            // state.
            FlushDestroys();
            foreach (var module in m_hooks)
            {
                CallHook(module, ModuleHook.EndFrame);
            }

            foreach (var module in m_hooks)
            {
                CallHook(module, ModuleHook.Render);
            }
            foreach (var module in m_hooks)
            {
                CallHook(module, ModuleHook.DrawInterface);
            }
            // A module that handles the GUI calls DispatchGui inside its own pass; calling it here
            // as well would run OnGui twice in a frame.
            if (!guiHandledByModule)
            {
                DispatchGui();
            }
            routines.ResumeEndOfFrame();
            // A second flush, for what the interface pass, the GUI callbacks and the end-of-frame
            // routines queued after the first one.
            FlushDestroys();
            foreach (var module in m_hooks)
            {
                CallHook(module, ModuleHook.Present);
            }
            foreach (var module in m_hooks)
            {
                CallHook(module, ModuleHook.AfterPresent);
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
        // A count of 0 or less runs no frame.
        for (var i = 0; i < frames; i++)
        {
            Step(frameTime);
        }
    }

    /// <summary>
    /// Calls one hook of <paramref name="module"/>. An exception is contained as a script's
    /// is: the module's step is skipped for this frame and the frame goes on. The first failure of
    /// each module and hook is logged with its context; repeats are only counted, so a module that
    /// fails every frame does not flood the log.
    /// </summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing module step is logged and skipped, never the whole frame.")]
    private void CallHook(WorldModule module, ModuleHook hook)
    {
        // OutOfMemoryException is excluded by the filter below, so it leaves through Step, whose
        // finally blocks still reset inFrame and close a running physics step.
        try
        {
            switch (hook)
            {
                case ModuleHook.BeginFrame:
                    module.BeginFrame();
                    break;
                case ModuleHook.Simulate:
                    // Modules get the fixed step length, not the frame time, because this hook
                    // runs once per physics step.
                    module.Simulate(time.fixedDeltaTime);
                    break;
                case ModuleHook.AfterSimulate:
                    module.AfterSimulate();
                    break;
                case ModuleHook.EndFrame:
                    module.EndFrame();
                    break;
                case ModuleHook.Render:
                    module.Render();
                    break;
                case ModuleHook.DrawInterface:
                    module.DrawInterface();
                    break;
                case ModuleHook.Present:
                    module.Present();
                    break;
                case ModuleHook.AfterPresent:
                    module.AfterPresent();
                    break;
                default:
                    break;
            }
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            m_moduleFailures ??= new Dictionary<(WorldModule, ModuleHook), int>();
            // A missing key leaves count at 0, which marks the first failure of this module and
            // hook. A module whose Render throws in 100 frames logs one line but adds 100 to
            // moduleFailures; if its Present then throws too, that pair starts from 0 and gets one
            // line of its own.
            m_moduleFailures.TryGetValue((module, hook), out var count);
            m_moduleFailures[(module, hook)] = count + 1;
            moduleFailures++;
            if (count == 0)
            {
                Log.Exception(e, $"{module.GetType().Name} failed in its {HookName(hook)} step (frame {time.frameCount}); the step is skipped and the frame goes on, and repeats of this failure are not logged again");
            }
        }
    }

    /// <summary>How many module steps have failed in this world (each skipped and the frame gone on).</summary>
    public int moduleFailures { get; private set; }

    /// <summary>
    /// Failures per module and hook, null until the first one, so a world without failures
    /// allocates nothing for it.
    /// </summary>
    private Dictionary<(WorldModule, ModuleHook), int>? m_moduleFailures;

    private static string HookName(ModuleHook hook) => hook switch
    {
        ModuleHook.BeginFrame => "begin-frame",
        ModuleHook.Simulate => "physics",
        ModuleHook.AfterSimulate => "after-physics",
        ModuleHook.EndFrame => "end-of-frame",
        ModuleHook.Render => "render",
        ModuleHook.DrawInterface => "interface",
        ModuleHook.Present => "present",
        _ => "after-present",
    };

    /// <summary>
    /// Selects the call in CallHook and is half of the failure key, so a new value needs a case
    /// there and a name in HookName, whose fallback would otherwise report it as after-present.
    /// </summary>
    private enum ModuleHook
    {
        BeginFrame,
        Simulate,
        AfterSimulate,
        EndFrame,
        Render,
        DrawInterface,
        Present,
        AfterPresent,
    }

    /// <summary>Calls the immediate-GUI callback of every active script that has one; the GUI module calls this inside its pass.</summary>
    public void DispatchGui() => Dispatch(m_onGui, CallbackKindFlags.OnGui);

    /// <summary>
    /// Walks one callback list between BeginWalk and EndWalk. The count is taken once, so entries
    /// at that index or beyond are not visited in this walk. An exception is logged under the
    /// script's name and the walk moves on; the script stays registered and is called again next
    /// time.
    /// </summary>
    [SuppressMessage("Design", "CA1031", Justification = "A failing script step is logged and skipped, never the whole frame.")]
    private static void Dispatch(DispatchList<Script> list, CallbackKindFlags kind)
    {
        var count = list.BeginWalk();
        try
        {
            for (var i = 0; i < count; i++)
            {
                var script = list[i];
                // A slot may hold no script, and a script switched off by an earlier callback in
                // this same walk has enabledCalled cleared, so it is passed over at once.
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
            // In a finally so that each BeginWalk gets its EndWalk.
            list.EndWalk();
        }
    }
}
