using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Physics;

/// <summary>
/// One world's colliders, bodies and spatial index, and its fixed-step simulation.
/// Lives in <see cref="World.Service{T}"/>, so each world starts empty.
/// </summary>
internal sealed class PhysicsScene
{
    /// <summary>Most fixed steps one frame may run; the rest of a long hitch is dropped.</summary>
    private const int MaxStepsPerFrame = 20;

    private readonly World _world;
    private readonly List<Collider> _colliders = new();
    private readonly List<TerrainCollider> _terrains = new();
    private readonly List<Rigidbody> _bodies = new();
    private readonly List<Collider> _moved = new();
    private readonly SpatialGrid _grid = new(8f);
    private double _accumulator;

    public PhysicsScene()
    {
        _world = World.Current;
        _world.AddPhysicsPhase(Advance);
    }

    public static PhysicsScene Current => World.Current.Service<PhysicsScene>();

    /// <summary>The settings of the world this scene belongs to.</summary>
    internal PhysicsSettings Settings => _world.Physics;

    /// <summary>Goes up whenever a collider joins or leaves (bodies re-gather their colliders then).</summary>
    public int ColliderVersion { get; private set; }

    /// <summary>Fixed steps run so far.</summary>
    public long StepCount { get; private set; }

    public IReadOnlyList<Collider> Colliders => _colliders;

    public IReadOnlyList<TerrainCollider> Terrains => _terrains;

    private long Frame => _world.Clock.FrameCount;

    // ---------- membership ----------

    public void Add(Collider c)
    {
        if (c.scene is not null)
            return;
        c.scene = this;
        c.transform.AddWatcher(c);
        c.Rebuild();
        c.marginFrame = Frame;
        c.lastFrameCenter = (c.boxMin + c.boxMax) * 0.5f;
        if (c is TerrainCollider t)
        {
            c.slot = _terrains.Count;
            _terrains.Add(t);
        }
        else
        {
            c.slot = _colliders.Count;
            _colliders.Add(c);
            _grid.Update(c);
        }
        ColliderVersion++;
    }

    public void Remove(Collider c)
    {
        if (c.scene != this)
            return;
        c.transform.RemoveWatcher(c);
        if (c is TerrainCollider t)
            SwapRemove(_terrains, t);
        else
        {
            SwapRemove(_colliders, c);
            _grid.Remove(c);
        }
        c.scene = null;
        c.slot = -1;
        ColliderVersion++;
    }

    public void Add(Rigidbody b)
    {
        if (b.scene is not null)
            return;
        b.scene = this;
        _bodies.Add(b);
    }

    public void Remove(Rigidbody b)
    {
        if (b.scene != this)
            return;
        _bodies.Remove(b);
        b.scene = null;
    }

    private static void SwapRemove<T>(List<T> list, T c) where T : Collider
    {
        var i = c.slot;
        if ((uint)i >= (uint)list.Count || !ReferenceEquals(list[i], c))
            return;
        var last = list[^1];
        list[i] = last;
        last.slot = i;
        list.RemoveAt(list.Count - 1);
    }

    // ---------- keeping poses current ----------

    /// <summary>Queues a collider whose transform (or one above it) or shape settings were written.</summary>
    internal void Moved(Collider c)
    {
        if (c.queued)
            return;
        c.queued = true;
        _moved.Add(c);
    }

    /// <summary>Brings world shapes up to date before a query: exactly the colliders written since the last sync.</summary>
    public void Sync()
    {
        var moved = _moved;
        if (moved.Count > 0)
        {
            for (var i = 0; i < moved.Count; i++)
            {
                var c = moved[i];
                c.queued = false;
                if (c.scene == this)
                    Sync(c);
            }
            moved.Clear();
            Transform.WatchersDrained();
        }
        // A height field's edits don't go through the collider, so terrains (few) are looked at every time.
        for (var i = 0; i < _terrains.Count; i++)
            _terrains[i].SyncPose();
    }

    /// <summary>Brings one collider up to date (its bounds were asked for).</summary>
    public void Sync(Collider c)
    {
        if (!c.SyncPose() || c is TerrainCollider || c.scene != this)
            return;
        // The fat margin follows how far it moves in a frame.
        var frame = Frame;
        if (frame != c.marginFrame)
        {
            var center = (c.boxMin + c.boxMax) * 0.5f;
            var perFrame = Vector3.Distance(center, c.lastFrameCenter) / Math.Max(1, frame - c.marginFrame);
            c.margin = Math.Clamp(2f * perFrame + 0.1f, 0.25f, 8f);
            c.lastFrameCenter = center;
            c.marginFrame = frame;
        }
        _grid.Update(c);
    }

    // ---------- queries ----------

    private static bool Passes(Collider c, int mask, bool triggers) =>
        (!c.isTrigger || triggers) && (mask & (1 << c.sceneObject.layer)) != 0;

    private static bool Prepare(ref Vector3 direction, ref float maxDistance)
    {
        var len = direction.Length();
        if (!(len > 1e-12f) || !float.IsFinite(len) || !(maxDistance >= 0f))
            return false;
        direction /= len;
        return true;
    }

    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RaycastHit hit)
    {
        hit = default;
        if (!BeginRay(origin, direction, maxDistance, mask, triggers, out var ray))
            return false;
        var v = new NearestRay { ray = ray, best = maxDistance };
        _grid.WalkRay(origin, ray.direction, maxDistance, ref v);
        for (var i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (ray.HitsTerrain(t, v.best, out var tt, out var n) && (v.hit is null || tt < v.best))
            {
                v.best = tt;
                v.hit = t;
                v.normal = n;
            }
        }
        if (v.hit is null)
            return false;
        hit = ray.Hit(v.hit, v.best, v.normal);
        return true;
    }

    public void RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, List<RaycastHit> results)
    {
        if (!BeginRay(origin, direction, maxDistance, mask, triggers, out var ray))
            return;
        var v = new AllRay { ray = ray, maxDistance = maxDistance, results = results };
        _grid.WalkRay(origin, ray.direction, maxDistance, ref v);
        for (var i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (ray.HitsTerrain(t, maxDistance, out var tt, out var n))
                results.Add(ray.Hit(t, tt, n));
        }
    }

    /// <summary>What both ray casts do first: reject a degenerate ray, bring colliders up to date, normalise the direction.</summary>
    private bool BeginRay(Vector3 origin, Vector3 direction, float maxDistance, int mask, bool triggers, out RayProbe ray)
    {
        ray = default;
        if (!Prepare(ref direction, ref maxDistance) || !float.IsFinite(origin.X + origin.Y + origin.Z))
            return false;
        Sync();
        ray = new RayProbe
        {
            origin = origin,
            direction = direction,
            invDirection = Shapes.InverseDirection(direction),
            mask = mask,
            triggers = triggers,
        };
        return true;
    }

    public void OverlapSphere(Vector3 center, float radius, int mask, bool triggers, List<Collider> results)
    {
        if (!(radius >= 0f) || !float.IsFinite(radius) || !float.IsFinite(center.X + center.Y + center.Z))
            return;
        Sync();
        var v = new SphereOverlap { center = center, radius = radius, mask = mask, triggers = triggers, results = results };
        var r = new Vector3(radius);
        _grid.WalkBox(center - r, center + r, ref v);
        for (var i = 0; i < _terrains.Count; i++)
        {
            var t = _terrains[i];
            if (t.field is { } f && Passes(t, mask, triggers) && f.OverlapsSphere(center, radius))
                results.Add(t);
        }
    }

    /// <summary>Static surfaces (no body, or a kinematic one) near a body, for its contacts; terrain excluded.</summary>
    internal void GatherStatic(Vector3 min, Vector3 max, Rigidbody body, List<Collider> into)
    {
        into.Clear();
        var v = new StaticNear { min = min, max = max, body = body, results = into };
        _grid.WalkBox(min, max, ref v);
    }

    /// <summary>One cast ray and its filter, tested against one collider at a time.</summary>
    private struct RayProbe
    {
        public Vector3 origin, direction, invDirection;
        public int mask;
        public bool triggers;

        /// <summary>Where the ray enters <paramref name="c"/> within <paramref name="limit"/>, if the filter lets it through.</summary>
        public readonly bool Hits(Collider c, float limit, out float t, out Vector3 normal)
        {
            t = 0f;
            normal = default;
            if (!Passes(c, mask, triggers))
                return false;
            return Shapes.RayAabb(origin, invDirection, c.boxMin, c.boxMax, limit) && Shapes.Ray(c, origin, direction, limit, out t, out normal);
        }

        public readonly bool HitsTerrain(TerrainCollider c, float limit, out float t, out Vector3 normal)
        {
            t = 0f;
            normal = default;
            return c.field is { } f && Passes(c, mask, triggers) && f.Raycast(origin, direction, limit, out t, out normal);
        }

        public readonly RaycastHit Hit(Collider c, float t, Vector3 normal) =>
            new() { collider = c, distance = t, point = origin + direction * t, normal = normal };
    }

    private struct NearestRay : IColliderVisitor
    {
        public RayProbe ray;
        public Vector3 normal;
        public float best;
        public Collider? hit;

        public readonly float Limit => best;

        public void Visit(Collider c)
        {
            if (ray.Hits(c, best, out var t, out var n) && (hit is null || t < best))
            {
                best = t;
                hit = c;
                normal = n;
            }
        }
    }

    private struct AllRay : IColliderVisitor
    {
        public RayProbe ray;
        public float maxDistance;
        public List<RaycastHit> results;

        public readonly float Limit => maxDistance;

        public readonly void Visit(Collider c)
        {
            if (ray.Hits(c, maxDistance, out var t, out var n))
                results.Add(ray.Hit(c, t, n));
        }
    }

    private struct SphereOverlap : IColliderVisitor
    {
        public Vector3 center;
        public float radius;
        public int mask;
        public bool triggers;
        public List<Collider> results;

        public readonly float Limit => float.PositiveInfinity;

        public readonly void Visit(Collider c)
        {
            if (!Passes(c, mask, triggers))
                return;
            var q = Vector3.Clamp(center, c.boxMin, c.boxMax);
            if (Vector3.DistanceSquared(q, center) > radius * radius)
                return;
            if (Shapes.SphereTouches(c, center, radius))
                results.Add(c);
        }
    }

    private struct StaticNear : IColliderVisitor
    {
        public Vector3 min, max;
        public Rigidbody body;
        public List<Collider> results;

        public readonly float Limit => float.PositiveInfinity;

        public readonly void Visit(Collider c)
        {
            if (c.isTrigger)
                return;
            if (c.boxMin.X > max.X || c.boxMax.X < min.X || c.boxMin.Y > max.Y || c.boxMax.Y < min.Y || c.boxMin.Z > max.Z || c.boxMax.Z < min.Z)
                return;
            if (c.ActsAsStaticFor(body))
                results.Add(c);
        }
    }

    // ---------- simulation ----------

    /// <summary>The physics phase: runs as many fixed steps as the game time owes.</summary>
    private void Advance(float gameDelta)
    {
        if (!(gameDelta > 0f))
            return;
        var dt = Settings.fixedDeltaTime;
        _accumulator += gameDelta;
        var steps = 0;
        // A little slack so 50 steps of 0.02 fit into one second of float frame steps.
        while (_accumulator + 1e-6 >= dt)
        {
            if (steps == MaxStepsPerFrame)
            {
                _accumulator = 0.0;
                break;
            }
            Simulate(dt);
            _accumulator -= dt;
            steps++;
        }
    }

    /// <summary>One fixed step of every awake, non-kinematic body.</summary>
    internal void Simulate(float dt)
    {
        if (_bodies.Count == 0)
            return;
        Sync();
        StepCount++;
        for (var i = 0; i < _bodies.Count; i++)
        {
            var b = _bodies[i];
            if (!b.isKinematic && b.scene == this)
                b.FixedStep(dt, StepCount + i);
        }
    }
}
