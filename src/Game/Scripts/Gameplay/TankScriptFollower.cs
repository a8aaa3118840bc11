using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// Drives an enemy tank along a waypoint path without physics: every frame it sets position and
/// heading directly. It turns at a limited rate (in place while the error is large), slows with
/// the heading error, ramps in after each waypoint, keeps its distance to the tank ahead on the
/// same path and follows the ground.
/// </summary>
[RunOrder(50)]
public sealed class TankScriptFollower : Behaviour
{
    public enum StartMode
    {
        KeepScenePosition = 0,
        SnapToWaypoint = 1,
        SnapToNearestOnPath = 2,
        SnapToWaypointPlusOffset = 3,
    }

    // Tanks on each path, in registration order. Process-wide, like the convoys it describes.
    private static readonly Dictionary<WayPath, Convoy> convoyByPath = new();
    private static long s_registrations;

    static TankScriptFollower() => StaticState.Register(convoyByPath.Clear);

    public WayPath? path;
    public bool loop;
    public int startWaypointIndex;
    public StartMode startMode = StartMode.KeepScenePosition;
    public float startOffsetMeters;

    public float maxSpeed = 6f;
    public float arriveRadius = 1.3f;
    public float maxTurnRateDeg = 60f;
    [Hint("Доля начала/конца поворота, где действует сглаживание (0..0.5).")]
    public float turnEaseFraction = 0.15f;
    [Hint("Входим в стоп, если |угол| выше этого порога.")]
    public float stopTurnAngleEnter = 35f;
    [Hint("Выходим из стопа, когда |угол| опустится ниже этого порога.")]
    public float stopTurnAngleExit = 28f;

    // ---- Speed ramp-in (only at the start of a segment) ----
    [Hint("Максимальная длительность плавного разгона в начале сегмента, сек.")]
    public float speedRampSecondsCap = 1f;
    [Hint("Доля от примерного времени прохождения сегмента, на которую растягивается разгон.")]
    public float speedRampFraction = 0.12f;

    public LayerMask groundMask = -1;
    public float groundRaycastHeight = 4f;
    public float heightOffset = 0.12f;
    public float groundLerp = 0.35f;

    public bool debugDraw;

    // ---- Convoy ----
    [Hint("Включить поведение колонны: держать дистанцию до ближайшего впереди на том же пути.")]
    public bool enableConvoy = true;
    [Hint("Желаемая дистанция до ближайшего впереди, м.")]
    public float followDistance = 8f;
    [Hint("Минимальная безопасная дистанция, ниже которой почти останавливаемся, м.")]
    public float minSafeGap = 2.5f;
    [Hint("Сглаживание оценки текущей скорости (для стабильного лимита).")]
    public float speedSmooth = 10f;

    private int wp;
    private bool hardStop;
    private float turnStartAbsDelta = 1f;
    private float lastTargetYaw;
    private bool haveTurnBaseline;
    private float segLen = 0.001f;
    private float segStartTime;
    private float segRampTime;
    private Vector3 lastPosXZ;
    private float curSpeed;

    // The path this tank is listed on, so it leaves that list even if `path` is reassigned.
    private WayPath? _registeredOn;

    // Registration order (rising), and this tank's place in its convoy's order along the road.
    private long _joined;
    private int _rank = -1;

    // Along-path distance of this tank's current position this frame: every tank behind asks for it.
    private long _alongFrame = -1;
    private Vector3 _alongPos;
    private WayPath? _alongPath;
    private float _along;

    /// <summary>Index of the waypoint the tank is heading for.</summary>
    public int TargetIndex => wp;

    /// <summary>Turning in place: the heading error was too large to drive.</summary>
    public bool IsTurningInPlace => hardStop;

    /// <summary>Measured planar speed, m/s; the tank behind reads it.</summary>
    public float CurrentSpeed => curSpeed;

    private bool Loops => loop || (path is not null && path.loop);

    private PathCursor Cursor => new(path!, Loops, transform);

    protected override void OnCreate()
    {
        if (!Alive(path))
            path = PathOps.TryAutoAssignPath();
    }

    protected override void OnEnable() => RegisterSelf();

    protected override void OnDisable() => UnregisterSelf();

    protected override void OnDestroy() => UnregisterSelf();

    protected override void OnStart()
    {
        if (!PathOps.Drivable(path))
        {
            Log.Error(sceneObject.name + ": TankScriptFollower — Path пуст/короткий.");
            enabled = false;
            return;
        }
        loop = loop || path!.loop;

        var way = Cursor;
        var pos = transform.position;
        int seg;
        switch (startMode)
        {
            case StartMode.SnapToWaypoint:
                wp = Math.Clamp(startWaypointIndex, 0, way.Count - 1);
                transform.position = Snap(way.Point(wp), pos.Y);
                SetupSegment(wp);
                break;
            case StartMode.SnapToNearestOnPath:
                FindClosestOnPathXZ(pos, out seg, out _, out var nearest);
                wp = way.Next(seg);
                transform.position = Snap(nearest, pos.Y);
                SetupSegment(seg);
                break;
            case StartMode.SnapToWaypointPlusOffset:
                var stop = way.Walk(startWaypointIndex, startOffsetMeters);
                transform.position = Snap(stop.Point, pos.Y);
                wp = stop.HeadingFor;
                SetupSegment(stop.LastReached);
                break;
            default:
                FindClosestOnPathXZ(pos, out seg, out _, out _);
                wp = way.Next(seg);
                transform.position = new Vector3(pos.X, Snap(pos, pos.Y).Y, pos.Z);
                SetupSegment(seg);
                break;
        }

        hardStop = false;
        haveTurnBaseline = false;
        lastPosXZ = Planar.Flat(transform.position);
        curSpeed = 0f;
        Placed();
    }

    protected override void OnUpdate()
    {
        if (!PathOps.Drivable(path))
            return;
        var way = Cursor;
        var dt = Time.deltaTime;
        var p = transform.position;

        // Several waypoints may lie inside the radius; at most one full lap per frame.
        for (var guard = 0; guard < way.Count && Planar.DistanceXZ(p, way.Point(wp)) <= arriveRadius; guard++)
        {
            if (way.AtEnd(wp))
                break;
            SetupSegment(wp);
            wp = way.Next(wp);
        }

        var target = way.Point(wp);
        var c = Planar.DistanceXZ(p, target);
        if (c < 0.00001f)
        {
            StickY(p);
            return;
        }

        var targetYaw = Angles.Heading(target.X - p.X, target.Z - p.Z);
        var yaw = Angles.Yaw(transform.rotation);
        var delta = Angles.DeltaAngle(yaw, targetYaw);
        var err = MathF.Abs(delta);

        if (hardStop)
        {
            if (err <= stopTurnAngleExit)
                hardStop = false;
        }
        else if (err >= stopTurnAngleEnter)
        {
            hardStop = true;
        }

        UpdateTurnBaseline(targetYaw, err);

        var step = maxTurnRateDeg * TurnEase01(err) * dt;
        var newYaw = -step < delta && delta < step ? targetYaw : yaw + (delta > 0f ? step : -step);
        var rotation = Angles.YawRotation(newYaw);

        var v = hardStop ? 0f : Scalar.Clamp01(1f - err / 180f) * maxSpeed;
        v *= SegmentRampIn01();

        if (enableConvoy && TryGetNearestAhead(out _, out var gap, out var vAhead) && gap < followDistance)
        {
            var span = followDistance - minSafeGap;
            var s = span == 0f ? 0f : Scalar.Clamp01((MathF.Max(gap, minSafeGap) - minSafeGap) / span);
            var cap = 0.1f + (MathF.Max(vAhead, 0f) - 0.1f) * s;
            v = MathF.Min(v, cap);
        }

        var move = MathF.Min(v * dt, c);
        var fwd = Planar.Flat(Vector3.Transform(Vector3.UnitZ, rotation));
        var nx = p.X;
        var nz = p.Z;
        var fl = fwd.Length();
        if (fl > 0.00001f && move > 0f)
        {
            fwd /= fl;
            nx += fwd.X * move;
            nz += fwd.Z * move;
        }

        var g = Snap(new Vector3(nx, p.Y, nz), p.Y).Y;
        var ny = PathOps.EaseHeight(p.Y, g, groundLerp);
        transform.SetPositionAndRotation(new Vector3(nx, ny, nz), rotation);
        Placed();

        var newXZ = new Vector3(nx, 0f, nz);
        var measured = Planar.DistanceXZ(lastPosXZ, newXZ) / MathF.Max(dt, 0.0001f);
        curSpeed += (measured - curSpeed) * Scalar.Clamp01(1f - MathF.Exp(-speedSmooth * dt));
        lastPosXZ = newXZ;

        if (debugDraw)
        {
            var from = transform.position + PathOps.DebugLift;
            DebugDraw.Line(from, target + PathOps.DebugLift, PathOps.DebugCyan);
            DebugDraw.Ray(from, new Vector3(MathF.Sin(targetYaw * Angles.Deg2Rad), 0f, MathF.Cos(targetYaw * Angles.Deg2Rad)), PathOps.DebugYellow);
        }
    }

    // ---- convoy registry ----

    private void RegisterSelf()
    {
        if (!Alive(path))
            path = PathOps.TryAutoAssignPath();
        if (path is null)
            return;
        if (_registeredOn is not null && !ReferenceEquals(_registeredOn, path))
            UnregisterSelf();
        if (!convoyByPath.TryGetValue(path, out var convoy))
        {
            convoy = new Convoy();
            convoyByPath.Add(path, convoy);
        }
        _registeredOn = path;
        if (!convoy.members.Contains(this))
        {
            _joined = ++s_registrations;
            convoy.Join(this);
        }
    }

    // Leaves the list it joined even when that path is already gone, so no dead tank stays listed;
    // an emptied list is dropped so paths of past battles do not pile up.
    private void UnregisterSelf()
    {
        var on = _registeredOn;
        _registeredOn = null;
        if (on is null || !convoyByPath.TryGetValue(on, out var convoy))
            return;
        convoy.Leave(this);
        if (convoy.members.Count == 0)
            convoyByPath.Remove(on);
    }

    /// <summary>The tanks listed on a path, in registration order (empty when none).</summary>
    internal static IReadOnlyList<TankScriptFollower> ConvoyOf(WayPath path) =>
        convoyByPath.TryGetValue(path, out var convoy) ? convoy.members : Array.Empty<TankScriptFollower>();

    /// <summary>
    /// The nearest listed tank ahead along the road (the smallest gap above 0.01 m, the earliest registered on
    /// ties; on a loop the gap wraps by the length of the road). Its speed is the one it measured last.
    /// </summary>
    internal bool TryGetNearestAhead(out TankScriptFollower? leader, out float gapMeters, out float vAhead)
    {
        leader = null;
        gapMeters = 0f;
        vAhead = 0f;
        if (!convoyByPath.TryGetValue(path!, out var convoy) || convoy.members.Count <= 1 || _rank < 0)
            return false;
        convoy.Refresh();
        var own = AlongHere();
        convoy.Resort(this);
        var total = Loops ? GetPathTotalLength() : 0f;
        var best = float.PositiveInfinity;
        var order = convoy.order;
        // The order runs by distance along the road, so the gaps rise with it: the first tank past 0.01 m
        // ahead is the nearest (ties with it follow it). Behind this tank (gap below 0) only counts on a loop.
        var first = convoy.FirstAtOrAhead(_rank, own);
        convoy.Nearest(this, first, order.Count, own, 0f, ref best, ref leader);
        if (Loops)
            convoy.Nearest(this, 0, first, own, total, ref best, ref leader);
        if (leader is null)
            return false;
        gapMeters = best;
        vAhead = leader.curSpeed;
        return true;
    }

    /// <summary>The tanks of one road: in registration order, and in order of their distance along the road.</summary>
    private sealed class Convoy
    {
        public readonly List<TankScriptFollower> members = new(32);
        public readonly List<TankScriptFollower> order = new(32);
        private long _refreshed = -1;

        public void Join(TankScriptFollower t)
        {
            members.Add(t);
            t._rank = order.Count;
            order.Add(t);
            t.Placed();
        }

        public void Leave(TankScriptFollower t)
        {
            members.Remove(t);
            if (t._rank < 0)
                return;
            order.RemoveAt(t._rank);
            for (var i = t._rank; i < order.Count; i++)
                order[i]._rank = i;
            t._rank = -1;
        }

        /// <summary>Once a frame, every tank's distance is taken afresh (something else may have moved it) and the order mended.</summary>
        public void Refresh()
        {
            var frame = Time.frameCount;
            if (frame == _refreshed)
                return;
            _refreshed = frame;
            for (var i = 0; i < order.Count; i++)
            {
                if (Alive(order[i]) && PathOps.Drivable(order[i].path))
                    order[i].AlongHere();
            }
            // Tanks seldom pass each other, so an insertion sort mends the order in about one pass.
            for (var i = 1; i < order.Count; i++)
            {
                var t = order[i];
                var j = i;
                for (; j > 0 && Before(t, order[j - 1]); j--)
                {
                    order[j] = order[j - 1];
                    order[j]._rank = j;
                }
                order[j] = t;
                t._rank = j;
            }
        }

        /// <summary>Moves one tank to its place in the order after its distance changed.</summary>
        public void Resort(TankScriptFollower t)
        {
            var i = t._rank;
            while (i > 0 && Before(t, order[i - 1]))
                Swap(i, --i);
            while (i < order.Count - 1 && Before(order[i + 1], t))
                Swap(i, ++i);
        }

        private void Swap(int a, int b)
        {
            (order[a], order[b]) = (order[b], order[a]);
            order[a]._rank = a;
            order[b]._rank = b;
        }

        /// <summary>The first place in the order at or before <paramref name="rank"/> whose gap to <paramref name="own"/> is not below 0.</summary>
        public int FirstAtOrAhead(int rank, float own)
        {
            var lo = 0;
            var hi = rank;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (order[mid]._along - own >= 0f)
                    hi = mid;
                else
                    lo = mid + 1;
            }
            return lo;
        }

        private float Gap(int i, float own, float wrap)
        {
            var g = order[i]._along - own;
            return g < 0f ? g + wrap : g;
        }

        private static bool Before(TankScriptFollower a, TankScriptFollower b) =>
            a._along < b._along || (a._along == b._along && a._joined < b._joined);

        /// <summary>
        /// The nearest eligible tank in order[from..to) with a gap (distance − own, plus the wrap when below 0) above
        /// 0.01 m that beats <paramref name="best"/>; gaps rise along the run, so the scan stops at the first gap past the best.
        /// </summary>
        public void Nearest(TankScriptFollower self, int from, int to, float own, float wrap, ref float best, ref TankScriptFollower? leader)
        {
            // Tanks on the same spot (no leaders) can crowd a road: skip them by halving.
            var lo = from;
            var hi = to;
            while (lo < hi)
            {
                var mid = (lo + hi) >>> 1;
                if (Gap(mid, own, wrap) > 0.01f)
                    hi = mid;
                else
                    lo = mid + 1;
            }
            for (var i = lo; i < to; i++)
            {
                var other = order[i];
                var g = Gap(i, own, wrap);
                if (g > best)
                    return;
                if (ReferenceEquals(other, self) || !Alive(other) || !other.isActiveAndEnabled || !(g > 0.01f))
                    continue;
                if (g < best || (leader is not null && other._joined < leader._joined))
                {
                    best = g;
                    leader = other;
                }
            }
        }
    }

    // ---- segment, turn and ramp ----

    private void SetupSegment(int fromIndex)
    {
        var way = Cursor;
        var n = way.Next(fromIndex);
        segLen = MathF.Max(Planar.DistanceXZ(way.Point(fromIndex), way.Point(n)), 0.001f);
        segRampTime = MathF.Min(speedRampSecondsCap, speedRampFraction * segLen / MathF.Max(maxSpeed, 0.01f));
        segStartTime = Time.time;
    }

    private float SegmentRampIn01()
    {
        if (segRampTime <= 0.0001f)
            return 1f;
        return Scalar.Smoothstep((Time.time - segStartTime) / segRampTime);
    }

    private void UpdateTurnBaseline(float targetYaw, float absDelta)
    {
        if (haveTurnBaseline && MathF.Abs(Angles.DeltaAngle(lastTargetYaw, targetYaw)) <= 3f)
        {
            lastTargetYaw = targetYaw;
            return;
        }
        haveTurnBaseline = true;
        turnStartAbsDelta = MathF.Max(absDelta, 1f);
        lastTargetYaw = targetYaw;
    }

    private float TurnEase01(float absDelta)
    {
        if (!haveTurnBaseline || turnEaseFraction <= 0f)
            return 1f;
        var q = Scalar.Clamp01(1f - absDelta / MathF.Max(turnStartAbsDelta, 1f));
        var f = Scalar.Clamp01(turnEaseFraction);
        var k = 1f;
        if (q < f)
            k = Scalar.Smoothstep(q / f);
        else if (q > 1f - f)
            k = Scalar.Smoothstep((1f - q) / f);
        return Math.Clamp(k, 0.25f, 1f);
    }


    // ---- path geometry (planar) ----

    private void FindClosestOnPathXZ(Vector3 worldPos, out int segIndex, out float t, out Vector3 closest)
    {
        segIndex = 0;
        t = 0f;
        closest = new Vector3(worldPos.X, 0f, worldPos.Z);
        var way = Cursor;
        var best = float.PositiveInfinity;
        var segs = way.SegmentCount;
        for (var k = 0; k < segs; k++)
        {
            var a = way.Point(k);
            var b = way.Point(way.Next(k));
            var abx = b.X - a.X;
            var abz = b.Z - a.Z;
            var len2 = abx * abx + abz * abz;
            if (len2 < 0.000001f)
                continue;
            var tk = Scalar.Clamp01(((worldPos.X - a.X) * abx + (worldPos.Z - a.Z) * abz) / len2);
            var qx = a.X + tk * abx;
            var qz = a.Z + tk * abz;
            var dx = worldPos.X - qx;
            var dz = worldPos.Z - qz;
            var d2 = dx * dx + dz * dz;
            if (d2 < best)
            {
                best = d2;
                segIndex = k;
                t = tk;
                closest = new Vector3(qx, worldPos.Y, qz);
            }
        }
    }

    /// <summary>Metres along the road to this tank's current position (the distance the convoy compares).</summary>
    internal float DistanceAlongRoad => GetPathDistanceAlong(transform.position);

    /// <summary>This tank moved: its distance along the road is taken again and its place in the convoy's order mended.</summary>
    private void Placed()
    {
        if (_rank < 0 || _registeredOn is null || !PathOps.Drivable(path) || !convoyByPath.TryGetValue(_registeredOn, out var convoy))
            return;
        AlongHere();
        convoy.Resort(this);
    }

    // Same inputs, same answer: reuse it while neither the frame, the path nor the position has changed.
    private float AlongHere()
    {
        var pos = transform.position;
        if (_alongFrame != Time.frameCount || pos != _alongPos || !ReferenceEquals(_alongPath, path))
        {
            _along = GetPathDistanceAlong(pos);
            _alongFrame = Time.frameCount;
            _alongPos = pos;
            _alongPath = path;
        }
        return _along;
    }

    private float GetPathDistanceAlong(Vector3 pos)
    {
        FindClosestOnPathXZ(pos, out var s, out var t, out _);
        var way = Cursor;
        var sum = 0f;
        for (var k = 0; k < s; k++)
            sum += Planar.DistanceXZ(way.Point(k), way.Point(way.Next(k)));
        return sum + t * Planar.DistanceXZ(way.Point(s), way.Point(way.Next(s)));
    }

    private float GetPathTotalLength()
    {
        if (!PathOps.Drivable(path))
            return 0f;
        var way = Cursor;
        var sum = 0f;
        for (var k = 0; k < way.Count - 1; k++)
            sum += Planar.DistanceXZ(way.Point(k), way.Point(k + 1));
        if (way.Loops)
            sum += Planar.DistanceXZ(way.Point(way.Count - 1), way.Point(0));
        return sum;
    }

    // ---- helpers ----

    private Vector3 Snap(Vector3 worldPos, float currentY) =>
        PathOps.SnapToGround(worldPos, currentY, groundMask, groundRaycastHeight, heightOffset, transform);

    private void StickY(Vector3 p)
    {
        var g = Snap(p, p.Y).Y;
        transform.position = new Vector3(p.X, PathOps.EaseHeight(p.Y, g, groundLerp), p.Z);
        Placed();
    }
}
