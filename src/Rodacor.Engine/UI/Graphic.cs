using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// A drawn interface element (image, text). Its object needs a <see cref="RectTransform"/>; it
/// draws in tree order (children and later siblings on top) and, when <see cref="raycastTarget"/>
/// is set, is what the pointer hits.
/// </summary>
public abstract class Graphic : Behaviour
{
    /// <summary>Colour (multiplied into the sprite for images).</summary>
    public Color color = Color.white;

    /// <summary>Whether the pointer can hit this element (a fully transparent one included).</summary>
    public bool raycastTarget = true;

    private RectTransform? m_rectTransform;

    /// <summary>A tint a button or slider multiplies in to show its state.</summary>
    internal Color tint = Color.white;

    /// <summary>The element's rectangle transform (looked up on first use and again once destroyed).</summary>
    public RectTransform? rectTransform
    {
        get
        {
            if (m_rectTransform is null || m_rectTransform.isDestroyed)
            {
                m_rectTransform = sceneObject.GetComponent<RectTransform>();
            }
            return m_rectTransform;
        }
    }

    /// <summary>The colour the element is drawn with: <see cref="color"/> times the state tint.</summary>
    public Color drawColor => color * tint;

    /// <summary>Draws the element with its rectangle as of the last layout pass. Called inside the interface pass.</summary>
    /// <param name="painter">Where to draw.</param>
    /// <param name="rect">The element's rectangle transform.</param>
    protected internal abstract void Paint(IUiPainter painter, RectTransform rect);
}
