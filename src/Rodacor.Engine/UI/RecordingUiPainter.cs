using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// The headless painter: records every call of the current frame (cleared by
/// <see cref="Clear"/>, which the interface module calls before drawing) and measures text as
/// half the font size per character, one line high.
/// </summary>
public sealed class RecordingUiPainter : IUiPainter
{
    private readonly List<UiDrawCommand> m_commands = new(256);
    private readonly List<Rect> m_clips = new(8);

    /// <summary>What was drawn, in order.</summary>
    public IReadOnlyList<UiDrawCommand> commands => m_commands;

    /// <summary>The clip rectangle in force now (infinite when nothing is pushed).</summary>
    public Rect currentClip => m_clips.Count > 0 ? m_clips[^1] : new Rect(float.MinValue / 4, float.MinValue / 4, float.MaxValue / 2, float.MaxValue / 2);

    /// <summary>Depth of pushed clips.</summary>
    public int clipDepth => m_clips.Count;

    /// <summary>Forgets the recorded commands and clips.</summary>
    public void Clear()
    {
        m_commands.Clear();
        m_clips.Clear();
    }

    /// <inheritdoc/>
    public void DrawQuad(in UiQuad quad) =>
        m_commands.Add(new UiDrawCommand { kind = "quad", quad = quad, rect = quad.bounds, clip = currentClip, color = quad.color });

    /// <inheritdoc/>
    public void DrawText(string text, Rect rect, Asset? font, float fontSize, TextAnchor alignment, Color color) =>
        m_commands.Add(new UiDrawCommand
        {
            kind = "text", text = text, rect = rect, clip = currentClip, font = font, fontSize = fontSize, alignment = alignment, color = color,
        });

    /// <inheritdoc/>
    public Vector2 MeasureText(string text, Asset? font, float fontSize) => new(text.Length * fontSize * 0.5f, fontSize);

    /// <inheritdoc/>
    public void PushClip(Rect rect)
    {
        var current = currentClip;
        var clipped = Rect.MinMaxRect(
            MathF.Max(current.xMin, rect.xMin), MathF.Max(current.yMin, rect.yMin),
            MathF.Min(current.xMax, rect.xMax), MathF.Min(current.yMax, rect.yMax));
        m_clips.Add(clipped);
        m_commands.Add(new UiDrawCommand { kind = "push", rect = rect, clip = clipped });
    }

    /// <inheritdoc/>
    public void PopClip()
    {
        if (m_clips.Count == 0)
        {
            throw new InvalidOperationException("PopClip without PushClip.");
        }
        m_clips.RemoveAt(m_clips.Count - 1);
        m_commands.Add(new UiDrawCommand { kind = "pop", clip = currentClip });
    }
}
