using System.Numerics;
using Rodacor.Engine.Core;

namespace Rodacor.Engine.UI;

/// <summary>
/// A viewport onto a larger content element that the player drags. Let go, the content keeps its
/// speed and slows down (<see cref="inertia"/>, <see cref="decelerationRate"/>); pulled past the
/// viewport's edge it stretches with growing resistance and springs back within about
/// <see cref="elasticity"/> seconds (<see cref="ScrollMovementType.Elastic"/>). Content smaller
/// than the viewport rests where its pivot puts it.
/// </summary>
/// <remarks>
/// The content should be a child of the viewport; positions and <see cref="velocity"/> are in
/// the viewport's local units (interface units). Scripts may move the content themselves (write
/// its <see cref="RectTransform.localPosition"/>, in a frame callback): the view only adds its own
/// motion after the frame callbacks. Drags arrive in the event pass at the start of the frame.
/// </remarks>
public sealed class ScrollView : Script, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>The moving element.</summary>
    public RectTransform? content;

    /// <summary>The visible window onto the content; the scroll view's own rectangle when not set.</summary>
    public RectTransform? viewport;

    /// <summary>Whether the content moves sideways.</summary>
    public bool horizontal = true;

    /// <summary>Whether the content moves up and down.</summary>
    public bool vertical;

    /// <summary>What happens at the edges.</summary>
    public ScrollMovementType movementType = ScrollMovementType.Elastic;

    /// <summary>Time in seconds the content takes to spring back from past an edge.</summary>
    public float elasticity = 0.1f;

    /// <summary>Whether the content keeps moving after it is let go.</summary>
    public bool inertia = true;

    /// <summary>Share of the speed kept after one second of coasting.</summary>
    public float decelerationRate = 0.135f;

    private Vector2 m_velocity;
    private bool m_dragging;
    private Vector2 m_pointerStart;
    private Vector2 m_contentStart;
    private Vector2 m_previousPosition;

    /// <summary>The content's speed in viewport units per second.</summary>
    public Vector2 velocity
    {
        get => m_velocity;
        set => m_velocity = value;
    }

    /// <summary>Whether a pointer drags the content now.</summary>
    public bool dragging => m_dragging;

    private RectTransform? view => viewport ?? sceneObject.GetComponent<RectTransform>();

    /// <inheritdoc/>
    public void OnBeginDrag(PointerEventData eventData)
    {
        var v = view;
        if (content is null || v is null || !isActiveAndEnabled)
        {
            return;
        }
        m_velocity = Vector2.Zero;
        m_dragging = true;
        // From where the finger went down, so the content stays under it past the drag threshold.
        m_pointerStart = v.ScreenPointToLocal(eventData.pressPosition);
        m_contentStart = ContentPosition();
    }

    /// <inheritdoc/>
    public void OnDrag(PointerEventData eventData)
    {
        var v = view;
        if (!m_dragging || content is null || v is null)
        {
            return;
        }
        var position = m_contentStart + (v.ScreenPointToLocal(eventData.position) - m_pointerStart);
        var offset = CalculateOffset(position - ContentPosition());
        position += offset;
        if (movementType == ScrollMovementType.Elastic)
        {
            var viewSize = v.rect.size;
            if (offset.X != 0f)
            {
                position.X -= RubberDelta(offset.X, viewSize.X);
            }
            if (offset.Y != 0f)
            {
                position.Y -= RubberDelta(offset.Y, viewSize.Y);
            }
        }
        SetContentPosition(position);
    }

    /// <inheritdoc/>
    public void OnEndDrag(PointerEventData eventData) => m_dragging = false;

    /// <inheritdoc/>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        m_dragging = false;
        m_velocity = Vector2.Zero;
    }

    /// <inheritdoc/>
    protected internal override void LateUpdate()
    {
        if (content is null || view is null)
        {
            return;
        }
        var dt = world.time.deltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        if (!m_dragging && (offset != Vector2.Zero || m_velocity != Vector2.Zero))
        {
            var current = ContentPosition();
            var position = current;
            for (var axis = 0; axis < 2; axis++)
            {
                var o = axis == 0 ? offset.X : offset.Y;
                var speed = axis == 0 ? m_velocity.X : m_velocity.Y;
                var p = axis == 0 ? position.X : position.Y;
                if (movementType == ScrollMovementType.Elastic && o != 0f)
                {
                    var edge = p + o;
                    p = SmoothDamp(p, edge, ref speed, elasticity, dt);
                    if (MathF.Abs(speed) < 1f && MathF.Abs(edge - p) < 0.5f)
                    {
                        // Settle on the edge rather than crawl towards it for seconds.
                        p = edge;
                        speed = 0f;
                    }
                }
                else if (inertia)
                {
                    speed *= MathF.Pow(decelerationRate, dt);
                    if (MathF.Abs(speed) < 1f)
                    {
                        speed = 0f;
                    }
                    p += speed * dt;
                }
                else
                {
                    speed = 0f;
                }
                if (axis == 0)
                {
                    position.X = p;
                    m_velocity.X = speed;
                }
                else
                {
                    position.Y = p;
                    m_velocity.Y = speed;
                }
            }
            if (movementType == ScrollMovementType.Clamped)
            {
                position += CalculateOffset(position - current);
            }
            SetContentPosition(position);
        }
        if (m_dragging && inertia && dt > 0f)
        {
            var measured = (ContentPosition() - m_previousPosition) / dt;
            m_velocity = Vector2.Lerp(m_velocity, measured, MathF.Min(1f, dt * 10f));
        }
        m_previousPosition = ContentPosition();
    }

    /// <summary>
    /// How far the content would have to move to sit inside the viewport's edges after moving by
    /// <paramref name="delta"/>: zero when it already covers the viewport.
    /// </summary>
    public Vector2 CalculateOffset(Vector2 delta)
    {
        var v = view;
        if (movementType == ScrollMovementType.Unrestricted || content is null || v is null)
        {
            return Vector2.Zero;
        }
        var viewRect = v.rect;
        GetContentBounds(v, viewRect.size, out var contentMin, out var contentMax);
        var offset = Vector2.Zero;
        if (horizontal)
        {
            offset.X = EdgeOffset(viewRect.xMin, viewRect.xMax, contentMin.X + delta.X, contentMax.X + delta.X);
        }
        if (vertical)
        {
            offset.Y = EdgeOffset(viewRect.yMin, viewRect.yMax, contentMin.Y + delta.Y, contentMax.Y + delta.Y);
        }
        return offset;
    }

    private static float EdgeOffset(float viewMin, float viewMax, float min, float max)
    {
        var minOffset = viewMin - min;
        var maxOffset = viewMax - max;
        if (minOffset < -0.001f)
        {
            return minOffset;
        }
        return maxOffset > 0.001f ? maxOffset : 0f;
    }

    private void GetContentBounds(RectTransform v, Vector2 viewSize, out Vector2 min, out Vector2 max)
    {
        var c = content!;
        var r = c.rect;
        var m = c.transform.localToWorldMatrix * v.transform.worldToLocalMatrix;
        var a = Vector3.Transform(new Vector3(r.xMin, r.yMin, 0f), m);
        var b = Vector3.Transform(new Vector3(r.xMax, r.yMax, 0f), m);
        min = Vector2.Min(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        max = Vector2.Max(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y));
        // Content smaller than the view behaves as if it were as large, placed by its pivot.
        var size = max - min;
        var center = (min + max) * 0.5f;
        var pivot = c.pivot;
        var excess = viewSize - size;
        if (excess.X > 0f)
        {
            center.X -= excess.X * (pivot.X - 0.5f);
            size.X = viewSize.X;
        }
        if (excess.Y > 0f)
        {
            center.Y -= excess.Y * (pivot.Y - 0.5f);
            size.Y = viewSize.Y;
        }
        min = center - size * 0.5f;
        max = center + size * 0.5f;
    }

    private Vector2 ContentPosition()
    {
        var p = content!.localPosition;
        return new Vector2(p.X, p.Y);
    }

    private void SetContentPosition(Vector2 position)
    {
        var c = content!;
        var current = c.localPosition;
        var x = horizontal ? position.X : current.X;
        var y = vertical ? position.Y : current.Y;
        if (x != current.X || y != current.Y)
        {
            c.localPosition = new Vector3(x, y, current.Z);
        }
    }

    /// <summary>The displacement shown for a pull of <paramref name="overStretching"/> past the edge of a view <paramref name="viewSize"/> wide.</summary>
    public static float RubberDelta(float overStretching, float viewSize) =>
        viewSize <= 0f ? 0f : (1f - 1f / (MathF.Abs(overStretching) * 0.55f / viewSize + 1f)) * viewSize * MathF.Sign(overStretching);

    private static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        // Critically damped spring (the usual exponential approximation), stable for any step.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        var omega = 2f / smoothTime;
        var x = omega * dt;
        var exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        var change = current - target;
        var temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        var output = target + (change + temp) * exp;
        if (target - current > 0f == output > target)
        {
            output = target;
            velocity = dt > 0f ? (output - target) / dt : 0f;
        }
        return output;
    }
}
