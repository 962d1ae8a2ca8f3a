using Rodacor.Engine.Core;
using Rodacor.Engine.Rendering;

namespace GameAudio;

/// <summary>
/// Makes its camera's view pulse with loud music: a 10 Hz wobble of the field of view that grows
/// from nothing at level 0.5 to <see cref="viewChange"/> degrees at level 1. Only the rendered
/// image changes; every script reads the camera's own field of view.
/// </summary>
public sealed class CameraMusicBeatEffect : Script
{
    /// <summary>Degrees of field of view at full effect.</summary>
    public float viewChange = 1f;

    /// <summary>The field of view saved before the render.</summary>
    public float fieldOfView;

    private Camera? m_camera;

    /// <summary>The camera of the same object.</summary>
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

    /// <summary>The change of the field of view at a running time and music level, degrees.</summary>
    public static float Wobble(float viewChange, float time, float amplitude) =>
        amplitude > 0.5f ? viewChange * MathF.Sin(time * MathF.PI * 20f) * (amplitude - 0.5f) * 2f : 0f;

    /// <inheritdoc/>
    protected override void OnPreRender()
    {
        var cam = camera;
        if (cam == null)
        {
            return;
        }
        fieldOfView = cam.fieldOfView;
        var amplitude = MusicPlayerManager.currentAmplitude;
        if (amplitude > 0.5f)
        {
            cam.fieldOfView = fieldOfView + Wobble(viewChange, Time.time, amplitude);
        }
    }

    /// <inheritdoc/>
    protected override void OnPostRender()
    {
        var cam = camera;
        if (cam != null)
        {
            cam.fieldOfView = fieldOfView;
        }
    }
}
