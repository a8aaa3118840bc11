/*
 * Turns nearness between a body's own colliders and static surfaces into changes of its velocity
 * and spin. BuildContacts reduces each collider to a few points, TestPoint measures them against
 * terrain and nearby colliders, and AddContact stores the hits in _contacts, which Solve then
 * works through. FixedStep runs the two in that order, after setting the inverse mass and inertia
 * that Solve uses, and moves the body afterwards with the velocity left behind. A sleeping body
 * calls BuildContacts alone, just to see whether its support is still there.
 */
using System.Numerics;

namespace Artillery.Engine.Physics;

/// <summary>The body's contacts with static surfaces: found from its corners and round ends, then solved as impulses.</summary>
public sealed partial class Rigidbody
{
    private const int MaxContacts = 32;
    private const float Restitution = 0.1f;
    private const float BounceThreshold = 1f;
    private const float Friction = 0.6f;
    /// <summary>
    /// Depth left uncorrected, so a resting body keeps a slight overlap instead of being pushed out
    /// and falling back.
    /// </summary>
    private const float PenetrationSlop = 0.005f;
    private const int SolverIterations = 6;

    private readonly List<Collider> _near = new(16);
    private readonly Contact[] _contacts = new Contact[MaxContacts];
    private int _contactCount;
    /// <summary>
    /// Bit i stands for terrains[i]. A uint has 32 bits, hence the i &lt; 32 limit in both terrain
    /// loops; terrains beyond that get no contacts.
    /// </summary>
    private uint _terrainMask;

    /// <summary>
    /// Needs a scene and at least one entry in _own: with none, the bounds below would stay
    /// inverted infinities. The margin is the largest gap still recorded; FixedStep derives it from
    /// the body's speed and spin so that surfaces reachable within the step are included.
    /// </summary>
    private void BuildContacts(float margin)
    {
        _contactCount = 0;
        var s = scene!;
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var c in _own)
        {
            s.Sync(c);
            min = Vector3.Min(min, c.boxMin);
            max = Vector3.Max(max, c.boxMax);
        }
        var m = new Vector3(margin);
        min -= m;
        max += m;
        s.GatherStatic(min, max, this, _near);
        var terrains = s.Terrains;
        // Terrain only counts when the body is down among the heights beneath it.
        _terrainMask = 0;
        for (var i = 0; i < terrains.Count && i < 32; i++)
        {
            var terrain = terrains[i];
            if (!terrain.isTrigger && terrain.field is { } f && min.Y <= f.MaxHeightIn(min.X, min.Z, max.X, max.Z))
                _terrainMask |= 1u << i;
        }
        foreach (var c in _own)
        {
            switch (c.Kind)
            {
                case ShapeKind.Box:
                    for (var i = 0; i < 8; i++)
                    {
                        // The three low bits of i choose the sign on each axis, so 5 (binary 101)
                        // gives the +X, -Y, +Z corner.
                        var corner = c.wCenter
                            + c.wAxisX * ((i & 1) != 0 ? c.wExtents.X : -c.wExtents.X)
                            + c.wAxisY * ((i & 2) != 0 ? c.wExtents.Y : -c.wExtents.Y)
                            + c.wAxisZ * ((i & 4) != 0 ? c.wExtents.Z : -c.wExtents.Z);
                        TestPoint(corner, 0f, margin, terrains);
                    }
                    break;
                case ShapeKind.Sphere:
                    TestPoint(c.wCenter, c.wRadius, margin, terrains);
                    break;
                case ShapeKind.Capsule:
                    TestPoint(c.wA, c.wRadius, margin, terrains);
                    TestPoint(c.wB, c.wRadius, margin, terrains);
                    break;
            }
        }
    }

    /// <summary>Contacts of one body point (a box corner, or a sphere centre with its radius) with the nearby static surfaces.</summary>
    private void TestPoint(Vector3 p, float r, float margin, IReadOnlyList<TerrainCollider> terrains)
    {
        for (var i = 0; i < terrains.Count && i < 32; i++)
        {
            if ((_terrainMask & (1u << i)) == 0 || terrains[i].field is not { } f || !f.Contains(p.X, p.Z))
                continue;
            f.Sample(p.X, p.Z, out var height, out var n);
            // Multiplying the vertical distance by n.Y gives the distance perpendicular to the
            // slope: 1 above ground with n.Y = 0.8 is a gap of 0.8, less the radius.
            var gap = (p.Y - height) * n.Y - r;
            if (gap <= margin)
                AddContact(p - n * r, n, gap);
        }
        for (var i = 0; i < _near.Count; i++)
        {
            var c = _near[i];
            Vector3 n;
            float gap;
            switch (c.Kind)
            {
                case ShapeKind.Box:
                    if (!PointVsBox(p, c, out n, out gap))
                        continue;
                    break;
                case ShapeKind.Sphere:
                    PointVsSphere(p, c.wCenter, c.wRadius, out n, out gap);
                    break;
                case ShapeKind.Capsule:
                    PointVsSphere(p, Shapes.ClosestOnSegment(p, c.wA, c.wB), c.wRadius, out n, out gap);
                    break;
                default:
                    continue;
            }
            // The shape tests measure from the bare point, so the radius comes off here; box
            // corners pass 0.
            gap -= r;
            if (gap <= margin)
                AddContact(p - n * r, n, gap);
        }
    }

    /// <summary>
    /// The gap is negative inside the box, and the normal points from the box towards the body.
    /// </summary>
    private static bool PointVsBox(Vector3 p, Collider box, out Vector3 normal, out float gap)
    {
        var d = p - box.wCenter;
        var lx = Vector3.Dot(d, box.wAxisX);
        var ly = Vector3.Dot(d, box.wAxisY);
        var lz = Vector3.Dot(d, box.wAxisZ);
        var e = box.wExtents;
        if (MathF.Abs(lx) <= e.X && MathF.Abs(ly) <= e.Y && MathF.Abs(lz) <= e.Z)
        {
            // Inside: out through the nearest face.
            var px = e.X - MathF.Abs(lx);
            var py = e.Y - MathF.Abs(ly);
            var pz = e.Z - MathF.Abs(lz);
            // The shallowest axis wins, with ties going to Y first. With extents of 1 and a local
            // point (0.9, 0.2, 0), the depths are 0.1, 0.8 and 1, so the normal is +X and the gap
            // -0.1.
            if (py <= px && py <= pz)
            {
                normal = ly >= 0f ? box.wAxisY : -box.wAxisY;
                gap = -py;
            }
            else if (px <= pz)
            {
                normal = lx >= 0f ? box.wAxisX : -box.wAxisX;
                gap = -px;
            }
            else
            {
                normal = lz >= 0f ? box.wAxisZ : -box.wAxisZ;
                gap = -pz;
            }
            return true;
        }
        var q = Shapes.ClosestOnBox(p, box.wCenter, box.wAxisX, box.wAxisY, box.wAxisZ, e);
        var off = p - q;
        var len = off.Length();
        // The point lies on the surface, so there is no offset to take a direction from; dividing
        // by its length would give an invalid normal.
        if (len < 1e-9f)
        {
            normal = Vector3.UnitY;
            gap = 0f;
            return true;
        }
        normal = off / len;
        gap = len;
        return true;
    }

    /// <summary>
    /// A capsule passes the nearest point of its segment as the centre. A point exactly at the
    /// centre is pushed straight up.
    /// </summary>
    private static void PointVsSphere(Vector3 p, Vector3 c, float radius, out Vector3 normal, out float gap)
    {
        var off = p - c;
        var len = off.Length();
        normal = len > 1e-9f ? off / len : Vector3.UnitY;
        gap = len - radius;
    }

    private void AddContact(Vector3 point, Vector3 normal, float gap)
    {
        if (_contactCount < MaxContacts)
        {
            _contacts[_contactCount++] = new Contact { point = point, normal = normal, gap = gap };
            return;
        }
        // Full: the new one replaces the loosest contact if it is tighter.
        var worst = 0;
        for (var i = 1; i < MaxContacts; i++)
        {
            if (_contacts[i].gap > _contacts[worst].gap)
                worst = i;
        }
        if (gap < _contacts[worst].gap)
            _contacts[worst] = new Contact { point = point, normal = normal, gap = gap };
    }

    /// <summary>
    /// Sequential impulses against the contacts. A contact with a gap only stops the body closing more than the gap in
    /// one step (so fast bodies do not tunnel); a penetrating one pushes out gently. Returns whether anything touches.
    /// </summary>
    private bool Solve(Vector3 com, float dt)
    {
        // This first pass reads the closing speeds before any impulse is applied, because the
        // bounce must come from the speed at arrival.
        var touching = false;
        for (var i = 0; i < _contactCount; i++)
        {
            ref var c = ref _contacts[i];
            c.arm = c.point - com;
            var rn = Vector3.Cross(c.arm, c.normal);
            c.normalSpin = InvInertia(rn);
            // Impulse needed per unit of speed change along the normal, counting the spin it
            // causes as well as the push.
            c.normalMass = 1f / (_invMass + Vector3.Dot(rn, c.normalSpin));
            var vn = Vector3.Dot(velocity + Vector3.Cross(angularVelocity, c.arm), c.normal);
            // With a step of 0.02, a gap of 0.1 allows closing at 5 per second, while a depth of
            // 0.025 asks for separation at 0.2, capped at 2.
            if (c.gap > 0f)
                c.target = -c.gap / dt;
            else
                c.target = MathF.Min(0.2f * MathF.Max(0f, -c.gap - PenetrationSlop) / dt, 2f);
            c.touching = c.gap <= TouchGap;
            // Arriving at 3 per second gives a rebound of 0.3; slower arrivals than the threshold
            // do not bounce, so the body can settle.
            if (c.touching && vn < -BounceThreshold)
                c.target = MathF.Max(c.target, -Restitution * vn);
            c.normalImpulse = 0f;
            c.frictionImpulse = Vector3.Zero;
            touching |= c.touching;
        }
        // Each impulse disturbs the other contacts, so the passes repeat to bring them closer to
        // agreement.
        for (var it = 0; it < SolverIterations; it++)
        {
            for (var i = 0; i < _contactCount; i++)
            {
                ref var c = ref _contacts[i];
                var vrel = velocity + Vector3.Cross(angularVelocity, c.arm);
                var vn = Vector3.Dot(vrel, c.normal);
                // The running total is clamped, not the increment: a total of 5 can be corrected
                // by -2 to 3, but -8 stops at 0, since a contact may push and never pull.
                var total = MathF.Max(c.normalImpulse + (c.target - vn) * c.normalMass, 0f);
                var dj = total - c.normalImpulse;
                c.normalImpulse = total;
                velocity += c.normal * (dj * _invMass);
                angularVelocity += c.normalSpin * dj;
                if (!c.touching)
                    continue;
                // Read again because the normal impulse has just changed the motion.
                vrel = velocity + Vector3.Cross(angularVelocity, c.arm);
                var vt = vrel - c.normal * Vector3.Dot(vrel, c.normal);
                var speed = vt.Length();
                if (speed < 1e-6f)
                    continue;
                var tangent = vt / speed;
                var rt = Vector3.Cross(c.arm, tangent);
                var tangentMass = 1f / (_invMass + Vector3.Dot(rt, InvInertia(rt)));
                var wanted = c.frictionImpulse - tangent * (speed * tangentMass);
                // Friction is bounded by this contact's current normal impulse: 10 allows 6 in
                // total. Too long a vector is shortened without turning it, and just the
                // difference from the earlier total is applied.
                var limit = Friction * c.normalImpulse;
                var len = wanted.Length();
                if (len > limit)
                    wanted *= limit / len;
                Apply(wanted - c.frictionImpulse, c.arm);
                c.frictionImpulse = wanted;
            }
        }
        return touching;
    }

    private void Apply(Vector3 impulse, Vector3 arm)
    {
        velocity += impulse * _invMass;
        angularVelocity += InvInertia(Vector3.Cross(arm, impulse));
    }

    /// <summary>
    /// AddContact fills point, normal and gap; Solve fills the rest. Being a struct, it must be
    /// taken by ref from the array, or the accumulated impulses would go into a copy.
    /// </summary>
    private struct Contact
    {
        public Vector3 point;
        public Vector3 normal;
        public float gap;
        public Vector3 arm;
        public float normalMass;
        public Vector3 normalSpin;
        /// <summary>
        /// Wanted speed along the normal; a negative value permits that much closing.
        /// </summary>
        public float target;
        public bool touching;
        public float normalImpulse;
        public Vector3 frictionImpulse;
    }
}
