using System.Numerics;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>Records what the immediate GUI drew in the last frame, for tests; text is measured as 0.6 × size per character.</summary>
public sealed class HeadlessGuiRenderer : IGuiRenderer
{
    /// <summary>What was drawn in the current frame.</summary>
    public List<GuiDrawRecord> drawn { get; } = new();

    /// <summary>The texts drawn in the current frame.</summary>
    public IEnumerable<string> texts => drawn.Where(d => d.text is not null).Select(d => d.text!);

    /// <inheritdoc/>
    public void DrawRect(Rect rect, Color color) => drawn.Add(new GuiDrawRecord(rect, null, color));

    /// <inheritdoc/>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Color color) =>
        drawn.Add(new GuiDrawRecord(new Rect(position, MeasureText(text, fontSize)), text.ToString(), color));

    /// <inheritdoc/>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize) => new(text.Length * fontSize * 0.6f, fontSize);

    internal void BeginFrame() => drawn.Clear();
}
