using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.UI;

/// <summary>Rows laid out one under another: inside a window's body, or from the screen's top-left corner.</summary>
public static class GuiLayout
{
    /// <summary>Adds a row with one label.</summary>
    public static void Label(string? text)
    {
        if (World.TryGetCurrent()?.GetModule<GuiModule>() is not { } m)
        {
            return;
        }
        var height = m.fontSize + Gui.Padding;
        if (!string.IsNullOrEmpty(text))
        {
            m.renderer.DrawText(text, m.origin + m.cursor, m.fontSize, m.color);
        }
        m.cursor = new Vector2(m.cursor.X, m.cursor.Y + height);
    }

    /// <summary>Leaves <paramref name="pixels"/> of space before the next row.</summary>
    public static void Space(float pixels)
    {
        if (World.TryGetCurrent()?.GetModule<GuiModule>() is { } m)
        {
            m.cursor = new Vector2(m.cursor.X, m.cursor.Y + pixels);
        }
    }
}
