/*
 * Assembles the battle's units, wrecks and effects in code: each builder takes a root object and
 * adds meshes, colliders and components to it. RegisterAll hands the builders to Templates under
 * string keys, effects and wrecks before the units, since a unit's builder is given the Template
 * handles those registrations return and stores them in its Damageable. Tank builders read their
 * figures from one row of the Tanks table, while the car's are written in its own builders. Unit
 * and ring meshes sit in static fields and are shared.
 */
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
    /// <summary>
    /// Keys for Templates. A tank's key also forms its wreck's key, so "LightTank" gives
    /// "LightTankWreck"; renaming one renames both.
    /// </summary>
    public const string LightTank = "LightTank";
    public const string MediumTank = "MediumTank";
    public const string HeavyTank = "HeavyTank";
    public const string Car = "Car";
    public const string Explosion = "Explosion";
    public const string Ring = "ShockwaveRing";
    /// <summary>
    /// This key and Result are only declared here; BattleUiTemplates registers the builders behind
    /// them.
    /// </summary>
    public const string Hud = "BattleHUD";
    public const string Result = "BattleResult";

    /// <summary>
    /// Set on the roots of tanks and the car. The wreck builders set neither this tag nor the enemy
    /// layer, so a wreck does not carry the marks of a live enemy.
    /// </summary>
    public const string EnemyTag = "Enemy";

    /// <summary>How a tank of one class looks and drives.</summary>
    private readonly record struct TankKind(string Name, string Label, Models.TankShape Shape, Color Body, Vector3 Hull, Vector3 Turret, float TurretZ, float Barrel, float Hp, float Speed, float Turn)
    {
        /// <summary>
        /// Built by the record's constructor, so a Tanks row makes its meshes as the table is
        /// created. Copies of the struct share these references; a default TankKind would hold null
        /// here.
        /// </summary>
        public TankModels Models { get; } = new(Shape, Hull, Turret, Barrel, Body, Palette.EnemyTrim);

        /// <summary>
        /// Same shape and sizes in burnt colours, with the barrel cut to 80%: the Bastion's 3.9
        /// becomes 3.12.
        /// </summary>
        public TankModels Burnt { get; } = new(Shape, Hull, Turret, Barrel * 0.8f, Palette.Burnt, Palette.BurntRust);
    }

    /// <summary>A tank's two meshes, made once per class and colouring.</summary>
    private sealed class TankModels(Models.TankShape shape, Vector3 hull, Vector3 turret, float barrel, Color body, Color trim)
    {
        public Mesh Hull { get; } = Game.Models.TankHull(shape, hull, body, trim);

        public Mesh Turret { get; } = Game.Models.TankTurret(shape, turret, barrel, body, trim);
    }

    /// <summary>
    /// Sizes are width, height, length. TurretZ is a fraction of hull length, positive towards the
    /// front: 0.12 × 3.6 sets the Scout's turret 0.43 forward, −0.04 × 5.2 sets the Bastion's 0.21
    /// back.
    /// </summary>
    private static readonly TankKind[] Tanks =
    [
        new(LightTank, "Scout", Models.TankShape.Light, Palette.EnemyLight, new(2.3f, 0.8f, 3.6f), new(1.4f, 0.55f, 1.6f), 0.12f, 2.4f, 170f, 7f, 75f),
        new(MediumTank, "Warden", Models.TankShape.Medium, Palette.EnemyMedium, new(2.8f, 1.0f, 4.4f), new(1.8f, 0.7f, 2.0f), 0.02f, 3.2f, 420f, 5.5f, 60f),
        new(HeavyTank, "Bastion", Models.TankShape.Heavy, Palette.EnemyHeavy, new(3.3f, 1.2f, 5.2f), new(2.2f, 0.85f, 2.4f), -0.04f, 3.9f, 800f, 4f, 45f),
    ];

    public static void RegisterAll()
    {
        // Registered ahead of the units because their builders call HpBarTemplate.Attach.
        HpBarTemplate.Register();
        var explosion = Templates.Register(Explosion, BuildExplosion);
        var ring = Templates.Register(Ring, BuildRing);
        foreach (var kind in Tanks)
        {
            // Each pass of the loop has its own kind and wreck, so the lambdas keep the right pair
            // however late they run.
            var wreck = Templates.Register(kind.Name + "Wreck", root => BuildTankWreck(root, kind));
            Templates.Register(kind.Name, root => BuildTank(root, kind, wreck, explosion, ring));
        }
        var carWreck = Templates.Register(Car + "Wreck", BuildCarWreck);
        Templates.Register(Car, root => BuildCar(root, carWreck, explosion, ring));
        BattleUiTemplates.RegisterAll();
    }

    /// <summary>
    /// A layer index, as root.layer takes; GroundMask is a set of layers, so the two are not
    /// interchangeable. Both are looked up on each use, not during static initialisation.
    /// </summary>
    private static int EnemyLayer => Layers.NameToLayer(GameLayers.Enemy);

    private static LayerMask GroundMask => LayerMask.GetMask(GameLayers.Ground);

    private static void BuildTank(SceneObject root, TankKind kind, Template wreck, Template explosion, Template ring)
    {
        root.tag = EnemyTag;
        root.layer = EnemyLayer;
        var t = root.transform;
        var h = kind.Hull;
        var hull = Painted("Hull", kind.Models.Hull, Vector3.Zero, parent: t);
        // The turret turns about its ring on the deck; the light tank's sits well forward.
        var turret = Painted("Turret", kind.Models.Turret, new Vector3(0f, Models.DeckHeight(h) - 0.02f, kind.TurretZ * h.Z), parent: t);
        AddShadow(t, new Vector2(h.X * 1.25f, h.Z * 1.18f));

        var box = root.AddComponent<BoxCollider>();
        // For the Scout, hull and turret heights add to 1.35, so the box is 1.65 tall, centred at
        // 0.74, and runs from just below the origin to about 1.57. Its length is the hull's alone;
        // the barrel does not count.
        box.center = new Vector3(0f, (h.Y + kind.Turret.Y) * 0.55f, 0f);
        box.size = new Vector3(h.X, h.Y + kind.Turret.Y + 0.3f, h.Z);

        var hp = root.AddComponent<Damageable>();
        hp.tankName = kind.Label;
        hp.maxHP = kind.Hp;
        hp.destroyedPrefab = wreck;
        hp.deathExplosionFX = explosion;
        hp.shockwavePrefab = ring;
        hp.shockwaveGroundMask = GroundMask;
        // Effects are anchored to the turret, not the root. The car sets no anchor.
        hp.fxAnchor = turret.transform;

        root.AddComponent<RouteFromSpawn>();
        HpBarTemplate.Attach(root);
        var follower = root.AddComponent<TankScriptFollower>();
        follower.maxSpeed = kind.Speed;
        follower.maxTurnRateDeg = kind.Turn;
        follower.groundMask = GroundMask;
        // Takes the same figure as the follower's maxSpeed, so a change to the table's speed
        // reaches both.
        BattleAudio.AddTankSounds(root, kind.Speed);
    }

    private static void BuildCar(SceneObject root, Template wreck, Template explosion, Template ring)
    {
        root.tag = EnemyTag;
        root.layer = EnemyLayer;
        var t = root.transform;
        Painted("Body", CarBody, Vector3.Zero, parent: t);
        Transform? frontLeft = null;
        Transform? frontRight = null;
        foreach (var x in new[] { -1f, 1f })
        {
            // The front wheels are steered by turning a pivot about y; the rear ones are part of the body.
            var pivot = new SceneObject(x < 0 ? "Wheel FL" : "Wheel FR", t);
            // The pivot holds the wheel's position and the tyre sits at its origin, so turning the
            // pivot steers the wheel in place. Negative x is the left side.
            pivot.transform.localPosition = new Vector3(x, 0.42f, 1.35f);
            Painted("Tyre", CarWheel, Vector3.Zero, parent: pivot.transform);
            if (x < 0)
                frontLeft = pivot.transform;
            else
                frontRight = pivot.transform;
        }
        AddShadow(t, new Vector2(2.5f, 4.6f));

        var box = root.AddComponent<BoxCollider>();
        // Centre 0.9 and height 1.8 put the box's bottom exactly at the origin.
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
        Painted("Hull", kind.Burnt.Hull, Vector3.Zero, parent: t);
        // The turret sits askew, knocked off its ring.
        var turret = Painted("Turret", kind.Burnt.Turret, new Vector3(0.3f, Models.DeckHeight(h) + 0.1f, -0.4f), Rotation(23f, -6f), t);
        AddShadow(t, new Vector2(h.X * 1.3f, h.Z * 1.2f));
        // The box covers the hull only, from the origin up to its height. Mass grows with hit
        // points: 33.4 for the Scout, 38.4 for the Warden, 46 for the Bastion, against 12 for the
        // car.
        AddWreckBody(root, new Vector3(0f, h.Y * 0.5f, 0f), h, mass: 30f + kind.Hp * 0.02f);
        AddSmoke(root, new Vector3(0f, h.Y + 0.5f, 0f));
    }

    private static void BuildCarWreck(SceneObject root)
    {
        var t = root.transform;
        Painted("Body", BurntCarBody, new Vector3(0f, -0.2f, 0f), Rotation(0f, 3f), t);
        AddShadow(t, new Vector2(2.6f, 4.7f));
        AddWreckBody(root, new Vector3(0f, 0.8f, 0f), new Vector3(2.3f, 1.6f, 4.1f), mass: 12f);
        AddSmoke(root, new Vector3(0f, 1.3f, 0f));
    }

    /// <summary>A soft dark patch on the ground under a unit, moving and turning with it.</summary>
    private static void AddShadow(Transform unit, Vector2 size)
    {
        var o = new SceneObject("Shadow", unit);
        // Lifted a little so that the patch does not lie in the same plane as flat ground at the
        // unit's origin.
        o.transform.localPosition = new Vector3(0f, 0.15f, 0f);
        // The size's Y is a length along the ground, so it goes to the z scale.
        o.transform.localScale = new Vector3(size.X, 1f, size.Y);
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = Models.SoftShadow;
        r.material = Models.ShadowMaterial;
    }

    private static readonly Mesh CarBody = Models.CarBody(Palette.EnemyCar, Palette.EnemyTrim);
    private static readonly Mesh BurntCarBody = Models.CarBody(Palette.Burnt, Palette.BurntRust);
    private static readonly Mesh CarWheel = Models.CarWheel(Palette.EnemyTrim);

    /// <summary>
    /// Makes a wreck a physics body; the drag values damp its sliding and, more strongly, its spin.
    /// </summary>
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
        // No burst, only a steady stream: 5 a second living at most 4 s is about 20 puffs at once,
        // well under the limit of 40.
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
        // The whole burst of 36 fits under the limit of 48; a lower limit would have to stay at or
        // above the burst.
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
        // Must outlast the longest particle life, 1.3 s, or the smoke would be cut off while still
        // fading.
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

    /// <summary>
    /// The outer radius of 0.5 makes it one unit across. Scaled by 10, it is 10 across with a band
    /// 1 wide, so the band thickens as the ring grows.
    /// </summary>
    private static readonly Mesh RingMesh = Mesh.Ring(0.4f, 0.5f, 64);
}
