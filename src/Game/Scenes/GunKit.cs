using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Rendering;
using Qel;
using static Artillery.Game.SceneKit;

namespace Artillery.Game;

/// <summary>
/// What every tank's gun shares in battle: the shell, its explosion, the spread dot, the aim line's material
/// and the layers shells land on and hurt. The catalogue authors the tuning; this fills in the rest.
/// </summary>
public static class GunKit
{
    public const string Shell = "Shell";
    public const string ShellExplosion = "ShellExplosion";
    public const string AimDot = "AimDot";

    // Wide enough to read from the rig's distance: about 4 and 7 pixels at the default zoom.
    public const float LineWidth = 0.32f;
    public const float StripeWidth = 0.16f;

    // The preview in a pale ice blue and a brick red: both stand off the olive field and the sand roads
    // without the glare of a pure green, and neither is mistaken for the yellow base ring or the dots.
    public static readonly Color LineClear = new(0.74f, 0.9f, 1f, 1f);
    public static readonly Color LineBlocked = new(1f, 0.34f, 0.26f, 1f);

    public static readonly Color MarkerColor = new(1f, 0.96f, 0.55f);
    public static readonly Color DotColor = new(1f, 0.93f, 0.35f);
    public static readonly Color DotEdge = new(0.08f, 0.07f, 0.05f);
    public static readonly Color BarrelColor = new(0.42f, 0.30f, 0.18f);
    private static readonly Color Flash = new(1f, 0.92f, 0.62f, 1f);
    private static readonly Color Dust = new(0.72f, 0.62f, 0.44f, 0.9f);
    private static readonly Color FireSmoke = new(0.17f, 0.16f, 0.15f, 0.85f);

    public static readonly Mesh DotDisc = Mesh.Disc(0.5f, 20);
    public static readonly Mesh MarkerRing = Mesh.Ring(0.45f, 0.7f, 32);

    private static readonly Dictionary<Color, Material> FlatMaterials = new();
    private static Material? _line;

    static GunKit() => StaticState.Register(() =>
    {
        FlatMaterials.Clear();
        _line = null;
    });

    /// <summary>An unlit, two-sided material in one flat colour (dots, markers, the tracer).</summary>
    public static Material Flat(Color color)
    {
        if (!FlatMaterials.TryGetValue(color, out var m))
        {
            m = new Material("Flat", color) { unlit = true, doubleSided = true };
            FlatMaterials.Add(color, m);
        }
        return m;
    }

    /// <summary>A solid primitive drawn in a <see cref="Flat"/> colour instead of a lit one.</summary>
    public static SceneObject FlatSolid(string objectName, Mesh mesh, Color color, Vector3 position, Quaternion? rotation = null, Transform? parent = null)
    {
        var o = Solid(objectName, mesh, color, position, rotation, parent);
        o.GetComponent<MeshRenderer>()!.material = Flat(color);
        return o;
    }

    public static Material LineMaterial => _line ??= new Material("AimLine", Color.White) { unlit = true };

    public static void RegisterTemplates()
    {
        Templates.Register(ShellExplosion, BuildExplosion);
        Templates.Register(Shell, BuildShell);
        Templates.Register(AimDot, BuildDot);
    }

    /// <summary>Gives every record what the catalogue leaves unset: layers, templates, the line and its widths.</summary>
    public static void Equip(TankDB? db)
    {
        if (db is null)
            return;
        var defaults = new ArtilleryGunConfig();
        var ground = LayerMask.GetMask(GameLayers.Ground, GameLayers.Obstacle);
        var damage = LayerMask.GetMask(GameLayers.Enemy);
        foreach (var t in db.all)
        {
            if (t is null)
                continue;
            if (t.groundMask == 0)
                t.groundMask = ground;
            if (t.damageMask == 0)
                t.damageMask = damage;
            t.projectilePrefab ??= Templates.Get(Shell);
            t.explosionPrefab ??= Templates.Get(ShellExplosion);
            t.dotPrefab ??= Templates.Get(AimDot);
            t.lineMaterial ??= LineMaterial;
            if (t.trajLineWidth == defaults.trajLineWidth)
                t.trajLineWidth = LineWidth;
            if (t.statusStripeWidth == defaults.statusStripeWidth)
                t.statusStripeWidth = StripeWidth;
            if (t.clearColor == defaults.clearColor)
                t.clearColor = LineClear;
            if (t.blockedColor == defaults.blockedColor)
                t.blockedColor = LineBlocked;
        }
    }

    private static void BuildShell(SceneObject root)
    {
        // A bright tracer: small, but it glows against the ground and leaves a thin smoke trail.
        var body = FlatSolid("Body", Meshes.UnitSphere, Flash, Vector3.Zero, parent: root.transform);
        body.transform.localScale = new Vector3(0.55f, 0.55f, 1.3f);
        var trail = root.AddComponent<ParticleSystem>();
        trail.loop = true;
        trail.playOnEnable = true;
        trail.burstCount = 0;
        trail.rateOverTime = 40f;
        trail.maxParticles = 120;
        trail.startLifetimeMin = 0.5f;
        trail.startLifetimeMax = 0.9f;
        trail.startSpeedMin = 0f;
        trail.startSpeedMax = 0.3f;
        trail.startSizeMin = 0.5f;
        trail.startSizeMax = 0.7f;
        trail.endSizeMultiplier = 2.5f;
        trail.startColor = new Color(0.9f, 0.88f, 0.82f, 0.55f);
        trail.endColor = new Color(0.6f, 0.6f, 0.6f, 0f);
        trail.shapeRadius = 0.05f;
        trail.material = Mat(Color.White, transparent: true);
        // The camera hangs about 110 m above the field: the whizz keeps its full level across the view and carries to the view's edge.
        var whizz = root.AddComponent<AudioSource>();
        whizz.minDistance = 120f;
        whizz.maxDistance = 450f;
        root.AddComponent<ProjectileWhizz>();
        var shell = root.AddComponent<Projectile>();
        shell.shockwaveRingPrefab = Templates.Get(BattleTemplates.Ring);
    }

    private static void BuildExplosion(SceneObject root)
    {
        // Read from the rig's height: dark smoke that lingers, a ring of dust thrown out, the fireball and a
        // white-hot flash. Puffs draw in this order, so the flash and the fire stay on top of the smoke.
        var smoke = Burst(root, "Smoke", 18, 2.5f, 4f, 1f, 3f, 3f, 4.5f, 2.2f, FireSmoke, FireSmoke.WithAlpha(0f));
        smoke.gravityModifier = -0.06f;
        smoke.drag = 1.2f;
        smoke.shape = ParticleShape.Hemisphere;
        smoke.shapeRadius = 1.2f;
        var dust = Burst(root, "Dust", 36, 1f, 2f, 8f, 15f, 1.5f, 2.5f, 2.2f, Dust, Dust.WithAlpha(0f));
        dust.shape = ParticleShape.Hemisphere;
        dust.shapeRadius = 0.6f;
        dust.gravityModifier = 0.6f;
        dust.drag = 2.2f;
        var fire = Burst(root, "Fire", 30, 0.5f, 1f, 3f, 8f, 2.6f, 4.2f, 1.8f, Palette.Fire, Palette.Smoke.WithAlpha(0f));
        fire.drag = 3f;
        var flash = Burst(root, "Flash", 12, 0.25f, 0.4f, 0.5f, 2f, 7f, 10f, 1.4f, Flash, Palette.Fire.WithAlpha(0f));
        flash.shapeRadius = 0.8f;
        var scorch = new SceneObject("Scorch", root.transform);
        scorch.transform.localScale = new Vector3(5.5f, 1f, 5.5f);
        var patch = scorch.AddComponent<MeshRenderer>();
        patch.mesh = ScorchMesh;
        patch.material = Models.ShadowMaterial;
        scorch.AddComponent<Scorch>();
        root.AddComponent<TimedRemoval>().seconds = 4.5f;
    }

    private static Mesh? _scorch;

    private static Mesh ScorchMesh => _scorch ??= Models.BuildSoftShadow(new MeshBuilder(), Vector3.Zero, Vector2.One, 0f, 1.5f).ToMesh("Scorch");

    private static ParticleSystem Burst(SceneObject root, string objectName, int count, float lifeMin, float lifeMax, float speedMin, float speedMax,
        float sizeMin, float sizeMax, float grow, Color start, Color end)
    {
        var o = new SceneObject(objectName, root.transform);
        var ps = o.AddComponent<ParticleSystem>();
        ps.playOnEnable = true;
        ps.burstCount = count;
        ps.maxParticles = count;
        ps.startLifetimeMin = lifeMin;
        ps.startLifetimeMax = lifeMax;
        ps.startSpeedMin = speedMin;
        ps.startSpeedMax = speedMax;
        ps.startSizeMin = sizeMin;
        ps.startSizeMax = sizeMax;
        ps.endSizeMultiplier = grow;
        ps.startColor = start;
        ps.endColor = end;
        ps.shape = ParticleShape.Sphere;
        ps.shapeRadius = 0.4f;
        ps.material = Mat(Color.White, transparent: true);
        return ps;
    }

    private static void BuildDot(SceneObject root)
    {
        // A bright spot with a dark rim, facing the camera, one unit across: reads on road and grass alike.
        root.AddComponent<DotRect>();
        var face = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2f);
        FlatSolid("Rim", DotDisc, DotEdge, Vector3.Zero, face, root.transform);
        var spot = FlatSolid("Spot", DotDisc, DotColor, new Vector3(0f, 0f, -0.5f), face, root.transform);
        spot.transform.localScale = new Vector3(0.62f, 1f, 0.62f);
    }
}
