using System.Globalization;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;
using Rodacor.Engine.UI;

namespace GameTests;

/// <summary>A frame-rate readout in the bottom-left corner, for testing on a device.</summary>
public sealed class FpsDebug : Script
{
    /// <summary>Time constant of the smoothing, seconds.</summary>
    public float lerp = 1f;

    private float m_smoothedFrameTime;
    private string m_text = string.Empty;
    private int m_shown = -1;

    /// <summary>The smoothed frame time, seconds.</summary>
    public float smoothedFrameTime => m_smoothedFrameTime;

    /// <inheritdoc/>
    protected override void Update()
    {
        var dt = Time.deltaTime;
        m_smoothedFrameTime += (dt - m_smoothedFrameTime) * dt / lerp;
    }

    /// <inheritdoc/>
    protected override void OnGui()
    {
        Gui.color = Color.red;
        Gui.Label(new Rect(5f, Screen.height - 30f, 100f, 30f), Text());
        Gui.color = Color.white;
    }

    /// <summary>The readout, made again only when the shown number changes, so the GUI pass allocates nothing.</summary>
    private string Text()
    {
        var fps = 1f / m_smoothedFrameTime;
        var rounded = float.IsFinite(fps) ? (int)MathF.Round(fps, MidpointRounding.AwayFromZero) : int.MaxValue;
        if (rounded != m_shown)
        {
            m_shown = rounded;
            m_text = fps.ToString("##0", CultureInfo.InvariantCulture);
        }
        return m_text;
    }
}
