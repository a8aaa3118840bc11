/*
 * Turns the aim point into a curved flight path, once per late frame for the preview and once per
 * shot for the shell. Both use BuildArcControlPoint with the same height settings, but the preview
 * ends at the aim point itself while a shot ends at a random point around it. OnUpdate runs the
 * reload down, FireButton tests it, and FireScriptedArc starts it again and raises shotPenaltyDeg,
 * which UpdateSpread later turns into a wider circle. The ray tests share the _hits buffer with
 * the aiming code, so its contents last only until the next query.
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
/// The arc every shot follows and the gun previews, the preview's block test and colours, the two status
/// stripes, the fire command, the reload and the shot's spread penalty.
/// </summary>
public sealed partial class ArtilleryGun
{
    // How near the arc's end a hit counts as touching the target itself.
    private const float TargetContact = 0.001f;

    // The preview's points, rebuilt every late frame; kept only so the frame allocates nothing.
    private readonly List<Vector3> _preview = new();

    /// <summary>The latest preview: blocked or not, and where the clear part ends.</summary>
    public bool PreviewBlocked { get; private set; }

    /// <summary>
    /// Stays at the zero vector while the arc is clear, so check PreviewBlocked before using it.
    /// </summary>
    public Vector3 PreviewHitPoint { get; private set; }

    /// <summary>
    /// Index of the hit point in PreviewPoints. On a clear arc it is trajectorySteps, which is the
    /// last point's index when the step count is positive.
    /// </summary>
    public int PreviewHitIndex { get; private set; }

    /// <summary>
    /// A live view of the reused buffer, not a snapshot: whoever holds it sees the points change at
    /// the next UpdatePreview.
    /// </summary>
    public IReadOnlyList<Vector3> PreviewPoints => _preview;

    /// <summary>Fires one shot at the aim point unless the gun is reloading. The fire control calls it.</summary>
    public void FireButton()
    {
        // The timer is set at the end of a successful FireScriptedArc, so a call that fails for
        // want of a shell template or muzzle costs no reload.
        if (reloadTimer > 0f)
            return;
        FireScriptedArc(CurrentAimPoint, ScatterRadius);
    }

    /// <summary>Swaps the tank record while the battle runs; the gun is ready to fire at once.</summary>
    public void SetConfig(ArtilleryGunConfig? newCfg)
    {
        if (newCfg is null)
            return;
        // Must come before the dots are rebuilt, because CreateDots reads the record through
        // Config.
        config = newCfg;
        if (trajLine is not null && Alive(trajLine))
        {
            trajLine.material = newCfg.lineMaterial?.Clone();
            trajLine.widthMultiplier = newCfg.trajLineWidth;
        }
        if (aimStripeClear is not null && Alive(aimStripeClear))
            aimStripeClear.material = newCfg.lineMaterial?.Clone();
        if (aimStripeBlocked is not null && Alive(aimStripeBlocked))
            aimStripeBlocked.material = newCfg.lineMaterial?.Clone();
        // CreateDots appends to the dots list, so the old ring has to be cleared first or both
        // rings would stay.
        ClearDots();
        CreateDots();
        reloadTimer = 0f;
        spreadDeg = newCfg.minSpreadDeg;
    }

    protected override void OnUpdate()
    {
        // The last step can carry the timer a little below zero, which is why readiness is tested
        // as "0 or below" and not as equality.
        if (reloadTimer > 0f)
            reloadTimer -= Time.deltaTime;
        // With a 5 s reload and 2 s left the gauge shows 1 - 2/5 = 0.6. Testing for readiness
        // first also keeps a zero reloadSeconds out of the division.
        if (reloadFill is not null && Alive(reloadFill))
            reloadFill.fillAmount = reloadTimer <= 0f ? 1f : Scalar.Clamp01(1f - reloadTimer / Config.reloadSeconds);
    }

    /// <summary>The control point of an arc: above the middle, higher for longer shots, relatively higher for short ones.</summary>
    internal static Vector3 BuildArcControlPoint(Vector3 p0, Vector3 p2, float heightFactor, float minHeight)
    {
        var d = Planar.DistanceXZ(p0, p2);
        // Smoothstep over the first 80 units of ground distance; k blends the height multiplier
        // from 1.4 at zero range down to 1 at 80 and beyond. At 40, u = 0.5 and k = 0.5, so the
        // multiplier is 1.2, and a heightFactor of 0.5 gives h = 0.5 * 40 * 1.2 = 24.
        var u = MathF.Min(d / 80f, 1f);
        var k = 3f * u * u - 2f * u * u * u;
        var h = MathF.Max(heightFactor, 0f) * d * (k + (1f - k) * 1.4f);
        // Height is measured from the higher end, so a target above or below the muzzle still gets
        // an arc that rises over both. minHeight takes over at very short range, where h goes to
        // zero.
        return new Vector3((p0.X + p2.X) * 0.5f, MathF.Max(p0.Y, p2.Y) + MathF.Max(h, minHeight), (p0.Z + p2.Z) * 0.5f);
    }

    /// <summary>
    /// Quadratic curve that starts at p0 and ends at p2 but is only pulled towards p1. With both
    /// ends at height 0 and p1 at 24, the middle (t = 0.5) is at 12, half the control point's
    /// height.
    /// </summary>
    internal static Vector3 Bezier2(Vector3 p0, Vector3 p1, Vector3 p2, float t)
    {
        var u = 1f - t;
        return u * u * p0 + 2f * u * t * p1 + t * t * p2;
    }

    /// <summary>
    /// Samples the arc and tests it segment by segment. A blocked arc keeps the hit point (at
    /// <paramref name="hitIndex"/>) and then the rest of the arc beyond it, untested, so the blocked part shows.
    /// </summary>
    private List<Vector3> BuildBezierTrajectory(Vector3 p0, Vector3 p1, Vector3 p2, out bool blocked, out Vector3 hitPoint, out int hitIndex)
    {
        var n = trajectorySteps;
        blocked = false;
        hitPoint = Vector3.Zero;
        hitIndex = n;
        var pts = _preview;
        pts.Clear();
        // A clear arc has n + 1 points; a blocked one has one more, the hit point.
        if (pts.Capacity < n + 2)
            pts.Capacity = n + 2;
        pts.Add(p0);
        if (n <= 0)
            return pts;

        var cfg = Config;
        var mask = cfg.groundMask | cfg.damageMask;
        var own = OwnRoot;
        var prev = p0;
        for (var i = 1; i <= n; i++)
        {
            var q = Bezier2(p0, p1, p2, (float)i / n);
            if (blocked)
            {
                pts.Add(q);
                continue;
            }
            var seg = q - prev;
            var len = seg.Length();
            // A segment this short is not tested, since dividing by its length would give an
            // unreliable direction; prev still moves on to its end.
            if (len > 0.001f)
            {
                Physics.RaycastAll(prev, seg / len, len, mask, QueryTriggers.Collide, _hits);
                // The loop below stops at the first hit it accepts, so the hits must run from
                // nearest to farthest.
                SortByDistance(_hits);
                foreach (var h in _hits)
                {
                    if (own is not null && h.collider is not null && h.collider.transform.IsChildOf(own))
                        continue;
                    // The aim point lies on the ground: meeting that ground at the arc's very end is arriving, not a block.
                    if (i == n && h.distance >= len - TargetContact)
                        continue;
                    blocked = true;
                    hitPoint = h.point;
                    pts.Add(h.point);
                    // A hit in segment i lands at index i: points 0 to i - 1 are already in the
                    // list, and the segment's own end follows the hit point.
                    hitIndex = pts.Count - 1;
                    break;
                }
                if (blocked)
                {
                    pts.Add(q);
                    continue;
                }
            }
            pts.Add(q);
            prev = q;
        }
        return pts;
    }

    private void UpdatePreview(ArtilleryGunConfig cfg)
    {
        var p0 = MuzzlePosition;
        var p1 = BuildArcControlPoint(p0, CurrentAimPoint, cfg.arcHeightFactor, cfg.arcMinHeight);
        var pts = BuildBezierTrajectory(p0, p1, CurrentAimPoint, out var blocked, out var hitPoint, out var hitIndex);
        PreviewBlocked = blocked;
        PreviewHitPoint = hitPoint;
        PreviewHitIndex = hitIndex;

        if (trajLine is not null && Alive(trajLine))
        {
            trajLine.widthMultiplier = cfg.trajLineWidth;
            SetPoints(trajLine, pts, 0, pts.Count, 0f);
            if (!blocked)
            {
                Solid(trajLine, cfg.clearColor);
            }
            else
            {
                // Share of the line before the hit, counted in points and not in length. A hit at
                // index 30 of 92 points gives 30/91, about 0.33; the two colour keys at that same
                // position make a hard edge instead of a fade.
                var f = pts.Count < 2 ? 1f : Scalar.Clamp01((float)hitIndex / Math.Max(pts.Count - 1, 1));
                Span<GradientColorKey> c = [new(cfg.clearColor, 0f), new(cfg.clearColor, f), new(cfg.blockedColor, f), new(cfg.blockedColor, 1f)];
                Span<GradientAlphaKey> a = [new(1f, 0f), new(1f, 1f)];
                trajLine.colorGradient.SetKeys(c, a);
            }
        }
        UpdateAimStatusStripe(pts, blocked, hitIndex);
    }

    private void UpdateAimStatusStripe(List<Vector3>? pts, bool blocked, int hitIndex)
    {
        var cfg = Config;
        var clear = aimStripeClear is not null && Alive(aimStripeClear) ? aimStripeClear : null;
        var blockedStripe = aimStripeBlocked is not null && Alive(aimStripeBlocked) ? aimStripeBlocked : null;
        // A count of 0 empties a stripe without destroying it, so it can be filled again when the
        // option is switched back on.
        if (pts is null || !cfg.showStatusStripe || pts.Count < 2)
        {
            if (clear is not null)
                clear.positionCount = 0;
            if (blockedStripe is not null)
                blockedStripe.positionCount = 0;
            return;
        }
        var lift = cfg.statusStripeYOffset;
        if (blocked)
        {
            // The clear stripe includes the hit point and the blocked one starts at it, so they
            // meet without a gap: with hitIndex 30 of 92 points they get 31 and 62.
            var c = Math.Clamp(hitIndex + 1, 2, pts.Count);
            if (clear is not null)
            {
                SetPoints(clear, pts, 0, c, lift);
                Solid(clear, cfg.clearColor);
            }
            if (blockedStripe is not null)
            {
                var from = Math.Max(0, hitIndex);
                if (pts.Count - from >= 2)
                {
                    SetPoints(blockedStripe, pts, from, pts.Count - from, lift);
                    Solid(blockedStripe, cfg.blockedColor);
                }
                else
                {
                    blockedStripe.positionCount = 0;
                }
            }
        }
        else
        {
            if (blockedStripe is not null)
                blockedStripe.positionCount = 0;
            if (clear is not null)
            {
                SetPoints(clear, pts, 0, pts.Count, lift);
                Solid(clear, cfg.clearColor);
            }
        }
        if (clear is not null)
            clear.widthMultiplier = cfg.statusStripeWidth;
        if (blockedStripe is not null)
            blockedStripe.widthMultiplier = cfg.statusStripeWidth;
    }

    private static void SetPoints(LineRenderer line, List<Vector3> pts, int from, int count, float lift)
    {
        // The count is set first so that the slots exist before they are written. The caller must
        // keep from + count within the list, or the indexer throws.
        line.positionCount = count;
        for (var i = 0; i < count; i++)
            line.SetPosition(i, pts[from + i] + new Vector3(0f, lift, 0f));
    }

    private static void Solid(LineRenderer line, Color color)
    {
        Span<GradientColorKey> c = [new(color, 0f), new(color, 1f)];
        Span<GradientAlphaKey> a = [new(1f, 0f), new(1f, 1f)];
        line.colorGradient.SetKeys(c, a);
    }

    /// <summary>A normal sample with σ = radius / 3 per axis, pulled onto the rim when it falls outside the circle.</summary>
    internal static Vector2 GaussianInCircle(float radius)
    {
        var u1 = Rng.Value;
        var u2 = Rng.Value;
        // Box-Muller: two random values become a distance and an angle. The floor on u1 avoids the
        // logarithm of zero and caps m at about 5.26.
        var m = MathF.Sqrt(-2f * MathF.Log(MathF.Max(u1, 1e-6f)));
        var theta = MathF.Tau * u2;
        var sigma = radius / 3f;
        var v = new Vector2(m * MathF.Cos(theta) * sigma, m * MathF.Sin(theta) * sigma);
        var len = v.Length();
        // Happens when m is above 3. For radius 6, sigma is 2; u1 = 0.005 gives m = 3.26 and
        // length 6.51, which is pulled in to 5.994. A zero radius gives the zero vector and skips
        // this.
        if (len > radius)
            v = len <= 0.00001f ? Vector2.Zero : v / len * (0.999f * radius);
        return v;
    }

    private void FireScriptedArc(Vector3 target, float radius)
    {
        var cfg = Config;
        var prefab = cfg.projectilePrefab;
        if (prefab is null || !Alive(muzzle?.sceneObject))
        {
            Log.Error($"{name}: cannot fire without a shell template and a muzzle");
            return;
        }
        var v = GaussianInCircle(radius);
        // The scatter is horizontal: the end point keeps the aim point's height and is not
        // projected onto the ground again.
        var p2 = target + new Vector3(v.X, 0f, v.Y);
        var p0 = muzzle!.position;
        var p1 = BuildArcControlPoint(p0, p2, cfg.arcHeightFactor, cfg.arcMinHeight);

        var shell = prefab.Create(p0, Quaternion.Identity);
        var projectile = shell.GetComponent<Projectile>() ?? shell.AddComponent<Projectile>();

        Audio.PlayFire(p0, 1f);

        var whizz = shell.GetComponent<ProjectileWhizz>() ?? shell.AddComponent<ProjectileWhizz>();
        whizz.listener = Alive(cam) ? cam!.sceneObject : Camera.main?.sceneObject;

        var source = shell.GetComponent<AudioSource>() ?? shell.AddComponent<AudioSource>();
        source.spatialBlend = 1f;
        source.loop = true;
        source.playOnAwake = false;
        source.volume = 0.2f;

        whizz.свистПолетЛуп = Audio.GetWhizzLoop();

        var mask = cfg.groundMask | cfg.damageMask;
        projectile.LaunchScriptedArc(p0, p1, p2, cfg.arcSpeed, mask, cfg.explosionRadius, cfg.damageCenter, cfg.damageEdge, cfg.damageMask, cfg.explosionPrefab);

        reloadTimer = cfg.reloadSeconds;

        // A penalty beyond this room would be cut off by the maxSpreadDeg clamp in UpdateSpread
        // and would only delay the recovery. With limits 1 and 5 the room is 4, so quick shots of
        // 1.5 each give 1.5, 3 and then 4, leaving decay aside; full bloom goes to 4 at once.
        var room = MathF.Max(0f, cfg.maxSpreadDeg - cfg.minSpreadDeg);
        shotPenaltyDeg = cfg.fullBloomOnFire
            ? MathF.Max(shotPenaltyDeg, room)
            : MathF.Min(MathF.Max(shotPenaltyDeg, 0f) + MathF.Max(cfg.bloomPerShotDeg, 0f), room);
    }
}
