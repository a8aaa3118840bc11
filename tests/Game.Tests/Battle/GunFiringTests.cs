/*
 * Exercises the gun through whole simulated frames, plus two static helpers that are called
 * directly for their numbers. Each test with a gun lays ground, puts the camera 60 m above z = 60
 * looking down, and sets the muzzle 1 m up at the origin, so the aim point falls at x = 0, z = 60.
 * One frame then runs before anything is asserted or fired, because the preview and aim are
 * produced by the frame step. A shot takes effect inside FireButton itself: the shell, penalty and
 * reload timer can be read straight after it, while the gauge is read after a further frame.
 */
using System.Numerics;
using Artillery.Engine.Audio;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;
using Qel;

namespace Artillery.Game.Tests.Battle;

/// <summary>The arc, the preview with its block test, firing, reload and the shot penalty.</summary>
public sealed class GunFiringTests : GunTest
{
    /// <summary>
    /// The rows pin three regimes for a factor of 0.55 and a floor of 12. At 10 m and 16 m the
    /// product (5.5 and 8.8) is under the floor, so 12 wins. At 40 m the expected 26.4 is 1.2 times
    /// the plain product of 22. At 80 m and 100 m it is the plain product, 44 and 55.
    /// </summary>
    [Theory]
    [InlineData(10f, 12f)]
    [InlineData(16f, 12f)]
    [InlineData(40f, 26.4f)]
    [InlineData(80f, 44f)]
    [InlineData(100f, 55f)]
    public void The_control_point_stands_above_the_higher_end(float range, float height)
    {
        var p0 = new Vector3(1f, 2f, 3f);
        // The 0.6 and 0.8 parts make the horizontal distance exactly the range, since 0.36 + 0.64
        // = 1. The end lies 1 m lower, so p0 is the higher end and the height is measured from it.
        var p2 = p0 + new Vector3(range * 0.6f, -1f, range * 0.8f);
        var p1 = ArtilleryGun.BuildArcControlPoint(p0, p2, 0.55f, 12f);
        Assert.Equal(height, p1.Y - p0.Y, 2);
        Assert.Equal((p0.X + p2.X) / 2f, p1.X, 4);
        Assert.Equal((p0.Z + p2.Z) / 2f, p1.Z, 4);
    }

    [Fact]
    public void An_open_ground_preview_has_91_clear_points_and_only_the_clear_stripe()
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 60f));
        var cfg = Record();
        var gun = Gun(cfg, new Vector3(0f, 1f, 0f), cam);
        Frame();
        var line = gun.TrajectoryLine!;
        Assert.False(gun.PreviewBlocked);
        // Points are counted at both ends of the arc, so 90 steps give 91 points with indices 0 to
        // 90. With nothing in the way, the hit index is simply the last of them.
        Assert.Equal(91, line.positionCount);
        AssertNear(new Vector3(0f, 1f, 0f), line.GetPosition(0));
        AssertNear(gun.CurrentAimPoint, line.GetPosition(90));
        Assert.Equal(90, gun.PreviewHitIndex);
        for (var t = 0f; t <= 1f; t += 0.05f)
            Assert.Equal(cfg.clearColor, line.colorGradient.Evaluate(t));
        Assert.Equal(91, gun.StripeClear!.positionCount);
        Assert.Equal(0, gun.StripeBlocked!.positionCount);
        AssertNear(line.GetPosition(40) + new Vector3(0f, cfg.statusStripeYOffset, 0f), gun.StripeClear.GetPosition(40));
        Assert.Equal(cfg.statusStripeWidth, gun.StripeClear.widthMultiplier);
        Assert.Equal(cfg.trajLineWidth, line.widthMultiplier);
    }

    /// <summary>
    /// Zero steps is the lower edge of the same steps-plus-one rule: the muzzle line keeps a single
    /// point, and neither stripe gets points because one point spans no segment.
    /// </summary>
    [Fact]
    public void No_trajectory_steps_give_a_one_point_preview_and_no_stripes()
    {
        Ground(0f, GroundLayer);
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), MainCamera(new Vector3(0f, 60f, 60f)), g => g.trajectorySteps = 0);
        Frame();
        Assert.Equal(1, gun.TrajectoryLine!.positionCount);
        Assert.Equal(0, gun.StripeClear!.positionCount);
        Assert.Equal(0, gun.StripeBlocked!.positionCount);
    }

    /// <summary>
    /// What the box on the arc is. The first and third kinds must block, while a collider parented
    /// to the gun and a layer outside the record's ground mask must be ignored.
    /// </summary>
    public enum Wall
    {
        Obstacle,
        OwnCollider,
        Trigger,
        OffMask,
    }

    [Theory]
    [InlineData(Wall.Obstacle, true)]
    [InlineData(Wall.Trigger, true)]
    [InlineData(Wall.OwnCollider, false)]
    [InlineData(Wall.OffMask, false)]
    public void A_wall_on_the_arc_blocks_the_preview_and_the_rest_of_the_arc_shows_blocked(Wall kind, bool blocks)
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 60f));
        var cfg = Record();
        var gun = Gun(cfg, new Vector3(0f, 1f, 0f), cam);
        // A tall wall across the arc, 10 m out from the muzzle; its near face is at z = 9.5.
        var layer = kind == Wall.OffMask ? Layers.NameToLayer(GameLayers.Wreck) : ObstacleLayer;
        Box(new Vector3(0f, 10f, 10f), new Vector3(20f, 20f, 1f), layer, kind == Wall.Trigger, kind == Wall.OwnCollider ? gun.transform : null);
        Frame();

        var line = gun.TrajectoryLine!;
        Assert.Equal(blocks, gun.PreviewBlocked);
        if (!blocks)
        {
            Assert.Equal(91, line.positionCount);
            // The assertions below describe a hit, so the kinds that don't block end here with the
            // full, unbroken 91 points.
            return;
        }
        Assert.Equal(9.5f, gun.PreviewHitPoint.Z, 3);
        // The exact hit point is added as a vertex between the samples, so a blocked line has 91 +
        // 1 = 92 points and its last index is 91, not 90.
        var hitIndex = gun.PreviewHitIndex;
        AssertNear(gun.PreviewHitPoint, line.GetPosition(hitIndex));
        // The blocked tail is the rest of the sampled arc: the line still ends at the aim point.
        Assert.Equal(92, line.positionCount);
        AssertNear(gun.CurrentAimPoint, line.GetPosition(91));
        // The colour switches hard at the hit point.
        var f = (float)hitIndex / (line.positionCount - 1);
        Assert.Equal(cfg.clearColor, line.colorGradient.Evaluate(f - 0.001f));
        Assert.Equal(cfg.blockedColor, line.colorGradient.Evaluate(f + 0.001f));
        // Clear stripe up to the hit, blocked stripe from it on.
        Assert.Equal(hitIndex + 1, gun.StripeClear!.positionCount);
        // Both stripes hold the hit vertex so that they meet without a gap. Their counts therefore
        // add up to one more than the line's: (h + 1) + (92 − h) = 93.
        Assert.Equal(line.positionCount - hitIndex, gun.StripeBlocked!.positionCount);
        Assert.True(gun.StripeBlocked.positionCount >= 2);
        Assert.Equal(cfg.blockedColor, gun.StripeBlocked.colorGradient.Evaluate(0.5f));
        Assert.Equal(cfg.clearColor, gun.StripeClear.colorGradient.Evaluate(0.5f));
    }

    [Fact]
    public void Reload_drops_the_fill_and_refills_it_and_a_second_shot_inside_it_changes_nothing()
    {
        Ground(0f, GroundLayer);
        var gaugeObject = new SceneObject("Gauge");
        var gauge = gaugeObject.AddComponent<ReloadGauge>();
        var cfg = Record(c => c.reloadSeconds = 2f);
        var gun = Gun(cfg, new Vector3(0f, 1f, 0f), MainCamera(new Vector3(0f, 60f, 60f)), g => g.reloadFill = gauge);
        Frame();
        Assert.Equal(1f, gauge.fillAmount);

        gun.FireButton();
        var penalty = gun.ShotPenaltyDeg;
        // A frame of zero length lets the gun write its gauge without using up any reload time, so
        // the fill is exactly empty and the timer still reads the full 2 s further down.
        Frame(dt: 0f);
        Assert.Equal(0f, gauge.fillAmount, 4);
        Assert.Single(Find.All<Projectile>());

        gun.FireButton();
        Assert.Equal(penalty, gun.ShotPenaltyDeg);
        Assert.Equal(2f, gun.ReloadTimer);
        Frame();
        Assert.Single(Find.All<Projectile>());

        // Counting starts at 1 because the frame just above already ran. Sixty frames of 1/60 s
        // make 1 s, half of the 2 s reload.
        for (var i = 1; i < 60; i++)
            Frame();
        Assert.Equal(0.5f, gauge.fillAmount, 2);
        // Sixty frames would finish the reload on paper; the extra one absorbs rounding in the
        // summed frame times.
        for (var i = 0; i < 61; i++)
            Frame();
        Assert.Equal(1f, gauge.fillAmount);
        gun.FireButton();
        Frame(dt: 0f);
        Assert.Equal(2, Find.All<Projectile>().Count);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Shot_penalty_never_exceeds_the_room_and_full_bloom_opens_to_it(bool fullBloom)
    {
        Ground(0f, GroundLayer);
        var cfg = Record(c =>
        {
            c.fullBloomOnFire = fullBloom;
            // Shorter than one 1/60 s frame, so the gun is ready again after each frame and every
            // FireButton in the loop really shoots. With a longer reload the later presses would
            // be ignored and the cap would never be tested.
            c.reloadSeconds = 0.01f;
        });
        var gun = Gun(cfg, new Vector3(0f, 1f, 0f), MainCamera(new Vector3(0f, 60f, 60f)));
        Frame();
        gun.FireButton();
        // Full bloom takes the whole 2.75° of room with one shot, while an ordinary shot adds
        // 0.6°. Eleven ordinary shots would sum to about 6.6° less a little decay, so the loop
        // does run into the cap.
        Assert.Equal(fullBloom ? 2.75f : 0.6f, gun.ShotPenaltyDeg, 4);
        for (var i = 0; i < 10; i++)
        {
            Frame();
            gun.FireButton();
            Assert.True(gun.ShotPenaltyDeg <= 2.75f + 1e-5f);
        }
        Frame();
        if (fullBloom)
            Assert.Equal(cfg.maxSpreadDeg, gun.SpreadDeg, 1);
    }

    [Fact]
    public void Between_shots_the_penalty_decays_with_four_seconds()
    {
        Ground(0f, GroundLayer);
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), MainCamera(new Vector3(0f, 60f, 60f)));
        Frame();
        gun.FireButton();
        // 360 frames of 1/60 s are 6 s, or 1.5 time constants of 4 s, leaving 0.6 × 0.223 ≈ 0.134.
        // Three decimals are tight enough to require a true exponential: scaling by 1 − dt/4 each
        // frame would end at 0.133.
        for (var i = 0; i < 360; i++)
            Frame();
        // About 78 % gone after a 6 s reload.
        Assert.Equal(0.6f * MathF.Exp(-1.5f), gun.ShotPenaltyDeg, 3);
    }

    [Fact]
    public void A_shell_is_set_up_with_its_fly_by_sound_and_launched_at_the_scattered_point()
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 60f));
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), cam);
        Frame();
        gun.FireButton();
        var shell = Find.First<Projectile>()!;
        var fly = shell.sceneObject.GetComponent<ProjectileWhizz>()!;
        Assert.Same(cam.sceneObject, fly.listener);
        Assert.Same(Qel.Audio.GetWhizzLoop(), fly.свистПолетЛуп);
        var source = shell.sceneObject.GetComponent<AudioSource>()!;
        Assert.Equal((1f, true, false, 0.2f), (source.spatialBlend, source.loop, source.playOnAwake, source.volume));
        // The end point lies within the spread circle around the aim.
        var end = shell.Path[^1];
        Assert.True(Vector2.Distance(new Vector2(end.X, end.Z), new Vector2(0f, 60f)) <= gun.ScatterRadius + 1e-4f);
        AssertNear(new Vector3(0f, 1f, 0f), shell.Path[0]);
    }

    [Fact]
    public void Set_config_swaps_the_record_remakes_the_dots_and_makes_the_gun_ready()
    {
        Ground(0f, GroundLayer);
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), MainCamera(new Vector3(0f, 60f, 60f)));
        Frame();
        gun.FireButton();
        // Copied to a separate list, because the gun's own set is replaced by the config change
        // and the old dots must still be reachable afterwards.
        var oldDots = gun.Dots.ToList();
        var next = Record(c =>
        {
            c.sampleDots = 8;
            c.minSpreadDeg = 0.1f;
            c.lineMaterial = new Material("next line", new Artillery.Engine.Mathematics.Color(1f, 0f, 0f, 1f));
        });
        gun.SetConfig(next);
        // A null record is ignored: the assertions after it still find the record set just before.
        // The spread equal to the new minimum also shows that the earlier shot's penalty is gone.
        gun.SetConfig(null);
        Assert.Same(next, gun.config);
        Assert.Equal(0f, gun.ReloadTimer);
        Assert.Equal(0.1f, gun.SpreadDeg);
        Assert.Equal(8, gun.Dots.Count);
        Frame();
        Assert.All(oldDots, d => Assert.False(EngineObject.Alive(d)));
        // The preview and both stripes draw with their own copies of the new record's material.
        foreach (var line in new[] { gun.TrajectoryLine!, gun.StripeClear!, gun.StripeBlocked! })
        {
            Assert.NotSame(next.lineMaterial, line.material);
            Assert.Equal(next.lineMaterial!.color, line.material!.color);
        }
    }

    [Fact]
    public void Gaussian_in_circle_never_lands_outside_and_about_one_percent_lands_on_the_rim()
    {
        // A fixed seed makes the count repeatable. About 2,200 of the 200,000 samples are expected
        // at the rim, and the limits below allow 2,000 to 2,440.
        Rng.Seed(7);
        const int n = 200_000;
        var rim = 0;
        for (var i = 0; i < n; i++)
        {
            var v = ArtilleryGun.GaussianInCircle(2f);
            Assert.True(v.Length() <= 2f, $"sample {v} outside the circle");
            // Samples beyond the radius are pulled in to the rim rather than drawn again, which is
            // why they pile up there. The threshold sits slightly inside the radius to catch them
            // despite rounding.
            if (v.Length() >= 0.999f * 2f - 1e-4f)
                rim++;
        }
        // P(|v| > 3σ) for a two-dimensional normal is e^(−4.5), about 1.11 %.
        Assert.InRange((double)rim / n, 0.0100, 0.0122);
        Assert.Equal(Vector2.Zero, ArtilleryGun.GaussianInCircle(0f));
    }
}
