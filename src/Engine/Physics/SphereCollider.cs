/*
 * Turns a sphere's local centre and radius into the world centre, radius and bounding box, saving
 * the values it built from so that ParamsChanged can tell when they no longer match.
 */
using System.Numerics;

namespace Artillery.Engine.Physics;

/// <summary>A sphere; its radius grows with the largest axis of the object's scale.</summary>
public sealed class SphereCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;

    public Vector3 center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public float radius
    {
        get => _radius;
        set => SetShape(ref _radius, value);
    }

    private Vector3 _builtCenter;
    private float _builtRadius;

    internal override ShapeKind Kind => ShapeKind.Sphere;

    private protected override bool ParamsChanged() => center != _builtCenter || radius != _builtRadius;

    private protected override void BuildWorldShape()
    {
        _builtCenter = center;
        _builtRadius = radius;
        var m = transform.localToWorld;
        wCenter = Vector3.Transform(center, m);
        Axis(m.M11, m.M12, m.M13, out var sx);
        Axis(m.M21, m.M22, m.M23, out var sy);
        Axis(m.M31, m.M32, m.M33, out var sz);
        // The largest factor wins, so the result stays a sphere: radius 0.5 with factors 1, 3 and
        // 2 gives 1.5. Abs stops a negative radius from turning the box inside out.
        wRadius = MathF.Abs(radius) * MathF.Max(sx, MathF.Max(sy, sz));
        var r = new Vector3(wRadius);
        boxMin = wCenter - r;
        boxMax = wCenter + r;
    }
}
