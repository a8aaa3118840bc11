/*
 * Keeps a rectangle as corner and size, and derives the maximum edges and centre on each read, so
 * they follow any change to the fields. Contains and Overlaps both expect a width and height that
 * aren't negative, and nothing here enforces that.
 */
using System.Globalization;
using System.Numerics;

namespace Artillery.Engine.Mathematics;

/// <summary>An axis-aligned rectangle: position of its minimum corner and its size.</summary>
public struct RectF : IEquatable<RectF>
{
    public float x;
    public float y;
    public float width;
    public float height;

    public RectF(float x, float y, float width, float height)
    {
        this.x = x;
        this.y = y;
        this.width = width;
        this.height = height;
    }

    public readonly float xMin => x;
    public readonly float yMin => y;
    public readonly float xMax => x + width;
    public readonly float yMax => y + height;

    public readonly Vector2 position => new(x, y);
    public readonly Vector2 size => new(width, height);
    public readonly Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inclusive of the minimum edges, exclusive of the maximum ones, so neighbours never both claim a point.</summary>
    public readonly bool Contains(Vector2 point) =>
        point.X >= x && point.X < x + width && point.Y >= y && point.Y < y + height;

    /// <summary>
    /// Strict comparisons mean that rectangles sharing only an edge don't overlap: with x spans
    /// 0..10 and 10..20, the test 10 &lt; 10 fails.
    /// </summary>
    public readonly bool Overlaps(RectF other) =>
        other.x < xMax && other.xMax > x && other.y < yMax && other.yMax > y;

    /// <summary>
    /// Turns two corners into corner and size, so (2, 3, 10, 7) gives width 8 and height 4. The
    /// corners aren't sorted: swapped ones give a negative size, and Contains is then false for
    /// every point.
    /// </summary>
    public static RectF MinMax(float xMin, float yMin, float xMax, float yMax) => new(xMin, yMin, xMax - xMin, yMax - yMin);

    public readonly bool Equals(RectF other) => x == other.x && y == other.y && width == other.width && height == other.height;

    public override readonly bool Equals(object? obj) => obj is RectF r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(x, y, width, height);

    public static bool operator ==(RectF a, RectF b) => a.Equals(b);

    public static bool operator !=(RectF a, RectF b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"(x:{x:0.##}, y:{y:0.##}, width:{width:0.##}, height:{height:0.##})");
}
