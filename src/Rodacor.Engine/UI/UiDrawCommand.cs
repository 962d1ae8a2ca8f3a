using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>One call a <see cref="RecordingUiPainter"/> received.</summary>
public readonly record struct UiDrawCommand
{
    /// <summary>"quad", "text", "push" or "pop".</summary>
    public string kind { get; init; }

    /// <summary>The quad of a "quad" command.</summary>
    public UiQuad quad { get; init; }

    /// <summary>Screen rectangle: the text's rectangle, or the pushed clip.</summary>
    public Rect rect { get; init; }

    /// <summary>The clip rectangle in force when the command was recorded.</summary>
    public Rect clip { get; init; }

    /// <summary>The string of a "text" command.</summary>
    public string? text { get; init; }

    /// <summary>Font of a "text" command.</summary>
    public Asset? font { get; init; }

    /// <summary>Font size in pixels of a "text" command.</summary>
    public float fontSize { get; init; }

    /// <summary>Alignment of a "text" command.</summary>
    public TextAnchor alignment { get; init; }

    /// <summary>Colour of a "quad" or "text" command.</summary>
    public Color color { get; init; }
}
