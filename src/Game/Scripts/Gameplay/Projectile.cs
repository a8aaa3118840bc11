/*
 * Moves a shell along a precomputed curve and turns its end into one explosion. LaunchScriptedArc
 * must run first: it fills two parallel lists, points and running lengths, and until they hold two
 * points OnUpdate does nothing. Each frame then adds speed times frame time to the distance
 * travelled, looks the new position up by that distance, and casts a ray over the stretch between.
 * Every ending goes through Explode, whose exploded flag lets the effects run once per launch. The
 * static buffers are shared by all shells, so a query's results must be used up before another
 * query fills the same list.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;
using Qel;

namespace Artillery.Game;

/// <summary>
/// The gun's shell. It flies a sampled Bezier arc at constant speed instead of using physics, tests the
/// path once at launch and the stretch it covers every frame (so a unit driving into its path is hit),
/// and explodes once: impact sound, explosion, ground ring, a push on nearby bodies and splash damage.
/// Then it hides and removes its object after five seconds, so trails and particles can fade.
/// </summary>
public sealed class Projectile : Behaviour
{
    /// <summary>
    /// The curve becomes at most 81 points, the start plus 80 samples. Raising this smooths the arc
    /// but can add a launch ray for each extra segment.
    /// </summary>
    public const int SEGMENTS = 80;
    /// <summary>
    /// Lower bound in seconds for the planned flight; it caps the speed on short paths. A path 7
    /// long flies at no more than 7 / 0.35 = 20 per second.
    /// </summary>
    public const float MIN_FLIGHT_TIME = 0.35f;
    /// <summary>
    /// Length at the start of the arc that the launch rays leave untested, so that whatever the
    /// muzzle sits in or touches does not stop the shell at once.
    /// </summary>
    public const float RAY_START_SKIP = 0.15f;
    public const float GRAZE_EPSILON = 0.01f;

    /// <summary>How long the hidden shell stays before its object goes.</summary>
    public const float RemoveAfterSeconds = 5f;

    // ---- Shockwave (physics) ----
    public bool enableShockwave = true;
    /// <summary>
    /// The default of -1 has all bits set, so bodies on every layer are pushed until the mask is
    /// narrowed.
    /// </summary>
    [Hint("Какие слои физически пихать (Debris и т.п.).")]
    public LayerMask shockwaveMask = -1;
    [Hint("Импульс в центре (Н·с), затухает к краю.")]
    public float shockImpulseCenter = 1200f;
    [Hint("Импульс на краю (Н·с).")]
    public float shockImpulseEdge = 150f;
    public float shockUpwardModifier = 0.75f;
    /// <summary>
    /// Zero or less adds no spin.
    /// </summary>
    [Hint("Случайный крутящий импульс (Н·м·с) для выразительности.")]
    public float shockTorqueImpulse = 4f;
    public bool affectKinematic;

    // ---- Shockwave (fx) ----
    public Template? shockwaveRingPrefab;

    private Vector3 p0;
    private Vector3 p1;
    private Vector3 p2;
    private float speed;
    private LayerMask hitMask;
    private float radius;
    private float dmgCenter;
    private float dmgEdge;
    private LayerMask dmgMask;
    private Template? explosionPrefab;
    private readonly List<Vector3> poly = new();
    /// <summary>
    /// Grows in step with poly: accu[i] is the length from the start to poly[i]. It starts at 0 and
    /// never decreases, which the binary search in GetPointAtDistance relies on.
    /// </summary>
    private readonly List<float> accu = new();
    /// <summary>
    /// Length of the path as kept: sampling ends at the first launch hit, so nothing beyond that
    /// obstacle is counted.
    /// </summary>
    private float totalLen;
    private bool hasStop;
    private float stopLen;
    private Vector3 stopPoint;
    private float traveled;
    private bool _hitEnemy;
    private bool exploded;

    // Shared query buffers: shells run on the main thread one after another.
    private static readonly List<Collider> Found = new();
    /// <summary>
    /// Compares bodies by identity, so a body with several colliders in range is pushed once per
    /// explosion.
    /// </summary>
    private static readonly HashSet<Rigidbody> Pushed = new(ReferenceEqualityComparer.Instance);
    private static readonly List<Collider> OwnColliders = new();
    private static readonly List<ParticleSystem> OwnParticles = new();
    private static readonly List<AudioSource> OwnSounds = new();

    /// <summary>The sampled path and the cumulative length at each of its points.</summary>
    public IReadOnlyList<Vector3> Path => poly;

    public IReadOnlyList<float> PathLengths => accu;

    public float TotalLength => totalLen;

    public float Speed => speed;

    public bool HasStop => hasStop;

    public Vector3 StopPoint => stopPoint;

    public bool Exploded => exploded;

    /// <summary>Whether the hit that ended the flight was an enemy (it chose the impact sound).</summary>
    public bool HitEnemy => _hitEnemy;

    /// <summary>Where the shell exploded, once it has.</summary>
    public Vector3 ExplodedAt { get; private set; }

    /// <summary>Called by the gun right after creating the shell: samples and tests the path and starts the flight.</summary>
    public void LaunchScriptedArc(Vector3 P0, Vector3 P1, Vector3 P2, float arcSpeed, LayerMask hitMask, float explosionRadius,
        float damageCenter, float damageEdge, LayerMask damageMask, Template? explosion)
    {
        p0 = P0;
        p1 = P1;
        p2 = P2;
        this.hitMask = hitMask;
        radius = explosionRadius;
        dmgCenter = damageCenter;
        dmgEdge = damageEdge;
        dmgMask = damageMask;
        explosionPrefab = explosion;
        // The floor keeps a zero or negative speed from leaving the shell hanging in the air,
        // since OnUpdate returns when a step is not positive.
        speed = arcSpeed < 0.01f ? 0.01f : arcSpeed;
        exploded = false;

        // The script sets the transform itself, so the body must neither be moved by forces nor
        // collide on its own; hits come from the rays alone.
        if (sceneObject.GetComponent<Rigidbody>() is { } body)
        {
            body.isKinematic = true;
            body.detectCollisions = false;
        }
        OwnColliders.Clear();
        sceneObject.GetComponentsInChildren(OwnColliders, includeInactive: true);
        foreach (var c in OwnColliders)
            c.isTrigger = true;

        poly.Clear();
        accu.Clear();
        totalLen = 0f;
        hasStop = false;
        stopLen = 0f;
        stopPoint = Vector3.Zero;
        poly.Add(p0);
        accu.Add(0f);
        var skipped = 0f;
        var prev = p0;
        for (var i = 1; i <= SEGMENTS; i++)
        {
            var q = Bezier.Quadratic(p0, p1, p2, (float)i / SEGMENTS);
            var v = Vector3.Distance(prev, q);
            // Segments this short get no ray, which also keeps the division by v below sound;
            // their point and length are still recorded.
            if (v > 0.001f)
            {
                // Spends the start skip across as many segments as it takes. With segments of 0.1,
                // the first gives up 0.09 and has no length left to test; the second gives up the
                // remaining 0.06 and is tested for 0.03, after 0.01 is taken off its far end.
                var a = skipped < RAY_START_SKIP ? MathF.Min(RAY_START_SKIP - skipped, MathF.Max(v - GRAZE_EPSILON, 0f)) : 0f;
                skipped += a;
                var length = MathF.Max(v - a - GRAZE_EPSILON, 0f);
                if (length > 0f)
                {
                    var dir = (q - prev) / v;
                    var from = prev + dir * a;
                    // Triggers count as hits here and in the flight rays, so a trigger volume on a
                    // layer of hitMask stops the shell.
                    if (Physics.Raycast(from, dir, out var hit, length, hitMask, QueryTriggers.Collide))
                    {
                        hasStop = true;
                        stopPoint = hit.point;
                        totalLen += hit.distance;
                        poly.Add(hit.point);
                        accu.Add(totalLen);
                        stopLen = totalLen;
                        break;
                    }
                }
            }
            totalLen += v;
            poly.Add(q);
            accu.Add(totalLen);
            prev = q;
        }

        // A path of no length would make the capped speed below 0, and the shell would never move
        // or explode, so it goes off at p2 now.
        if (totalLen < 0.001f)
        {
            _hitEnemy = false;
            Explode(p2);
            return;
        }
        speed = MathF.Min(speed, totalLen / MIN_FLIGHT_TIME);
        transform.position = poly[0];
        var face = poly.Count >= 2 ? poly[1] - poly[0] : p2 - p0;
        if (face.LengthSquared() > 1e-6f)
            transform.rotation = Angles.LookRotation(face, Vector3.UnitY);
        traveled = 0f;
    }

    protected override void OnUpdate()
    {
        if (exploded || poly.Count < 2)
            return;
        // A frame time of zero gives no step, so the shell waits in place.
        var step = speed * Time.deltaTime;
        if (step <= 0f)
            return;
        var end = hasStop ? stopLen : totalLen;
        // The last step is cut to the path's end. A ray over that rest catches anything that has
        // moved in; if it finds nothing, the shell explodes at the end point and counts as not
        // having hit an enemy.
        if (traveled + step >= end)
        {
            var a = GetPointAtDistance(traveled, out _, out _);
            var b = GetPointAtDistance(end, out _, out _);
            var d = Vector3.Distance(a, b);
            if (d > 1e-4f && Physics.Raycast(a, (b - a) / d, out var hit, d, hitMask, QueryTriggers.Collide))
            {
                TakeEnemyFlag(hit);
                Explode(hit.point);
                return;
            }
            transform.position = b;
            Face(b - a);
            _hitEnemy = false;
            Explode(b);
            return;
        }
        var from = transform.position;
        // The step is a straight line even when it spans several samples, and the ray tests that
        // same line, so the shell moves only through space just tested.
        var to = GetPointAtDistance(traveled + step, out _, out _);
        var dist = Vector3.Distance(from, to);
        if (dist > 0f && Physics.Raycast(from, (to - from) / dist, out var h, dist, hitMask, QueryTriggers.Collide))
        {
            TakeEnemyFlag(h);
            Explode(h.point);
            return;
        }
        transform.position = to;
        Face(to - from);
        traveled += step;
    }

    private void Face(Vector3 direction)
    {
        if (direction.LengthSquared() > 1e-6f)
            transform.rotation = Angles.LookRotation(direction, Vector3.UnitY);
    }

    private void TakeEnemyFlag(RaycastHit hit)
    {
        if (hit.collider is null)
            return;
        var o = hit.collider.sceneObject;
        // The tag is read on the struck collider's own object, while Damageable is also sought up
        // its parents, so hitting a child part of a unit counts. Must run before Explode, which
        // picks the sound from this flag.
        _hitEnemy = o.CompareTag(BattleTemplates.EnemyTag) || o.GetComponentInParent<Damageable>() is not null;
    }


    private Vector3 GetPointAtDistance(float dist, out int segIndex, out float t)
    {
        var count = accu.Count;
        // First index whose length reaches dist; the last one when none does.
        int lo = 0, hi = count - 1, j = count - 1;
        while (lo <= hi)
        {
            var mid = (lo + hi) >> 1;
            if (accu[mid] >= dist)
            {
                j = mid;
                hi = mid - 1;
            }
            else
            {
                lo = mid + 1;
            }
        }
        // Start of the segment that holds dist. With lengths 0, 2, 5 and dist 3, j is 2, the index
        // is 1 and t is (3 - 2) / (5 - 2) = 1/3. The clamp covers dist 0, where j is 0.
        var index = Math.Clamp(j - 1, 0, Math.Max(count - 2, 0));
        if (count < 2)
        {
            segIndex = 0;
            t = 0f;
            return count == 1 ? poly[0] : p0;
        }
        var a = accu[index];
        var b = accu[index + 1];
        // A segment of zero length yields its start point instead of dividing by zero.
        t = b > a ? Scalar.Clamp01((dist - a) / (b - a)) : 0f;
        segIndex = index;
        return Vector3.Lerp(poly[index], poly[index + 1], t);
    }

    private void Explode(Vector3 point)
    {
        if (exploded)
            return;
        // Set before any effect, so a call that leads back here during the damage or the push
        // returns at once.
        exploded = true;
        ExplodedAt = point;

        Audio.PlayImpact(point, _hitEnemy, 1f);

        explosionPrefab?.Create(point, Quaternion.Identity);

        if (shockwaveRingPrefab is not null)
        {
            var ring = shockwaveRingPrefab.Create(point, Quaternion.Identity);
            // The ring is given the same radius that the push and the damage use.
            ring.GetComponent<ShockwaveRingFX>()?.Play(radius);
        }

        ApplyShockwave(point);
        ApplySplashDamage(point);

        speed = 0f;
        hitMask = 0;

        OwnColliders.Clear();
        sceneObject.GetComponentsInChildren(OwnColliders, includeInactive: true);
        foreach (var c in OwnColliders)
            c.enabled = false;
        var mesh = sceneObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);
        if (mesh is not null)
            mesh.enabled = false;
        OwnParticles.Clear();
        sceneObject.GetComponentsInChildren(OwnParticles, includeInactive: true);
        foreach (var ps in OwnParticles)
            ps.Stop();
        // The flight loop ends with the flight; otherwise it would whistle on at the crater until the object goes.
        OwnSounds.Clear();
        sceneObject.GetComponentsInChildren(OwnSounds, includeInactive: true);
        foreach (var a in OwnSounds)
            a.Stop();

        // During the delay the object still gets updates, but the exploded flag makes OnUpdate
        // return.
        Destroy(sceneObject, RemoveAfterSeconds);
    }

    private void ApplySplashDamage(Vector3 point)
    {
        // The fall-off divides by the radius: a shell without one damages nothing.
        if (radius <= 0f)
            return;
        Physics.OverlapSphere(point, radius, dmgMask, QueryTriggers.Collide, Found);
        var me = sceneObject;
        for (var i = 0; i < Found.Count; i++)
        {
            var c = Found[i];
            if (!Alive(c))
                continue;
            var unit = c.sceneObject.GetComponentInParent<Damageable>();
            if (unit is null)
                continue;
            // Linear fall-off, measured to the unit's origin and not to the collider found. With
            // radius 5, centre 100 and edge 20, an origin 2.5 away takes 60. A large unit whose
            // origin lies outside the radius is clamped to the edge value.
            var t = Scalar.Clamp01(Vector3.Distance(point, unit.transform.position) / radius);
            unit.ApplyDamage(dmgCenter + (dmgEdge - dmgCenter) * t, point, me);
        }
        Found.Clear();
    }

    private void ApplyShockwave(Vector3 point)
    {
        if (!enableShockwave || radius <= 0f)
            return;
        if (Physics.OverlapSphere(point, radius, shockwaveMask, QueryTriggers.Collide, Found) == 0)
            return;
        Pushed.Clear();
        for (var i = 0; i < Found.Count; i++)
        {
            var c = Found[i];
            if (!Alive(c))
                continue;
            var body = c.attachedRigidbody;
            if (body is null || !Alive(body))
                continue;
            if (body.isKinematic && !affectKinematic)
                continue;
            if (!Pushed.Add(body))
                continue;
            var t = Scalar.Clamp01(Vector3.Distance(point, body.worldCenterOfMass) / MathF.Max(radius, 0.01f));
            // Smoothstep keeps the impulse flat near the centre and near the edge. With the
            // default impulses, t = 0.25 gives s of about 0.156 and an impulse of about 1036; t =
            // 0.5 gives 675.
            var s = t * t * (3f - 2f * t);
            var impulse = shockImpulseCenter + (shockImpulseEdge - shockImpulseCenter) * s;
            body.AddExplosionForce(impulse, point, radius, shockUpwardModifier, ForceMode.Impulse);
            if (shockTorqueImpulse > 0f)
                body.AddTorque(RandomDirection() * shockTorqueImpulse, ForceMode.Impulse);
        }
        Found.Clear();
        Pushed.Clear();
    }

    /// <summary>A uniformly random unit vector from the seeded generator.</summary>
    private static Vector3 RandomDirection()
    {
        // Uniform height plus uniform angle spreads directions evenly over the sphere; r is the
        // circle's radius at that height, so z = 0.6 gives 0.8. The Max keeps rounding from
        // passing a negative number to the root.
        var z = Rng.Range(-1f, 1f);
        var a = Rng.Value * MathF.Tau;
        var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }
}
