using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;
using Rodacor.Engine.Platform;

namespace Rodacor.Engine.UI;

/// <summary>
/// The top of an interface tree: an overlay of the whole screen. Its rectangle is the screen
/// divided by <see cref="scaleFactor"/>, and it scales and places its object so that world
/// coordinates below it are screen pixels (origin bottom-left): a touch position converts straight
/// into any element's local space.
/// </summary>
/// <remarks>
/// A canvas below another canvas is an ordinary element of the outer one. Root canvases draw in
/// <see cref="sortingOrder"/> order (equal orders in the order they were made), later on top.
/// </remarks>
public sealed class Canvas : Behaviour
{
    /// <summary>Draw order among root canvases; higher draws on top and gets the pointer first.</summary>
    public int sortingOrder;

    /// <summary>How the scale factor follows the window.</summary>
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;

    /// <summary>The window size the interface was laid out for (with <see cref="CanvasScaleMode.ScaleWithScreenSize"/>).</summary>
    public Vector2 referenceResolution = new(1280f, 720f);

    /// <summary>0 scales with the width, 1 with the height, in between a geometric blend of the two.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>Pixels per interface unit with <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float constantScaleFactor = 1f;

    private Vector2 m_screenSize = new(1280f, 720f);
    private float m_scaleFactor = 1f;

    /// <summary>Pixels per interface unit, for the current window.</summary>
    public float scaleFactor
    {
        get
        {
            Refresh();
            return m_scaleFactor;
        }
    }

    /// <summary>The window size in pixels the canvas covers.</summary>
    public Vector2 screenSize
    {
        get
        {
            Refresh();
            return m_screenSize;
        }
    }

    /// <summary>The canvas's size in interface units: the window divided by the scale factor.</summary>
    public Vector2 size
    {
        get
        {
            Refresh();
            return m_screenSize / m_scaleFactor;
        }
    }

    /// <summary>Whether no ancestor carries a canvas.</summary>
    public bool isRootCanvas
    {
        get
        {
            for (var t = transform.parent; t is not null; t = t.parent)
            {
                if (t.sceneObject.GetComponent<Canvas>() is not null)
                {
                    return false;
                }
            }
            return true;
        }
    }

    /// <summary>The canvas's rectangle transform, when its object has one.</summary>
    public RectTransform? rectTransform => sceneObject.GetComponent<RectTransform>();

    /// <summary>
    /// The scale factor for a window of <paramref name="width"/> × <paramref name="height"/>
    /// pixels. With screen-size scaling the width and height ratios to the reference are blended
    /// in log space, so a match of 0.5 keeps the interface's area share on any aspect ratio.
    /// </summary>
    public static float ComputeScaleFactor(CanvasScaleMode mode, Vector2 referenceResolution, float matchWidthOrHeight, float constantScaleFactor, float width, float height)
    {
        if (mode == CanvasScaleMode.ConstantPixelSize)
        {
            return constantScaleFactor > 0f ? constantScaleFactor : 1f;
        }
        if (referenceResolution.X <= 0f || referenceResolution.Y <= 0f || width <= 0f || height <= 0f)
        {
            return 1f;
        }
        var logWidth = MathF.Log2(width / referenceResolution.X);
        var logHeight = MathF.Log2(height / referenceResolution.Y);
        var blended = MathX.Lerp(logWidth, logHeight, matchWidthOrHeight);
        return MathF.Pow(2f, blended);
    }

    /// <summary>
    /// Lays the canvas's tree out now (sizes, positions, layout groups) so that rectangles, world
    /// positions and point conversions are up to date before the next frame's layout pass.
    /// </summary>
    public void ForceUpdateCanvas() => UiLayout.LayoutCanvas(this);

    internal Rect LocalRect(Vector2 pivot)
    {
        var s = size;
        return new Rect(-pivot * s, s);
    }

    /// <summary>Reads the window size and scales and places the canvas's object over the screen.</summary>
    internal void Drive()
    {
        Refresh();
        var rt = rectTransform;
        var pivot = rt is not null ? rt.pivot : new Vector2(0.5f, 0.5f);
        var t = transform;
        var position = new Vector3(m_screenSize * pivot, 0f);
        var scale = new Vector3(m_scaleFactor, m_scaleFactor, 1f);
        var parent = t.parent;
        if (parent is not null)
        {
            var parentScale = parent.lossyScale;
            scale = new Vector3(
                parentScale.X != 0f ? scale.X / parentScale.X : scale.X,
                parentScale.Y != 0f ? scale.Y / parentScale.Y : scale.Y,
                parentScale.Z != 0f ? scale.Z / parentScale.Z : scale.Z);
        }
        if (t.localScale != scale)
        {
            t.localScale = scale;
        }
        if (t.rotation != Quaternion.Identity)
        {
            t.rotation = Quaternion.Identity;
        }
        if (t.position != position)
        {
            t.position = position;
        }
    }

    private void Refresh()
    {
        var screen = sceneObject.world.GetModule<IScreen>();
        m_screenSize = screen is not null ? new Vector2(screen.width, screen.height) : new Vector2(1280f, 720f);
        m_scaleFactor = ComputeScaleFactor(scaleMode, referenceResolution, matchWidthOrHeight, constantScaleFactor, m_screenSize.X, m_screenSize.Y);
    }
}
