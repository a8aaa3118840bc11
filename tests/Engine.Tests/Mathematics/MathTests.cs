/*
 * Checks the angle, scalar, planar, Bézier and animation-curve helpers against values worked out
 * by hand. The first class takes angles in degrees, with zero on +z and ninety on +x, and feeds
 * some results back through the inverse helper. The second builds curves from keys and samples
 * them inside, on and outside their time span. The cases share no state and can run in whatever
 * order; tolerances are given in decimal places, or as a small distance for vectors.
 */
using System.Numerics;
using Artillery.Engine.Mathematics;

namespace Artillery.Engine.Tests.Mathematics;

[Collection(nameof(AngleTests))]
public class AngleTests
{
    /// <summary>
    /// The arguments are x, then z, so the angle grows from +z towards +x. Straight back must come
    /// out as +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(1f, 0f, 90f)]
    [InlineData(0f, -1f, 180f)]
    [InlineData(-1f, 0f, -90f)]
    [InlineData(1f, 1f, 45f)]
    public void Heading_is_zero_on_plus_z_and_ninety_on_plus_x(float dx, float dz, float expected) =>
        Assert.Equal(expected, Angles.Heading(dx, dz), 4);

    /// <summary>
    /// The result lies above -180 and goes up to and including 180, so a half turn is +180 from
    /// either side. From 170 to -170 the plain difference is -340; adding 360 gives 20, the short
    /// way over the seam.
    /// </summary>
    [Theory]
    [InlineData(0f, 190f, -170f)]
    [InlineData(0f, 180f, 180f)]
    [InlineData(0f, -180f, 180f)]
    [InlineData(10f, 370f, 0f)]
    [InlineData(170f, -170f, 20f)]
    [InlineData(-170f, 170f, -20f)]
    [InlineData(0f, 540f, 180f)]
    [InlineData(0f, -540f, 180f)]
    public void DeltaAngle_wraps_into_half_open_range(float from, float to, float expected) =>
        Assert.Equal(expected, Angles.DeltaAngle(from, to), 4);

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(179f)]
    public void Yaw_rotation_turns_plus_z_onto_sin_cos_and_reads_back(float yaw)
    {
        var q = Angles.YawRotation(yaw);
        var f = Vector3.Transform(Vector3.UnitZ, q);
        // A yaw faces (sin, 0, cos) in radians: yaw 90 gives (1, 0, 0), which is +x.
        var r = yaw * Angles.Deg2Rad;
        Assert.True(Vector3.Distance(new Vector3(MathF.Sin(r), 0f, MathF.Cos(r)), f) < 1e-5f);
        Assert.Equal(yaw, Angles.Yaw(q), 3);
    }

    /// <summary>
    /// From 170 to -170 the short way is +20. A step of 5 gives 175; a step of 50 is cut to 20 and
    /// gives 190, so the result carries on from the start angle and is not wrapped to -170. A
    /// negative step leaves the angle where it is.
    /// </summary>
    [Theory]
    [InlineData(170f, -170f, 5f, 175f)]
    [InlineData(170f, -170f, 50f, 190f)]
    [InlineData(10f, 0f, 3f, 7f)]
    [InlineData(10f, 0f, -3f, 10f)]
    public void MoveTowardsAngle_goes_the_short_way_and_never_backwards(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Angles.MoveTowardsAngle(from, to, step), 4);

    /// <summary>
    /// The step is a size, not a signed change: 5 towards -5 by 4 gives 1. A step past the target
    /// ends on it, and a negative one stays at the start.
    /// </summary>
    [Theory]
    [InlineData(0f, 10f, 3f, 3f)]
    [InlineData(0f, 10f, 30f, 10f)]
    [InlineData(5f, -5f, 4f, 1f)]
    [InlineData(5f, -5f, -4f, 5f)]
    public void MoveTowards_lands_on_the_target_within_reach(float from, float to, float step, float expected) =>
        Assert.Equal(expected, Scalar.MoveTowards(from, to, step), 5);

    /// <summary>
    /// Straight down is the awkward row: up and down have a zero cross product, so it gives no axis
    /// to turn about, yet a half turn must still come out.
    /// </summary>
    [Theory]
    [InlineData(0f, 1f, 0f)]
    [InlineData(0f, -1f, 0f)]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0.6f, 0f, 0.8f)]
    public void FromToRotation_turns_up_onto_the_normal(float x, float y, float z)
    {
        var n = Vector3.Normalize(new Vector3(x, y, z));
        var q = Angles.FromToRotation(Vector3.UnitY, n);
        Assert.True(Vector3.Distance(n, Vector3.Transform(Vector3.UnitY, q)) < 1e-5f);
    }

    [Fact]
    public void Scalar_helpers_clamp_where_named()
    {
        Assert.Equal(0.5f, Scalar.Smoothstep(0.5f), 6);
        // 3·0.2² − 2·0.2³ = 0.12 − 0.016 = 0.104.
        Assert.Equal(0.104f, Scalar.Smoothstep(0.2f), 6);
        Assert.Equal(1f, Scalar.Smoothstep(3f));
        Assert.Equal(0f, Scalar.Smoothstep(-1f));
        Assert.Equal(10f, Scalar.Lerp(0f, 10f, 2f));
        Assert.Equal(20f, Scalar.LerpUnclamped(0f, 10f, 2f));
        Assert.Equal(0.25f, Scalar.InverseLerp(2f, 6f, 3f));
        // Equal ends would divide by zero; the answer must be 0 instead.
        Assert.Equal(0f, Scalar.InverseLerp(2f, 2f, 3f));
        // The 107 of height difference is left out, which leaves a 3-4-5 triangle.
        Assert.Equal(5f, Planar.DistanceXZ(new Vector3(0f, 100f, 0f), new Vector3(3f, -7f, 4f)));
    }

    /// <summary>
    /// The ground part of (3, 9, 4) has length 5, hence 0.6 and 0.8. An x of 0.000001 counts as
    /// straight up and gives zero, not a unit vector blown up from rounding noise.
    /// </summary>
    [Theory]
    [InlineData(3f, 9f, 4f, 0.6f, 0.8f)]
    [InlineData(-2f, 0f, 0f, -1f, 0f)]
    [InlineData(0f, 5f, 0f, 0f, 0f)]
    [InlineData(0.000001f, 1f, 0f, 0f, 0f)]
    public void FlatUnit_drops_the_height_and_is_zero_straight_up(float x, float y, float z, float ux, float uz) =>
        Assert.True(Vector3.Distance(new Vector3(ux, 0f, uz), Planar.FlatUnit(new Vector3(x, y, z))) < 1e-6f);

    [Theory]
    [InlineData(0f)]
    [InlineData(90f)]
    [InlineData(-135f)]
    [InlineData(179f)]
    public void Direction_faces_its_heading_on_the_ground(float yaw)
    {
        var d = Angles.Direction(yaw);
        Assert.Equal(0f, d.Y);
        Assert.Equal(1f, d.Length(), 5);
        Assert.Equal(yaw, Angles.Heading(d), 3);
    }

    /// <summary>
    /// The tolerance grows with the values: 0.0005 passes at 1000 while 0.01 does not. Next to zero
    /// it is tiny but not nil, so 1e-44 passes and 1e-30 fails.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1000f, 1000.0005f, true)]
    [InlineData(1000f, 1000.01f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-1f, 1f, false)]
    public void Approximately_is_equal_but_for_rounding(float a, float b, bool expected)
    {
        Assert.Equal(expected, Scalar.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, Scalar.Approximately(b, a));
    }

    [Fact]
    public void Quadratic_bezier_starts_ends_and_bends_towards_its_control()
    {
        var p0 = new Vector3(0f, 0f, 0f);
        var p1 = new Vector3(5f, 10f, 0f);
        var p2 = new Vector3(10f, 0f, 4f);
        Assert.Equal(p0, Bezier.Quadratic(p0, p1, p2, 0f));
        Assert.Equal(p2, Bezier.Quadratic(p0, p1, p2, 1f));
        // Halfway: a quarter of each end and half of the control.
        Assert.Equal(new Vector3(5f, 5f, 1f), Bezier.Quadratic(p0, p1, p2, 0.5f));
        // The weights at a quarter are 0.5625, 0.375 and 0.0625, so x = 5·0.375 + 10·0.0625 = 2.5.
        Assert.Equal(new Vector3(2.5f, 3.75f, 0.25f), Bezier.Quadratic(p0, p1, p2, 0.25f));
    }
}

[Collection(nameof(AnimationCurveTests))]
public class AnimationCurveTests
{
    [Theory]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 0.25f)]
    [InlineData(0.7f, 0.7f)]
    [InlineData(1f, 1f)]
    [InlineData(5f, 1f)]
    public void Linear_is_a_straight_line_held_outside_its_keys(float t, float expected) =>
        Assert.Equal(expected, AnimationCurve.Linear(0f, 0f, 1f, 1f).Evaluate(t), 5);

    [Theory]
    [InlineData(0f)]
    [InlineData(0.1f)]
    [InlineData(0.5f)]
    [InlineData(0.8f)]
    [InlineData(1f)]
    public void EaseInOut_with_flat_tangents_is_one_minus_smoothstep(float p) =>
        Assert.Equal(1f - (3f * p * p - 2f * p * p * p), AnimationCurve.EaseInOut(0f, 1f, 1f, 0f).Evaluate(p), 5);

    [Fact]
    public void Hermite_segments_use_the_tangents_and_hit_every_key()
    {
        // Slope 1 at both ends of a 0→1 rise reproduces the straight line; slope 0 gives the S-curve.
        var straight = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(1f, 1f, 1f, 0f));
        Assert.Equal(0.3f, straight.Evaluate(0.3f), 5);

        // Keys given out of order are sorted; the middle key is met exactly; a span of 2 scales the tangents.
        var c = new AnimationCurve(new Keyframe(2f, 0f), new Keyframe(0f, 0f), new Keyframe(1f, 5f));
        Assert.Equal(new[] { 0f, 1f, 2f }, c.keys.Select(k => k.time));
        Assert.Equal(5f, c.Evaluate(1f), 5);
        // Keys given without tangents are flat, so halfway between 0 and 5 is their mean, 2.5.
        Assert.Equal(2.5f, c.Evaluate(0.5f), 5);

        var wide = new AnimationCurve(new Keyframe(0f, 0f, 0f, 1f), new Keyframe(2f, 2f, 1f, 0f));
        Assert.Equal(1f, wide.Evaluate(1f), 5);

        // An infinite outgoing tangent holds the key's value up to the next key, which takes over
        // exactly at its own time.
        var stepped = new AnimationCurve(new Keyframe(0f, 3f, 0f, float.PositiveInfinity), new Keyframe(1f, 7f));
        Assert.Equal(3f, stepped.Evaluate(0.99f));
        Assert.Equal(7f, stepped.Evaluate(1f));
    }

    [Fact]
    public void Degenerate_curves_give_a_value_and_no_error()
    {
        // No keys give 0, and a single key gives its value at whatever time is asked.
        Assert.Equal(0f, new AnimationCurve().Evaluate(0.5f));
        Assert.Equal(4f, new AnimationCurve(new Keyframe(1f, 4f)).Evaluate(-3f));
        // Both keys sit at time 1, a segment of no width; the first value is returned and nothing
        // is divided by it.
        Assert.Equal(2f, AnimationCurve.Linear(1f, 2f, 1f, 9f).Evaluate(1f));
        var c = AnimationCurve.Linear(0f, 0f, 1f, 1f);
        // The return value is the index the key takes in time order, here between the keys at 0
        // and 1.
        Assert.Equal(1, c.AddKey(0.5f, 0.9f));
        Assert.Equal(0.9f, c.Evaluate(0.5f), 5);
    }
}
