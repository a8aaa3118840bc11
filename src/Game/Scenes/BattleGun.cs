using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;
using static Artillery.Game.SceneKit;

namespace Artillery.Game;

/// <summary>
/// The player's side of the battle scene: the gun with its muzzle, the camera rig on the main camera,
/// the start aim on the main road, the fire control and reload indicator, and loose debris by the roads.
/// </summary>
public static class BattleGun
{
    public const string GunObjectName = "Gun";
    public const string MuzzleName = "Muzzle";
    public const string StartAimName = "Start Aim";

    /// <summary>Where the first aim rests: on the main road just north of the base, so the first view holds the gun, the base and the road in.</summary>
    public static readonly Vector2 StartAim = new(-4f, 17f);

    /// <summary>
    /// The rig's first distance in a window <see cref="StartHeight"/> pixels tall: far enough out for the gun at the bottom
    /// of the view and the road's last bends at the top.
    /// </summary>
    public const float StartDistance = 130f;

    /// <summary>
    /// The lens keeps a pixel's worth of ground fixed (see <see cref="PanMatchedLens"/>), so a taller window sees more ground
    /// at one distance. The start comes in as the window grows, giving the tanks the extra pixels instead of leaving them
    /// small in a wide field; by the power 0.75 of the height ratio rather than all of it, as the tilted view loses the
    /// base's near edge first when it comes close.
    /// </summary>
    public const int StartHeight = 600;

    /// <summary>The rig's first distance for a window of this many pixels' height, within the rig's zoom range.</summary>
    public static float StartDistanceFor(int pixelHeight, float minDistance, float maxDistance) =>
        Math.Clamp(StartDistance * MathF.Pow((float)StartHeight / Math.Max(pixelHeight, 1), 0.75f), minDistance, Math.Max(minDistance, maxDistance));

    // The rig's pan gain, and with it the lens, is chosen so that dragging keeps the ground under the cursor.
    public const float PanSpeed = 4f;
    public const float DotPixels = 9f;

    /// <summary>The fire control and its reload bar go away when the battle is decided, so none stands over the result panel.</summary>
    public static void PutAwayAtTheEnd(ArtilleryGun gun, MissionManager mission)
    {
        if (gun.reloadFill is not { } gauge)
            return;
        var controls = gauge.sceneObject;
        mission.onMissionCompleted.Bind(() => controls.SetActive(false));
        mission.onMissionDefeatedByCapture.Bind(() => controls.SetActive(false));
    }

    /// <summary>Wires the gun into an emplacement built by <see cref="SceneKit.GunEmplacement"/>; returns the gun.</summary>
    public static ArtilleryGun Build(SceneObject emplacement, SceneObject cameraObject)
    {
        var unit = emplacement.transform;
        var gunObject = unit.Find(GunObjectName)?.sceneObject ?? throw new InvalidOperationException("the emplacement has no gun");
        // The barrel's end, where it pokes out through the gap in the sandbags.
        var muzzle = new SceneObject(MuzzleName, gunObject.transform);
        muzzle.transform.localPosition = new Vector3(0f, 1.47f, 3.5f);

        var startAim = new SceneObject(StartAimName);
        startAim.transform.position = BattleScene.Ground(StartAim.X, StartAim.Y);

        var marker = new SceneObject("Aim Marker");
        GunKit.FlatSolid("Ring", GunKit.MarkerRing, GunKit.MarkerColor, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f), marker.transform);

        var controls = new SceneObject("Fire Control");
        var fire = controls.AddComponent<FireControl>();
        var reload = controls.AddComponent<ReloadGauge>();

        var cam = cameraObject.GetComponent<Camera>();
        if (cam is not null)
            cam.backgroundColor = GroundSkirt.HorizonColor;
        var gun = gunObject.AddComponent<ArtilleryGun>();
        gun.config = GameStartup.Catalogue?.Get(GameStartup.DefaultTankId);
        gun.muzzle = muzzle.transform;
        gun.cam = cam;
        gun.reloadFill = reload;
        gun.aimDot = marker.transform;
        gun.startAimTarget = startAim.transform;
        gun.dotPixelSize = DotPixels;
        fire.onClick.Bind(gun.FireButton);
        gunObject.AddComponent<ArcGroundTrace>().gun = gun;

        var rig = cameraObject.AddComponent<TopDownCameraAnchor>();
        rig.unit = unit;
        rig.gun = gun;
        rig.cam = cam;
        rig.panSpeed = PanSpeed;
        rig.distance = StartDistanceFor(Screen.height, rig.minDistance, rig.maxDistance);
        // The wheel is already eased into the pinch; the rig follows the finger without lag.
        rig.smooth = 0f;
        cameraObject.AddComponent<PanMatchedLens>().rig = rig;

        GroundSkirt.Build();
        BuildDebris();
        return gun;
    }

    /// <summary>Crates, barrels and fence posts beside the roads, loose, so explosions visibly throw them about.</summary>
    private static void BuildDebris()
    {
        var layer = Layers.NameToLayer(GameLayers.Wreck);
        var rng = new Random(11);
        var root = new SceneObject("Debris");
        Scatter(root.transform, BattleScene.MainRoad, 26, rng, layer);
        Scatter(root.transform, BattleScene.EastRoad, 14, rng, layer);
    }

    private static void Scatter(Transform parent, Vector2[] road, int count, Random rng, int layer)
    {
        for (var i = 0; i < count; i++)
        {
            var seg = rng.Next(road.Length - 1);
            var a = road[seg];
            var b = road[seg + 1];
            var along = Vector2.Lerp(a, b, (float)rng.NextDouble());
            var dir = Vector2.Normalize(b - a);
            var side = new Vector2(-dir.Y, dir.X) * ((rng.Next(2) == 0 ? -1f : 1f) * (3.4f + (float)rng.NextDouble() * 2.5f));
            var at = along + side;
            if (at.Length() < 18f)
                continue; // keep the base and the gun pit clear
            var kind = i % 3;
            var size = kind switch
            {
                0 => new Vector3(0.9f, 0.9f, 0.9f),
                1 => new Vector3(0.7f, 1.0f, 0.7f),
                _ => new Vector3(0.18f, 1.3f, 0.18f),
            };
            var mesh = kind switch { 0 => Models.Crate, 1 => Models.Drum, _ => Models.Post };
            var ground = BattleScene.Ground(at.X, at.Y);
            var o = Painted(kind switch { 0 => "Crate", 1 => "Barrel", _ => "Fence Post" }, mesh, ground + new Vector3(0f, size.Y * 0.5f + 0.02f, 0f), Rotation(rng.Next(360)), parent);
            o.layer = layer;
            o.transform.localScale = size;
            var box = o.AddComponent<BoxCollider>();
            box.size = Vector3.One;
            var body = o.AddComponent<Rigidbody>();
            body.mass = kind switch { 0 => 25f, 1 => 40f, _ => 8f };
            body.drag = 0.3f;
            body.angularDrag = 1.5f;
        }
    }
}

/// <summary>
/// Keeps the camera's field of view such that one pixel of drag moves the view by one pixel's worth of
/// ground at the view's centre, whatever the window's height: the rig pans by a fixed share of its distance
/// per pixel, so the lens is set to match it.
/// </summary>
public sealed class PanMatchedLens : Behaviour
{
    public TopDownCameraAnchor? rig;

    private Camera? _cam;

    protected override void OnCreate() => Apply();

    protected override void OnUpdate() => Apply();

    private void Apply()
    {
        _cam ??= sceneObject.GetComponent<Camera>();
        if (_cam is null || rig is null)
            return;
        _cam.fieldOfView = FieldOfView(rig.panSpeed, rig.pitch, Screen.height);
    }

    /// <summary>
    /// The vertical field of view, in degrees, at which the rig's pan gain matches a pixel's worth of ground at the view
    /// centre. Across the view one pixel covers the gain's share of ground; up the view that share over sin(pitch), so
    /// the lens sits between the two and both directions are off by half of it (about 3 % at a pitch of 70°).
    /// </summary>
    public static float FieldOfView(float panSpeed, float pitchDeg, int pixelHeight)
    {
        var sin = MathF.Max(MathF.Sin(pitchDeg * Angles.Deg2Rad), 0.05f);
        var metresPerPixelPerMetre = TopDownCameraAnchor.PanMetresPerPixel(1f, panSpeed) * MathF.Sqrt(sin);
        return 2f * MathF.Atan(0.5f * metresPerPixelPerMetre * Math.Max(pixelHeight, 1)) * Angles.Rad2Deg;
    }
}
