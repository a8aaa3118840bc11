/*
 * Hits units with ApplyDamage and checks the hit points, the order of the events and what a death
 * leaves in the scene. Units come from templates built by Unit, whose listeners write to one
 * shared text log; Listen adds the static event's reports, and templates from Noting add their
 * label when created, so spawns and events can be compared as one sequence. Creation itself
 * reports health, so tests that compare the log clear it first. Removal completes at the end of a
 * frame, so checks that something is gone come after Frames.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;

namespace Artillery.Game.Tests.Battle;

public class DamageableTests : BattleTest
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so the log starts empty and
    /// needs no reset between cases.
    /// </summary>
    private readonly List<string> _events = new();

    /// <summary>
    /// Builds the unit inside a template callback, so the listeners and settings are in place
    /// before the component reports its first health. `wire` runs last and can therefore override
    /// maxHP or add listeners after the recording ones.
    /// </summary>
    private Damageable Unit(float maxHP, Vector3 at = default, Action<Damageable>? wire = null, Transform? parent = null)
    {
        var t = new Template("Unit", root =>
        {
            var d = root.AddComponent<Damageable>();
            d.maxHP = maxHP;
            // The tests use whole numbers, which print without a decimal separator, so the
            // expected strings hold under any culture.
            d.OnHealthChanged += (c, m) => _events.Add($"health {c}/{m}");
            d.onDamaged.AddListener(() => _events.Add("damaged"));
            d.onDied.AddListener(() => _events.Add("died"));
            wire?.Invoke(d);
        });
        return t.Create(at, Quaternion.Identity, parent).GetComponent<Damageable>()!;
    }

    /// <summary>
    /// The event is static, so this records hits on any unit, not just the one under test. Calling
    /// it twice in one test would log each hit twice.
    /// </summary>
    private void Listen() => Damageable.OnAnyDamaged += i => _events.Add($"any {i.amount} {i.newHP}");

    /// <summary>A template that notes when it is created and where.</summary>
    private Template Noting(string label, Action<SceneObject>? build = null) => new(label, root =>
    {
        // The label goes in before `build` runs, so the log shows when the creation began,
        // whatever the build step adds to it.
        _events.Add(label);
        build?.Invoke(root);
    });

    // `repair` is given back by an onDamaged listener: what follows reads the hit points after it.
    [Theory]
    [InlineData(1000f, 250f, 250f, 0f, "damaged|health 750/1000|any 250 750")]
    [InlineData(300f, 5000f, 300f, 0f, "damaged|health 0/300|any 300 0|health 0/300|died")]
    [InlineData(1000f, 0f, 0f, 0f, "damaged|health 1000/1000|any 0 1000")]
    [InlineData(1000f, -40f, 0f, 0f, "damaged|health 1000/1000|any 0 1000")]
    [InlineData(1000f, float.NaN, 0f, 0f, "damaged|health 1000/1000|any 0 1000")]
    [InlineData(1000f, 250f, 250f, 100f, "damaged|health 850/1000|any 250 850")]
    [InlineData(300f, 5000f, 300f, 50f, "damaged|health 50/300|any 300 50")]  // repaired from zero: no death
    public void A_hit_raises_its_events_in_order_and_returns_what_it_removed(float hp, float dmg, float removed, float repair, string expected)
    {
        // With 1000 hit points, a hit of 250 and a repair of 100, the later events read 850, while
        // the amount reported and returned stays 250. In the last row 300 - 300 + 50 leaves 50,
        // and that is why no death follows.
        var unit = Unit(hp, wire: d => d.onDamaged.AddListener(() => d.currentHP += repair));
        Listen();
        // Drops the health report made by the creation, which the expected strings leave out.
        _events.Clear();

        Assert.Equal(removed, unit.ApplyDamage(dmg, new Vector3(1f, 2f, 3f), null));
        Assert.Equal(expected, string.Join("|", _events));
        Assert.Equal(hp - removed + repair, unit.currentHP);
    }

    [Fact]
    public void Creation_reports_full_health_to_listeners_wired_before_it()
    {
        // The creation is the act under test. The entry can be there only if the report comes
        // after the template callback has attached the listeners.
        Unit(420f);
        Assert.Equal(["health 420/420"], _events);
    }

    [Fact]
    public void A_dead_unit_takes_nothing_more_and_says_nothing()
    {
        var unit = Unit(100f);
        Listen();
        // Takes the unit to exactly zero. No frame runs before the second hit, so the object has
        // not yet been removed and the refusal must come from its hit points or dead state.
        unit.ApplyDamage(100f, Vector3.Zero, null);
        _events.Clear();

        // A second collider of the same blast, in the same frame.
        Assert.Equal(0f, unit.ApplyDamage(50f, Vector3.Zero, null));
        Assert.Empty(_events);
        Assert.Equal(0f, unit.currentHP);
    }

    /// <summary>
    /// The listener answers a hit of 10 with one of 1000 on the same unit. Both calls are then
    /// under way when the hit points reach zero, and each could go on to the death step. The nested
    /// hits end only because a dead unit raises no onDamaged.
    /// </summary>
    [Fact]
    public void A_hit_from_inside_a_listener_cannot_run_the_death_twice()
    {
        var wreck = Noting("wreck");
        Damageable? self = null;
        var unit = Unit(100f, wire: d =>
        {
            self = d;
            d.destroyedPrefab = wreck;
            d.onDamaged.AddListener(() => self!.ApplyDamage(1000f, Vector3.Zero, null));
        });
        _events.Clear();

        unit.ApplyDamage(10f, Vector3.Zero, null);
        Assert.Equal(1, _events.Count(e => e == "died"));
        // Counted apart from the event, since a second pass could spawn another wreck without
        // raising onDied again.
        Assert.Equal(1, _events.Count(e => e == "wreck"));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, 5f, 0f, 7f)]
    [InlineData(0.000001f, 0f, 0f, 5f, 0f, 7f)]
    [InlineData(1f, 2f, 3f, 1f, 2f, 3f)]
    public void The_published_point_is_the_callers_unless_it_is_the_origin(float px, float py, float pz, float ex, float ey, float ez)
    {
        // Stands away from the origin, so the fallback point (5, 0, 7) cannot be mistaken for the
        // zero point passed in. The row with 0.000001 shows that the origin is recognised with a
        // small tolerance.
        var unit = Unit(1000f, new Vector3(5f, 0f, 7f));
        var shell = new SceneObject("Shell");
        var got = new List<DamageInfo>();
        Damageable.OnAnyDamaged += got.Add;

        unit.ApplyDamage(10f, new Vector3(px, py, pz), shell);

        var info = Assert.Single(got);
        Assert.Same(unit, info.target);
        Assert.Same(shell, info.instigator);
        Assert.Equal(new Vector3(ex, ey, ez), info.point);
    }

    [Fact]
    public void The_process_wide_event_is_cleared_by_a_reset_and_removable()
    {
        var got = 0;
        // A named function, because -= removes a handler only if it is given an equal delegate; a
        // second lambda with the same body would not match.
        void Count(DamageInfo _) => got++;
        Damageable.OnAnyDamaged += Count;
        Unit(100f).ApplyDamage(1f, Vector3.Zero, null);
        Damageable.OnAnyDamaged -= Count;
        Unit(100f).ApplyDamage(1f, Vector3.Zero, null);
        Damageable.OnAnyDamaged += Count;
        StaticState.ResetAll();
        Unit(100f).ApplyDamage(1f, Vector3.Zero, null);
        // Of the three hits only the first is counted: the second comes after the handler was
        // removed, the third after the reset dropped it again.
        Assert.Equal(1, got);
    }

    /// <summary>
    /// Such a unit is at zero from the start, with -50 clamped to 0, so a hit finds it dead
    /// already. No step from alive to dead takes place, hence no event, no wreck and no removal.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-50f)]
    public void A_unit_authored_without_hit_points_starts_dead_and_never_dies(float maxHP)
    {
        var wreck = Noting("wreck");
        var unit = Unit(maxHP, wire: d => d.destroyedPrefab = wreck);
        Listen();
        _events.Clear();

        Assert.Equal(0f, unit.currentHP);
        Assert.False(unit.IsAlive);
        Assert.Equal(0f, unit.ApplyDamage(10f, Vector3.Zero, null));
        // Gives a deferred removal the chance to happen before the object is checked.
        Frames();
        Assert.Empty(_events);
        Assert.True(EngineObject.Alive(unit.sceneObject));
    }

    [Fact]
    public void Death_plays_effect_ring_and_wreck_then_removes_the_unit()
    {
        var wreckLayer = 9;
        Layers.Define(wreckLayer, "Wreck");
        Ground(0f);

        var parent = new SceneObject("Column");
        // Off the origin, so a mix-up of local and world coordinates in placing the wreck would
        // show as a shift of 100 m.
        parent.transform.position = new Vector3(100f, 0f, 0f);
        var anchor = new SceneObject("Anchor");
        anchor.transform.position = new Vector3(104f, 1.5f, 3f);

        // These stay null until the death creates the templates, because the build callbacks below
        // are what fill them in.
        SceneObject? fx = null, wreck = null;
        ShockwaveRingFX? ring = null;
        var fxTemplate = Noting("fx", o => fx = o);
        var ringTemplate = Noting("ring", o => ring = o.AddComponent<ShockwaveRingFX>());
        // A tree of four objects with three Damageables: on the root, two levels down and on an
        // inactive child. The clean-up and the layer change must reach all of them, and Hull
        // starts in a layer of its own to show that it is overwritten.
        var wreckTemplate = Noting("wreck", o =>
        {
            wreck = o;
            o.AddComponent<Damageable>();
            var hull = new SceneObject("Hull", o.transform) { layer = 3 };
            var turret = new SceneObject("Turret", hull.transform);
            turret.AddComponent<Damageable>();
            var hidden = new SceneObject("Hidden", o.transform);
            hidden.SetActive(false);
            hidden.AddComponent<Damageable>();
        });

        var unit = Unit(300f, new Vector3(104f, 0f, 3f), d =>
        {
            d.deathExplosionFX = fxTemplate;
            d.shockwavePrefab = ringTemplate;
            d.destroyedPrefab = wreckTemplate;
            d.fxAnchor = anchor.transform;
            d.transform.localScale = new Vector3(2f, 2f, 2f);
            d.transform.rotation = Angles.YawRotation(30f);
            // The unit's own hull stands between the anchor and the ground.
            var box = d.sceneObject.AddComponent<BoxCollider>();
            // The top of the box lies at (0.4 + 0.5) × 2 = 1.8 m after the unit's scale. The
            // ground search starts at 2.5 m, 1 m above the anchor, so it meets the hull before the
            // ground and has to skip it.
            box.size = new Vector3(4f, 1f, 4f);
            box.center = new Vector3(0f, 0.4f, 0f);
        }, parent.transform);
        var unitObject = unit.sceneObject;
        var presentWhileDying = false;
        // Reads the state while onDied is being raised: listeners must still find the object
        // alive, with its hit points already at zero.
        unit.onDied.AddListener(() => presentWhileDying = EngineObject.Alive(unitObject) && unit.currentHP == 0f);
        _events.Clear();

        unit.ApplyDamage(1000f, Vector3.Zero, null);

        // Health is reported twice, once for the hit and once by the death itself. The static
        // event is missing because this test does not call Listen.
        Assert.Equal("damaged|health 0/300|health 0/300|died|fx|ring|wreck", string.Join("|", _events));
        Assert.True(presentWhileDying);
        AssertNear(anchor.transform.position, fx!.transform.position);
        Assert.Null(fx.transform.parent);

        // On the ground under the anchor, lifted along the up normal, 3 × 5 m across.
        Assert.Equal(15f, ring!.maxRadius);
        AssertNear(new Vector3(104f, 0.06f, 3f), ring.transform.position);

        Assert.Same(parent.transform, wreck!.transform.parent);
        AssertNear(unitObject.transform.position, wreck.transform.position);
        Assert.Equal(new Vector3(2f, 2f, 2f), wreck.transform.localScale);
        Assert.Equal(30f, Angles.Yaw(wreck.transform.rotation), 3);
        // Wreck parts are dead to hits at once and lose their hit points at the end of the frame.
        Assert.Equal(0f, wreck.GetComponent<Damageable>()!.ApplyDamage(10f, Vector3.Zero, null));

        Frames();

        Assert.False(EngineObject.Alive(unitObject));
        var left = new List<Damageable>();
        // Inactive children are included, or a Damageable left on Hidden would go unnoticed.
        wreck.GetComponentsInChildren(left, includeInactive: true);
        Assert.Empty(left);
        var layers = new List<int>();
        void Collect(Transform t)
        {
            layers.Add(t.sceneObject.layer);
            for (var i = 0; i < t.childCount; i++)
                Collect(t.GetChild(i));
        }
        Collect(wreck.transform);
        Assert.Equal(4, layers.Count);
        Assert.All(layers, l => Assert.Equal(wreckLayer, l));
    }

    /// <summary>
    /// No "Wreck" layer is defined here, so the authored layer 3 has to survive. The unit does have
    /// a parent and a scale of 2, so the missing parent and the scale of 5 result from the two
    /// switches; the position is still taken over.
    /// </summary>
    [Fact]
    public void Without_a_wreck_layer_or_parent_or_scale_copy_the_wreck_stays_as_authored()
    {
        var parent = new SceneObject("Column");
        SceneObject? wreck = null;
        var wreckTemplate = new Template("wreck", o =>
        {
            wreck = o;
            o.layer = 3;
            o.transform.localScale = new Vector3(5f, 5f, 5f);
        });
        var unit = Unit(10f, new Vector3(1f, 0f, 1f), d =>
        {
            d.destroyedPrefab = wreckTemplate;
            d.keepParentOnReplace = false;
            d.copyLocalScaleOnReplace = false;
            d.transform.localScale = new Vector3(2f, 2f, 2f);
        }, parent.transform);

        unit.ApplyDamage(10f, Vector3.Zero, null);

        Assert.Null(wreck!.transform.parent);
        Assert.Equal(3, wreck.layer);
        Assert.Equal(new Vector3(5f, 5f, 5f), wreck.transform.localScale);
        AssertNear(new Vector3(1f, 0f, 1f), wreck.transform.position);
    }

    [Fact]
    public void Without_a_wreck_template_the_unit_vanishes_with_a_warning()
    {
        var unit = Unit(10f, wire: d => d.sceneObject.name = "T-34");
        using var log = Log.Capture();

        unit.ApplyDamage(10f, Vector3.Zero, null);
        // The unit is removed at the end of the frame, so the checks below would find it still
        // there without this.
        Frames();

        Assert.True(log.Contains(LogLevel.Warning, "[T-34] destroyedPrefab не задан — объект просто исчезнет."));
        Assert.False(EngineObject.Alive(unit.sceneObject));
        Assert.Empty(World.Current.Objects);
    }

    // The ground search starts 1 m above the effect point and reaches max(0.5, ray) down from there.
    [Theory]
    [InlineData(6f, -4.9f, true)]
    [InlineData(6f, -5.1f, false)]
    [InlineData(0f, 0f, false)]    // ground at the effect point itself is missed with the shortest ray
    [InlineData(0f, 0.6f, true)]
    [InlineData(-3f, 0.4f, false)]
    public void The_death_ring_lies_on_the_ground_within_reach_else_at_the_effect_point(float ray, float groundTop, bool onGround)
    {
        // With a ray of 6 the search runs from y = 1 down to -5, so ground at -4.9 is found and at
        // -5.1 missed. With 0 or -3 the length becomes 0.5 and the search ends at 0.5, so 0.6 is
        // found and 0.4 missed.
        Ground(groundTop);
        ShockwaveRingFX? ring = null;
        var ringTemplate = new Template("ring", o => ring = o.AddComponent<ShockwaveRingFX>());
        var unit = Unit(10f, Vector3.Zero, d =>
        {
            d.shockwavePrefab = ringTemplate;
            d.shockwaveGroundRay = ray;
        });

        unit.ApplyDamage(10f, Vector3.Zero, null);

        // On a miss the ring falls back to the height of the effect point, here 0; the lift of
        // 0.06 applies either way.
        var y = onGround ? groundTop : 0f;
        AssertNear(new Vector3(0f, y + 0.06f, 0f), ring!.transform.position);
    }

    [Fact]
    public void The_ring_takes_the_slope_of_the_ground_and_ignores_triggers()
    {
        // A tilted slab whose top face passes through the origin.
        var slope = new SceneObject("Slope");
        slope.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, 20f * Angles.Deg2Rad);
        // Moves the slab down its own normal by half its thickness of 1 m, which brings the middle
        // of its top face to the origin.
        slope.transform.position = -0.5f * Vector3.Transform(Vector3.UnitY, slope.transform.rotation);
        slope.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        // Lies above the slope and inside the search, so if triggers counted the ring would be
        // level at 0.56.
        var trigger = Ground(0.5f);
        trigger.isTrigger = true;

        ShockwaveRingFX? ring = null;
        var ringTemplate = new Template("ring", o => ring = o.AddComponent<ShockwaveRingFX>());
        var unit = Unit(10f, Vector3.Zero, d => d.shockwavePrefab = ringTemplate);
        unit.ApplyDamage(10f, Vector3.Zero, null);

        var normal = Vector3.Transform(Vector3.UnitY, slope.transform.rotation);
        AssertNear(normal, ring!.transform.up);
        // The lift follows the tilted normal, not the world's up: at 20° it is about (-0.021,
        // 0.056, 0).
        AssertNear(normal * 0.06f, ring.transform.position);
    }

    /// <summary>
    /// A scale of 0.5 counts as 1 and leaves the base of 5. A base of 0 or -4 gives a product of 0
    /// or -8, which is raised to the smallest radius, 0.01.
    /// </summary>
    [Theory]
    [InlineData(3f, 5f, 15f)]
    [InlineData(0.5f, 5f, 5f)]
    [InlineData(2f, 0f, 0.01f)]
    [InlineData(2f, -4f, 0.01f)]
    public void The_death_ring_radius_is_the_base_times_the_scale_of_at_least_one(float scale, float baseRadius, float expected)
    {
        ShockwaveRingFX? ring = null;
        var ringTemplate = new Template("ring", o => ring = o.AddComponent<ShockwaveRingFX>());
        var unit = Unit(10f, wire: d =>
        {
            d.shockwavePrefab = ringTemplate;
            d.shockwaveDeathScale = scale;
            d.shockwaveBaseRadius = baseRadius;
        });
        unit.ApplyDamage(10f, Vector3.Zero, null);
        Assert.Equal(expected, ring!.maxRadius);
    }

    /// <summary>
    /// With no ShockwaveRingFX to take a radius, the factor multiplies the authored scale of 2: 3
    /// gives 6, and 0.5 is raised to 1 and leaves 2.
    /// </summary>
    [Theory]
    [InlineData(3f, 6f)]
    [InlineData(0.5f, 2f)]
    public void A_ring_template_without_a_ring_is_scaled_instead(float scale, float expected)
    {
        SceneObject? ring = null;
        var ringTemplate = new Template("ring", o =>
        {
            ring = o;
            o.transform.localScale = new Vector3(2f, 2f, 2f);
        });
        var unit = Unit(10f, wire: d =>
        {
            d.shockwavePrefab = ringTemplate;
            d.shockwaveDeathScale = scale;
        });
        unit.ApplyDamage(10f, Vector3.Zero, null);
        Assert.Equal(new Vector3(expected), ring!.transform.localScale);
    }
}
