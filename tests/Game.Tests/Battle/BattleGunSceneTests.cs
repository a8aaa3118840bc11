/*
 * Boots the whole battle and then looks up the gun, camera rig, fire control and debris in the
 * running world, so a wiring mistake in the scene shows up here. Input goes through the frame
 * callback as key states, and fields such as the gun's config supply the expected numbers. The
 * last test bypasses the gun and launches a shell from its template, to decide exactly where it
 * lands.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Battle;

/// <summary>The gun's side of the real battle scene: how it is wired, the fire control and the debris a shell throws about.</summary>
public sealed class BattleGunSceneTests : RealBattleTest
{
    [Fact]
    public void The_gun_unit_the_rig_on_the_main_camera_and_the_start_aim_on_the_main_road()
    {
        Boot();
        var gun = Find.First<ArtilleryGun>()!;
        Assert.Same(PlayerManager.I!.GetSelectedOrAnyOwned(), gun.config);
        Assert.Equal(BattleGun.MuzzleName, gun.muzzle!.sceneObject.name);
        var rig = Camera.main!.sceneObject.GetComponent<TopDownCameraAnchor>()!;
        Assert.Same(gun, rig.gun);
        Assert.Same(gun.transform.parent, rig.unit);
        var start = gun.startAimTarget!.position;
        Assert.Equal(BattleTerrain.Height(start.X, start.Z), start.Y, 3);
        // On the road itself, between two of its points.
        var onRoad = BattleScene.MainRoad.Zip(BattleScene.MainRoad.Skip(1)).Min(leg =>
        {
            var (a, b) = leg;
            var at = new Vector2(start.X, start.Z);
            // The share of the leg at which the aim lies abeam. Clamping to 0..1 keeps the nearest
            // point on the leg instead of on its endless extension.
            var t = Math.Clamp(Vector2.Dot(at - a, b - a) / Vector2.DistanceSquared(a, b), 0f, 1f);
            return Vector2.Distance(at, a + (b - a) * t);
        });
        Assert.True(onRoad < 0.5f, $"the start aim is {onRoad} m off the road");
        // The first frames aim where the start target is, and the view is centred on it.
        Assert.True(Planar.DistanceXZ(start, gun.CurrentAimPoint) < 0.05f);
        var cam = Camera.main.transform;
        // Follows the view axis down to the height of the start aim. Both differences in height
        // are negative for a camera looking down, so the distance along the axis comes out
        // positive.
        var centre = cam.position + cam.forward * ((start.Y - cam.position.Y) / cam.forward.Y);
        Assert.True(Planar.DistanceXZ(start, centre) < 0.5f, $"view centred at {centre}, start aim at {start}");
        // The preview and the dots are drawn from the first frame.
        Assert.Equal(gun.trajectorySteps + 1, gun.TrajectoryLine!.positionCount);
        Assert.Equal(24, gun.Dots.Count);
    }

    [Fact]
    public void The_aim_marker_the_dots_and_the_shell_draw_unlit_and_two_sided()
    {
        Boot();
        var gun = Find.First<ArtilleryGun>()!;
        gun.FireButton();
        var shell = Find.First<Projectile>()!;
        var drawn = new List<MeshRenderer>();
        foreach (var o in new[] { gun.aimDot!.sceneObject, gun.Dots[0], shell.sceneObject })
        {
            var own = new List<MeshRenderer>();
            o.GetComponentsInChildren(own, includeInactive: true);
            drawn.AddRange(own);
        }
        // The count also guards the next check, which would pass on an empty list.
        Assert.Equal(4, drawn.Count);
        Assert.All(drawn, r => Assert.True(r.material!.unlit && r.material.doubleSided, $"{r.sceneObject.name} is lit"));
    }

    [Fact]
    public void Space_presses_the_fire_control_which_fires_and_empties_the_reload_gauge()
    {
        Boot();
        var fire = Find.First<FireControl>()!;
        var gauge = Find.First<ReloadGauge>()!;
        // A full gauge means loaded; firing has to drop it to nearly nothing within the two frames
        // of the key press.
        Assert.Equal(1f, gauge.fillAmount);
        Frame(s => s.SetKey(Key.Space, true));
        Frame(s => s.SetKey(Key.Space, false));
        Assert.Equal(1, fire.Presses);
        Assert.Single(Find.All<Projectile>());
        Assert.True(gauge.fillAmount < 0.05f);
        // Held down, the key presses once.
        for (var i = 0; i < 5; i++)
            Frame(s => s.SetKey(Key.Space, true));
        // Presses counts what the player does, not what the gun fires. The second press is
        // registered while the gun is still reloading, so the first shell remains the only one.
        Assert.Equal(2, fire.Presses);
        Assert.Single(Find.All<Projectile>());
    }

    [Fact]
    public void A_shell_landing_by_the_roadside_debris_throws_it_about()
    {
        Boot();
        var gun = Find.First<ArtilleryGun>()!;
        var crate = Find.All<Rigidbody>().First(b => b.sceneObject.name == "Crate");
        // Sixty frames let the crate come to rest, so later movement can be put down to the blast
        // and not to settling.
        for (var i = 0; i < 60; i++)
            Frame();
        var before = crate.transform.position;
        var shell = Templates.Get(GunKit.Shell)!.Create<Projectile>(gun.muzzle!.position, Quaternion.Identity)!;
        // Aimed 1.5 m beside the crate, so that the blast pushes it instead of the shell striking
        // its centre.
        var to = before + new Vector3(1.5f, 0f, 0f);
        var from = gun.muzzle.position;
        var cfg = gun.config!;
        shell.LaunchScriptedArc(from, ArtilleryGun.BuildArcControlPoint(from, to, cfg.arcHeightFactor, cfg.arcMinHeight), to, cfg.arcSpeed,
            cfg.groundMask | cfg.damageMask, cfg.explosionRadius, cfg.damageCenter, cfg.damageEdge, cfg.damageMask, cfg.explosionPrefab);
        // The limit of 90 frames turns a shell that never lands into a failed check instead of an
        // endless loop.
        for (var i = 0; i < 90 && !shell.Exploded; i++)
            Frame();
        Assert.True(shell.Exploded);
        // The ground ring and the explosion (flash, fire, smoke and dust) play where it landed.
        Assert.NotNull(Find.First<ShockwaveRingFX>());
        // Single fails on two explosions as well as on none. Destroyed objects are filtered out
        // because the world's list may still hold them.
        var boom = World.Current.Objects.Single(o => o.name == GunKit.ShellExplosion && !o.IsDestroyed);
        Assert.Equal(4, boom.transform.childCount);
        for (var i = 0; i < 15; i++)
            Frame();
        Assert.True(Vector3.Distance(before, crate.transform.position) > 0.5f, $"the crate only moved from {before} to {crate.transform.position}");
    }
}
