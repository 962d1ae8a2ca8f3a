using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Mathematics;

namespace Rodacor.Engine.UI;

/// <summary>
/// The rectangle of an interface element, placed relative to its parent's rectangle.
/// </summary>
/// <remarks>
/// <para>The anchors are normalised points of the parent's rectangle; the element's width is the
/// parent's width times (anchorMax.x − anchorMin.x) plus <see cref="sizeDelta"/>.x (likewise for
/// the height), so equal anchors give a fixed size and split anchors stretch with the parent.
/// <see cref="anchoredPosition"/> is the pivot's offset from the anchor reference point, the point
/// between the anchors weighted by the pivot.</para>
/// <para>The element's <see cref="Transform.localPosition"/> is derived from these values by the
/// interface's layout pass; a script may write the local position instead (here or on the
/// transform), and the anchored position follows it. Interface units are pixels divided by the
/// canvas's scale factor, and the world space of an overlay canvas is the screen in pixels,
/// origin bottom-left.</para>
/// </remarks>
public sealed class RectTransform : Component
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);

    // The transform position the layout last wrote: a different value means a script moved it.
    private bool m_placed;
    private Vector2 m_written;

    /// <summary>The rectangle as of the last layout pass, used for drawing and hit tests.</summary>
    internal Rect layoutRect;

    /// <summary>Lower-left anchor, normalised in the parent's rectangle.</summary>
    [Setting]
    public Vector2 anchorMin
    {
        get => m_anchorMin;
        set
        {
            SyncFromTransform();
            m_anchorMin = value;
            PlaceIfPlaced();
        }
    }

    /// <summary>Upper-right anchor, normalised in the parent's rectangle.</summary>
    [Setting]
    public Vector2 anchorMax
    {
        get => m_anchorMax;
        set
        {
            SyncFromTransform();
            m_anchorMax = value;
            PlaceIfPlaced();
        }
    }

    /// <summary>The point the element is positioned, rotated and scaled about, normalised in its own rectangle.</summary>
    [Setting]
    public Vector2 pivot
    {
        get => m_pivot;
        set
        {
            SyncFromTransform();
            m_pivot = value;
            PlaceIfPlaced();
        }
    }

    /// <summary>The pivot's offset from the anchor reference point, in the parent's units.</summary>
    [Setting]
    public Vector2 anchoredPosition
    {
        get
        {
            SyncFromTransform();
            return m_anchoredPosition;
        }
        set
        {
            m_anchoredPosition = value;
            PlaceIfPlaced();
        }
    }

    /// <summary>The size beyond what the anchors span: the plain size when both anchors coincide.</summary>
    [Setting]
    public Vector2 sizeDelta
    {
        get => m_sizeDelta;
        set => m_sizeDelta = value;
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - m_sizeDelta * m_pivot;
        set
        {
            var offset = value - offsetMin;
            m_sizeDelta -= offset;
            anchoredPosition = m_anchoredPosition + offset * (Vector2.One - m_pivot);
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + m_sizeDelta * (Vector2.One - m_pivot);
        set
        {
            var offset = value - offsetMax;
            m_sizeDelta += offset;
            anchoredPosition = m_anchoredPosition + offset * m_pivot;
        }
    }

    /// <summary>
    /// The rectangle in the element's own local space (origin at the pivot): x and y are the
    /// lower-left corner, so the centre is at −pivot × size + size / 2. Computed from the current
    /// settings of the element and its parents.
    /// </summary>
    public Rect rect => ComputeRect(TryGetParentRect(out var parentRect), parentRect);

    /// <summary>
    /// Position relative to the parent's pivot (the transform's local position). Setting it moves
    /// the element and updates <see cref="anchoredPosition"/> to match.
    /// </summary>
    public Vector3 localPosition
    {
        get => transform.localPosition;
        set
        {
            transform.localPosition = value;
            if (IsCanvasRoot())
            {
                return;
            }
            m_anchoredPosition = new Vector2(value.X, value.Y) - AnchorReference(TryGetParentRect(out var parentRect), parentRect);
            m_written = new Vector2(value.X, value.Y);
            m_placed = true;
        }
    }

    /// <summary>The local scale of the transform.</summary>
    public Vector3 localScale
    {
        get => transform.localScale;
        set => transform.localScale = value;
    }

    /// <summary>
    /// <paramref name="screenPoint"/> (pixels, origin bottom-left) in this element's local space,
    /// the space of <see cref="rect"/>. Uses the placement of the last layout pass (see
    /// <see cref="Canvas.ForceUpdateCanvas"/>).
    /// </summary>
    public Vector2 ScreenPointToLocal(Vector2 screenPoint)
    {
        var p = transform.InverseTransformPoint(new Vector3(screenPoint, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>A point of this element's local space in screen pixels (origin bottom-left).</summary>
    public Vector2 LocalToScreen(Vector2 localPoint)
    {
        var p = transform.TransformPoint(new Vector3(localPoint, 0f));
        return new Vector2(p.X, p.Y);
    }

    /// <summary>Whether <paramref name="screenPoint"/> lies inside the element's rectangle.</summary>
    public bool ContainsScreenPoint(Vector2 screenPoint) => rect.Contains(ScreenPointToLocal(screenPoint));

    /// <summary>
    /// Writes the four corners of the rectangle in screen pixels into <paramref name="corners"/>:
    /// bottom-left, bottom-right, top-right, top-left.
    /// </summary>
    public void GetScreenCorners(Span<Vector2> corners) => GetScreenCorners(rect, corners);

    internal void GetScreenCorners(Rect local, Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }
        var m = transform.localToWorldMatrix;
        corners[0] = Project(new Vector2(local.xMin, local.yMin), m);
        corners[1] = Project(new Vector2(local.xMax, local.yMin), m);
        corners[2] = Project(new Vector2(local.xMax, local.yMax), m);
        corners[3] = Project(new Vector2(local.xMin, local.yMax), m);
    }

    /// <summary>The screen rectangle holding the element's rectangle as last laid out.</summary>
    internal Rect LayoutScreenBounds()
    {
        Span<Vector2> c = stackalloc Vector2[4];
        GetScreenCorners(layoutRect, c);
        var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
        var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
        return Rect.MinMaxRect(min.X, min.Y, max.X, max.Y);
    }

    internal bool LayoutContainsScreenPoint(Vector2 screenPoint) => layoutRect.Contains(ScreenPointToLocal(screenPoint));

    private static Vector2 Project(Vector2 p, Matrix4x4 m)
    {
        var w = Vector3.Transform(new Vector3(p, 0f), m);
        return new Vector2(w.X, w.Y);
    }

    /// <summary>
    /// Places the element in its parent's rectangle (as laid out just now) and returns its own
    /// rectangle. Called top-down by the layout pass.
    /// </summary>
    internal Rect Layout(bool hasParentRect, Rect parentRect)
    {
        var canvas = CanvasRoot();
        if (canvas is not null)
        {
            layoutRect = canvas.LocalRect(m_pivot);
            return layoutRect;
        }
        var reference = AnchorReference(hasParentRect, parentRect);
        var local = transform.localPosition;
        if (m_placed && (local.X != m_written.X || local.Y != m_written.Y))
        {
            m_anchoredPosition = new Vector2(local.X, local.Y) - reference;
        }
        var xy = reference + m_anchoredPosition;
        if (!m_placed || local.X != xy.X || local.Y != xy.Y)
        {
            transform.localPosition = new Vector3(xy, local.Z);
        }
        m_written = xy;
        m_placed = true;
        layoutRect = ComputeRect(hasParentRect, parentRect);
        return layoutRect;
    }

    /// <summary>Sets the values a layout group drives, dropping any unsynchronised script write.</summary>
    internal void SetDriven(Vector2 newAnchorMin, Vector2 newAnchorMax, Vector2 newSizeDelta, Vector2 newAnchoredPosition)
    {
        var local = transform.localPosition;
        m_written = new Vector2(local.X, local.Y);
        m_anchorMin = newAnchorMin;
        m_anchorMax = newAnchorMax;
        m_sizeDelta = newSizeDelta;
        m_anchoredPosition = newAnchoredPosition;
    }

    private Rect ComputeRect(bool hasParentRect, Rect parentRect)
    {
        var canvas = CanvasRoot();
        if (canvas is not null)
        {
            return canvas.LocalRect(m_pivot);
        }
        var size = m_sizeDelta;
        if (hasParentRect)
        {
            size += parentRect.size * (m_anchorMax - m_anchorMin);
        }
        return new Rect(-m_pivot * size, size);
    }

    private Vector2 AnchorReference(bool hasParentRect, Rect parentRect)
    {
        if (!hasParentRect)
        {
            return Vector2.Zero;
        }
        var anchor = m_anchorMin + (m_anchorMax - m_anchorMin) * m_pivot;
        return parentRect.position + parentRect.size * anchor;
    }

    private void SyncFromTransform()
    {
        if (!m_placed || IsCanvasRoot())
        {
            return;
        }
        var local = transform.localPosition;
        if (local.X != m_written.X || local.Y != m_written.Y)
        {
            m_anchoredPosition = new Vector2(local.X, local.Y) - AnchorReference(TryGetParentRect(out var parentRect), parentRect);
            m_written = new Vector2(local.X, local.Y);
        }
    }

    private void PlaceIfPlaced()
    {
        if (!m_placed || IsCanvasRoot())
        {
            return;
        }
        var xy = AnchorReference(TryGetParentRect(out var parentRect), parentRect) + m_anchoredPosition;
        var z = transform.localPosition.Z;
        transform.localPosition = new Vector3(xy, z);
        m_written = xy;
    }

    private bool TryGetParentRect(out Rect parentRect) => TryGetRectOf(transform.parent, out parentRect);

    /// <summary>The current local rectangle of the interface element on <paramref name="t"/>, if it is one.</summary>
    internal static bool TryGetRectOf(Transform? t, out Rect result)
    {
        if (t is not null)
        {
            var rt = t.sceneObject.GetComponent<RectTransform>();
            if (rt is not null)
            {
                result = rt.rect;
                return true;
            }
            var canvas = t.sceneObject.GetComponent<Canvas>();
            if (canvas is not null && canvas.isRootCanvas)
            {
                result = canvas.LocalRect(new Vector2(0.5f, 0.5f));
                return true;
            }
        }
        result = default;
        return false;
    }

    private bool IsCanvasRoot() => CanvasRoot() is not null;

    private Canvas? CanvasRoot()
    {
        var canvas = sceneObject.GetComponent<Canvas>();
        return canvas is not null && canvas.isRootCanvas ? canvas : null;
    }
}
