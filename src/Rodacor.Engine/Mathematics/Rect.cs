using System.Globalization;
using System.Numerics;

namespace Rodacor.Engine.Mathematics;

/// <summary>
/// A 2D rectangle given by its corner (x, y) and size. Whether y grows up or down depends on the
/// space it lives in (screen reads: bottom-left origin; immediate GUI: top-left).
/// </summary>
public struct Rect : IEquatable<Rect>
{
    /// <summary>Left edge (the corner's x).</summary>
    public float x;

    /// <summary>The corner's y.</summary>
    public float y;

    /// <summary>Width.</summary>
    public float width;

    /// <summary>Height.</summary>
    public float height;

    /// <summary>Rectangle with corner (x, y) and the given size.</summary>
    /// <param name="x">Corner x.</param>
    /// <param name="y">Corner y.</param>
    /// <param name="width">Width.</param>
    /// <param name="height">Height.</param>
    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    /// <summary>Rectangle with the given corner and size.</summary>
    /// <param name="position">Corner.</param>
    /// <param name="size">Width and height.</param>
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y)
    {
    }

    /// <summary>Rectangle spanning xmin..xmax and ymin..ymax.</summary>
    /// <param name="xmin">Lowest x.</param>
    /// <param name="ymin">Lowest y.</param>
    /// <param name="xmax">Highest x.</param>
    /// <param name="ymax">Highest y.</param>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    /// <summary>The corner (x, y).</summary>
    public Vector2 position
    {
        readonly get => new(x, y);
        set { x = value.X; y = value.Y; }
    }

    /// <summary>Width and height.</summary>
    public Vector2 size
    {
        readonly get => new(width, height);
        set { width = value.X; height = value.Y; }
    }

    /// <summary>Centre; setting it moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width * 0.5f, y + height * 0.5f);
        set { x = value.X - width * 0.5f; y = value.Y - height * 0.5f; }
    }

    /// <summary>Corner (xMin, yMin); setting it keeps the opposite corner.</summary>
    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set { xMin = value.X; yMin = value.Y; }
    }

    /// <summary>Corner (xMax, yMax); setting it keeps the opposite corner.</summary>
    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set { xMax = value.X; yMax = value.Y; }
    }

    /// <summary>Left edge, the same as <see cref="x"/>; setting it keeps <see cref="xMax"/>.</summary>
    public float xMin
    {
        readonly get => x;
        set { float right = x + width; x = value; width = right - value; }
    }

    /// <summary>Right edge, x + width; setting it keeps <see cref="xMin"/>.</summary>
    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    /// <summary>Low y edge, the same as <see cref="y"/>; setting it keeps <see cref="yMax"/>.</summary>
    public float yMin
    {
        readonly get => y;
        set { float top = y + height; y = value; height = top - value; }
    }

    /// <summary>High y edge, y + height; setting it keeps <see cref="yMin"/>.</summary>
    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    /// <summary>
    /// True when <paramref name="point"/> lies inside: the low edges belong to the rectangle, the
    /// high edges do not, so side-by-side rectangles never both claim a pixel. A rectangle with a
    /// negative width or height contains nothing.
    /// </summary>
    /// <param name="point">Point to test.</param>
    public readonly bool Contains(Vector2 point) =>
        point.X >= xMin && point.X < xMax && point.Y >= yMin && point.Y < yMax;

    /// <summary>True when the two rectangles share some area.</summary>
    /// <param name="other">Rectangle to test against.</param>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    /// <inheritdoc/>
    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);

    /// <inheritdoc/>
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);

    /// <inheritdoc/>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    /// <summary>Exact equality of all four fields.</summary>
    /// <param name="left">First rectangle.</param>
    /// <param name="right">Second rectangle.</param>
    public static bool operator ==(Rect left, Rect right) => left.Equals(right);

    /// <summary>Exact inequality of any field.</summary>
    /// <param name="left">First rectangle.</param>
    /// <param name="right">Second rectangle.</param>
    public static bool operator !=(Rect left, Rect right) => !left.Equals(right);

    /// <inheritdoc/>
    public override readonly string ToString() =>
        string.Format(CultureInfo.InvariantCulture, "(x:{0:F2}, y:{1:F2}, width:{2:F2}, height:{3:F2})", x, y, width, height);
}
