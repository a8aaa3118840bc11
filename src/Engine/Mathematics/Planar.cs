using System.Numerics;

namespace Artillery.Engine.Mathematics;

/// <summary>Geometry on the ground plane (x, z); heights ignored.</summary>
public static class Planar
{
    public static Vector3 Flat(Vector3 v) => new(v.X, 0f, v.Z);

    /// <summary>The ground part of <paramref name="v"/> made unit length; zero for a (nearly) vertical vector.</summary>
    public static Vector3 FlatUnit(Vector3 v)
    {
        var flat = Flat(v);
        var len = flat.Length();
        return len <= 0.00001f ? Vector3.Zero : flat / len;
    }

    public static float DistanceXZ(Vector3 a, Vector3 b) => MathF.Sqrt(SqrDistanceXZ(a, b));

    public static float SqrDistanceXZ(Vector3 a, Vector3 b)
    {
        var dx = a.X - b.X;
        var dz = a.Z - b.Z;
        return dx * dx + dz * dz;
    }
}
