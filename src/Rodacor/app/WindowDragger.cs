using System.Numerics;
using GameUtils;
using Rodacor.Engine.Core;
using Rodacor.Engine.UI;

namespace Game.Others;

/// <summary>
/// A UI window that follows the finger while dragged and stays inside its parent. Its
/// <see cref="StartDrag"/> and <see cref="EndDrag"/> are bound to the window's pointer events.
/// </summary>
public sealed class WindowDragger : Script
{
    private RectTransform? rectTransform;
    private RectTransform? limits;
    private bool dragging;
    private Vector2 clickPosition;

    /// <summary>Whether the window is being dragged.</summary>
    public bool isDragging => dragging;

    /// <inheritdoc/>
    protected override void Start()
    {
        rectTransform = GetComponent<RectTransform>();
        limits = transform.parent.AliveOrNull()?.sceneObject.GetComponent<RectTransform>();
    }

    /// <summary>Starts following the finger from where it touched the window.</summary>
    public void StartDrag()
    {
        if (rectTransform == null || limits == null)
        {
            return;
        }
        dragging = true;
        var local = limits.ScreenPointToLocal(InputUtils.GetTouchPos());
        var position = rectTransform.localPosition;
        clickPosition = new Vector2(local.X - position.X, local.Y - position.Y);
    }

    /// <summary>Stops following the finger.</summary>
    public void EndDrag() => dragging = false;

    /// <inheritdoc/>
    protected override void Update()
    {
        if (!dragging || rectTransform == null || limits == null)
        {
            return;
        }
        var touch = InputUtils.GetTouchPos();
        var area = limits.rect;
        var p = limits.ScreenPointToLocal(touch);
        var half = rectTransform.sizeDelta / 2f;
        var q = p - clickPosition;
        var under = Vector2.Min(Vector2.Zero, q - half - (area.center + area.min));
        var over = Vector2.Max(Vector2.Zero, q + half - (area.center + area.max));
        var placed = q - under - over;
        rectTransform.localPosition = new Vector3(placed.X, placed.Y, 0f);
        Log.Info($"{touch}");
    }
}
