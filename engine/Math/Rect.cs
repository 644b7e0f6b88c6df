/*
 * Stores a rectangle as one corner plus a size and derives the edges, the centre and the corner
 * pairs from those four floats. Moving a min edge rewrites both corner and size, moving a max edge
 * rewrites only the size, and the min and max properties assign through these edge setters. No
 * setter checks signs, so a max below its min leaves a negative size, and Contains is then false
 * for every point.
 */
using System.Globalization;
using System.Runtime.InteropServices;

namespace Kelvo.Engine;

/// <summary>A 2D rectangle (x, y, width, height); x and y are its minimum corner.</summary>
[StructLayout(LayoutKind.Sequential)]
public struct Rect : IEquatable<Rect>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public Rect(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public Rect(Vector2 position, Vector2 size) : this(position.x, position.y, size.x, size.y) { }

    public static Rect zero => default;

    /// <summary>
    /// Takes edges, not a size: (1, 2, 4, 6) stores x 1, y 2, width 3, height 4.
    /// </summary>
    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public Vector2 position
    {
        readonly get => new(x, y);
        set
        {
            x = value.x;
            y = value.y;
        }
    }

    public Vector2 size
    {
        readonly get => new(width, height);
        set
        {
            width = value.x;
            height = value.y;
        }
    }

    /// <summary>The centre; setting it moves the rectangle and keeps its size.</summary>
    public Vector2 center
    {
        readonly get => new(x + width / 2f, y + height / 2f);
        set
        {
            // Works from the current size, so set size before center when changing both; with
            // width 4, a centre x of 10 gives x 8.
            x = value.x - width / 2f;
            y = value.y - height / 2f;
        }
    }

    public Vector2 min
    {
        readonly get => new(xMin, yMin);
        set
        {
            // Goes through the edge setters, so the max corner stays put and the size changes,
            // whereas setting position moves the whole rectangle.
            xMin = value.x;
            yMin = value.y;
        }
    }

    public Vector2 max
    {
        readonly get => new(xMax, yMax);
        set
        {
            xMax = value.x;
            yMax = value.y;
        }
    }

    /// <summary>The left edge; setting it keeps <see cref="xMax"/>.</summary>
    public float xMin
    {
        readonly get => x;
        set
        {
            // xMax is computed from x, so it must be read before x changes. With x 2 and width 3,
            // setting 4 keeps the edge at 5 and leaves width 1.
            var oldMax = xMax;
            x = value;
            width = oldMax - x;
        }
    }

    /// <summary>The bottom edge; setting it keeps <see cref="yMax"/>.</summary>
    public float yMin
    {
        readonly get => y;
        set
        {
            var oldMax = yMax;
            y = value;
            height = oldMax - y;
        }
    }

    public float xMax
    {
        readonly get => x + width;
        set => width = value - x;
    }

    public float yMax
    {
        readonly get => y + height;
        set => height = value - y;
    }

    /// <summary>True when the point lies inside: min edges included, max edges excluded.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.x >= xMin && point.x < xMax && point.y >= yMin && point.y < yMax;

    public readonly bool Contains(Vector3 point) => Contains(new Vector2(point.x, point.y));

    /// <summary>
    /// Strict comparisons, so rectangles that merely share an edge do not overlap: one ending at x
    /// 2 and one starting at x 2 give false.
    /// </summary>
    public readonly bool Overlaps(Rect other) =>
        other.xMax > xMin && other.xMin < xMax && other.yMax > yMin && other.yMin < yMax;

    public static bool operator ==(Rect lhs, Rect rhs) => lhs.Equals(rhs);
    public static bool operator !=(Rect lhs, Rect rhs) => !lhs.Equals(rhs);

    /// <summary>
    /// Exact per field, and == uses it too, unlike the tolerant == of the vector types.
    /// </summary>
    public readonly bool Equals(Rect other) =>
        x.Equals(other.x) && y.Equals(other.y) && width.Equals(other.width) && height.Equals(other.height);
    public override readonly bool Equals(object? obj) => obj is Rect other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public override readonly string ToString() =>
        "(x:" + x.ToString("F2", CultureInfo.InvariantCulture) + ", y:" + y.ToString("F2", CultureInfo.InvariantCulture)
        + ", width:" + width.ToString("F2", CultureInfo.InvariantCulture) + ", height:" + height.ToString("F2", CultureInfo.InvariantCulture) + ")";
}
