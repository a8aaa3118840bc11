using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;
using static Artillery.Game.SceneKit;

namespace Artillery.Game;

/// <summary>The battle's object templates: enemy units, their wrecks, the death effects and the interface.</summary>
public static class BattleTemplates
{
    public const string LightTank = "LightTank";
    public const string MediumTank = "MediumTank";
    public const string HeavyTank = "HeavyTank";
    public const string Car = "Car";
    public const string Explosion = "Explosion";
    public const string Ring = "ShockwaveRing";
    public const string Hud = "BattleHUD";
    public const string Result = "BattleResult";

    public const string EnemyTag = "Enemy";

    /// <summary>How a tank of one class looks and drives.</summary>
    private readonly record struct TankKind(string Name, string Label, Color Body, Vector3 Hull, Vector3 Turret, float Barrel, float Hp, float Speed, float Turn);

    private static readonly TankKind[] Tanks =
    [
        new(LightTank, "Scout", Palette.EnemyLight, new(2.3f, 0.8f, 3.6f), new(1.4f, 0.55f, 1.6f), 2.4f, 170f, 7f, 75f),
        new(MediumTank, "Warden", Palette.EnemyMedium, new(2.8f, 1.0f, 4.4f), new(1.8f, 0.7f, 2.0f), 3.2f, 420f, 5.5f, 60f),
        new(HeavyTank, "Bastion", Palette.EnemyHeavy, new(3.3f, 1.2f, 5.2f), new(2.2f, 0.85f, 2.4f), 3.9f, 800f, 4f, 45f),
    ];

    public static void RegisterAll()
    {
        HpBarTemplate.Register();
        var explosion = Templates.Register(Explosion, BuildExplosion);
        var ring = Templates.Register(Ring, BuildRing);
        foreach (var kind in Tanks)
        {
            var wreck = Templates.Register(kind.Name + "Wreck", root => BuildTankWreck(root, kind));
            Templates.Register(kind.Name, root => BuildTank(root, kind, wreck, explosion, ring));
        }
        var carWreck = Templates.Register(Car + "Wreck", BuildCarWreck);
        Templates.Register(Car, root => BuildCar(root, carWreck, explosion, ring));
        BattleUiTemplates.RegisterAll();
    }

    private static int EnemyLayer => Layers.NameToLayer(GameLayers.Enemy);

    private static LayerMask GroundMask => LayerMask.GetMask(GameLayers.Ground);

    private static void BuildTank(SceneObject root, TankKind kind, Template wreck, Template explosion, Template ring)
    {
        root.tag = EnemyTag;
        root.layer = EnemyLayer;
        var t = root.transform;
        var h = kind.Hull;
        var trackWidth = h.X * 0.24f;
        Solid("Track L", Meshes.UnitBox, Palette.EnemyTrim, new Vector3(-(h.X - trackWidth) * 0.5f, h.Y * 0.35f, 0f), parent: t).transform.localScale = new Vector3(trackWidth, h.Y * 0.7f, h.Z);
        Solid("Track R", Meshes.UnitBox, Palette.EnemyTrim, new Vector3((h.X - trackWidth) * 0.5f, h.Y * 0.35f, 0f), parent: t).transform.localScale = new Vector3(trackWidth, h.Y * 0.7f, h.Z);
        Solid("Hull", Meshes.UnitBox, kind.Body, new Vector3(0f, h.Y * 0.75f, 0f), parent: t).transform.localScale = new Vector3(h.X * 0.62f, h.Y * 0.7f, h.Z * 0.96f);
        var turret = new SceneObject("Turret", t);
        turret.transform.localPosition = new Vector3(0f, h.Y * 1.1f + kind.Turret.Y * 0.5f, -h.Z * 0.08f);
        Solid("Turret Body", Meshes.UnitBox, kind.Body, Vector3.Zero, parent: turret.transform).transform.localScale = kind.Turret;
        Solid("Hatch", Meshes.UnitCylinder, Palette.EnemyTrim, new Vector3(0f, kind.Turret.Y * 0.55f, -kind.Turret.Z * 0.2f), parent: turret.transform).transform.localScale = new Vector3(0.5f, 0.12f, 0.5f);
        var barrel = Solid("Barrel", Meshes.UnitCylinder, Palette.EnemyTrim, new Vector3(0f, 0f, kind.Turret.Z * 0.5f + kind.Barrel * 0.5f), Rotation(0f, 90f), turret.transform);
        barrel.transform.localScale = new Vector3(0.22f + h.X * 0.03f, kind.Barrel, 0.22f + h.X * 0.03f);

        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, (h.Y + kind.Turret.Y) * 0.55f, 0f);
        box.size = new Vector3(h.X, h.Y + kind.Turret.Y + 0.3f, h.Z);

        var hp = root.AddComponent<Damageable>();
        hp.tankName = kind.Label;
        hp.maxHP = kind.Hp;
        hp.destroyedPrefab = wreck;
        hp.deathExplosionFX = explosion;
        hp.shockwavePrefab = ring;
        hp.shockwaveGroundMask = GroundMask;
        hp.fxAnchor = turret.transform;

        root.AddComponent<RouteFromSpawn>();
        HpBarTemplate.Attach(root);
        var follower = root.AddComponent<TankScriptFollower>();
        follower.maxSpeed = kind.Speed;
        follower.maxTurnRateDeg = kind.Turn;
        follower.groundMask = GroundMask;
        BattleAudio.AddTankSounds(root, kind.Speed);
    }

    private static void BuildCar(SceneObject root, Template wreck, Template explosion, Template ring)
    {
        root.tag = EnemyTag;
        root.layer = EnemyLayer;
        var t = root.transform;
        Solid("Body", Meshes.UnitBox, Palette.EnemyCar, new Vector3(0f, 0.75f, 0f), parent: t).transform.localScale = new Vector3(1.9f, 0.7f, 4.0f);
        Solid("Cabin", Meshes.UnitBox, Palette.EnemyMedium, new Vector3(0f, 1.35f, -0.35f), parent: t).transform.localScale = new Vector3(1.7f, 0.6f, 1.8f);
        Solid("Gun Mount", Meshes.UnitCylinder, Palette.EnemyTrim, new Vector3(0f, 1.2f, -1.5f), parent: t).transform.localScale = new Vector3(0.6f, 0.35f, 0.6f);
        Transform? frontLeft = null;
        Transform? frontRight = null;
        foreach (var (x, z) in new[] { (-1f, 1.35f), (1f, 1.35f), (-1f, -1.35f), (1f, -1.35f) })
        {
            // Wheels are steered by turning a pivot about y; the wheel itself is a cylinder laid along x.
            var pivot = new SceneObject(z > 0 ? (x < 0 ? "Wheel FL" : "Wheel FR") : "Wheel R", t);
            pivot.transform.localPosition = new Vector3(x, 0.42f, z);
            Solid("Tyre", Meshes.UnitCylinder, Palette.EnemyTrim, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2f), pivot.transform).transform.localScale = new Vector3(0.84f, 0.36f, 0.84f);
            if (z > 0 && x < 0)
                frontLeft = pivot.transform;
            else if (z > 0)
                frontRight = pivot.transform;
        }

        var box = root.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 0.9f, 0f);
        box.size = new Vector3(2.1f, 1.8f, 4.1f);

        var hp = root.AddComponent<Damageable>();
        hp.tankName = "Runner";
        hp.maxHP = 150f;
        hp.destroyedPrefab = wreck;
        hp.deathExplosionFX = explosion;
        hp.shockwavePrefab = ring;
        hp.shockwaveGroundMask = GroundMask;

        root.AddComponent<RouteFromSpawn>();
        HpBarTemplate.Attach(root);
        var follower = root.AddComponent<CarKinematicFollower>();
        follower.groundMask = GroundMask;
        follower.frontLeftVisual = frontLeft;
        follower.frontRightVisual = frontRight;
        BattleAudio.AddCarSounds(root);
    }

    private static void BuildTankWreck(SceneObject root, TankKind kind)
    {
        var t = root.transform;
        var h = kind.Hull;
        Solid("Hull", Meshes.UnitBox, Palette.Burnt, new Vector3(0f, h.Y * 0.5f, 0f), parent: t).transform.localScale = new Vector3(h.X, h.Y, h.Z);
        // The turret sits askew, knocked off its ring.
        var turret = Solid("Turret", Meshes.UnitBox, Palette.BurntRust, new Vector3(0.3f, h.Y + kind.Turret.Y * 0.4f, -0.4f), Rotation(23f, -6f), t);
        turret.transform.localScale = kind.Turret;
        AddWreckBody(root, new Vector3(0f, h.Y * 0.5f, 0f), h, mass: 30f + kind.Hp * 0.02f);
        AddSmoke(root, new Vector3(0f, h.Y + 0.5f, 0f));
    }

    private static void BuildCarWreck(SceneObject root)
    {
        var t = root.transform;
        Solid("Body", Meshes.UnitBox, Palette.Burnt, new Vector3(0f, 0.55f, 0f), Rotation(0f, 0f), t).transform.localScale = new Vector3(1.9f, 0.7f, 4.0f);
        Solid("Cabin", Meshes.UnitBox, Palette.BurntRust, new Vector3(0.1f, 1.05f, -0.4f), Rotation(8f, 4f), t).transform.localScale = new Vector3(1.6f, 0.45f, 1.7f);
        AddWreckBody(root, new Vector3(0f, 0.6f, 0f), new Vector3(1.9f, 1.2f, 4f), mass: 12f);
        AddSmoke(root, new Vector3(0f, 1.3f, 0f));
    }

    private static void AddWreckBody(SceneObject root, Vector3 centre, Vector3 size, float mass)
    {
        var box = root.AddComponent<BoxCollider>();
        box.center = centre;
        box.size = size;
        var body = root.AddComponent<Rigidbody>();
        body.mass = mass;
        body.drag = 0.4f;
        body.angularDrag = 2f;
    }

    private static void AddSmoke(SceneObject root, Vector3 at)
    {
        var smoke = new SceneObject("Smoke", root.transform);
        smoke.transform.localPosition = at;
        var ps = smoke.AddComponent<ParticleSystem>();
        ps.loop = true;
        ps.playOnEnable = true;
        ps.burstCount = 0;
        ps.rateOverTime = 5f;
        ps.maxParticles = 40;
        ps.startLifetimeMin = 2.5f;
        ps.startLifetimeMax = 4f;
        ps.startSpeedMin = 0.8f;
        ps.startSpeedMax = 1.6f;
        ps.startSizeMin = 0.8f;
        ps.startSizeMax = 1.4f;
        ps.endSizeMultiplier = 3.5f;
        ps.startColor = Palette.Smoke.WithAlpha(0.55f);
        ps.endColor = Palette.Smoke.WithAlpha(0f);
        ps.gravityModifier = -0.05f;
        ps.shape = ParticleShape.Cone;
        ps.coneAngle = 12f;
        ps.shapeRadius = 0.4f;
        ps.material = Mat(Color.White, transparent: true);
    }

    private static void BuildExplosion(SceneObject root)
    {
        var ps = root.AddComponent<ParticleSystem>();
        ps.playOnEnable = true;
        ps.burstCount = 36;
        ps.maxParticles = 48;
        ps.startLifetimeMin = 0.5f;
        ps.startLifetimeMax = 1.3f;
        ps.startSpeedMin = 4f;
        ps.startSpeedMax = 11f;
        ps.startSizeMin = 1f;
        ps.startSizeMax = 2.2f;
        ps.endSizeMultiplier = 2.4f;
        ps.startColor = Palette.Fire;
        ps.endColor = Palette.Smoke.WithAlpha(0f);
        ps.gravityModifier = 0.4f;
        ps.drag = 2.5f;
        ps.shape = ParticleShape.Hemisphere;
        ps.shapeRadius = 0.8f;
        ps.material = Mat(Color.White, transparent: true);
        root.AddComponent<TimedRemoval>().seconds = 3f;
    }

    private static void BuildRing(SceneObject root)
    {
        // One unit across in the local x–z plane: the ring scales x and z to its diameter.
        var r = root.AddComponent<MeshRenderer>();
        r.mesh = RingMesh;
        r.material = Mat(Palette.Shock.WithAlpha(0.8f), transparent: true);
        root.AddComponent<ShockwaveRingFX>();
    }

    private static readonly Mesh RingMesh = Mesh.Ring(0.4f, 0.5f, 64);
}
