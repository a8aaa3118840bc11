/*
 * Answers ray, closest-point and sphere-overlap questions for boxes, spheres and capsules, keeping
 * no state between calls. Ray and SphereTouches pick the test by the collider's Kind and read its
 * cached world shape, so that shape must be up to date before they run. The ray tests return the
 * distance to the first surface entered and its outward normal, and a ray starting inside a shape
 * misses it. ClipSlab serves the grid's ray walk, which narrows one interval over several axes in
 * turn.
 */
using System.Numerics;

namespace Artillery.Engine.Physics;

/// <summary>Ray and distance tests for the primitive shapes, in world space. Directions are unit length.</summary>
internal static class Shapes
{
    /// <summary>Narrows [t0, t1] to where the ray is between lo and hi on one axis; false when nothing is left.</summary>
    public static bool ClipSlab(float o, float d, float lo, float hi, ref float t0, ref float t1)
    {
        // A ray parallel to the slab never crosses its planes, so only the origin decides and the
        // interval stays as it was.
        if (d == 0f)
            return o >= lo && o <= hi;
        var inv = 1f / d;
        var ta = (lo - o) * inv;
        var tb = (hi - o) * inv;
        // A negative d meets the hi plane first: o = 5, d = -1, slab 0..2 gives 5 and 3, swapped
        // to 3..5.
        if (ta > tb)
            (ta, tb) = (tb, ta);
        if (ta > t0)
            t0 = ta;
        if (tb < t1)
            t1 = tb;
        return t0 <= t1;
    }

    /// <summary>Whether the ray meets the box within [0, maxT]; invDir holds 1/d per axis (infinite for 0).</summary>
    public static bool RayAabb(Vector3 o, Vector3 invDir, Vector3 min, Vector3 max, float maxT)
    {
        var a = (min - o) * invDir;
        var b = (max - o) * invDir;
        var lo = Vector3.Min(a, b);
        var hi = Vector3.Max(a, b);
        // Starting at 0 rejects boxes wholly behind the origin, whose exit distance is negative.
        var t0 = MathF.Max(MathF.Max(lo.X, lo.Y), MathF.Max(lo.Z, 0f));
        var t1 = MathF.Min(MathF.Min(hi.X, hi.Y), MathF.Min(hi.Z, maxT));
        // NaN (0 · ∞ on a face plane) compares false and keeps the box in; the exact test sorts it out.
        return !(t0 > t1);
    }

    /// <summary>
    /// For a zero component, an origin strictly between the planes gets -∞..+∞ in RayAabb, which
    /// limits nothing, while one outside gets two infinities of the same sign, which rejects the
    /// box.
    /// </summary>
    public static Vector3 InverseDirection(Vector3 d) => new(
        d.X != 0f ? 1f / d.X : float.PositiveInfinity,
        d.Y != 0f ? 1f / d.Y : float.PositiveInfinity,
        d.Z != 0f ? 1f / d.Z : float.PositiveInfinity);

    /// <summary>
    /// Works in the box's own frame by projecting onto its axes, which must be perpendicular and of
    /// unit length; e holds half sizes. On a miss normal may already hold a face's value, so use it
    /// only when the result is true.
    /// </summary>
    public static bool RayBox(Vector3 o, Vector3 d, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 e, float maxT,
        out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var p = o - c;
        // Starts below zero, not at it, so that an origin inside the box shows up as a negative
        // enter.
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        if (!Slab(Vector3.Dot(p, ax), Vector3.Dot(d, ax), e.X, ax, ref enter, ref exit, ref normal)
            || !Slab(Vector3.Dot(p, ay), Vector3.Dot(d, ay), e.Y, ay, ref enter, ref exit, ref normal)
            || !Slab(Vector3.Dot(p, az), Vector3.Dot(d, az), e.Z, az, ref enter, ref exit, ref normal))
            return false;
        // Starting inside (enter < 0) is not a hit; neither is a box behind the origin.
        if (enter < 0f || enter > maxT)
            return false;
        t = enter;
        return true;
    }

    private static bool Slab(float o, float d, float e, Vector3 axis, ref float enter, ref float exit, ref Vector3 normal)
    {
        if (MathF.Abs(d) < 1e-12f)
            return o >= -e && o <= e;
        var inv = 1f / d;
        var ta = (-e - o) * inv;
        var tb = (e - o) * inv;
        // Travel along +axis enters through the face at -e, whose outward normal is -axis; the
        // swap below turns it round.
        var n = -axis;
        if (ta > tb)
        {
            (ta, tb) = (tb, ta);
            n = axis;
        }
        // The last slab entered is where the ray meets the box, so it supplies the normal; on a
        // tie at an edge the earlier axis keeps it.
        if (ta > enter)
        {
            enter = ta;
            normal = n;
        }
        if (tb < exit)
            exit = tb;
        return enter <= exit;
    }

    public static bool RaySphere(Vector3 o, Vector3 d, Vector3 c, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        var m = o - c;
        var cc = Vector3.Dot(m, m) - r * r;
        // Negative means the origin is inside. Past this check, b > 0 means the ray is heading
        // away from the centre.
        if (cc < 0f)
            return false;
        var b = Vector3.Dot(m, d);
        if (b > 0f)
            return false;
        // The quadratic has no leading factor because d is unit length. From 5 away straight at a
        // sphere of radius 1: b = -5, cc = 24, disc = 1, t = 4.
        var disc = b * b - cc;
        if (disc < 0f)
            return false;
        t = MathF.Max(0f, -b - MathF.Sqrt(disc));
        if (t > maxT)
            return false;
        // A zero radius leaves no direction from the centre, so the normal faces back along the
        // ray.
        normal = r > 0f ? (m + d * t) / r : -d;
        return true;
    }

    public static bool RayCapsule(Vector3 o, Vector3 d, Vector3 a, Vector3 b, float r, float maxT, out float t, out Vector3 normal)
    {
        t = 0f;
        normal = default;
        if (Vector3.DistanceSquared(o, ClosestOnSegment(o, a, b)) < r * r)
            return false;
        var best = float.PositiveInfinity;
        var ba = b - a;
        var baba = Vector3.Dot(ba, ba);
        if (baba > 1e-12f)
        {
            // Side of the cylinder between the end caps.
            var oa = o - a;
            var bard = Vector3.Dot(ba, d);
            var baoa = Vector3.Dot(ba, oa);
            var k2 = baba - bard * bard;
            // k2 approaches zero as the ray becomes parallel to the axis; then only the end caps
            // can be met first, and the division by k2 is avoided.
            if (k2 > 1e-9f * baba)
            {
                var k1 = baba * Vector3.Dot(oa, d) - baoa * bard;
                var k0 = baba * Vector3.Dot(oa, oa) - baoa * baoa - r * r * baba;
                var h = k1 * k1 - k2 * k0;
                if (h >= 0f)
                {
                    var tc = (-k1 - MathF.Sqrt(h)) / k2;
                    // Position along the axis scaled by its length, so 0..baba spans the segment;
                    // hits beyond it belong to the caps.
                    var y = baoa + tc * bard;
                    if (tc >= 0f && y > 0f && y < baba)
                        best = tc;
                }
            }
        }
        // Whole spheres will do for the caps: from outside, their parts within the cylinder are
        // reached only after its side, so the smaller distance wins.
        if (RaySphere(o, d, a, r, maxT, out var ta, out _) && ta < best)
            best = ta;
        if (RaySphere(o, d, b, r, maxT, out var tb, out _) && tb < best)
            best = tb;
        // The side hit has not been held against maxT until here.
        if (best > maxT)
            return false;
        t = best;
        var p = o + d * t;
        var n = p - ClosestOnSegment(p, a, b);
        var len = n.Length();
        normal = len > 1e-12f ? n / len : -d;
        return true;
    }

    public static Vector3 ClosestOnSegment(Vector3 p, Vector3 a, Vector3 b)
    {
        var ab = b - a;
        var len2 = Vector3.Dot(ab, ab);
        if (len2 < 1e-12f)
            return a;
        // Clamping s keeps the result between the ends: for a segment from 0 to 4, p = 6 gives
        // 1.5, cut to 1, which is b.
        var s = Math.Clamp(Vector3.Dot(p - a, ab) / len2, 0f, 1f);
        return a + ab * s;
    }

    /// <summary>
    /// A point inside the box comes back unchanged, up to rounding. Extents must not be negative,
    /// or Math.Clamp throws.
    /// </summary>
    public static Vector3 ClosestOnBox(Vector3 p, Vector3 c, Vector3 ax, Vector3 ay, Vector3 az, Vector3 e)
    {
        var d = p - c;
        return c
            + ax * Math.Clamp(Vector3.Dot(d, ax), -e.X, e.X)
            + ay * Math.Clamp(Vector3.Dot(d, ay), -e.Y, e.Y)
            + az * Math.Clamp(Vector3.Dot(d, az), -e.Z, e.Z);
    }

    public static Vector3 ClosestOnSphere(Vector3 p, Vector3 c, float r)
    {
        var d = p - c;
        var len2 = d.LengthSquared();
        // Returning p for inside points also keeps a zero len2 out of the division.
        return len2 <= r * r ? p : c + d * (r / MathF.Sqrt(len2));
    }

    public static Vector3 ClosestOnCapsule(Vector3 p, Vector3 a, Vector3 b, float r) => ClosestOnSphere(p, ClosestOnSegment(p, a, b), r);

    /// <summary>Sphere against a collider's cached world shape (terrain excluded).</summary>
    public static bool SphereTouches(Collider c, Vector3 center, float r) => c.Kind switch
    {
        ShapeKind.Box => Vector3.DistanceSquared(center, ClosestOnBox(center, c.wCenter, c.wAxisX, c.wAxisY, c.wAxisZ, c.wExtents)) <= r * r,
        ShapeKind.Sphere => Vector3.DistanceSquared(center, c.wCenter) <= (r + c.wRadius) * (r + c.wRadius),
        ShapeKind.Capsule => Vector3.DistanceSquared(center, ClosestOnSegment(center, c.wA, c.wB)) <= (r + c.wRadius) * (r + c.wRadius),
        _ => false,
    };

    /// <summary>Ray against a collider's cached world shape (terrain excluded).</summary>
    public static bool Ray(Collider c, Vector3 o, Vector3 d, float maxT, out float t, out Vector3 normal)
    {
        switch (c.Kind)
        {
            case ShapeKind.Box:
                return RayBox(o, d, c.wCenter, c.wAxisX, c.wAxisY, c.wAxisZ, c.wExtents, maxT, out t, out normal);
            case ShapeKind.Sphere:
                return RaySphere(o, d, c.wCenter, c.wRadius, maxT, out t, out normal);
            case ShapeKind.Capsule:
                return RayCapsule(o, d, c.wA, c.wB, c.wRadius, maxT, out t, out normal);
            default:
                t = 0f;
                normal = default;
                return false;
        }
    }
}
