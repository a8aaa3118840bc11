using System.Numerics;

namespace Artillery.Engine.Mathematics;

/// <summary>Bezier curves.</summary>
public static class Bezier
{
    /// <summary>The point at <paramref name="t"/> (0..1) of the quadratic curve from p0 to p2 pulled towards p1.</summary>
    public static Vector3 Quadratic(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }
}
