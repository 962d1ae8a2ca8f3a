using System.Numerics;
using Rodacor.Engine.Core;
using Rodacor.Engine.Input;

namespace Rodacor.Engine.UI;

/// <summary>
/// Runs the retained interface of a world. At the start of each frame it lays out every root
/// canvas and routes the pointers read from <see cref="pointers"/> as events, so a press sampled
/// this frame reaches its handlers before this frame's frame callbacks, and a click fires in the
/// frame its release is sampled. In the interface pass it lays out again (taking in what the
/// scripts changed) and draws through <see cref="painter"/>. Layout, routing and drawing allocate
/// nothing per frame.
/// </summary>
public sealed partial class UiModule : WorldModule
{
    /// <inheritdoc/>
    public override ModulePhase phase => ModulePhase.Interface;

    private readonly List<Canvas> m_canvases = new();

    /// <summary>
    /// Makes the module with a painter and a pointer source (either may be set later). Without a
    /// pointer source it reads the touches of the world's <see cref="InputModule"/>, once there is one.
    /// </summary>
    public UiModule(IUiPainter? painter = null, IPointerSource? pointers = null)
    {
        this.painter = painter;
        this.pointers = pointers;
    }

    /// <summary>What the interface draws with; nothing is drawn without one.</summary>
    public IUiPainter? painter { get; set; }

    /// <summary>
    /// Where the pointers come from. Left null, the module takes the world's input module (touches,
    /// and the mouse as finger 0) as soon as one is added; no events without either.
    /// </summary>
    public IPointerSource? pointers { get; set; }

    /// <summary>Distance in pixels a pressed pointer must move before it starts a drag.</summary>
    public float dragThreshold { get; set; } = 10f;

    /// <summary>The root canvases in draw order, as of the last layout pass.</summary>
    public IReadOnlyList<Canvas> canvases => m_canvases;

    /// <inheritdoc/>
    protected internal override void OnAttached()
    {
        UseInputModuleWhenUnset();
        foreach (var canvas in world.FindAll<Canvas>(true))
        {
            Register(canvas);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnComponentCreated(Component component)
    {
        if (component is Canvas canvas)
        {
            Register(canvas);
        }
    }

    /// <inheritdoc/>
    protected internal override void OnComponentDestroyed(Component component)
    {
        if (component is Canvas canvas)
        {
            m_canvases.Remove(canvas);
        }
    }

    /// <inheritdoc/>
    protected internal override void BeginFrame()
    {
        UseInputModuleWhenUnset();
        LayoutNow();
        RoutePointers();
    }

    /// <inheritdoc/>
    protected internal override void DrawInterface()
    {
        LayoutNow();
        var p = painter;
        if (p is null)
        {
            return;
        }
        if (p is RecordingUiPainter recording)
        {
            recording.Clear();
        }
        for (var i = 0; i < m_canvases.Count; i++)
        {
            var canvas = m_canvases[i];
            if (canvas.isActiveAndEnabled && canvas.isRootCanvas)
            {
                DrawTree(p, canvas.transform);
            }
        }
    }

    /// <summary>Lays out every active root canvas now, sorting them into draw order.</summary>
    public void LayoutNow()
    {
        SortCanvases();
        for (var i = 0; i < m_canvases.Count; i++)
        {
            var canvas = m_canvases[i];
            if (canvas.isActiveAndEnabled && canvas.isRootCanvas)
            {
                UiLayout.LayoutCanvas(canvas);
            }
        }
    }

    /// <summary>
    /// The first pressed pointer, in the source's order, whose position lies inside
    /// <paramref name="rect"/>; false with an empty record when none does.
    /// </summary>
    public bool TryGetPointerInside(RectTransform rect, out PointerState pointer)
    {
        var source = pointers;
        if (source is not null && rect is not null)
        {
            for (var i = 0; i < source.pointerCount; i++)
            {
                var p = source.GetPointer(i);
                if (p.pressed && rect.ContainsScreenPoint(p.position))
                {
                    pointer = p;
                    return true;
                }
            }
        }
        pointer = default;
        return false;
    }

    /// <summary>
    /// The topmost element under <paramref name="screenPoint"/> (pixels, origin bottom-left) that
    /// takes the pointer, or null: the interface is not in the way there.
    /// </summary>
    public SceneObject? Raycast(Vector2 screenPoint)
    {
        for (var i = m_canvases.Count - 1; i >= 0; i--)
        {
            var canvas = m_canvases[i];
            if (!canvas.isActiveAndEnabled || !canvas.isRootCanvas)
            {
                continue;
            }
            var hit = RaycastTree(canvas.transform, screenPoint);
            if (hit is not null)
            {
                return hit;
            }
        }
        return null;
    }

    private void UseInputModuleWhenUnset()
    {
        if (pointers is null && world.GetModule<InputModule>() is { } input)
        {
            pointers = new InputPointerSource(input);
        }
    }

    private void Register(Canvas canvas)
    {
        if (!m_canvases.Contains(canvas))
        {
            m_canvases.Add(canvas);
        }
    }

    private void SortCanvases()
    {
        // Insertion sort: stable (equal orders keep creation order) and allocation-free.
        for (var i = 1; i < m_canvases.Count; i++)
        {
            var item = m_canvases[i];
            var j = i - 1;
            while (j >= 0 && m_canvases[j].sortingOrder > item.sortingOrder)
            {
                m_canvases[j + 1] = m_canvases[j];
                j--;
            }
            m_canvases[j + 1] = item;
        }
    }

    private static SceneObject? RaycastTree(Transform t, Vector2 point)
    {
        var obj = t.sceneObject;
        if (!obj.activeSelf || t.isDestroyed)
        {
            return null;
        }
        var rt = obj.GetComponent<RectTransform>();
        var mask = obj.GetComponent<RectMask>();
        if (mask is not null && mask.enabled && rt is not null && !rt.LayoutContainsScreenPoint(point))
        {
            return null;
        }
        for (var i = t.childCount - 1; i >= 0; i--)
        {
            var hit = RaycastTree(t.GetChild(i), point);
            if (hit is not null)
            {
                return hit;
            }
        }
        if (rt is null)
        {
            return null;
        }
        var components = obj.components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.raycastTarget && g.enabled && rt.LayoutContainsScreenPoint(point))
            {
                return obj;
            }
        }
        return null;
    }

    private static void DrawTree(IUiPainter painter, Transform t)
    {
        var obj = t.sceneObject;
        if (!obj.activeSelf || t.isDestroyed)
        {
            return;
        }
        var rt = obj.GetComponent<RectTransform>();
        var mask = obj.GetComponent<RectMask>();
        var clipped = mask is not null && mask.enabled && rt is not null;
        if (clipped)
        {
            painter.PushClip(rt!.LayoutScreenBounds());
        }
        if (rt is not null)
        {
            var components = obj.components;
            for (var i = 0; i < components.Count; i++)
            {
                if (components[i] is Graphic g && g.enabled)
                {
                    g.Paint(painter, rt);
                }
            }
        }
        for (var i = 0; i < t.childCount; i++)
        {
            DrawTree(painter, t.GetChild(i));
        }
        if (clipped)
        {
            painter.PopClip();
        }
    }
}
