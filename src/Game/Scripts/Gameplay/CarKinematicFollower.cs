using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// Drives a wheeled enemy along a waypoint path with a kinematic bicycle model: pure pursuit of a
/// look-ahead point, a rate-limited steering angle, a speed plan that brakes for the next corner,
/// ground sticking and turned front wheel models. No physics forces.
/// </summary>
[RunOrder(50)]
public sealed class CarKinematicFollower : Behaviour
{
    // ---- Path ----
    public WayPath? path;
    public int startWaypointIndex;
    public bool loop;
    public float arriveRadius = 1.2f;
    public float startOffsetMeters;

    // ---- Kinematics ----
    public float wheelbase = 2.6f;
    public float maxSteerDeg = 35f;
    public float steerRateDeg = 220f;
    public float lookAhead = 5.5f;

    // ---- Speed plan ----
    public float maxSpeed = 12f;
    public float minCornerSpeed = 3.5f;
    public float brakeAccel = 10f;
    public float cornerAngleMin = 15f;
    public float cornerAngleMax = 110f;
    public float cornerBuffer = 1.5f;

    // ---- Ground sticking (optional) ----
    public LayerMask groundMask = -1;
    public float groundRaycastHeight = 4f;
    public float heightOffset = 0.12f;
    public float groundLerp = 0.35f;

    // ---- Wheel visuals (optional) ----
    public Transform? frontLeftVisual;
    public Transform? frontRightVisual;
    public bool usePseudoAckermann;

    // ---- Debug ----
    public bool debugDraw;

    private int wp;
    private float curSteerDeg;
    private float curSpeed;

    /// <summary>Index of the waypoint the vehicle is heading for.</summary>
    public int TargetIndex => wp;

    /// <summary>Current steering angle in degrees; positive turns clockwise seen from above.</summary>
    public float SteerDegrees => curSteerDeg;

    /// <summary>Current speed, m/s.</summary>
    public float CurrentSpeed => curSpeed;

    private bool Loops => loop || (path is not null && path.loop);

    private PathCursor Cursor => new(path!, Loops, transform);

    protected override void OnCreate()
    {
        if (!Alive(path))
            path = PathOps.TryAutoAssignPath();
    }

    protected override void OnStart()
    {
        if (!PathOps.Drivable(path))
        {
            Log.Error(sceneObject.name + ": CarKinematicFollower — Path отсутствует/слишком короткий.");
            enabled = false;
            return;
        }
        loop = loop || path!.loop;
        wp = Math.Clamp(startWaypointIndex, 0, path!.Count - 1);
        AdvanceAlong(startOffsetMeters);
        curSpeed = MathF.Min(0.25f * maxSpeed, 2f);
    }

    protected override void OnUpdate()
    {
        if (!PathOps.Drivable(path))
            return;
        var way = Cursor;
        var dt = Time.deltaTime;
        var p = transform.position;

        for (var k = 0; k < 3; k++)
        {
            if (Planar.DistanceXZ(p, way.Point(wp)) > arriveRadius && !PassedWaypointPlane(p))
                break;
            if (way.AtEnd(wp))
                break;
            wp = way.Next(wp);
        }

        var look = LookaheadPointFromPath(p, MathF.Max(lookAhead, 1f));
        var ld = MathF.Max(Planar.DistanceXZ(p, look), 0.1f);
        var u = new Vector3(look.X - p.X, 0f, look.Z - p.Z) / ld;

        var fwdRaw = Planar.Flat(transform.forward);
        var alpha = SignedAngleXZ(fwdRaw, u);

        var wb = MathF.Max(wheelbase, 0.01f);
        // Past 90° the tangent flips sign; keep the limit a real one.
        var steerLimit = Math.Clamp(maxSteerDeg, 1f, 89f);
        var kMax = MathF.Tan(steerLimit * Angles.Deg2Rad) / wb;
        var kappa = Math.Clamp(2f * MathF.Sin(alpha * Angles.Deg2Rad) / ld, -kMax, kMax);
        var steerTarget = MathF.Atan(wheelbase * kappa) * Angles.Rad2Deg;
        curSteerDeg = Scalar.MoveTowards(curSteerDeg, steerTarget, steerRateDeg * dt);

        var vh = Scalar.Clamp01(1f - MathF.Abs(alpha) / 180f) * maxSpeed;
        var vc = SpeedForUpcomingCorner(p, curSpeed);
        var vt = MathF.Min(vh, vc);
        var rate = vt < curSpeed ? brakeAccel : 0.5f * brakeAccel;
        curSpeed = Scalar.MoveTowards(curSpeed, vt, rate * dt);

        var nx = p.X;
        var nz = p.Z;
        var fl = fwdRaw.Length();
        if (fl > 0.00001f)
        {
            var step = curSpeed * dt / fl;
            nx += fwdRaw.X * step;
            nz += fwdRaw.Z * step;
        }

        var yaw = Angles.Yaw(transform.rotation);
        yaw += curSpeed * MathF.Tan(curSteerDeg * Angles.Deg2Rad) / wb * dt * Angles.Rad2Deg;

        var g = PathOps.SnapToGround(new Vector3(nx, p.Y, nz), p.Y, groundMask, groundRaycastHeight, heightOffset, transform).Y;
        var ny = PathOps.EaseHeight(p.Y, g, groundLerp);
        transform.SetPositionAndRotation(new Vector3(nx, ny, nz), Angles.YawRotation(yaw));

        ApplyWheelVisual(curSteerDeg);

        if (debugDraw)
        {
            var from = transform.position + PathOps.DebugLift;
            DebugDraw.Line(from, look + PathOps.DebugLift, PathOps.DebugCyan);
            DebugDraw.Line(from, way.Point(way.Next(wp)) + PathOps.DebugLift, PathOps.DebugYellow);
        }
    }

    /// <summary>The start walk: moves the vehicle <paramref name="meters"/> along the path from point `wp`.</summary>
    private void AdvanceAlong(float meters)
    {
        if (meters <= 0.0001f)
            return;
        var stop = Cursor.Walk(wp, meters);
        // Stalled on one spot, the vehicle keeps aiming for the last point it reached.
        wp = stop.Stalled ? stop.LastReached : stop.HeadingFor;
        transform.position = new Vector3(stop.Point.X, transform.position.Y, stop.Point.Z);
    }

    /// <summary>Whether p is past the plane through the target point square to the segment leaving it.</summary>
    private bool PassedWaypointPlane(Vector3 p)
    {
        var way = Cursor;
        var a = way.Point(wp);
        var b = way.Point(way.Next(wp));
        var dx = b.X - a.X;
        var dz = b.Z - a.Z;
        if (dx * dx + dz * dz < 0.000001f)
            return true;
        return (p.X - a.X) * dx + (p.Z - a.Z) * dz >= 0f;
    }

    /// <summary>The pursuit point <paramref name="m"/> metres along the path ahead of p's projection (height 0).</summary>
    private Vector3 LookaheadPointFromPath(Vector3 p, float m)
    {
        var way = Cursor;
        var a = wp;
        var bound = way.Count + 8;
        for (var k = 0; k < bound; k++)
        {
            var b = way.Next(a);
            var pa = way.Point(a);
            var pb = way.Point(b);
            var len = MathF.Max(Planar.DistanceXZ(pa, pb), 0.001f);
            var ex = (pb.X - pa.X) / len;
            var ez = (pb.Z - pa.Z) / len;
            var s = Scalar.Clamp01(((p.X - pa.X) * ex + (p.Z - pa.Z) * ez) / len) * len;
            var rest = len - s;
            if (m < rest)
                return new Vector3(pa.X + ex * (s + m), 0f, pa.Z + ez * (s + m));
            if (way.AtEnd(b))
                return new Vector3(pb.X, 0f, pb.Z);
            m -= rest;
            a = b;
        }
        return way.Point(way.Next(wp));
    }

    /// <summary>The speed limit for the corner at the target point: its corner speed once within braking distance.</summary>
    private float SpeedForUpcomingCorner(Vector3 p, float v)
    {
        var way = Cursor;
        var corner = way.Point(wp);
        var d1 = Planar.FlatUnit(corner - way.Point(way.Prev(wp)));
        var d2 = Planar.FlatUnit(way.Point(way.Next(wp)) - corner);
        var theta = 0f;
        if (d1 != Vector3.Zero && d2 != Vector3.Zero)
            theta = MathF.Acos(Math.Clamp(Vector3.Dot(d1, d2), -1f, 1f)) * Angles.Rad2Deg;
        var span = cornerAngleMax - cornerAngleMin;
        var g = span == 0f ? 0f : Scalar.Clamp01((theta - cornerAngleMin) / span);
        var vc = maxSpeed + g * (MathF.Max(minCornerSpeed, 1f) - maxSpeed);
        var brake = MathF.Max((v * v - vc * vc) / (2f * MathF.Max(brakeAccel, 0.1f)), 0f);
        return Planar.DistanceXZ(p, corner) <= cornerBuffer + brake ? vc : maxSpeed;
    }

    private void ApplyWheelVisual(float steerDeg)
    {
        if (frontLeftVisual is null && frontRightVisual is null)
            return;
        float left = steerDeg, right = steerDeg;
        if (usePseudoAckermann)
        {
            // The inner wheel of the turn turns more.
            if (steerDeg >= 0f)
            {
                right = 1.1f * steerDeg;
                left = 0.9f * steerDeg;
            }
            else
            {
                left = 1.1f * steerDeg;
                right = 0.9f * steerDeg;
            }
        }
        if (frontLeftVisual is not null && Alive(frontLeftVisual.sceneObject))
            frontLeftVisual.localRotation = Angles.YawRotation(left);
        if (frontRightVisual is not null && Alive(frontRightVisual.sceneObject))
            frontRightVisual.localRotation = Angles.YawRotation(right);
    }

    /// <summary>Signed angle from f to u on the ground plane; positive when u lies clockwise of f seen from above.</summary>
    internal static float SignedAngleXZ(Vector3 f, Vector3 u)
    {
        var ff = f.X * f.X + f.Z * f.Z;
        var uu = u.X * u.X + u.Z * u.Z;
        if (ff * uu < 1e-15f)
            return 0f;
        var cos = Math.Clamp((f.X * u.X + f.Z * u.Z) / MathF.Sqrt(ff * uu), -1f, 1f);
        var angle = MathF.Acos(cos) * Angles.Rad2Deg;
        return f.Z * u.X - f.X * u.Z >= 0f ? angle : -angle;
    }
}
