/*
 * Supplies the capsule case of Collider by reducing the settings and the transform to a world
 * segment wA-wB and a radius, plus the box around them. SyncPose asks ParamsChanged whether a
 * setting differs from the last build, so BuildWorldShape must record all four settings it uses.
 */
using System.Numerics;

namespace Artillery.Engine.Physics;

/// <summary>
/// A capsule along a local axis (<see cref="direction"/> 0 = x, 1 = y, 2 = z). The height scales with that
/// axis, the radius with the larger of the other two; the height never drops below the diameter.
/// </summary>
public sealed class CapsuleCollider : Collider
{
    private Vector3 _center;
    private float _radius = 0.5f;
    private float _height = 2f;
    private int _direction = 1;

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

    public float height
    {
        get => _height;
        set => SetShape(ref _height, value);
    }

    public int direction
    {
        get => _direction;
        set => SetShape(ref _direction, value);
    }

    private Vector3 _builtCenter;
    private float _builtRadius;
    private float _builtHeight;
    private int _builtDirection;

    internal override ShapeKind Kind => ShapeKind.Capsule;

    private protected override bool ParamsChanged() =>
        center != _builtCenter || radius != _builtRadius || height != _builtHeight || direction != _builtDirection;

    private protected override void BuildWorldShape()
    {
        _builtCenter = center;
        _builtRadius = radius;
        _builtHeight = height;
        _builtDirection = direction;
        var m = transform.localToWorld;
        var ax = Axis(m.M11, m.M12, m.M13, out var sx);
        var ay = Axis(m.M21, m.M22, m.M23, out var sy);
        var az = Axis(m.M31, m.M32, m.M33, out var sz);
        // Picks the long axis, its scale, and the larger scale of the other two; any direction
        // other than 0 or 2 counts as y.
        var (axis, along, across) = direction switch
        {
            0 => (ax, sx, MathF.Max(sy, sz)),
            2 => (az, sz, MathF.Max(sx, sy)),
            _ => (ay, sy, MathF.Max(sx, sz)),
        };
        wRadius = MathF.Abs(radius) * across;
        // Half the full height, caps included, but at least the radius. Radius 0.5 and height 2 at
        // unit scale give 1, so the segment ends lie 0.5 from the centre; height 0.6 gives 0.5,
        // and the segment shrinks to a point, a sphere.
        var halfHeight = MathF.Max(MathF.Abs(height) * 0.5f * along, wRadius);
        wCenter = Vector3.Transform(center, m);
        // Holds the long axis whichever direction was chosen, not always the local y.
        wAxisY = axis;
        wA = wCenter - axis * (halfHeight - wRadius);
        wB = wCenter + axis * (halfHeight - wRadius);
        var r = new Vector3(wRadius);
        // The segment's own box grown by the radius on every side encloses both round caps.
        boxMin = Vector3.Min(wA, wB) - r;
        boxMax = Vector3.Max(wA, wB) + r;
    }
}
