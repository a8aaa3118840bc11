/*
 * Checks where the gun aims, how its spread grows and settles, and where the dots and markers that
 * show it are placed. A typical test lays ground, sets up a camera, a config record and a gun,
 * then steps time with Frame and reads the gun's public state. The aim follows the camera's view,
 * which by default points straight down, so moving the camera over flat ground moves the aim by
 * the same distance. Camera changes and the fire button take effect in the Frame that follows
 * them. The last test exercises AimingCircle alone, without a gun.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Physics;

namespace Artillery.Game.Tests.Battle;

/// <summary>The gun's aim, spread and spread dots.</summary>
public sealed class GunAimTests : GunTest
{
    /// <summary>
    /// Two decays overlap after a shot: the penalty with a time constant of 0.1 s and the settling
    /// with 1.2 s. The test takes them apart by time, the first frame for the one and the stretch
    /// after two seconds for the other.
    /// </summary>
    [Fact]
    public void A_shot_opens_the_spread_at_once_and_it_settles_with_its_time_constant()
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 40f));
        var cfg = Record(c =>
        {
            c.fullBloomOnFire = true;
            c.shotPenaltySeconds = 0.1f;
            c.settleSeconds = 1.2f;
        });
        // Aimed from the start where the camera looks, so nothing moves before the shot.
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(0f, 0f, 40f);
        var gun = Gun(cfg, new Vector3(0f, 1f, 0f), cam, g => g.startAimTarget = target.transform);
        // Lets the gun come to rest, so the spread before the shot is the minimum and the rise
        // below is due to the shot alone.
        for (var i = 0; i < 5; i++)
            Frame();
        Assert.Equal(cfg.minSpreadDeg, gun.SpreadDeg, 4);

        gun.FireButton();
        Frame();
        // Opened in the very next late frame to the penalty's target, less that frame's small decay.
        var room = cfg.maxSpreadDeg - cfg.minSpreadDeg;
        // With full bloom the target is the maximum. One frame of 1/60 s at a constant of 0.1 s
        // leaves e^(-1/6), about 85 % of the room above the minimum.
        var expected = cfg.minSpreadDeg + room * MathF.Exp(-Dt / 0.1f);
        Assert.Equal(expected, gun.SpreadDeg, 3);

        // The penalty is gone within a second; from then on the excess over the minimum loses 63 % per settle time.
        for (var i = 0; i < 120; i++)
            Frame();
        var excess = gun.SpreadDeg - cfg.minSpreadDeg;
        // 72 frames are 1.2 s, exactly one settleSeconds, so the remaining share must be e^-1,
        // about 0.37. A ratio is compared because the excess at the start of this stretch depends
        // on both decays.
        for (var i = 0; i < 72; i++)
            Frame();
        Assert.Equal(MathF.Exp(-1f), (gun.SpreadDeg - cfg.minSpreadDeg) / excess, 2);
        Assert.True(gun.SpreadDeg >= cfg.minSpreadDeg);
    }

    [Fact]
    public void Aim_breaks_are_capped_and_the_trail_decays_about_63_percent_per_half_second()
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 40f));
        var cfg = Record();
        var gun = Gun(cfg, new Vector3(0f, 1f, 0f), cam);
        Frame();
        var peak = 0f;
        for (var i = 0; i < 20; i++)
        {
            // Shifts the aim by 3 m in a single frame, enough to break it each time, so the
            // penalties pile up faster than they decay.
            cam.transform.position += new Vector3(3f, 0f, 0f);
            Frame();
            peak = MathF.Max(peak, gun.MoveTrailDeg);
            Assert.True(gun.MoveTrailDeg <= cfg.movePenaltyMaxDeg + 1e-5f, $"trail {gun.MoveTrailDeg} above the cap");
        }
        // Staying below the cap would also hold if the trail hardly grew; this makes sure that the
        // cap was really approached.
        Assert.True(peak > 1.15f, $"consecutive breaks should reach the cap, got {peak}");
        Assert.True(gun.SpreadDeg <= cfg.maxSpreadDeg);

        var before = gun.MoveTrailDeg;
        // The camera stands still now, so no break adds to the trail. 30 frames are half a second,
        // one time constant, which leaves e^-1 of it.
        for (var i = 0; i < 30; i++)
            Frame();
        Assert.Equal(MathF.Exp(-1f), gun.MoveTrailDeg / before, 3);
    }

    [Theory]
    // A jump of the aim in one frame, in metres over the ground, against the 2 m that breaks the aim.
    [InlineData(2f, true)]
    [InlineData(1.9f, false)]
    [InlineData(2.5f, true)]
    public void A_jump_of_the_aim_of_at_least_the_break_distance_breaks_it(float jump, bool breaks)
    {
        Ground(0f, GroundLayer);
        // Looking straight down, so a shift of the camera by `jump` moves the aim by just that
        // much, as the distance check below confirms.
        var cam = MainCamera(new Vector3(0f, 60f, 40f));
        var cfg = Record(c => c.aimBreakMeters = 2f);
        var gun = Gun(cfg, new Vector3(0f, 1f, 0f), cam);
        Frame();
        var before = gun.CurrentAimPoint;
        // The first frame's aim came from nowhere and broke already; without a new break the trail only decays.
        var trail = gun.MoveTrailDeg;

        cam.transform.position += new Vector3(jump, 0f, 0f);
        Frame();

        Assert.Equal(jump, Vector3.Distance(before, gun.CurrentAimPoint), 5);
        // Without a break the trail can only fall, so a rise proves one. This needs the first
        // break to leave the trail below its cap, since a full trail could not rise further.
        Assert.Equal(breaks, gun.MoveTrailDeg > trail);
    }

    /// <summary>
    /// The rows put full speed at 30 m/s: half of it earns 1.2 × 0.5² = 0.3, and 60 m/s earns no
    /// more than 1.2, because the share is capped at one.
    /// </summary>
    [Theory]
    [InlineData(30f, 1.2f)]
    [InlineData(15f, 0.3f)]
    [InlineData(60f, 1.2f)]
    public void A_smooth_pan_earns_the_movement_penalty_by_the_square_of_its_share_of_full_speed(float metresPerSecond, float penalty)
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 0f));
        var cfg = Record();
        // The muzzle stands over the first aim point, so the first frame measures no jump.
        var gun = Gun(cfg, new Vector3(0f, 1f, 0f), cam);
        Frame();
        // Three seconds of steady panning, long enough for the spread to settle on its target.
        // Even at 60 m/s a frame moves the aim by just 1 m, too little for a break.
        for (var i = 0; i < 180; i++)
        {
            cam.transform.position += new Vector3(metresPerSecond * Dt, 0f, 0f);
            Frame();
        }
        // Rules out aim breaks, so the excess checked next comes from the smooth movement alone.
        Assert.Equal(0f, gun.MoveTrailDeg);
        Assert.Equal(penalty, gun.SpreadDeg - cfg.minSpreadDeg, 0.01);
    }

    [Fact]
    public void At_100_m_and_1_degree_the_scatter_radius_is_1_745_m_and_the_dots_lie_on_1_658_m()
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 0f));
        // Equal limits pin the spread to 1°, whatever penalties the first frame brings.
        var cfg = Record(c =>
        {
            c.minSpreadDeg = 1f;
            c.maxSpreadDeg = 1f;
        });
        var gun = Gun(cfg, new Vector3(0f, 0f, -100f), cam, g => g.dotYOffset = 0f);
        Frame();
        AssertNear(Vector3.Zero, gun.CurrentAimPoint, 1e-3f);
        // 100 m × tan(1°) = 1.745 m. The dots lie at 0.95 of that, 1.658 m, measured over the
        // ground from the origin, which is where the aim point is.
        Assert.Equal(1.745, gun.ScatterRadius, 0.001);
        foreach (var dot in gun.Dots)
            Assert.Equal(1.658, new Vector2(dot.transform.position.X, dot.transform.position.Z).Length(), 0.001);
    }

    [Theory]
    [InlineData(0, 4)]
    [InlineData(3, 4)]
    [InlineData(4, 4)]
    [InlineData(24, 24)]
    public void Dot_count_is_at_least_four(int sampleDots, int expected)
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 0f));
        var gun = Gun(Record(c => c.sampleDots = sampleDots), new Vector3(0f, 0f, -50f), cam);
        Frame();
        Assert.Equal(expected, gun.Dots.Count);
        Assert.Equal(Enumerable.Range(0, expected).Select(i => $"dot_{i}"), gun.Dots.Select(d => d.name));
        // Evenly round the aim point, the first on its +x side, at the ground plus the lift.
        for (var i = 0; i < expected; i++)
        {
            var p = gun.Dots[i].transform.position;
            // Atan2 gives angles from -180° to 180°, so a full turn is added and the remainder
            // taken. With four dots the last comes out as -90° and is compared as 270°.
            Assert.Equal(360f * i / expected, (MathF.Atan2(p.Z, p.X) * 180f / MathF.PI + 360f) % 360f, 2);
            Assert.Equal(gun.dotYOffset, p.Y, 4);
        }
    }

    [Fact]
    public void Screen_sized_dots_sit_in_a_pixel_scaled_canvas_facing_the_camera()
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 90f, 0f));
        // The DotRect on the template is what makes the gun treat the dot as screen-sized and give
        // it a canvas as parent.
        var uiDot = new Template("UiDot", root => root.AddComponent<DotRect>());
        var gun = Gun(Record(c => c.dotPrefab = uiDot), new Vector3(0f, 0f, -50f), cam, g => g.dotPixelSize = 22f);
        Frame();
        var dot = gun.Dots[0];
        var canvas = dot.transform.parent!;
        Assert.Equal("AimDotCanvas_0", canvas.sceneObject.name);
        Assert.Equal(new Vector2(22f, 22f), dot.GetComponent<DotRect>()!.sizeDelta);
        // One canvas unit is one pixel at the dot's distance: 2 d tan(25°) / 720.
        var d = Vector3.Distance(cam.transform.position, canvas.position);
        // At about 90 m this is roughly 0.117 m per pixel, so a dot of 22 pixels measures about
        // 2.6 m in the world.
        Assert.Equal(2f * d * MathF.Tan(25f * MathF.PI / 180f) / 720f, canvas.localScale.X, 5);
        // The canvas's forward axis points away from the camera, along the line of sight.
        AssertNear(Vector3.Normalize(canvas.position - cam.transform.position), canvas.forward, 1e-3f);
    }

    [Fact]
    public void Swapping_the_record_takes_the_old_screen_sized_dots_canvases_with_them()
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 90f, 0f));
        var uiDot = new Template("UiDot", root => root.AddComponent<DotRect>());
        var gun = Gun(Record(c => c.dotPrefab = uiDot), new Vector3(0f, 0f, -50f), cam);
        Frame();
        // ToList reads the parents now. A lazy query would run after the swap and look at the new
        // dots instead.
        var oldCanvases = gun.Dots.Select(d => d.transform.parent!.sceneObject).ToList();
        gun.SetConfig(Record(c =>
        {
            c.dotPrefab = uiDot;
            c.sampleDots = 6;
        }));
        // The new dots are built and the old canvases removed by the end of this frame.
        Frame();
        Assert.All(oldCanvases, c => Assert.False(EngineObject.Alive(c)));
        // Counts living canvases under the gun by name, so old ones left behind would add to the
        // six.
        var canvases = Enumerable.Range(0, gun.transform.childCount).Select(gun.transform.GetChild)
            .Count(t => EngineObject.Alive(t.sceneObject) && t.sceneObject.name.StartsWith("AimDotCanvas_", StringComparison.Ordinal));
        Assert.Equal(6, canvases);
    }

    /// <summary>
    /// A lock of 0 or -2 frames is raised to one, so the start aim is held for at least one frame.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(-2, 1)]
    [InlineData(3, 3)]
    public void The_start_aim_holds_for_its_frames(int lockFrames, int heldFrames)
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 0f));
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(20f, 5f, 20f);
        var gun = Gun(Record(), new Vector3(0f, 1f, -5f), cam, g =>
        {
            g.startAimTarget = target.transform;
            g.startAimLockFrames = lockFrames;
        });
        // The start aim is the ground under the target.
        AssertNear(new Vector3(20f, 0f, 20f), gun.CurrentAimPoint);
        for (var i = 0; i < heldFrames; i++)
        {
            Frame();
            AssertNear(new Vector3(20f, 0f, 20f), gun.CurrentAimPoint);
        }
        // The first frame after the hold: the aim jumps to the ground under the camera, at the
        // origin.
        Frame();
        AssertNear(Vector3.Zero, gun.CurrentAimPoint, 1e-3f);
    }

    [Theory]
    [InlineData(2f, true)]
    [InlineData(1.9f, false)]
    public void A_touch_moving_two_pixels_ends_the_hold_at_the_end_of_its_frame(float pixels, bool unlocks)
    {
        Ground(0f, GroundLayer);
        var cam = MainCamera(new Vector3(0f, 60f, 0f));
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(20f, 0f, 20f);
        var gun = Gun(Record(), new Vector3(0f, 1f, -5f), cam, g =>
        {
            g.startAimTarget = target.transform;
            // Far more than the two frames run here, so the hold cannot end by itself and only the
            // touch can release it.
            g.startAimLockFrames = 10;
        });
        Frame(s => Touch(s, TouchPhase.Moved, new Vector2(300f, 300f), new Vector2(0f, pixels)));
        // The release comes at the end of the frame, so the aim is still held in the frame of the
        // touch and changes in the next one. A move of 1.9 pixels leaves the hold in place.
        AssertNear(new Vector3(20f, 0f, 20f), gun.CurrentAimPoint);
        Frame();
        Assert.Equal(unlocks, Vector3.Distance(Vector3.Zero, gun.CurrentAimPoint) < 1e-3f);
    }

    [Fact]
    public void The_aim_takes_the_nearest_ground_along_the_view_not_a_box_buried_under_the_terrain()
    {
        var cam = MainCamera(new Vector3(5f, 50f, 7f));
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), cam);
        // A ground-layer box under the surface, made first, and a terrain 2 m high over it.
        Box(new Vector3(5f, -3f, 7f), new Vector3(4f, 1f, 4f), GroundLayer);
        var field = new HeightField(9, 9, 4f);
        // One height for each of the 9 × 9 samples.
        field.SetHeights(Enumerable.Repeat(2f, 81).ToArray());
        var terrain = new SceneObject("Terrain") { layer = GroundLayer };
        terrain.transform.position = new Vector3(-10f, 0f, -10f);
        terrain.AddComponent<TerrainCollider>().field = field;
        Frame();
        AssertNear(new Vector3(5f, 2f, 7f), gun.CurrentAimPoint, 1e-3f);
    }

    [Fact]
    public void Without_ground_but_the_guns_own_colliders_the_aim_falls_back_to_y_0()
    {
        var cam = MainCamera(new Vector3(5f, 50f, 7f));
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), cam);
        // A ground-layer collider that belongs to the gun lies right under the view.
        Box(new Vector3(5f, 10f, 7f), new Vector3(4f, 1f, 4f), GroundLayer, parent: gun.transform);
        Frame();
        AssertNear(new Vector3(5f, 0f, 7f), gun.CurrentAimPoint, 1e-3f);

        // A tilted view meets the plane ahead of it.
        cam.transform.rotation = Quaternion.CreateFromYawPitchRoll(0f, MathF.PI / 4f, 0f);
        Frame();
        AssertNear(new Vector3(5f, 0f, 57f), gun.CurrentAimPoint, 1e-2f);
    }

    [Fact]
    public void The_aim_marker_lies_on_the_ground_at_the_aim_point_facing_the_camera()
    {
        Ground(0f, GroundLayer);
        // A slanting view, so the marker's facing differs from straight down and a fixed
        // orientation would fail the last check.
        var cam = MainCamera(new Vector3(3f, 60f, -20f), Quaternion.CreateFromYawPitchRoll(0f, 1.2f, 0f));
        var marker = new SceneObject("Marker");
        var gun = Gun(Record(), new Vector3(0f, 1f, -40f), cam, g => g.aimDot = marker.transform);
        Frame();
        AssertNear(gun.CurrentAimPoint + new Vector3(0f, 0.3f * gun.dotYOffset, 0f), marker.transform.position, 1e-3f);
        AssertNear(Vector3.Normalize(marker.transform.position - cam.transform.position), marker.transform.forward, 1e-3f);
    }

    [Fact]
    public void The_record_comes_from_the_profile_when_it_has_one()
    {
        Ground(0f, GroundLayer);
        var owned = Record(c => c.tankId = "t1");
        owned.name = "t1";
        // Has to come before the gun is made, because the gun looks for its record in the profile
        // and then drops the one it was given.
        SpawnProfile(Catalogue(owned), "t1");
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), MainCamera(new Vector3(0f, 60f, 0f)));
        Assert.Same(owned, gun.config);
    }

    [Fact]
    public void The_aiming_circle_lays_its_ring_round_the_centre_in_its_own_material()
    {
        var o = new SceneObject("Circle");
        var circle = o.AddComponent<AimingCircle>();
        var shared = new Artillery.Engine.Rendering.Material("ring", Artillery.Engine.Mathematics.Color.White);
        circle.Setup(shared, 0.2f);
        circle.Set(new Vector3(5f, 1f, 2f), 3f);
        var lr = circle.lr!;
        Assert.Equal(64, lr.positionCount);
        AssertNear(new Vector3(5f, 1f, 2f), o.transform.position);
        AssertNear(new Vector3(8f, 1f, 2f), lr.GetPosition(0));
        // Point 16 of 64 is a quarter turn on from the first, which lies on the +x side, so it
        // falls at z = 2 + 3. The points are world positions, not offsets from the centre.
        AssertNear(new Vector3(5f, 1f, 5f), lr.GetPosition(16), 1e-3f);
        Assert.Equal(0.2f, lr.widthMultiplier);
        Assert.NotSame(shared, lr.material);
        Assert.Equal(3f, lr.material!.GetFloat(AimingCircle.TextureScaleX));
        // The texture scale goes into the circle's own material. Written to the shared one, it
        // would change everything else drawn with it.
        Assert.False(shared.HasFloat(AimingCircle.TextureScaleX));
    }
}
