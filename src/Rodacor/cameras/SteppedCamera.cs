using System.Collections;
using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace Cameras;

/// <summary>
/// What the driving cameras share: the camera on their object, and one camera update per frame
/// (after all frame updates) or per physics step (once the step is simulated), as
/// <see cref="updateType"/> says.
/// </summary>
public abstract class SteppedCamera : Script
{
    private Camera? m_camera;
    private Routine? m_stepRoutine;

    /// <summary>When the camera moves.</summary>
    public UpdateTypes updateType = UpdateTypes.AfterFrame;

    /// <summary>The camera on this object.</summary>
    public Camera? camera
    {
        get
        {
            if (m_camera == null)
            {
                m_camera = GetComponent<Camera>();
            }
            return m_camera;
        }
    }

    /// <summary>One camera update, stepped by <paramref name="deltaTime"/> seconds.</summary>
    public abstract void UpdateCamera(float deltaTime);

    /// <inheritdoc/>
    protected override void OnEnable()
    {
        if (m_stepRoutine is not { isRunning: true })
        {
            m_stepRoutine = StartRoutine(StepUpdates());
        }
    }

    /// <inheritdoc/>
    protected override void LateUpdate()
    {
        if (updateType == UpdateTypes.AfterFrame)
        {
            UpdateCamera(Time.deltaTime);
        }
    }

    /// <summary>One routine for the script's life, so that stepping after physics allocates nothing per step.</summary>
    private IEnumerator StepUpdates()
    {
        while (true)
        {
            yield return WaitForPhysicsStep.instance;
            if (updateType == UpdateTypes.AfterPhysicsStep && enabled)
            {
                UpdateCamera(Time.fixedDeltaTime);
            }
        }
    }
}
