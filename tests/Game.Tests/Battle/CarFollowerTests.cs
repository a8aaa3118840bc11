using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Game.Tests.Battle;

public class CarFollowerTests : BattleTest
{
    private static readonly Vector3[] Line = [new(0f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f), new(40f, 0f, 0f)];

    private static CarKinematicFollower Car(WayPath path, Vector3 at, float yaw = 90f, Action<CarKinematicFollower>? wire = null) =>
        Spawn<CarKinematicFollower>(at, yaw, c =>
        {
            c.path = path;
            wire?.Invoke(c);
        });

    [Theory]
    [InlineData(0, 0f, false, -5f, 3f, 0)]         // no offset: stays where it was made, target the start point
    [InlineData(2, 0.0001f, false, -5f, 3f, 2)]
    [InlineData(-4, 0f, false, -5f, 3f, 0)]        // start index clamped
    [InlineData(0, 15f, false, 15f, 3f, 2)]        // inside the second segment, own height kept
    [InlineData(0, 20f, false, 20f, 3f, 3)]        // exactly on a waypoint: on it, passed in the first frame
    [InlineData(1, 500f, false, 40f, 3f, 3)]       // beyond the open path's end: on the last point
    [InlineData(0, 95f, true, 15f, 3f, 2)]         // a loop wraps round
    public void Start_walk(int start, float offset, bool loop, float ex, float ey, int expectedTarget)
    {
        var path = MakePath(loop, Line);
        Time.timeScale = 0f;
        var car = Car(path, new Vector3(-5f, 3f, 7f), wire: c =>
        {
            c.startWaypointIndex = start;
            c.startOffsetMeters = offset;
            c.arriveRadius = 0f;
        });
        Frames();

        var ez = offset > 0.0001f ? 0f : 7f;
        AssertNear(new Vector3(ex, ey, ez), car.transform.position);
        Assert.Equal(expectedTarget, car.TargetIndex);
    }

    [Theory]
    [InlineData(12f, 2f)]
    [InlineData(4f, 1f)]
    public void Starts_at_a_quarter_of_top_speed_up_to_two(float maxSpeed, float expected)
    {
        var path = MakePath(false, Line);
        Time.timeScale = 0f;
        var car = Car(path, Vector3.Zero, wire: c => c.maxSpeed = maxSpeed);
        Frames();
        Assert.Equal(expected, car.CurrentSpeed);
    }

    [Fact]
    public void Speeds_up_at_half_the_braking_rate()
    {
        var path = MakePath(false, Line);
        var car = Car(path, Vector3.Zero);
        for (var k = 1; k <= 10; k++)
        {
            Frames();
            Assert.Equal(2f + 0.5f * 10f * Dt * k, car.CurrentSpeed, 1e-4f);
        }
    }

    [Fact]
    public void A_path_too_short_disables_the_car_with_an_error()
    {
        var path = MakePath(false, Vector3.Zero);
        using var log = Log.Capture();
        var car = Car(path, Vector3.Zero, wire: c => c.sceneObject.name = "Jeep");
        Frames(2);
        Assert.True(log.Contains(LogLevel.Error, "Jeep: CarKinematicFollower — Path отсутствует/слишком короткий."));
        Assert.False(car.enabled);
    }

    [Fact]
    public void Steering_swings_at_its_rate_to_full_lock_and_turns_clockwise_on_the_tightest_radius()
    {
        // Facing +z with the path off to the right (+x): full lock clockwise.
        // The pursuit point 6.5 m off to the side asks for more than full lock.
        var path = MakePath(false, new Vector3(1f, 0f, 0f), new Vector3(60f, 0f, 0f));
        var car = Car(path, Vector3.Zero, yaw: 0f, wire: c => c.arriveRadius = 0.5f);

        var steer = new List<float>();
        for (var k = 0; k < 10; k++)
        {
            Frames();
            steer.Add(car.SteerDegrees);
        }
        Assert.Equal(220f * Dt * 9f, steer[8], 3);
        Assert.Equal(35f, steer[9], 4);

        var p0 = car.transform.position;
        var yaw0 = Angles.Yaw(car.transform.rotation);
        Frames();
        Assert.Equal(35f, car.SteerDegrees, 4);
        var turned = Angles.DeltaAngle(yaw0, Angles.Yaw(car.transform.rotation));
        Assert.True(turned > 0f, "a positive steering angle turns clockwise seen from above");
        var radius = Planar.DistanceXZ(p0, car.transform.position) / (turned * Angles.Deg2Rad);
        Assert.Equal(2.6f / MathF.Tan(35f * Angles.Deg2Rad), radius, 2);
    }

    [Fact]
    public void A_pursuit_point_straight_behind_stops_the_car_without_steering()
    {
        var path = MakePath(false, new Vector3(0f, 0f, -10f), new Vector3(0f, 0f, -40f));
        var car = Car(path, Vector3.Zero, yaw: 0f);
        Frames(60);
        Assert.Equal(0f, car.CurrentSpeed);
        Assert.True(MathF.Abs(car.SteerDegrees) < 1e-3f);
        Assert.Equal(0f, Angles.Yaw(car.transform.rotation), 3);
    }

    // The corner-speed table with the defaults: 12 m/s up to 15°, falling linearly to 3.5 m/s at 110°,
    // and the distance before the corner at which a car doing 12 m/s starts to brake. The car comes in
    // along the outgoing segment's line from behind the corner, so it stays on the near side of the
    // corner's plane at every angle and drives straight at it.
    [Theory]
    [InlineData(10f, 12f, 0f)]
    [InlineData(15f, 12f, 0f)]
    [InlineData(45f, 9.32f, 4.36f)]
    [InlineData(60f, 7.97f, 5.52f)]
    [InlineData(90f, 5.29f, 7.30f)]
    [InlineData(110f, 3.5f, 8.09f)]
    [InlineData(150f, 3.5f, 8.09f)]
    public void Brakes_for_the_corner_from_the_braking_distance_down_to_the_corner_speed(float cornerDeg, float cornerSpeed, float reachAtTopSpeed)
    {
        var r = cornerDeg * Angles.Deg2Rad;
        var corner = new Vector3(200f, 0f, 0f);
        var outgoing = new Vector3(MathF.Cos(r), 0f, MathF.Sin(r));
        var path = MakePath(false, Vector3.Zero, corner, corner + 60f * outgoing);
        var car = Car(path, corner - 100f * outgoing, yaw: Angles.Heading(outgoing), wire: c => c.startWaypointIndex = 1);

        // The plan brakes at the full rate (10 m/s²) only for the corner.
        var fullBrakes = 0;
        var minSpeed = float.PositiveInfinity;
        for (var k = 0; k < 60 * 30; k++)
        {
            var d = Planar.DistanceXZ(car.transform.position, corner);
            var v = car.CurrentSpeed;
            Frames();
            if (car.TargetIndex != 1)
                break;
            if (fullBrakes > 0)
                minSpeed = MathF.Min(minSpeed, car.CurrentSpeed);
            if (v - car.CurrentSpeed >= 10f * Dt - 1e-4f && fullBrakes++ == 0)
            {
                // The first brake comes at top speed, within a frame's travel after the reach.
                Assert.Equal(12f, v, 3);
                Assert.InRange(d, reachAtTopSpeed - 12f * Dt - 0.01f, reachAtTopSpeed + 0.01f);
            }
        }

        Assert.Equal(2, car.TargetIndex);
        if (cornerSpeed >= 12f)
        {
            Assert.Equal(0, fullBrakes);
            return;
        }
        Assert.True(fullBrakes > 0);
        Assert.Equal(cornerSpeed, minSpeed, 2);
    }

    // The target counts as passed once the car is on or past the plane through it, square to the segment
    // leaving it (here (-20, 40) from (50, 0)).
    [Theory]
    [InlineData(0f, 0f, 2)]     // a corner sharper than 90° is passed from the incoming side
    [InlineData(10f, -20f, 2)]  // exactly on the plane
    [InlineData(10f, -20.5f, 1)]
    public void A_target_counts_as_passed_from_the_plane_square_to_the_segment_leaving_it(float x, float z, int expectedTarget)
    {
        var path = MakePath(false, Vector3.Zero, new Vector3(50f, 0f, 0f), new Vector3(30f, 0f, 40f), new Vector3(30f, 0f, 100f));
        Time.timeScale = 0f;
        var car = Car(path, new Vector3(x, 0f, z), yaw: 90f);
        Frames();
        Assert.Equal(expectedTarget, car.TargetIndex);
    }

    [Fact]
    public void At_most_three_waypoints_are_passed_per_frame()
    {
        var spot = new Vector3(0f, 0f, 0f);
        var path = MakePath(false, spot, spot, spot, spot, spot, spot, new Vector3(0f, 0f, 50f));
        var car = Car(path, Vector3.Zero, yaw: 0f);
        Frames();
        Assert.Equal(3, car.TargetIndex);
        Frames();
        Assert.Equal(6, car.TargetIndex);
    }

    [Fact]
    public void Drives_past_the_end_of_an_open_path_and_halts_with_it_behind()
    {
        // No stop state: it overshoots, and with the last point straight behind it brakes to a halt.
        var path = MakePath(false, Line);
        var car = Car(path, Vector3.Zero);
        Frames(60 * 15);
        Assert.Equal(3, car.TargetIndex);
        Assert.Equal(0f, car.CurrentSpeed);
        var p = car.transform.position;
        Assert.True(p.X > 40f && Planar.DistanceXZ(p, Line[3]) < 10f, $"ended at {p}");
    }

    [Fact]
    public void Follows_the_ground_by_a_share_per_frame()
    {
        Ground(2f);
        var path = MakePath(false, Line);
        var car = Car(path, Vector3.Zero);
        Frames();
        Assert.Equal(0.35f * 2.12f, car.transform.position.Y, 4);
        Frames();
        Assert.Equal(0.35f * 2.12f + 0.35f * (2.12f - 0.35f * 2.12f), car.transform.position.Y, 4);
    }

    [Theory]
    [InlineData(false, 1f, 20f, 20f)]
    [InlineData(true, 1f, 18f, 22f)]
    [InlineData(true, -1f, -22f, -18f)]
    public void Front_wheels_show_the_steering_angle(bool ackermann, float side, float expectedLeft, float expectedRight)
    {
        var path = MakePath(false, new Vector3(side, 0f, 0f), new Vector3(side * 60f, 0f, 0f));
        Transform? left = null, right = null;
        var car = Car(path, Vector3.Zero, yaw: 0f, wire: c =>
        {
            left = new SceneObject("FL", c.transform).transform;
            right = new SceneObject("FR", c.transform).transform;
            c.frontLeftVisual = left;
            c.frontRightVisual = right;
            c.usePseudoAckermann = ackermann;
            c.maxSteerDeg = 20f;
            c.arriveRadius = 0.5f;
        });
        Frames(10);
        Assert.Equal(side * 20f, car.SteerDegrees, 3);
        Assert.Equal(expectedLeft, Angles.Yaw(left!.localRotation), 3);
        Assert.Equal(expectedRight, Angles.Yaw(right!.localRotation), 3);
    }
}
