using System.Numerics;

namespace Artillery.Engine.Mathematics;

/// <summary>
/// Headings: a yaw in degrees about +Y, 0 facing +z and 90 facing +x (clockwise seen from above).
/// </summary>
public static class Angles
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Heading of the ground direction (dx, dz), in (−180, 180].</summary>
    public static float Heading(float dx, float dz) => MathF.Atan2(dx, dz) * Rad2Deg;

    /// <summary>Heading of a direction's ground part; its height is ignored.</summary>
    public static float Heading(Vector3 direction) => Heading(direction.X, direction.Z);

    /// <summary>The unit ground direction a heading faces: (sin θ, 0, cos θ).</summary>
    public static Vector3 Direction(float yawDegrees)
    {
        var a = yawDegrees * Deg2Rad;
        return new Vector3(MathF.Sin(a), 0f, MathF.Cos(a));
    }

    /// <summary>An angle wrapped into (−180, 180].</summary>
    public static float Wrap(float degrees)
    {
        var d = degrees - 360f * MathF.Floor(degrees / 360f);
        return d > 180f ? d - 360f : d;
    }

    /// <summary>The turn from <paramref name="from"/> to <paramref name="to"/>, wrapped into (−180, 180].</summary>
    public static float DeltaAngle(float from, float to) => Wrap(to - from);

    /// <summary>Turns toward the target heading by at most <paramref name="maxDelta"/> degrees, the short way round.</summary>
    public static float MoveTowardsAngle(float current, float target, float maxDelta) => current + Scalar.MoveTowards(0f, DeltaAngle(current, target), maxDelta);

    /// <summary>A pure turn about +Y: rotates +z onto (sin θ, 0, cos θ).</summary>
    public static Quaternion YawRotation(float yawDegrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, yawDegrees * Deg2Rad);

    /// <summary>Heading of the rotation's forward axis; for a pure turn about +Y that is the turn itself.</summary>
    public static float Yaw(Quaternion rotation)
    {
        var f = Vector3.Transform(Vector3.UnitZ, rotation);
        return Heading(f.X, f.Z);
    }

    /// <summary>
    /// The rotation whose forward axis points along <paramref name="forward"/> with its up axis as near
    /// <paramref name="up"/> as it can be; identity for a zero forward, a turn about up kept when the two are parallel.
    /// </summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f)
            return Quaternion.Identity;
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-12f)
            r = Vector3.Cross(MathF.Abs(f.Z) < 0.9f ? Vector3.UnitZ : Vector3.UnitX, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0f, u.X, u.Y, u.Z, 0f, f.X, f.Y, f.Z, 0f, 0f, 0f, 0f, 1f);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    /// <summary>The shortest rotation that turns unit vector <paramref name="from"/> onto unit vector <paramref name="to"/>.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        var dot = Math.Clamp(Vector3.Dot(from, to), -1f, 1f);
        if (dot > 0.999999f)
            return Quaternion.Identity;
        if (dot < -0.999999f)
        {
            // Opposite vectors: any axis at right angles will do; prefer x, else z.
            var axis = Vector3.Cross(Vector3.UnitX, from);
            if (axis.LengthSquared() < 1e-6f)
                axis = Vector3.Cross(Vector3.UnitZ, from);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1f + dot));
    }
}
