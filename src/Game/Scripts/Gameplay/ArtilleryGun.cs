/*
 * Runs the gun's aiming as a chain in OnLateUpdate, where each step feeds the next: aim point,
 * distance moved since the last frame, spread angle, scatter radius, then dots, marker and
 * preview. OnCreate has to come first, since it chooses the tank record, sets the starting aim
 * point and builds the lines and dots that the late frame only repositions. The aim point and
 * radius left by the latest late frame are what a shot uses, and a shot feeds back through
 * shotPenaltyDeg. Ground queries use the record's groundMask, so ground outside that mask is not
 * seen by the aiming.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;

namespace Artillery.Game;

/// <summary>
/// The player's stationary gun. It aims at the ground under the centre of the screen, so panning the
/// battle camera is the aiming. Late in every frame it works out the aim point, the spread (wide while
/// the aim moves and after a shot, closing while it rests), the ring of dots on the ground that shows
/// the scatter circle, the aim marker and the trajectory preview. Nothing of the gun turns or moves.
/// </summary>
[RunOrder(100)]
public sealed partial class ArtilleryGun : Behaviour
{
    // ---- Setup ----
    public ArtilleryGunConfig? config;
    /// <summary>
    /// Start of the arc and of the scatter distance. Without it MuzzlePosition falls back to the
    /// gun's own position for the aiming and preview, but firing is refused.
    /// </summary>
    public Transform? muzzle;
    public Camera? cam;
    public ReloadGauge? reloadFill;
    public Transform? aimDot;

    // ---- Start Aim ----
    public Transform? startAimTarget;
    public bool lockFirstFrameToStartTarget = true;

    // ---- Start Aim Lock Options ----
    [Hint("Сколько кадров держать стартовую точку (даже если камера шевелится).")]
    public int startAimLockFrames = 3;
    [Hint("Разлочить стартовую точку при движении мыши.")]
    public bool unlockOnPointerMove = true;
    /// <summary>
    /// Compared squared with the first touch's movement: at 2 pixels, a move of (1.5, 1.5) unlocks
    /// (4.5 against 4) and (1, 1) does not.
    /// </summary>
    public float unlockTouchDeltaPixels = 2f;

    // ---- Prediction / Visuals ----
    public int trajectorySteps = 90;

    // ---- Aim dots UI ----
    [Hint("Желаемый экранный размер точки в пикселях (по высоте).")]
    public float dotPixelSize = 22f;
    /// <summary>
    /// The aim marker uses 0.3 of this, so 0.1 lifts the dots by 0.1 and the marker by 0.03.
    /// </summary>
    [Hint("Насколько приподнимать точку над землёй (м).")]
    public float dotYOffset = 0.1f;

    private LineRenderer? trajLine;
    private readonly List<SceneObject> dots = new();
    /// <summary>
    /// Runs parallel to dots by index, like dotRects; the entries stay null when the template is
    /// not a DotRect.
    /// </summary>
    private SceneObject?[]? dotCanvases;
    private DotRect?[]? dotRects;
    private bool dotPrefabIsUI;
    private float reloadTimer;
    /// <summary>
    /// Degrees added by firing; FireScriptedArc raises it and UpdateSpread lets it decay.
    /// </summary>
    private float shotPenaltyDeg;
    /// <summary>
    /// Degrees left over from sudden jumps of the aim, which fade after the aim has come to rest.
    /// </summary>
    private float moveTrailDeg;
    /// <summary>
    /// Smoothed ground speed of the aim point, so that a single jerky frame does not decide the
    /// spread.
    /// </summary>
    private float filteredAimSpeed;
    private float spreadDeg;
    private bool useStartAimStick;
    private int lockFramesLeft;
    private Vector3 startAimGround;
    private Vector3 lastAimPoint;
    private LineRenderer? aimStripeClear;
    private LineRenderer? aimStripeBlocked;

    // Query buffers, reused so a frame allocates nothing.
    private readonly List<RaycastHit> _hits = new();

    /// <summary>The ground point the gun aims at, as of the latest late frame.</summary>
    public Vector3 CurrentAimPoint { get; private set; }

    /// <summary>Current spread angle in degrees.</summary>
    public float SpreadDeg => spreadDeg;

    /// <summary>Reload time left in seconds; ready at 0 or below.</summary>
    public float ReloadTimer => reloadTimer;

    public float ShotPenaltyDeg => shotPenaltyDeg;

    public float MoveTrailDeg => moveTrailDeg;

    public IReadOnlyList<SceneObject> Dots => dots;

    /// <summary>The preview line and the two status stripes, for whoever needs to look at them.</summary>
    public LineRenderer? TrajectoryLine => trajLine;

    public LineRenderer? StripeClear => aimStripeClear;

    public LineRenderer? StripeBlocked => aimStripeBlocked;

    protected override void OnCreate()
    {
        // A record chosen by the player replaces the one set in the scene. This must run before
        // Config is read, which throws when there is no record.
        if (Alive(PlayerManager.I) && PlayerManager.I!.GetSelectedOrAnyOwned() is { } selected)
            config = selected;
        var cfg = Config;

        startAimGround = Alive(startAimTarget?.sceneObject) ? GetStartAimGroundPoint() : MuzzlePosition;
        // Both points start equal, so a first late frame held on the start point measures no
        // movement and the spread stays at its minimum.
        CurrentAimPoint = startAimGround;
        lastAimPoint = startAimGround;

        useStartAimStick = Alive(startAimTarget?.sceneObject) && lockFirstFrameToStartTarget;
        lockFramesLeft = Math.Max(0, startAimLockFrames);

        trajLine = NewLine("TrajectoryLine", cfg.trajLineWidth);
        CreateDots();
        aimStripeClear = NewLine("AimStripeClear", cfg.statusStripeWidth);
        aimStripeBlocked = NewLine("AimStripeBlocked", cfg.statusStripeWidth);

        spreadDeg = cfg.minSpreadDeg;
    }

    /// <summary>The record in use; a gun without one is a scene fault.</summary>
    private ArtilleryGunConfig Config =>
        config ?? throw new InvalidOperationException($"{name}: ArtilleryGun needs a tank record ('config')");

    private Vector3 MuzzlePosition => Alive(muzzle?.sceneObject) ? muzzle!.position : transform.position;

    private LineRenderer NewLine(string objectName, float width)
    {
        var o = new SceneObject(objectName, transform);
        var line = o.AddComponent<LineRenderer>();
        line.useWorldSpace = true;
        // The width multiplier is the width: the line's own widths stay 1.
        line.startWidth = 1f;
        line.endWidth = 1f;
        line.widthMultiplier = width;
        line.material = Config.lineMaterial?.Clone();
        // An empty line draws nothing until the first late frame fills it.
        line.positionCount = 0;
        return line;
    }

    private Vector3 GetStartAimGroundPoint()
    {
        if (!Alive(startAimTarget?.sceneObject))
            return MuzzlePosition;
        var target = startAimTarget!.position;
        // Looks down from 500 above the target over a length of 2000, so it finds ground down to
        // 1500 below the target, and the highest surface wins.
        if (Physics.Raycast(target + new Vector3(0f, 500f, 0f), -Vector3.UnitY, out var hit, 2000f, Config.groundMask, QueryTriggers.Ignore))
            return hit.point;
        // With no ground found, the muzzle's height stands in for the ground's and the target
        // still decides X and Z.
        var y = Alive(muzzle?.sceneObject) ? muzzle!.position.Y : target.Y;
        return new Vector3(target.X, y, target.Z);
    }

    private void CreateDots()
    {
        var cfg = Config;
        // Fewer than four dots would not read as a ring, so smaller or negative settings become 4.
        var n = Math.Max(4, cfg.sampleDots);
        var prefab = cfg.dotPrefab ?? throw new InvalidOperationException($"{name}: the tank record '{cfg.name}' has no dot template ('dotPrefab')");
        dotCanvases = new SceneObject?[n];
        dotRects = new DotRect?[n];
        for (var i = 0; i < n; i++)
        {
            var inst = prefab.Create(transform);
            inst.name = $"dot_{i}";
            // The template's kind shows on its first copy.
            if (i == 0)
                dotPrefabIsUI = inst.GetComponent<DotRect>() is not null;
            if (dotPrefabIsUI)
            {
                // A world-space "canvas" per dot whose scale makes one unit one pixel at the dot's distance.
                var canvas = new SceneObject($"AimDotCanvas_{i}", transform);
                // A starting value; ScatterDotsOnGroundUI sets the real scale from the camera
                // distance in the late frame.
                canvas.transform.localScale = new Vector3(0.01f);
                inst.transform.SetParent(canvas.transform, false);
                inst.transform.localPosition = Vector3.Zero;
                inst.transform.localRotation = Quaternion.Identity;
                var rect = inst.GetComponent<DotRect>();
                if (rect is not null)
                    rect.sizeDelta = new Vector2(dotPixelSize, dotPixelSize);
                dotCanvases[i] = canvas;
                dotRects[i] = rect;
            }
            // The dot itself goes in the list even when it hangs under a canvas, so index i refers
            // to the same dot in the list and both arrays.
            dots.Add(inst);
        }
    }

    private void ClearDots()
    {
        foreach (var d in dots)
        {
            if (Alive(d))
                Destroy(d);
        }
        // The canvases are separate objects above the dots; destroying the dots alone would leave
        // them under the gun.
        if (dotCanvases is not null)
        {
            foreach (var c in dotCanvases)
            {
                if (Alive(c))
                    Destroy(c);
            }
        }
        dots.Clear();
        dotCanvases = null;
        dotRects = null;
    }

    protected override void OnLateUpdate()
    {
        var cfg = Config;
        // With startAimLockFrames at 3, late frames one to three use the start point and the
        // fourth follows the camera. A setting of 0 still holds it for one frame, because the
        // count is tested after the point is set.
        if (useStartAimStick)
        {
            CurrentAimPoint = startAimGround;
            if (lockFramesLeft > 0)
                lockFramesLeft--;
            if (unlockOnPointerMove && Input.touchCount > 0)
            {
                var t = Input.GetTouch(0);
                // Unlocking here takes effect in the next late frame; this one has already taken
                // the start point.
                if (t.phase == TouchPhase.Moved && t.deltaPosition.LengthSquared() >= unlockTouchDeltaPixels * unlockTouchDeltaPixels)
                    useStartAimStick = false;
            }
            if (lockFramesLeft <= 0)
                useStartAimStick = false;
        }
        else
        {
            CurrentAimPoint = RayToGroundCenterIgnoringSelf(out _);
        }

        // The distance must be measured before lastAimPoint is overwritten, and the spread updated
        // before the radius is read, or the ring would show the previous frame's angle.
        UpdateSpread(Planar.DistanceXZ(lastAimPoint, CurrentAimPoint), cfg);
        lastAimPoint = CurrentAimPoint;

        // Distance times the tangent of the spread: 100 units away at 2 degrees gives a radius of
        // about 3.5.
        var r = ScatterRadius;
        ScatterDotsOnGroundUI(CurrentAimPoint, r, dotYOffset);
        PlaceMarkerOnGround(aimDot, CurrentAimPoint, 0.3f * dotYOffset);
        UpdatePreview(cfg);
    }

    /// <summary>Radius of the scatter circle at the aim point: the dots show it and a shot lands inside it.</summary>
    public float ScatterRadius => Vector3.Distance(MuzzlePosition, CurrentAimPoint) * MathF.Tan(spreadDeg * Angles.Deg2Rad);

    private void UpdateSpread(float moved, ArtilleryGunConfig cfg)
    {
        var dt = Time.deltaTime;
        // A frame of zero length counts as no movement instead of dividing by zero.
        var v = dt <= 1e-6f ? 0f : moved / dt;
        filteredAimSpeed = ExpSmooth(filteredAimSpeed, v, MathF.Max(0.5f * cfg.movePenaltyTauSeconds, 0.05f));
        var s = Scalar.Clamp01(filteredAimSpeed / MathF.Max(cfg.speedForMaxMovePenalty, 0.01f));
        // Tests the distance covered in this one frame, not the speed. The added degrees are
        // capped at movePenaltyMaxDeg and begin to decay in the same frame.
        if (moved >= cfg.aimBreakMeters)
            moveTrailDeg = MathF.Min(cfg.movePenaltyMaxDeg, moveTrailDeg + cfg.aimBreakAddDeg);
        moveTrailDeg = ExpDecay(moveTrailDeg, MathF.Max(cfg.movePenaltyTauSeconds, 0.05f));
        shotPenaltyDeg = ExpDecay(shotPenaltyDeg, MathF.Max(cfg.shotPenaltySeconds, 0.1f));

        // Movement counts once, as the larger of the speed part and the trail, while the shot
        // penalty adds on top. With movePenaltyMaxDeg 4 and s = 0.5 the speed part is 1; a trail
        // of 1.5, a shot penalty of 2 and a minimum of 0.5 give 1.5 + 2 + 0.5 = 4.
        var target = MathF.Max(cfg.movePenaltyMaxDeg * s * s, moveTrailDeg) + shotPenaltyDeg + cfg.minSpreadDeg;
        if (target < cfg.minSpreadDeg)
            target = cfg.minSpreadDeg;
        else if (target > cfg.maxSpreadDeg)
            target = cfg.maxSpreadDeg;

        // Opens at once but closes gradually. With settleSeconds 1 and a 0.1 s frame it covers
        // about 9.5% of the gap, so from 4 towards 1 it goes to about 3.71.
        if (target > spreadDeg)
            spreadDeg = target;
        else
            spreadDeg += (target - spreadDeg) * Scalar.Clamp01(1f - MathF.Exp(-dt / MathF.Max(cfg.settleSeconds, 0.05f)));
    }

    /// <summary>
    /// Covers about 63% of the gap in tau seconds. The exponential makes two half-length frames
    /// equal one full frame for a steady target, so the result does not hang on the frame rate.
    /// </summary>
    private static float ExpSmooth(float prev, float target, float tau) =>
        prev + (target - prev) * (1f - MathF.Exp(-Time.deltaTime / MathF.Max(tau, 1e-4f)));

    /// <summary>
    /// The same curve towards zero, used for both penalties.
    /// </summary>
    private static float ExpDecay(float value, float tau) =>
        value - value * Scalar.Clamp01(1f - MathF.Exp(-Time.deltaTime / MathF.Max(tau, 1e-4f)));

    private Vector3 RayToGroundCenterIgnoringSelf(out float distance)
    {
        // Without a camera the aim rests on the start point.
        if (!Alive(cam))
        {
            distance = 0f;
            return startAimGround;
        }
        var ct = cam!.transform;
        var dir = Vector3.Normalize(ct.forward);
        var start = ct.position + dir * 0.05f;
        Physics.RaycastAll(start, dir, Config.maxRaycastDistance, Config.groundMask, QueryTriggers.Ignore, _hits);
        SortByDistance(_hits);
        var own = OwnRoot;
        // Takes the nearest ground that is not part of the gun, so the gun's own colliders can't
        // catch the aim.
        foreach (var h in _hits)
        {
            if (own is not null && h.collider is not null && h.collider.transform.IsChildOf(own))
                continue;
            distance = Vector3.Distance(MuzzlePosition, h.point);
            return h.point;
        }
        Vector3 p;
        // With no ground hit, the view line is carried on to the plane at height 0: from height 30
        // with dir.Y = -0.5 that is 60 units along. A level view does not cross the plane, so its
        // start point is used.
        if (MathF.Abs(dir.Y) < 1e-6f)
            p = start;
        else
            p = start + dir * ((0f - start.Y) / dir.Y);
        distance = Vector3.Distance(MuzzlePosition, p);
        return p;
    }

    /// <summary>Topmost ancestor of the muzzle (of the gun without one): everything under it is the gun's own.</summary>
    private Transform? OwnRoot
    {
        get
        {
            var t = Alive(muzzle?.sceneObject) ? muzzle! : transform;
            // Climbs to the very top of the hierarchy, so placing the gun under an object that
            // also holds the ground would make that ground count as the gun's own and be skipped.
            while (t.parent is not null)
                t = t.parent;
            return t;
        }
    }


    private void ScatterDotsOnGroundUI(Vector3 center, float radius, float yOffset)
    {
        var n = dots.Count;
        if (n == 0)
            return;
        var liveCam = Alive(cam);
        for (var i = 0; i < n; i++)
        {
            var a = MathF.Tau * i / n;
            // The ring is drawn at 95% of the radius, slightly inside the true edge. Each dot is
            // then dropped to the ground separately, so the ring follows slopes; one with no
            // ground below keeps the centre's height.
            var p = new Vector3(center.X + 0.95f * radius * MathF.Cos(a), center.Y, center.Z + 0.95f * radius * MathF.Sin(a));
            if (TryProjectToGround(p, out var g))
                p = g;
            p += Vector3.UnitY * yOffset;

            if (dotPrefabIsUI && dotCanvases is not null && i < dotCanvases.Length && Alive(dotCanvases[i]))
            {
                var canvas = dotCanvases[i]!.transform;
                canvas.position = p;
                if (liveCam)
                    canvas.rotation = Angles.LookRotation(p - cam!.transform.position, Vector3.UnitY);
                var camPos = liveCam ? cam!.transform.position : p;
                // Scaling by metres per pixel keeps a dot the same size on screen at different
                // distances. The plain dots in the other branch are moved and turned but keep
                // their own scale.
                canvas.localScale = new Vector3(MetersPerPixelAtDistance(Vector3.Distance(camPos, p)));
                if (dotRects is not null && dotRects[i] is { } rect && Alive(rect))
                {
                    rect.anchoredPosition = Vector3.Zero;
                    rect.transform.localPosition = Vector3.Zero;
                    rect.transform.localRotation = Quaternion.Identity;
                }
            }
            else if (Alive(dots[i]))
            {
                var dot = dots[i].transform;
                dot.position = p;
                if (liveCam)
                    dot.rotation = Angles.LookRotation(p - cam!.transform.position, Vector3.UnitY);
            }
        }
    }

    /// <summary>
    /// Searches from 200 above the point to 300 below it. On a miss it hands back the point
    /// unchanged, which PlaceMarkerOnGround relies on when it ignores the result.
    /// </summary>
    private bool TryProjectToGround(Vector3 xz, out Vector3 hitPoint)
    {
        if (Physics.Raycast(xz + new Vector3(0f, 200f, 0f), -Vector3.UnitY, out var hit, 500f, Config.groundMask, QueryTriggers.Ignore))
        {
            hitPoint = hit.point;
            return true;
        }
        hitPoint = xz;
        return false;
    }

    private void PlaceMarkerOnGround(Transform? marker, Vector3 nearXZ, float yOffset)
    {
        if (!Alive(marker?.sceneObject))
            return;
        TryProjectToGround(nearXZ, out var p);
        p += Vector3.UnitY * yOffset;
        marker!.position = p;
        if (Alive(cam))
            marker.rotation = Angles.LookRotation(p - cam!.transform.position, Vector3.UnitY);
    }

    private float MetersPerPixelAtDistance(float distance)
    {
        // Stores the main camera in cam, so the aiming ray also uses it from then on.
        if (!Alive(cam))
            cam = Camera.main;
        if (!Alive(cam))
            return 0.01f;
        // Visible height at that distance divided by the pixel rows: 100 units away with a 60
        // degree view and 1080 rows gives about 0.107 per pixel, so a 22 pixel dot is about 2.35
        // wide.
        var mpp = 2f * distance * MathF.Tan(cam!.fieldOfView * 0.5f * Angles.Deg2Rad) / Math.Max(cam.pixelHeight, 1);
        return MathF.Max(mpp, 0.00001f);
    }

    // Sorting a list with a comparer object makes a delegate of it on every call; a span sorts with this one.
    private static readonly Comparison<RaycastHit> NearestFirst = static (a, b) => a.distance.CompareTo(b.distance);

    /// <summary>
    /// Sorts the list's own storage in place; the list must not grow or shrink while the span is in
    /// use.
    /// </summary>
    private static void SortByDistance(List<RaycastHit> hits) => CollectionsMarshal.AsSpan(hits).Sort(NearestFirst);
}
