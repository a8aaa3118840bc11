using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Mode = Artillery.Game.TankScriptFollower.StartMode;

namespace Artillery.Game.Tests.Battle;

public class TankFollowerTests : BattleTest
{
    // Straight along +x: segments of 10, 10 and 20 m (80 m round trip when looped).
    private static readonly Vector3[] Line = [new(0f, 0f, 0f), new(10f, 0f, 0f), new(20f, 0f, 0f), new(40f, 0f, 0f)];

    private static TankScriptFollower Tank(WayPath path, Vector3 at, float yaw = 90f, Action<TankScriptFollower>? wire = null) =>
        Spawn<TankScriptFollower>(at, yaw, t =>
        {
            t.path = path;
            wire?.Invoke(t);
        });

    private static float X(TankScriptFollower t) => t.transform.position.X;

    [Theory]
    [InlineData(Mode.SnapToWaypoint, -3, 15f, false, 5f, 5f, 0f, 0f, 1)]      // clamped, offset ignored, passed at once
    [InlineData(Mode.SnapToWaypoint, 99, 0f, false, 5f, 5f, 40f, 0f, 3)]      // the last point of an open path holds
    [InlineData(Mode.SnapToWaypointPlusOffset, 0, 0f, false, 5f, 5f, 0f, 0f, 1)]
    [InlineData(Mode.SnapToWaypointPlusOffset, 0, 25f, false, 5f, 5f, 25f, 0f, 3)]  // inside the third segment
    [InlineData(Mode.SnapToWaypointPlusOffset, 1, 10f, false, 5f, 5f, 20f, 0f, 3)]  // exactly on a point
    [InlineData(Mode.SnapToWaypointPlusOffset, 0, 500f, false, 5f, 5f, 40f, 0f, 3)] // longer than the open path
    [InlineData(Mode.SnapToWaypointPlusOffset, 0, 95f, true, 5f, 5f, 15f, 0f, 2)]   // wraps round the loop
    [InlineData(Mode.KeepScenePosition, 0, 0f, false, 15f, 3f, 15f, 3f, 2)]
    [InlineData(Mode.SnapToNearestOnPath, 0, 0f, false, 15f, 3f, 15f, 0f, 2)]
    // 3 m from the end of the first segment and from the start of the second: the first one wins.
    [InlineData(Mode.KeepScenePosition, 0, 0f, false, 10f, 3f, 10f, 3f, 1)]
    public void Start_placement(Mode mode, int start, float offset, bool loop, float x, float z, float ex, float ez, int expectedTarget)
    {
        var path = MakePath(loop, Line);
        Time.timeScale = 0f;
        var tank = Tank(path, new Vector3(x, 2f, z), wire: t =>
        {
            t.startMode = mode;
            t.startWaypointIndex = start;
            t.startOffsetMeters = offset;
        });

        Frames();

        // No ground: every placement keeps the tank's own height.
        AssertNear(new Vector3(ex, 2f, ez), tank.transform.position);
        Assert.Equal(expectedTarget, tank.TargetIndex);
    }

    [Fact]
    public void The_start_walk_skips_a_point_doubled_before_the_last_one()
    {
        var path = MakePath(false, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f));
        Time.timeScale = 0f;
        var tank = Tank(path, Vector3.Zero, wire: t =>
        {
            t.startMode = Mode.SnapToWaypointPlusOffset;
            t.startOffsetMeters = 5f;
        });
        Frames();
        AssertNear(new Vector3(5f, 0f, 0f), tank.transform.position);
        Assert.Equal(2, tank.TargetIndex);
    }

    [Fact]
    public void Offset_inside_a_segment_ramps_from_that_segments_start()
    {
        var path = MakePath(false, Line);
        var tank = Tank(path, Vector3.Zero, wire: t =>
        {
            t.startMode = Mode.SnapToWaypointPlusOffset;
            t.startOffsetMeters = 25f;
        });

        // Segment 2→3 is 20 m: ramp 0.12 × 20 / 6 = 0.4 s, beginning at placement.
        var x = 25f;
        for (var k = 0; k < 30; k++)
        {
            Frames();
            var expected = 6f * Scalar.Smoothstep(k * Dt / 0.4f) * Dt;
            Assert.Equal(expected, X(tank) - x, 1e-5f);
            x = X(tank);
        }
    }

    [Fact]
    public void Drives_to_the_end_of_an_open_path_and_stays_there()
    {
        var path = MakePath(false, Line);
        var tank = Tank(path, Vector3.Zero, wire: t => t.startMode = Mode.SnapToWaypoint);
        var last = tank.transform.position;
        var target = tank.TargetIndex;
        var passes = 0;
        var ramp = 0f;
        var sincePass = 0;
        for (var k = 0; k < 60 * 12; k++)
        {
            Frames();
            var now = tank.transform.position;
            var step = Planar.DistanceXZ(last, now);
            Assert.True(step <= 6f * Dt + 1e-4f);
            last = now;

            // Every waypoint passed restarts the ramp from 0, over the segment that begins at it.
            sincePass++;
            if (tank.TargetIndex != target)
            {
                target = tank.TargetIndex;
                passes++;
                ramp = 0.12f * Planar.DistanceXZ(Line[target - 1], Line[target]) / 6f;
                sincePass = 0;
            }
            if (passes > 0 && sincePass * Dt <= ramp + Dt)
                Assert.Equal(6f * Scalar.Smoothstep(sincePass * Dt / ramp) * Dt, step, 1e-5f);
        }
        Assert.Equal(3, passes);

        AssertNear(Line[3], tank.transform.position);
        var speed = tank.CurrentSpeed;
        Assert.True(speed > 0f);
        Frames(30);
        AssertNear(Line[3], tank.transform.position);
        Assert.Equal(speed, tank.CurrentSpeed);
    }

    [Fact]
    public void A_looped_tank_keeps_driving_round()
    {
        var path = MakePath(true, new Vector3(0f, 0f, 0f), new Vector3(30f, 0f, 0f), new Vector3(30f, 0f, 30f), new Vector3(0f, 0f, 30f));
        var tank = Tank(path, Vector3.Zero, wire: t => t.startMode = Mode.SnapToWaypoint);
        var seen = new HashSet<int>();
        for (var k = 0; k < 60 * 60; k++)
        {
            Frames();
            seen.Add(tank.TargetIndex);
            // Never strays far from the square's sides.
            var p = tank.transform.position;
            var off = MathF.Min(MathF.Min(MathF.Abs(p.X), MathF.Abs(p.X - 30f)), MathF.Min(MathF.Abs(p.Z), MathF.Abs(p.Z - 30f)));
            Assert.True(off < 3f, $"strayed to {p}");
        }
        Assert.Equal([0, 1, 2, 3], seen.Order());
    }

    // The path leads away from the tank along pathHeading; the tank faces yaw.
    [Theory]
    [InlineData(20f, 0f, 0f)]
    [InlineData(-30f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(20f, 0f, 240f)]     // the move follows the heading after this frame's turn
    [InlineData(170f, -170f, 240f)] // the short way is clockwise across 180°
    [InlineData(-165f, 170f, 240f)] // and anticlockwise across -180°
    public void Speed_falls_with_the_heading_error_and_the_tank_drives_along_its_own_nose(float yaw, float pathHeading, float turnRate)
    {
        var end = 1000f * new Vector3(MathF.Sin(pathHeading * Angles.Deg2Rad), 0f, MathF.Cos(pathHeading * Angles.Deg2Rad));
        var path = MakePath(false, Vector3.Zero, end);
        var tank = Tank(path, Vector3.Zero, yaw: yaw, wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.maxTurnRateDeg = turnRate;
            t.speedRampSecondsCap = 0f;
        });
        Frames();
        var before = tank.transform.position;
        var yawBefore = Angles.Yaw(tank.transform.rotation);
        Frames();
        var moved = tank.transform.position - before;
        var yawAfter = Angles.Yaw(tank.transform.rotation);

        var error = Angles.DeltaAngle(yawBefore, Angles.Heading(end - before));
        Assert.Equal((1f - MathF.Abs(error) / 180f) * 6f * Dt, moved.Length(), 4);
        Assert.Equal(0f, Angles.DeltaAngle(yawAfter, Angles.Heading(moved)), 2);

        var turned = Angles.DeltaAngle(yawBefore, yawAfter);
        if (turnRate == 0f)
        {
            Assert.Equal(0f, turned, 4);
            return;
        }
        Assert.Equal(MathF.Sign(error), MathF.Sign(turned));
        Assert.InRange(MathF.Abs(turned), 0.25f * turnRate * Dt - 1e-3f, turnRate * Dt + 1e-3f);
    }

    [Fact]
    public void Stop_turn_has_hysteresis_between_the_exit_and_enter_angles()
    {
        var path = MakePath(false, new Vector3(0f, 0f, 0f), new Vector3(0f, 0f, 1000f));
        var tank = Tank(path, Vector3.Zero, yaw: 0f, wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.maxTurnRateDeg = 0f;
            t.maxSpeed = 0f;
        });

        // The thresholds are set to the exact errors the tank will measure, so the boundaries are tested as is.
        float ErrorAt(float yaw) => MathF.Abs(Angles.DeltaAngle(Angles.Yaw(Angles.YawRotation(yaw)), 0f));
        tank.stopTurnAngleEnter = ErrorAt(35f);
        tank.stopTurnAngleExit = ErrorAt(28f);

        (float Yaw, bool Stopped)[] steps =
        [
            (30f, false), (35f, true), (31f, true), (28.5f, true), (28f, false), (31f, false), (34.9f, false), (-36f, true), (10f, false),
        ];
        foreach (var (yaw, stopped) in steps)
        {
            tank.transform.rotation = Angles.YawRotation(yaw);
            Frames();
            Assert.True(stopped == tank.IsTurningInPlace, $"yaw {yaw}: expected stopped={stopped}");
        }
    }

    [Fact]
    public void Turns_start_and_end_at_a_quarter_rate_and_finish_on_the_target_heading()
    {
        var path = MakePath(false, new Vector3(0f, 0f, 0f), new Vector3(1000f, 0f, 0f));
        var tank = Tank(path, Vector3.Zero, yaw: 0f, wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.maxSpeed = 0f;
        });

        var yaws = new List<float> { 0f };
        for (var k = 0; k < 180; k++)
        {
            Frames();
            yaws.Add(Angles.Yaw(tank.transform.rotation));
        }
        var done = yaws.FindIndex(y => MathF.Abs(y - 90f) < 1e-3f);
        Assert.True(done > 0, "the turn never finished");
        Assert.All(yaws.Skip(done), y => Assert.Equal(90f, y, 3));
        var steps = yaws.Take(done + 1).Zip(yaws.Skip(1).Take(done), (a, b) => b - a).ToList();

        Assert.Equal(0.25f * 60f * Dt, steps[0], 4);
        Assert.Equal(60f * Dt, steps.Max(), 4);
        Assert.All(steps, s => Assert.True(s > 0f && s <= 60f * Dt + 1e-4f));
        // Eased at both ends: 90° at 60°/s would take 1.5 s flat out.
        Assert.InRange(steps.Count * Dt, 1.5f, 2.5f);
    }

    [Fact]
    public void Waypoints_inside_the_arrive_radius_are_all_passed_in_one_frame()
    {
        var path = MakePath(false, new Vector3(0f, 0f, 0f), new Vector3(0.5f, 0f, 0f), new Vector3(1f, 0f, 0f), new Vector3(30f, 0f, 0f));
        var tank = Tank(path, Vector3.Zero, wire: t => t.startMode = Mode.SnapToWaypoint);
        Frames();
        Assert.Equal(3, tank.TargetIndex);
    }

    [Fact]
    public void A_looped_path_of_one_spot_cannot_hold_the_frame()
    {
        var spot = new Vector3(5f, 0f, 5f);
        var path = MakePath(true, spot, spot, spot);
        var tank = Tank(path, Vector3.Zero, wire: t =>
        {
            t.startMode = Mode.SnapToWaypointPlusOffset;
            t.startOffsetMeters = 50f;
        });
        Frames(3);
        AssertNear(spot, tank.transform.position);
    }

    [Fact]
    public void Follows_the_ground_by_a_share_per_frame()
    {
        Ground(1f);
        var path = MakePath(false, Line);
        var tank = Tank(path, new Vector3(0f, 0f, 0f), wire: t => t.startMode = Mode.KeepScenePosition);
        // Placement sets the snapped height directly.
        Frames();
        Assert.Equal(1.12f, tank.transform.position.Y, 4);

        tank.transform.position = new Vector3(X(tank), 0f, 0f);
        Frames();
        Assert.Equal(0.35f * 1.12f, tank.transform.position.Y, 4);
    }

    [Fact]
    public void A_path_too_short_disables_the_tank_with_an_error()
    {
        var path = MakePath(false, Vector3.Zero);
        using var log = Log.Capture();
        var tank = Spawn<TankScriptFollower>(new Vector3(3f, 0f, 0f), wire: t =>
        {
            t.sceneObject.name = "Tank7";
            t.path = path;
        });
        Assert.Single(TankScriptFollower.ConvoyOf(path));

        Frames(2);

        Assert.True(log.Contains(LogLevel.Error, "Tank7: TankScriptFollower — Path пуст/короткий."));
        Assert.False(tank.enabled);
        Assert.Empty(TankScriptFollower.ConvoyOf(path));
        Assert.Equal(new Vector3(3f, 0f, 0f), tank.transform.position);
    }

    [Fact]
    public void Convoy_lists_keep_registration_order_and_lose_disabled_and_destroyed_tanks()
    {
        var path = MakePath(false, Line);
        var a = Tank(path, Vector3.Zero);
        var b = Tank(path, Vector3.Zero);
        var c = Tank(path, Vector3.Zero);
        Assert.Equal([a, b, c], TankScriptFollower.ConvoyOf(path));

        b.enabled = false;
        Assert.Equal([a, c], TankScriptFollower.ConvoyOf(path));
        b.enabled = true;
        Assert.Equal([a, c, b], TankScriptFollower.ConvoyOf(path));

        // Even when the path goes first, the tank leaves its list.
        Behaviour.Destroy(path.sceneObject);
        Frames();
        Behaviour.Destroy(a.sceneObject);
        Frames();
        Assert.Equal([c, b], TankScriptFollower.ConvoyOf(path));

        StaticState.ResetAll();
        Assert.Empty(TankScriptFollower.ConvoyOf(path));
    }

    // Leaders at rest, at the given gaps in registration order: the cap is 0.1 × (1 − s), s the nearest
    // gap's share between minSafeGap (2.5 m) and followDistance.
    [Theory]
    [InlineData(true, 8f, 6f, 20f)]      // far ahead: no cap
    [InlineData(true, 8f, 6f, 8f)]       // at followDistance: no cap
    [InlineData(true, 8f, 0.05f, 5.25f)] // halfway
    [InlineData(true, 8f, 0.1f, 2.5f)]
    [InlineData(true, 8f, 0.1f, 1f)]
    [InlineData(true, 8f, 6f, 0.005f)]   // a member this close is no leader
    [InlineData(true, 8f, 6f, -3f)]      // on an open path a tank behind is never a leader
    [InlineData(true, 8f, 0.05f, 6.5f, 5.25f, 7f, -3f)] // the nearest ahead leads, wherever it stands in the list
    [InlineData(false, 8f, 6f, 1f)]      // convoy off
    [InlineData(true, 2.5f, 0.1f, 1f)]   // followDistance equal to minSafeGap: below it the cap is 0.1
    [InlineData(true, 2.5f, 6f, 2.5f)]
    public void Convoy_caps_the_speed_by_the_gap_to_the_nearest_leader_at_rest(bool convoy, float followDistance, float expectedSpeed, params float[] gaps)
    {
        // 256 m long, so along-path distances of these gaps come out exact.
        var path = MakePath(false, new Vector3(0f, 0f, 0f), new Vector3(256f, 0f, 0f));
        var follower = Tank(path, new Vector3(50f, 0f, 0f), wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.speedRampSecondsCap = 0f;
            t.enableConvoy = convoy;
            t.followDistance = followDistance;
        });
        foreach (var gap in gaps)
        {
            Tank(path, new Vector3(50f + gap, 0f, 0f), wire: t =>
            {
                t.startMode = Mode.KeepScenePosition;
                t.maxSpeed = 0f;
            });
        }

        Frames();
        Assert.Equal(expectedSpeed, (X(follower) - 50f) / Dt, 1e-3f);
    }

    /// <summary>The leader as the plain rule has it: every other listed tank, the smallest gap above 0.01 m, the first listed on ties.</summary>
    private static TankScriptFollower? LeaderByScan(TankScriptFollower self, bool loops, float total)
    {
        TankScriptFollower? leader = null;
        var best = float.PositiveInfinity;
        var own = self.DistanceAlongRoad;
        foreach (var other in TankScriptFollower.ConvoyOf(self.path!))
        {
            if (ReferenceEquals(other, self) || !other.isActiveAndEnabled)
                continue;
            var g = other.DistanceAlongRoad - own;
            if (loops && g < 0f)
                g += total;
            if (g > 0.01f && g < best)
                (best, leader) = (g, other);
        }
        return leader;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_convoy_finds_the_same_leader_as_a_scan_of_every_tank_while_a_crowded_road_drives(bool loop)
    {
        // A 100 m square; tanks listed in shuffled order, some on the very same spot, some stopped, a few switched off.
        var path = MakePath(loop, new Vector3(0f, 0f, 0f), new Vector3(100f, 0f, 0f), new Vector3(100f, 0f, 100f), new Vector3(0f, 0f, 100f));
        var rng = new Random(11);
        var tanks = new List<TankScriptFollower>();
        for (var i = 0; i < 60; i++)
        {
            var along = i % 7 == 3 ? 50f : (float)(rng.NextDouble() * 300.0);
            var stopped = i % 7 == 3 || i % 9 == 0;
            var at = along < 100f ? new Vector3(along, 0f, 0f) : along < 200f ? new Vector3(100f, 0f, along - 100f) : new Vector3(300f - along, 0f, 100f);
            tanks.Add(Tank(path, at, wire: t =>
            {
                t.startMode = Mode.SnapToNearestOnPath;
                t.maxSpeed = stopped ? 0f : 2f + (float)rng.NextDouble() * 6f;
                t.enableConvoy = i % 11 != 4;
            }));
        }
        for (var i = 5; i < tanks.Count; i += 13)
            tanks[i].enabled = false;
        var total = loop ? 400f : 0f;
        for (var frame = 0; frame <= 240; frame++)
        {
            if (frame == 100)
                tanks[4].transform.position = new Vector3(100f, 0f, 60f); // moved between frames by something else
            Frames();
            if (frame % 20 != 0)
                continue;
            foreach (var t in tanks)
            {
                if (!t.isActiveAndEnabled)
                    continue;
                var found = t.TryGetNearestAhead(out var leader, out _, out _);
                var expected = LeaderByScan(t, loop, total);
                Assert.Equal(expected is not null, found);
                Assert.Same(expected, leader);
            }
        }
    }

    [Fact]
    public void A_tank_that_passed_another_earlier_in_the_frame_is_seen_at_its_new_place()
    {
        var path = MakePath(false, new Vector3(0f, 0f, 0f), new Vector3(256f, 0f, 0f));
        void Wire(TankScriptFollower t, float speed, bool convoy)
        {
            t.startMode = Mode.KeepScenePosition;
            t.speedRampSecondsCap = 0f;
            t.maxSpeed = speed;
            t.enableConvoy = convoy;
        }
        // Far ahead, it steps first, so the convoy's order is taken before the next one moves.
        Tank(path, new Vector3(200f, 0f, 0f), wire: t => Wire(t, 6f, true));
        // Drives 0.1 m this frame, past the one at rest 0.05 m ahead of it.
        Tank(path, new Vector3(55f, 0f, 0f), wire: t => Wire(t, 6f, false));
        Tank(path, new Vector3(55.05f, 0f, 0f), wire: t => Wire(t, 0f, false));
        var follower = Tank(path, new Vector3(50f, 0f, 0f), wire: t => Wire(t, 6f, true));

        Frames();

        // Its leader is the one at rest, 5.05 m ahead: the cap is 0.1 × (1 − s).
        var s = (5.05f - 2.5f) / 5.5f;
        Assert.Equal(0.1f * (1f - s), (X(follower) - 50f) / Dt, 2e-3f);
    }

    [Fact]
    public void A_leader_moved_between_frames_is_seen_at_its_new_place_by_a_tank_that_steps_before_it()
    {
        var path = MakePath(false, new Vector3(0f, 0f, 0f), new Vector3(256f, 0f, 0f));
        var follower = Tank(path, new Vector3(50f, 0f, 0f), wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.speedRampSecondsCap = 0f;
        });
        var leader = Tank(path, new Vector3(55f, 0f, 0f), wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.maxSpeed = 0f;
        });
        Frames();
        Assert.True(X(follower) - 50f < 0.01f); // held back

        leader.transform.position = new Vector3(90f, 0f, 0f);
        var x = X(follower);
        Frames();
        Assert.Equal(6f, (X(follower) - x) / Dt, 1e-3f);
    }

    [Fact]
    public void On_a_loop_the_leader_is_found_across_the_closing_point()
    {
        var path = MakePath(true, new Vector3(0f, 0f, 0f), new Vector3(20f, 0f, 0f), new Vector3(20f, 0f, 20f), new Vector3(0f, 0f, 20f));
        // 4 m before point 0 on the closing side, heading -z; the leader stands 2 m past point 0.
        var follower = Tank(path, new Vector3(0f, 0f, 4f), yaw: 180f, wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.speedRampSecondsCap = 0f;
            t.arriveRadius = 0.1f;
        });
        Tank(path, new Vector3(2f, 0f, 0f), wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.maxSpeed = 0f;
        });

        Frames();

        var s = (6f - 2.5f) / (8f - 2.5f);
        Assert.Equal(0.1f * (1f - s) * Dt, 4f - follower.transform.position.Z, 4);
    }

    [Fact]
    public void A_faster_tank_closes_up_and_then_holds_the_follow_distance()
    {
        var path = MakePath(false, new Vector3(0f, 0f, 0f), new Vector3(500f, 0f, 0f));
        // The follower is created first, so each frame it reads the leader as the leader stood the frame before.
        var follower = Tank(path, new Vector3(0f, 0f, 0f), wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.speedRampSecondsCap = 0f;
        });
        var leader = Tank(path, new Vector3(30.5f, 0f, 0f), wire: t =>
        {
            t.startMode = Mode.KeepScenePosition;
            t.speedRampSecondsCap = 0f;
            t.maxSpeed = 2f;
        });
        Frames();

        var capped = 0;
        for (var k = 0; k < 60 * 40; k++)
        {
            var gap = X(leader) - X(follower);
            var vAhead = leader.CurrentSpeed;
            var x = X(follower);
            Frames();
            // Right at followDistance the rounding of along-path distances decides; skip those frames.
            if (MathF.Abs(gap - 8f) < 1e-3f)
                continue;
            var v = 6f;
            if (gap < 8f)
            {
                var s = Scalar.Clamp01((MathF.Max(gap, 2.5f) - 2.5f) / 5.5f);
                v = MathF.Min(v, 0.1f + (MathF.Max(vAhead, 0f) - 0.1f) * s);
                capped++;
            }
            Assert.Equal(v * Dt, X(follower) - x, 1e-5f);
        }

        Assert.True(capped > 0);
        Assert.InRange(X(leader) - X(follower), 7.5f, 8.01f);
    }
}
