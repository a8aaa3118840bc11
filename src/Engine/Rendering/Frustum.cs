using System.Numerics;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Rendering;

/// <summary>The six planes of a view (inside where n·p + w ≥ 0), from a combined world-to-clip matrix.</summary>
internal readonly struct Frustum
{
    private readonly Vector4 _left, _right, _bottom, _top, _near, _far;

    public Frustum(Matrix4x4 m)
    {
        var c1 = new Vector4(m.M11, m.M21, m.M31, m.M41);
        var c2 = new Vector4(m.M12, m.M22, m.M32, m.M42);
        var c3 = new Vector4(m.M13, m.M23, m.M33, m.M43);
        var c4 = new Vector4(m.M14, m.M24, m.M34, m.M44);
        _left = c4 + c1;
        _right = c4 - c1;
        _bottom = c4 + c2;
        _top = c4 - c2;
        _near = c4 + c3;
        _far = c4 - c3;
    }

    /// <summary>The view of a camera.</summary>
    public static Frustum Of(Camera camera) => new(camera.worldToCameraMatrix * camera.projectionMatrix);

    /// <summary>False only when the box lies wholly outside one of the planes.</summary>
    public bool Overlaps(Bounds b) =>
        !Outside(_left, b) && !Outside(_right, b) && !Outside(_bottom, b) && !Outside(_top, b) && !Outside(_near, b) && !Outside(_far, b);

    private static bool Outside(Vector4 p, Bounds b)
    {
        var n = new Vector3(p.X, p.Y, p.Z);
        return Vector3.Dot(n, b.center) + p.W < -Vector3.Dot(Vector3.Abs(n), b.extents);
    }
}
