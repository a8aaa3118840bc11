/*
 * Drives the top-down camera rig with touches and start targets and checks its distance, pan
 * offset and place. Rig builds a main camera with the rig on it, and the unit it hangs on, from a
 * template; touches are fed in frame by frame. To see where the camera looks, tests extend its
 * forward axis to a ground height and compare the point it meets. Tests that expect the final
 * place after one later frame set smooth to 0, because the rig otherwise glides towards it.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Input;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Battle;

/// <summary>The top-down camera rig: facing and centring, the pinch, the pan and the follow step.</summary>
public sealed class CameraRigTests : GunTest
{
    /// <summary>
    /// Replaced on every call of Rig; a test can move it afterwards to shift what the rig hangs on.
    /// </summary>
    private SceneObject _unit = null!;

    /// <summary>
    /// The unit and the wired fields are set inside the template, before the creation hooks run.
    /// Without a unit the rig reports an error and switches itself off there.
    /// </summary>
    private TopDownCameraAnchor Rig(Action<TopDownCameraAnchor>? wire = null, bool withUnit = true)
    {
        _unit = new SceneObject("Unit");
        var t = new Template("Rig", root =>
        {
            root.tag = Camera.MainCameraTag;
            root.AddComponent<Camera>();
            var rig = root.AddComponent<TopDownCameraAnchor>();
            if (withUnit)
                rig.unit = _unit.transform;
            wire?.Invoke(rig);
        });
        return t.Create(Vector3.Zero, Quaternion.Identity).GetComponent<TopDownCameraAnchor>()!;
    }

    /// <summary>
    /// Places two fingers evenly about the point (640, 360), so the spacing is the only thing that
    /// changes. Their movement deltas are zero.
    /// </summary>
    private static void Pinch(InputState s, float spacing)
    {
        Touch(s, TouchPhase.Moved, new Vector2(640f - spacing / 2f, 360f), Vector2.Zero, 1);
        Touch(s, TouchPhase.Moved, new Vector2(640f + spacing / 2f, 360f), Vector2.Zero, 2);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Fingers_100_px_further_apart_take_15_m_off_and_the_distance_stays_in_bounds(bool panGate)
    {
        // The pan's gate leaves the pinch alone.
        var rig = Rig(r => r.panAlwaysWithMouse = panGate);
        // The first frame with two fingers just notes their spacing, so the distance stays at 90.
        // Each pixel of change after that is worth 0.15 m: from 200 to 300 gives 75.
        Frame(s => Pinch(s, 200f));
        Assert.Equal(90f, rig.distance);
        Frame(s => Pinch(s, 300f));
        Assert.Equal(75f, rig.distance, 3);
        // The spacing grows from 300 to 1300, enough for 150 m, so the distance must stop at the
        // lower bound of 25.
        for (var i = 0; i < 10; i++)
            Frame(s => Pinch(s, 400f + 100f * i));
        Assert.Equal(25f, rig.distance);
        // A lifted finger ends the pinch; the next one starts without a jump.
        Frame(s => Touch(s, TouchPhase.Stationary, new Vector2(10f, 10f), Vector2.Zero));
        Frame(s => Pinch(s, 100f));
        Assert.Equal(25f, rig.distance);
        // The spacing shrinks from 100 to 14, which is 86 px or 12.9 m, so 25 becomes 37.9.
        for (var i = 0; i < 20; i++)
            Frame(s => Pinch(s, 90f - 4f * i));
        Assert.Equal(37.9f, rig.distance, 2);
        // A third finger ends it as well, even with the first two where they were.
        Frame(s =>
        {
            Pinch(s, 14f);
            Touch(s, TouchPhase.Began, new Vector2(100f, 100f), Vector2.Zero, 3);
        });
        Frame(s => Pinch(s, 500f));
        Assert.Equal(37.9f, rig.distance, 2);
        // Widening by 500 px would take off 75 m and stops at 25; closing by 1000 px would then
        // add 150 m and stops at the upper bound of 160.
        Frame(s => Pinch(s, 1000f));
        Frame(s => Pinch(s, 0f));
        Assert.Equal(160f, rig.distance);
    }

    [Fact]
    public void An_authored_distance_out_of_bounds_stays_until_the_first_pinch()
    {
        var rig = Rig(r => r.distance = 200f);
        Frame();
        Frame(s => Touch(s, TouchPhase.Moved, new Vector2(300f, 300f), new Vector2(5f, 0f)));
        Assert.Equal(200f, rig.distance);
        // This frame has no earlier spacing to compare with, yet it already brings 200 down to
        // 160: the bounds are applied whenever two fingers are down, not just when they move
        // apart.
        Frame(s => Pinch(s, 200f));
        Assert.Equal(160f, rig.distance);
    }

    [Theory]
    [InlineData(4f, 70f, 720)]
    [InlineData(4f, 70f, 1080)]
    [InlineData(1.4f, 90f, 720)]
    public void The_lens_makes_a_pixel_of_ground_at_the_view_centre_match_a_pixel_of_pan(float panSpeed, float pitch, int height)
    {
        var fov = PanMatchedLens.FieldOfView(panSpeed, pitch, height);
        // Per metre of distance: the ground one pixel covers across the view, and up it (stretched by the slant).
        var across = 2f * MathF.Tan(fov * MathF.PI / 360f) / height;
        // At a pitch of 70 degrees a pixel covers 1 / sin 70, about 1.064 times, more ground up
        // the view than across it, so both cannot match the pan. Sharing the error evenly would
        // give ratios near 0.969 and 1.032, within the ranges below. Looking straight down, both
        // are 1.
        var up = across / MathF.Sin(pitch * MathF.PI / 180f);
        // Metres of pan per pixel for each metre of distance. For a pan speed of 1.4 this is
        // 0.00028, or 2.52 cm at 90 m.
        var pan = 0.01f * panSpeed * 0.02f;
        Assert.InRange(across / pan, 0.965f, 1.0001f);
        Assert.InRange(up / pan, 0.9999f, 1.035f);
    }

    /// <summary>
    /// Without inversion the view moves against the finger, so dragging right pans to -x, as if the
    /// ground were being pulled along.
    /// </summary>
    [Theory]
    [InlineData(false, -1f)]
    [InlineData(true, 1f)]
    public void One_pixel_of_drag_at_90_m_pans_about_2_5_cm(bool invert, float sign)
    {
        var rig = Rig(r => r.invertPan = invert);
        Frame();
        Frame(s => Touch(s, TouchPhase.Moved, new Vector2(300f, 300f), new Vector2(1f, 0f)));
        // The rig faces +z, so its right is +x.
        Assert.Equal(sign * 90f * 0.01f * 1.4f * 0.02f, rig.PanOffset.X, 5);
        Assert.Equal(0.0252f, MathF.Abs(rig.PanOffset.X), 4);
        Frame(s => Touch(s, TouchPhase.Moved, new Vector2(300f, 300f), new Vector2(0f, 10f)));
        Assert.Equal(sign * 0.252f, rig.PanOffset.Z, 4);
    }

    /// <summary>
    /// The touch carries a 20 px delta in every row, so it is the phase or the closed gate that
    /// must stop the pan. The last row shows that movement alone is not enough.
    /// </summary>
    [Theory]
    [InlineData(TouchPhase.Began, true)]
    [InlineData(TouchPhase.Stationary, true)]
    [InlineData(TouchPhase.Moved, false)]
    public void Only_a_moving_touch_pans(TouchPhase phase, bool panGate)
    {
        var rig = Rig(r => r.panAlwaysWithMouse = panGate);
        Frame(s => Touch(s, phase, new Vector2(300f, 300f), new Vector2(20f, 0f)));
        Assert.Equal(Vector3.Zero, rig.PanOffset);
    }

    [Fact]
    public void Smooth_0_snaps_and_12_covers_about_18_percent_per_frame()
    {
        var snap = Rig(r => r.smooth = 0f);
        Frame();
        // Gives the forward direction for the default pitch of 70 at yaw 0. The unit is at the
        // origin, so the rig belongs 90 m back along it.
        TopDownCameraAnchor.Orbit(70f, 0f, out var f);
        AssertNear(-90f * f, snap.transform.position, 1e-3f);

        // Clears the state left by the first rig before a second one is built under the same
        // camera tag.
        StaticState.ResetAll();
        var glide = Rig();
        Frame();
        var target = -90f * f;
        // From the origin, one 1/60 s frame covers 1 − e^(−12/60) of the way.
        Assert.Equal(1f - MathF.Exp(-0.2f), glide.transform.position.Length() / target.Length(), 4);
        Assert.InRange(glide.transform.position.Length() / target.Length(), 0.17f, 0.19f);
    }

    [Fact]
    public void A_pitch_of_20_is_used_as_30_in_the_centring_and_every_late_frame()
    {
        Ground(0f, GroundLayer);
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(0f, 3f, 40f);
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), null, g => g.startAimTarget = target.transform);
        var rig = Rig(r =>
        {
            r.pitch = 20f;
            r.gun = gun;
            r.smooth = 0f;
        });
        // Creation leaves the authored pitch alone; the lower bound of 30 is applied by the first
        // frame.
        Assert.Equal(20f, rig.pitch);
        Frame();
        Assert.Equal(30f, rig.pitch);
        // The view axis meets the ground under the target.
        var fwd = rig.transform.forward;
        var pos = rig.transform.position;
        // The camera is above the ground and looks down, so -pos.Y / fwd.Y is the distance along
        // the axis to height 0. The target's own height of 3 m must not count.
        var hit = pos + fwd * (-pos.Y / fwd.Y);
        AssertNear(new Vector3(0f, 0f, 40f), hit, 1e-2f);
        Assert.Equal(-MathF.Sin(30f * MathF.PI / 180f), fwd.Y, 4);
    }

    /// <summary>
    /// Yaw is measured from +z towards +x and kept within 0..360, so a target at (-30, 30) lies at
    /// -45, which is 315.
    /// </summary>
    [Theory]
    [InlineData(-30f, 0f, 30f, 315f)]
    // Straight above the unit, or within a centimetre of it: the authored yaw stays.
    [InlineData(0f, 20f, 0f, 45f)]
    [InlineData(0.009f, 20f, 0f, 45f)]
    public void The_rig_faces_the_start_target_and_starts_centred_on_it(float x, float y, float z, float yaw)
    {
        Ground(0f, GroundLayer);
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(x, y, z);
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), null, g => g.startAimTarget = target.transform);
        var rig = Rig(r =>
        {
            r.gun = gun;
            r.yaw = 45f;
        });
        // Smoothing keeps its default here, so being centred after one frame shows that the start
        // is placed at once and not glided to.
        Frame();
        Assert.Equal(yaw, rig.yaw, 3);
        var fwd = rig.transform.forward;
        var pos = rig.transform.position;
        AssertNear(new Vector3(x, 0f, z), pos + fwd * (-pos.Y / fwd.Y), 1e-2f);
    }

    [Fact]
    public void Without_ground_under_the_start_target_the_centring_uses_the_units_height()
    {
        var target = new SceneObject("Target");
        target.transform.position = new Vector3(0f, 30f, 40f);
        var gun = Gun(Record(), new Vector3(0f, 1f, 0f), null, g => g.startAimTarget = target.transform);
        var rig = Rig(r =>
        {
            r.gun = gun;
            r.smooth = 0f;
        });
        // Moved after the rig was created and before its first frame, so the centring has to read
        // the unit's height in that frame. The target's 30 m must not be used.
        _unit.transform.position = new Vector3(0f, 5f, 0f);
        Frame();
        var fwd = rig.transform.forward;
        var pos = rig.transform.position;
        AssertNear(new Vector3(0f, 5f, 40f), pos + fwd * ((5f - pos.Y) / fwd.Y), 1e-2f);
    }

    [Fact]
    public void Center_on_ground_point_moves_the_view_axis_there()
    {
        var rig = Rig(r => r.smooth = 0f);
        Frame();
        rig.CenterOnGroundPoint(new Vector3(12f, 0f, 50f));
        Frame();
        var fwd = rig.transform.forward;
        var pos = rig.transform.position;
        AssertNear(new Vector3(12f, 0f, 50f), pos + fwd * (-pos.Y / fwd.Y), 1e-2f);
    }

    [Fact]
    public void A_rig_without_a_unit_says_so_and_disables_itself()
    {
        // Capture has to start before the rig is built, because the error is logged during
        // creation.
        using var log = Log.Capture();
        var rig = Rig(withUnit: false);
        Assert.True(log.Contains(LogLevel.Error, "TopDownCameraAnchor: 'unit' не назначен!"));
        Assert.False(rig.enabled);
        // A disabled rig must leave the camera where it was, even when a frame runs.
        Frame();
        Assert.Equal(Vector3.Zero, rig.transform.position);
    }
}
