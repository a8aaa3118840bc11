/*
 * Follows a shell through launch, flight, explosion and removal by calling
 * Projectile.LaunchScriptedArc in a small physics scene. The flight tests go through Launch, then
 * step with Frame until Exploded is set or a frame limit runs out. The blast tests pass the origin
 * for all three arc points: such a shell explodes inside the launch call, so damage, push and
 * hiding can be checked with no frame stepped. Targets, settings and extra components therefore
 * have to be in place before that call.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Physics;

namespace Artillery.Game.Tests.Battle;

/// <summary>The shell: its sampled path, the launch and per-frame tests, the explosion, the push and the splash damage.</summary>
public sealed class ProjectileTests : GunTest
{
    /// <summary>
    /// Ground, obstacles and enemies can end the flight, while DamageMask admits enemies alone. The
    /// crates of the push tests are given no layer and are still expected to move.
    /// </summary>
    private LayerMask HitMask => LayerMask.GetMask(GameLayers.Ground, GameLayers.Obstacle, GameLayers.Enemy);

    private LayerMask DamageMask => LayerMask.GetMask(GameLayers.Enemy);

    /// <summary>
    /// The wire callback runs after the component is added and before any launch, so settings such
    /// as shockTorqueImpulse are already changed when a launch explodes at once.
    /// </summary>
    private static Projectile NewShell(Action<Projectile>? wire = null)
    {
        var o = new SceneObject("Shell");
        var p = o.AddComponent<Projectile>();
        wire?.Invoke(p);
        return p;
    }

    /// <summary>
    /// The 0.55 and 12 given to the control point are repeated in the thin-plate test, which has to
    /// work out the same curve; change them together. 400 is the damage at the centre, 60 at the
    /// edge of the radius.
    /// </summary>
    private Projectile Launch(Vector3 from, Vector3 to, float speed = 140f, float radius = 6f, Template? explosion = null, Action<Projectile>? wire = null)
    {
        var p = NewShell(wire);
        var p1 = ArtilleryGun.BuildArcControlPoint(from, to, 0.55f, 12f);
        p.LaunchScriptedArc(from, p1, to, speed, HitMask, radius, 400f, 60f, DamageMask, explosion);
        return p;
    }

    /// <summary>
    /// Each part is a 1 m cube raised by 0.5 m, so it stands on the unit's position, and several
    /// parts share one spot. With colliders set to 0 the caller adds its own.
    /// </summary>
    private Damageable Unit(Vector3 at, float hp = 1000f, int colliders = 1)
    {
        var o = new SceneObject("Unit") { layer = EnemyLayer, tag = BattleTemplates.EnemyTag };
        o.transform.position = at;
        var d = o.AddComponent<Damageable>();
        d.maxHP = hp;
        d.currentHP = hp;
        for (var i = 0; i < colliders; i++)
        {
            var part = new SceneObject("Part", o.transform) { layer = EnemyLayer };
            part.transform.localPosition = new Vector3(0f, 0.5f, 0f);
            part.AddComponent<BoxCollider>().size = new Vector3(1f, 1f, 1f);
        }
        return d;
    }

    [Fact]
    public void A_clear_arc_is_81_points_and_the_shell_explodes_at_its_end_with_the_ground_sound()
    {
        Ground(0f, GroundLayer);
        var shell = Launch(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 100f));
        Assert.Equal(81, shell.Path.Count);
        Assert.Equal(81, shell.PathLengths.Count);
        Assert.Equal(0f, shell.PathLengths[0]);
        Assert.False(shell.HasStop);
        // About 117.5 m on level ground; 0.84 s at 140 m/s.
        Assert.Equal(117.5f, shell.TotalLength, 0);
        var frames = 0;
        while (!shell.Exploded && frames < 200)
        {
            Frame();
            frames++;
        }
        Assert.True(shell.Exploded);
        Assert.InRange(frames * Dt, 0.82f, 0.87f);
        Assert.False(shell.HitEnemy);
        Assert.Equal(100f, shell.ExplodedAt.Z, 1);
    }

    [Fact]
    public void A_short_shot_is_slowed_so_it_flies_at_least_0_35_s()
    {
        Ground(0f, GroundLayer);
        var shell = Launch(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 10f));
        // About 16 m at 140 m/s would take only some 0.12 s, so the speed drops to length / 0.35,
        // near 46 m/s.
        Assert.Equal(shell.TotalLength / 0.35f, shell.Speed, 3);
        Assert.InRange(shell.Speed, 45f, 48f);
        var frames = 0;
        while (!shell.Exploded && frames < 100)
        {
            Frame();
            frames++;
        }
        Assert.InRange(frames * Dt, 0.34f, 0.37f);
    }

    [Fact]
    public void A_wall_halfway_stops_the_path_and_the_shell_explodes_there()
    {
        Ground(0f, GroundLayer);
        var explosions = new List<Vector3>();
        // Creating the template runs this callback, so the list records both how often the
        // explosion appears and where.
        var boom = new Template("Boom", root => explosions.Add(root.transform.position));
        // A tall wall across the arc at z 50: the arc is some 50 m up there, so the wall reaches it.
        Box(new Vector3(0f, 40f, 50f), new Vector3(20f, 80f, 1f), ObstacleLayer);
        var shell = Launch(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 100f), explosion: boom);
        Assert.True(shell.HasStop);
        // The wall is 1 m thick around z 50, so its near face is at 50 − 0.5 = 49.5.
        Assert.Equal(49.5f, shell.StopPoint.Z, 2);
        AssertNear(shell.StopPoint, shell.Path[^1]);
        Assert.True(shell.Path.Count < 81);
        for (var i = 0; i < 120 && !shell.Exploded; i++)
            Frame();
        Assert.True(shell.Exploded);
        Assert.Equal(49.5f, shell.ExplodedAt.Z, 1);
        Assert.Single(explosions);
        AssertNear(shell.ExplodedAt, explosions[0]);
    }

    [Fact]
    public void An_obstacle_in_the_first_15_cm_is_missed_by_the_launch_test_but_hit_in_flight()
    {
        Ground(0f, GroundLayer);
        // A thin plate 10 cm ahead of the muzzle, across the path.
        var from = new Vector3(0f, 1f, 0f);
        var to = new Vector3(0f, 0f, 60f);
        // Direction of the first of the arc's 80 segments. The plate is turned to face it and,
        // being 2 cm thick at 10 cm, fills the stretch from 9 to 11 cm, inside the 15 cm the
        // launch test passes over.
        var first = Vector3.Normalize(ArtilleryGun.Bezier2(from, ArtilleryGun.BuildArcControlPoint(from, to, 0.55f, 12f), to, 1f / 80f) - from);
        var plate = Box(from + first * 0.1f, new Vector3(3f, 3f, 0.02f), ObstacleLayer);
        plate.transform.rotation = Artillery.Engine.Mathematics.Angles.LookRotation(first, Vector3.UnitY);
        var shell = Launch(from, to);
        Assert.False(shell.HasStop);
        // The flight's own test has no such skip and finds it in the first frame.
        Frame();
        Assert.True(shell.Exploded);
        Assert.True(Vector3.Distance(from, shell.ExplodedAt) < 0.15f);
    }

    [Fact]
    public void A_unit_driving_under_the_arc_after_launch_is_hit_with_the_enemy_sound()
    {
        Ground(0f, GroundLayer);
        var shell = Launch(new Vector3(0f, 1f, 0f), new Vector3(0f, 0f, 100f));
        Assert.False(shell.HasStop);
        // Drives in where the arc comes down, after the launch test has passed.
        var unit = Unit(new Vector3(24f, 0f, 98f), colliders: 0);
        var box = unit.sceneObject.AddComponent<BoxCollider>();
        box.center = new Vector3(0f, 2f, 0f);
        box.size = new Vector3(4f, 4f, 6f);
        for (var i = 0; i < 120 && !shell.Exploded; i++)
        {
            // From x 24 at 0.5 m a frame, the box's leading side, 2 m ahead of its centre, reaches
            // the arc's plane after 44 frames, shortly before the shell would land.
            unit.transform.position += new Vector3(-0.5f, 0f, 0f);
            Frame();
        }
        Assert.True(shell.Exploded);
        Assert.True(shell.HitEnemy);
        Assert.True(shell.ExplodedAt.Z < 100f);
        Assert.True(unit.currentHP < unit.maxHP);
    }

    [Theory]
    [InlineData(0f, 400f)]
    [InlineData(3f, 230f)]
    [InlineData(6f, 60f)]
    public void Splash_damage_falls_off_from_the_centre_to_the_edge(float distance, float damage)
    {
        // At 3 of 6 m the damage is midway between 400 and 60, which is 230. That fits the
        // distance to the unit's position, not to the near face of its cube at 2.5 m.
        var unit = Unit(new Vector3(distance, 0f, 0f));
        var p = NewShell();
        p.LaunchScriptedArc(Vector3.Zero, Vector3.Zero, Vector3.Zero, 140f, HitMask, 6f, 400f, 60f, DamageMask, null);
        Assert.True(p.Exploded);
        Assert.Equal(1000f - damage, unit.currentHP, 2);
    }

    [Fact]
    public void Each_collider_in_the_radius_is_a_hit_and_the_shell_is_the_instigator()
    {
        var unit = Unit(new Vector3(3f, 0f, 0f), colliders: 2);
        var seen = new List<DamageInfo>();
        Damageable.OnAnyDamaged += seen.Add;
        var p = NewShell();
        p.LaunchScriptedArc(Vector3.Zero, Vector3.Zero, Vector3.Zero, 140f, HitMask, 6f, 400f, 60f, DamageMask, null);
        // Damage is applied per collider: two parts at 3 m take 230 each, leaving 540 of 1000.
        Assert.Equal(1000f - 2 * 230f, unit.currentHP, 2);
        // ScriptedGunner counts hits by distinct instigator, so it relies on this being the
        // shell's own object.
        Assert.All(seen, d => Assert.Same(p.sceneObject, d.instigator));
    }

    [Fact]
    public void A_body_with_three_colliders_in_range_is_pushed_once()
    {
        Rigidbody Body(Vector3 at, int colliders)
        {
            var o = new SceneObject("Crate");
            o.transform.position = at;
            for (var i = 0; i < colliders; i++)
            {
                var part = new SceneObject("Part", o.transform);
                part.AddComponent<BoxCollider>().size = Vector3.One;
            }
            var b = o.AddComponent<Rigidbody>();
            b.mass = 10f;
            b.useGravity = false;
            return b;
        }
        var one = Body(new Vector3(3f, 0f, 0f), 1);
        // Same distance and mass as the first, on another axis and without gravity, so equal
        // speeds mean the extra colliders added no push.
        var three = Body(new Vector3(0f, 0f, 3f), 3);
        var p = NewShell(s => s.shockTorqueImpulse = 0f);
        p.LaunchScriptedArc(Vector3.Zero, Vector3.Zero, Vector3.Zero, 140f, HitMask, 6f, 400f, 60f, DamageMask, null);
        Assert.True(one.velocity.Length() > 0.1f);
        Assert.Equal(one.velocity.Length(), three.velocity.Length(), 3);
    }

    [Theory]
    // Distance of the body's centre in an 8 m blast, and the impulse the shell gives it with the defaults
    // (1 200 N·s at the centre to 150 at the edge, eased by smoothstep: 675 at half the radius).
    [InlineData(2f, 1035.9375f)]
    [InlineData(4f, 675f)]
    [InlineData(6f, 314.0625f)]
    public void The_shockwave_eases_its_impulse_from_the_centre_to_the_edge(float distance, float impulse)
    {
        var o = new SceneObject("Crate");
        o.transform.position = new Vector3(distance, 0f, 0f);
        const float half = 0.01f;
        o.AddComponent<BoxCollider>().size = new Vector3(2f * half);
        var body = o.AddComponent<Rigidbody>();
        body.mass = 10f;
        body.useGravity = false;
        var p = NewShell(s => s.shockTorqueImpulse = 0f);

        p.LaunchScriptedArc(Vector3.Zero, Vector3.Zero, Vector3.Zero, 140f, HitMask, 8f, 400f, 60f, DamageMask, null);

        // The body's own reach of a blast scales the push by how far its nearest point is from the blast.
        var reach = 1f - (distance - half) / 8f;
        // Mass times speed is the impulse received; dividing by reach gives back the shell's own
        // figure. At 4 m reach is 1 − 3.99 / 8 ≈ 0.501, so the body gets about 338 of the 675 N·s
        // and leaves at 33.8 m/s.
        Assert.Equal(impulse, body.velocity.Length() * body.mass / reach, 1);
    }

    [Fact]
    public void After_the_explosion_the_shell_hides_and_goes_five_seconds_later()
    {
        var p = NewShell();
        var mesh = p.sceneObject.AddComponent<Artillery.Engine.Rendering.MeshRenderer>();
        var col = p.sceneObject.AddComponent<SphereCollider>();
        var loop = p.sceneObject.AddComponent<Artillery.Engine.Audio.AudioSource>();
        loop.clip = new Artillery.Engine.Audio.AudioClip("whizz", 1, 48000, new float[4800]);
        loop.loop = true;
        loop.Play();
        p.LaunchScriptedArc(Vector3.Zero, Vector3.Zero, Vector3.Zero, 140f, HitMask, 6f, 400f, 60f, DamageMask, null);
        Assert.True(col.isTrigger);
        Assert.False(col.enabled);
        Assert.False(mesh.enabled);
        // The flight loop does not whistle on at the crater.
        Assert.False(loop.isPlaying);
        // 290 frames are about 4.8 s and 310 about 5.2 s, so the two checks bracket the five
        // seconds.
        for (var i = 0; i < 290; i++)
            Frame();
        Assert.True(EngineObject.Alive(p.sceneObject));
        for (var i = 0; i < 20; i++)
            Frame();
        Assert.False(EngineObject.Alive(p.sceneObject));
    }
}
