using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// The immediate-mode GUI for scripts' GUI callbacks: labels in rectangles and windows whose
/// bodies lay out rows of labels. Rectangles are in pixels with the origin at the top-left;
/// inside a window they are relative to the window.
/// </summary>
public static class Gui
{
    /// <summary>Space around a window's body and between rows, in pixels.</summary>
    public const float Padding = 4f;

    /// <summary>Height of a window's title bar, in pixels.</summary>
    public const float TitleHeight = 20f;

    private static readonly Color s_windowColor = new(0.1f, 0.1f, 0.12f, 0.8f);
    private static readonly Color s_titleColor = new(0.2f, 0.2f, 0.25f, 0.9f);

    private static GuiModule? module => World.TryGetCurrent()?.GetModule<GuiModule>();

    /// <summary>The colour labels are drawn in (white until set; reset to white each frame).</summary>
    public static Color color
    {
        get => module?.color ?? Color.white;
        set
        {
            if (module is { } m)
            {
                m.color = value;
            }
        }
    }

    /// <summary>Draws <paramref name="text"/> in <paramref name="position"/>, from its top-left corner.</summary>
    public static void Label(Rect position, string? text)
    {
        if (module is not { } m || string.IsNullOrEmpty(text))
        {
            return;
        }
        m.renderer.DrawText(text, m.origin + position.position, m.fontSize, m.color);
    }

    /// <summary>
    /// Draws a window with a title bar and calls <paramref name="body"/> to fill it; inside it
    /// rectangles are relative to the window and <see cref="GuiLayout.Label"/> adds rows.
    /// </summary>
    /// <returns>The window's rectangle.</returns>
    public static Rect Window(int id, Rect clientRect, GuiWindowFunction body, string? title)
    {
        ArgumentNullException.ThrowIfNull(body);
        if (module is not { } m)
        {
            return clientRect;
        }
        m.renderer.DrawRect(clientRect, s_windowColor);
        m.renderer.DrawRect(new Rect(clientRect.x, clientRect.y, clientRect.width, TitleHeight), s_titleColor);
        if (!string.IsNullOrEmpty(title))
        {
            var size = m.renderer.MeasureText(title, m.fontSize);
            m.renderer.DrawText(title, new Vector2(clientRect.x + (clientRect.width - size.X) * 0.5f, clientRect.y + (TitleHeight - size.Y) * 0.5f), m.fontSize, Color.white);
        }
        var (origin, cursor, inWindow) = (m.origin, m.cursor, m.inWindow);
        m.origin = clientRect.position;
        m.cursor = new Vector2(Padding, TitleHeight + Padding);
        m.inWindow = true;
        try
        {
            body(id);
        }
        finally
        {
            (m.origin, m.cursor, m.inWindow) = (origin, cursor, inWindow);
        }
        return clientRect;
    }
}
