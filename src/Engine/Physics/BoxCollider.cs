/*
 * Supplies the box case of Collider: setters store a value and report the change, and
 * BuildWorldShape later turns centre, size and transform into the world box. ParamsChanged
 * compares the settings with those of the last build, which lets SyncPose skip unneeded work.
 */
using System.Numerics;

namespace Artillery.Engine.Physics;

/// <summary>A box in the object's local space, turned and scaled with the transform.</summary>
public sealed class BoxCollider : Collider
{
    private Vector3 _center;
    private Vector3 _size = Vector3.One;

    public Vector3 center
    {
        get => _center;
        set => SetShape(ref _center, value);
    }

    public Vector3 size
    {
        get => _size;
        set => SetShape(ref _size, value);
    }

    private Vector3 _builtCenter;
    private Vector3 _builtSize;

    internal override ShapeKind Kind => ShapeKind.Box;

    private protected override bool ParamsChanged() => center != _builtCenter || size != _builtSize;

    private protected override void BuildWorldShape()
    {
        _builtCenter = center;
        _builtSize = size;
        var m = transform.localToWorld;
        wCenter = Vector3.Transform(center, m);
        wAxisX = Axis(m.M11, m.M12, m.M13, out var sx);
        wAxisY = Axis(m.M21, m.M22, m.M23, out var sy);
        wAxisZ = Axis(m.M31, m.M32, m.M33, out var sz);
        // Abs keeps the half extents positive even for a negative size.
        wExtents = Vector3.Abs(size * new Vector3(sx, sy, sz)) * 0.5f;
        // Sums each axis's reach along x, y and z: a 2×2×2 box turned 45° about y reaches about
        // 1.414 in x.
        var half = Vector3.Abs(wAxisX) * wExtents.X + Vector3.Abs(wAxisY) * wExtents.Y + Vector3.Abs(wAxisZ) * wExtents.Z;
        boxMin = wCenter - half;
        boxMax = wCenter + half;
    }
}
