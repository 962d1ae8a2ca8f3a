/*
 * Puts the immediate GUI's rectangles and text on screen through raylib. The constructor settles
 * on one font, which text drawing and measuring then share. Both draw methods first call
 * EnsureDrawing on the window, while measuring needs no drawing state. Loading a font uploads a
 * texture, so the raylib window must be open before construction.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Rendering.Desktop;

namespace Rodacor.Engine.UI;

/// <summary>Draws the immediate GUI into the desktop window with the shipped font (raylib's own when it is missing).</summary>
public sealed unsafe class DesktopGuiRenderer : IGuiRenderer, IDisposable
{
    /// <summary>
    /// Glyphs are rasterised once at this pixel height and scaled when drawn: size 14 draws them at
    /// 14/32 = 0.4375.
    /// </summary>
    private const int FontBaseSize = 32;

    private readonly DesktopWindow m_window;
    private readonly Font m_font;
    private readonly bool m_ownFont;

    /// <summary>A GUI renderer for <paramref name="window"/>; the font comes from <paramref name="fontPath"/> or <c>assets/fonts/DejaVuSans.ttf</c>.</summary>
    public DesktopGuiRenderer(DesktopWindow window, string? fontPath = null)
    {
        m_window = window ?? throw new ArgumentNullException(nameof(window));
        // The shipped font is looked up only for a null path; a given path that doesn't exist
        // leads straight to raylib's default font.
        fontPath ??= ContentFolders.Find("fonts") is { } folder ? Path.Combine(folder, "DejaVuSans.ttf") : null;
        if (fontPath is not null && File.Exists(fontPath))
        {
            m_font = Raylib.LoadFontEx(fontPath, FontBaseSize, null, 0);
            m_ownFont = m_font.Texture.Id != 0;
        }
        if (!m_ownFont)
        {
            m_font = Raylib.GetFontDefault();
        }
        Raylib.SetTextureFilter(m_font.Texture, TextureFilter.Bilinear);
    }

    /// <inheritdoc/>
    public void DrawRect(Rect rect, Mathematics.Color color)
    {
        m_window.EnsureDrawing();
        Raylib.DrawRectangleRec(new Rectangle(rect.x, rect.y, rect.width, rect.height), ToRl(color));
    }

    /// <inheritdoc/>
    public void DrawText(ReadOnlySpan<char> text, Vector2 position, float fontSize, Mathematics.Color color)
    {
        m_window.EnsureDrawing();
        // Only the first 256 chars are drawn, which bounds the stack buffer: (256 + 1) × 3 + 1 =
        // 772 bytes, the last for the terminator raylib needs.
        Span<byte> utf8 = stackalloc byte[Encoding.UTF8.GetMaxByteCount(Math.Min(text.Length, 256)) + 1];
        var n = Encoding.UTF8.GetBytes(text[..Math.Min(text.Length, 256)], utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8)
        {
            Raylib.DrawTextEx(m_font, (sbyte*)p, position, fontSize, 0f, ToRl(color));
        }
    }

    /// <inheritdoc/>
    public Vector2 MeasureText(ReadOnlySpan<char> text, float fontSize)
    {
        // Keep the 256-char cut and zero spacing equal to DrawText's, or centred titles shift.
        Span<byte> utf8 = stackalloc byte[Encoding.UTF8.GetMaxByteCount(Math.Min(text.Length, 256)) + 1];
        var n = Encoding.UTF8.GetBytes(text[..Math.Min(text.Length, 256)], utf8);
        utf8[n] = 0;
        fixed (byte* p = utf8)
        {
            return Raylib.MeasureTextEx(m_font, (sbyte*)p, fontSize, 0f);
        }
    }

    /// <inheritdoc/>
    public void Dispose()
    {
        // raylib owns its default font, and unloading a texture needs the open window's graphics
        // context.
        if (m_ownFont && DesktopWindow.isOpen)
        {
            Raylib.UnloadFont(m_font);
        }
    }

    private static Raylib_cs.Color ToRl(Mathematics.Color c)
    {
        Color32 b = c;
        return new Raylib_cs.Color(b.r, b.g, b.b, b.a);
    }
}
