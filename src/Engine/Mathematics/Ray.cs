/*
 * Pairs a start point with a direction that the constructor and the setter both pass through Unit,
 * so GetPoint's distance is in world units. A default Ray skips both and has a zero direction, for
 * which GetPoint returns the origin at any finite distance.
 */
using System.Globalization;
using System.Numerics;

namespace Artillery.Engine.Mathematics;

/// <summary>A half-line: a start point and a unit direction.</summary>
public struct Ray : IEquatable<Ray>
{
    public Vector3 origin;

    private Vector3 _direction;

    public Ray(Vector3 origin, Vector3 direction)
    {
        this.origin = origin;
        _direction = Unit(direction);
    }

    /// <summary>Always unit length (or zero when set to zero).</summary>
    public Vector3 direction
    {
        readonly get => _direction;
        set => _direction = Unit(value);
    }

    /// <summary>The point <paramref name="distance"/> along the ray.</summary>
    public readonly Vector3 GetPoint(float distance) => origin + _direction * distance;

    /// <summary>
    /// Divides by the length, so (3, 0, 4) becomes (0.6, 0, 0.8); the zero test avoids a division
    /// that would give NaN.
    /// </summary>
    private static Vector3 Unit(Vector3 v)
    {
        var len = v.Length();
        return len > 0f ? v / len : Vector3.Zero;
    }

    /// <summary>
    /// Compares normalised directions, so rays built with (0, 0, 2) and (0, 0, 5) from one origin
    /// are equal.
    /// </summary>
    public readonly bool Equals(Ray other) => origin == other.origin && _direction == other._direction;

    public override readonly bool Equals(object? obj) => obj is Ray r && Equals(r);

    public override readonly int GetHashCode() => HashCode.Combine(origin, _direction);

    public static bool operator ==(Ray a, Ray b) => a.Equals(b);

    public static bool operator !=(Ray a, Ray b) => !a.Equals(b);

    public override readonly string ToString() =>
        string.Create(CultureInfo.InvariantCulture, $"Origin: {origin}, Dir: {_direction}");
}
