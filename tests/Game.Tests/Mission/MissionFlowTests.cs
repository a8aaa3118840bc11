/*
 * Runs whole missions through the frame loop and checks wave timing, spawn points, victory, the
 * interface and the refusals to start. Run creates the mission and records when its start event
 * fires, and the units log their own creation in Spawned, so timings are compared as differences
 * between the two. Spawn points matter as much as delays: a unit holds its point until it dies,
 * and a test that wants undisturbed timing places a point for each unit. Missions here mostly have
 * no base, so capture does not interfere.
 */
using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Mission;

public class MissionFlowTests : MissionTest
{
    /// <summary>
    /// NaN stands for "not started yet". Differences with it are NaN too, so SpawnTimesAfterStart
    /// is meaningful only after the start event.
    /// </summary>
    private double _startedAt = double.NaN;

    private MissionManager Run(CampaignConfig campaign, Transform? baseCenter = null, Action<MissionManager>? wire = null)
    {
        var m = Mission(campaign, baseCenter, wire);
        // Attaching the listener after creation is early enough, because even a zero start delay
        // waits for a frame.
        m.onMissionStarted.AddListener(() => _startedAt = Time.timeAsDouble);
        return m;
    }

    private double[] SpawnTimesAfterStart() => Spawned.Select(s => s.Time - _startedAt).ToArray();

    /// <summary>
    /// First row traced: units at 0, 2 and 4 s, the interval after the third ends at 6 s, and the
    /// 40 s delay puts the second wave at 46 s.
    /// </summary>
    [Theory]
    // Interval after every unit (also the last), then the wave delay.
    [InlineData(2f, 40f, new[] { 0.0, 2, 4, 46, 48, 50 })]
    // No interval: a wave spawns in one frame; the delay starts right after.
    [InlineData(0f, 40f, new[] { 0.0, 0, 0, 40, 40, 40 })]
    // No wave delay either: everything in the frame the mission starts.
    [InlineData(0f, 0f, new[] { 0.0, 0, 0, 0, 0, 0 })]
    public void Waves_are_timed_by_unit_interval_and_inter_wave_delay(float unitInterval, float interWaveDelay, double[] expected)
    {
        // Six points for six units, so no spawn is held up by an occupied point and only the
        // timers count.
        for (var i = 0; i < 6; i++)
            Point("Enemies", new Vector3(i * 10, 0, 0));
        var unit = Unit();
        Run(Campaign(Level(0.5f, interWaveDelay, Wave(unitInterval, Entry(unit, 3)), Wave(unitInterval, Entry(unit, 3)))));

        RunUntil(() => Spawned.Count == 6, 120f);

        var actual = SpawnTimesAfterStart();
        // A wait is noticed only when a frame runs, so a spawn may come up to one frame late but
        // never early.
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(actual[i], expected[i] - 1e-6, expected[i] + Dt + 1e-6);
    }

    [Theory]
    [InlineData(3f, 3.0)]
    // A delay of 0, or a negative one, still waits for the next frame.
    [InlineData(0f, 0.1)]
    [InlineData(-5f, 0.1)]
    public void Start_delay_is_waited_before_the_start_event(float startDelay, double expected)
    {
        var m = Run(Campaign(Level(startDelay, 40f, Wave(0f, Entry(Unit())))));
        Point("Enemies", Vector3.Zero);
        Frames(1, Dt); // first frame: the routine starts and waits
        var begun = Time.timeAsDouble;
        Assert.False(m.missionActive);

        RunUntil(() => !double.IsNaN(_startedAt), 10f);

        // The wait is measured from the end of the first frame. For zero and negative delays the
        // expected 0.1 is exactly one Dt.
        Assert.InRange(_startedAt - begun, expected - 1e-6, expected + Dt + 1e-6);
        Assert.True(m.missionActive);
        Assert.Single(Spawned);
    }

    [Fact]
    public void A_held_point_makes_the_wave_wait_and_a_dead_unit_lets_the_next_spawn_at_once()
    {
        Point("Enemies", Vector3.Zero);
        Run(Campaign(Level(0f, 40f, Wave(0f, Entry(Unit(), 3)))));
        RunUntil(() => Spawned.Count == 1, 5f);

        // Five seconds without a second unit show that the wave is blocked by the held point,
        // since its interval is zero. After the kill the third unit still waits, because the
        // second now holds the point.
        Frames(50, Dt);
        Assert.Single(Spawned);

        Kill(Spawned[0].Unit);
        Frames(2, Dt);
        Assert.Equal(2, Spawned.Count);
    }

    [Fact]
    public void A_unit_that_dies_during_its_interval_frees_its_point_before_the_next_unit()
    {
        Point("Enemies", Vector3.Zero);
        Run(Campaign(Level(0f, 40f, Wave(5f, Entry(Unit(), 2)))));
        RunUntil(() => Spawned.Count == 1, 5f);
        var t0 = Spawned[0].Time;

        // The unit dies one second into its five-second interval. Its point is free long before
        // the interval ends, so the next spawn needs no extra wait.
        Frames(10, Dt);
        Kill(Spawned[0].Unit);
        RunUntil(() => Spawned.Count == 2, 10f);

        // The second unit comes when the interval ends, not later.
        Assert.InRange(Spawned[1].Time - t0, 5.0 - 1e-6, 5.0 + Dt + 1e-6);
    }

    [Theory]
    [InlineData(0, 1)]
    [InlineData(-4, 1)]
    [InlineData(3, 3)]
    public void Entry_count_below_one_spawns_one_unit(int count, int expected)
    {
        // Four points are more than the largest expected count, so a lower number cannot come from
        // a lack of free points.
        for (var i = 0; i < 4; i++)
            Point("Enemies", new Vector3(i * 10, 0, 0));
        Run(Campaign(Level(0f, 0f, Wave(0f, Entry(Unit(), count)))));
        Frames(30, Dt);
        Assert.Equal(expected, Spawned.Count);
    }

    [Fact]
    public void Entries_without_a_template_are_skipped_and_each_entry_uses_its_own_group()
    {
        var north = Point("North", new Vector3(0, 0, 50));
        Point("Enemies", Vector3.Zero);
        // The empty entry asks for three units and must neither spawn nor stall the wave. The
        // second entry then lands on the North point, which records it as occupant, though an
        // Enemies point is free too.
        Run(Campaign(Level(0f, 0f, Wave(0f, Entry(null, 3), Entry(Unit(), 1, "North")))));
        Frames(3, Dt);

        var unit = Assert.Single(Spawned).Unit;
        Assert.Equal(north.Position, unit.transform.position);
        Assert.Same(unit, north.occupant);
    }

    [Fact]
    public void Start_offset_grows_by_the_step_for_each_unit_of_an_entry()
    {
        for (var i = 0; i < 3; i++)
            Point("Enemies", new Vector3(i * 10, 0, 0));
        // Both follower components are added while the unit is being built, so they exist when the
        // mission writes the offset. The offset is the zero-based unit number times the step: 0,
        // 6, 12.
        var unit = Unit(extra: r =>
        {
            r.AddComponent<TankScriptFollower>();
            r.AddComponent<CarKinematicFollower>();
        });
        Run(Campaign(Level(0f, 0f, Wave(0f, Entry(unit, 3, offsetStep: 6f)))));
        RunUntil(() => Spawned.Count == 3, 5f);

        Assert.Equal([0f, 6f, 12f], Spawned.Select(s => s.Unit.GetComponent<TankScriptFollower>()!.startOffsetMeters));
        Assert.Equal([0f, 6f, 12f], Spawned.Select(s => s.Unit.GetComponent<CarKinematicFollower>()!.startOffsetMeters));
    }

    [Fact]
    public void A_level_without_waves_is_won_in_the_frame_it_starts()
    {
        var m = Run(Campaign(Level(0f, 40f)));
        RunUntil(() => !double.IsNaN(_startedAt), 5f);

        // No unit has to die: with nothing to spawn, victory and panel are there as soon as the
        // start event has fired, and the 40 s delay does not apply.
        Assert.True(m.Won);
        Assert.NotNull(Panel());
    }

    [Fact]
    public void Killing_a_wave_during_the_delay_does_not_end_the_mission_while_waves_remain()
    {
        for (var i = 0; i < 4; i++)
            Point("Enemies", new Vector3(i * 10, 0, 0));
        var unit = Unit();
        var m = Run(Campaign(Level(0f, 30f, Wave(0f, Entry(unit, 2)), Wave(0f, Entry(unit, 2)))));
        RunUntil(() => Spawned.Count == 2, 5f);

        Kill(Spawned[0].Unit);
        Kill(Spawned[1].Unit);
        // Ten of the thirty seconds of delay pass with no enemy alive. An empty field alone must
        // not count as victory while a wave is still to come.
        Frames(100, Dt);
        Assert.Null(Panel());
        Assert.Equal(2, m.Frags);

        RunUntil(() => Spawned.Count == 4, 30f);
        Kill(Spawned[2].Unit);
        Kill(Spawned[3].Unit);
        Frames(2, Dt);
        Assert.True(Panel()!.Win);
        Assert.Equal(4, m.Frags);
    }

    [Fact]
    public void The_interface_follows_registrations_hit_points_and_deaths()
    {
        for (var i = 0; i < 3; i++)
            Point("Enemies", new Vector3(i * 10, 0, 0));
        var m = Run(Campaign(Level(0f, 0f, Wave(0f, Entry(Unit(hp: 100f), 2), Entry(Unit(hp: 200f), 1)))));
        RunUntil(() => Spawned.Count == 3, 5f);
        var hud = m.hud!;

        Frames(5, Dt); // the bar and the counter animate for a quarter second

        Assert.Same(m, hud.Mission);
        Assert.Equal(3, hud.Icons.Count);
        Assert.Equal(3, hud.ShownEnemiesLeft);
        Assert.Equal(0f, hud.progress!.value);
        // Two units of 100 HP and one of 200 HP make 400. The entries spawn in order, so
        // Spawned[2] is the strong one.
        Assert.Equal(400f, m.totalHP);

        Spawned[2].Unit.GetComponent<Damageable>()!.ApplyDamage(100f, Vector3.Zero, null);
        Frames(5, Dt);
        // The bar shows damage over total hit points: 100/400 is 0.25, and the kill of a 100 HP
        // unit brings it to 200/400, 0.5.
        Assert.Equal(0.25f, hud.progress.value, 5);
        var dead = Spawned[0].Unit.GetComponent<Damageable>();
        Kill(Spawned[0].Unit);
        Frames(5, Dt);
        Assert.Equal(2, hud.ShownEnemiesLeft);
        Assert.Equal(0.5f, hud.progress.value, 5);
        // A dead enemy's icon stays, greyed and last in the row; its edge marker is gone.
        Assert.True(hud.Icons.ContainsKey(dead!));
        Assert.Equal(hud.enemyDeadColor, hud.Icons[dead!].color);
        Assert.False(hud.EnemyMarkers.ContainsKey(dead!));
        // Kill deals far more than 100, yet only the hit points actually lost are counted.
        Assert.Equal(200f, m.DamageDealt);
    }

    [Fact]
    public void The_mission_drops_only_its_own_health_listener_when_an_enemy_dies()
    {
        Point("Enemies", Vector3.Zero);
        var seen = new List<float>();
        // The test's own listener is attached while the unit is built, before the mission can
        // register it.
        var unit = Unit(hp: 50f, extra: r => r.GetComponent<Damageable>()!.OnHealthChanged += (c, _) => seen.Add(c));
        Run(Campaign(Level(0f, 0f, Wave(0f, Entry(unit)))));
        RunUntil(() => Spawned.Count == 1, 5f);

        var d = Spawned[0].Unit.GetComponent<Damageable>()!;
        Kill(Spawned[0].Unit);

        Assert.NotNull(d.OnHealthChanged);
        // One remaining handler means the mission removed its own and left the test's in place;
        // clearing the whole event would fail here.
        Assert.Single(d.OnHealthChanged!.GetInvocationList());
        Assert.Equal(0f, seen[^1]);
    }

    [Fact]
    public void Damage_before_the_battle_starts_is_forgotten_and_counted_from_then_on()
    {
        Point("Enemies", Vector3.Zero);
        // The crate belongs to no wave, which shows that damage is counted for objects the mission
        // did not spawn.
        var bystander = new SceneObject("Crate").AddComponent<Damageable>();
        var m = Run(Campaign(Level(2f, 0f, Wave(0f, Entry(Unit())))));
        // This hit lands before the mission's first frame, which resets the count. The next one
        // counts although the 2 s start delay is still running, so counting begins with that frame
        // and not with the start event.
        bystander.ApplyDamage(10f, Vector3.Zero, null);
        Frames(1, Dt);
        Assert.Equal(0f, m.DamageDealt);

        bystander.ApplyDamage(15f, Vector3.Zero, null);
        Assert.Equal(15f, m.DamageDealt);
        // A disabled mission must stop listening, so the third hit leaves the count at 15.
        m.enabled = false;
        bystander.ApplyDamage(15f, Vector3.Zero, null);
        Assert.Equal(15f, m.DamageDealt);
    }

    [Fact]
    public void Without_an_interface_template_nothing_runs()
    {
        Point("Enemies", Vector3.Zero);
        using var log = Log.Capture();
        var m = Run(Campaign(Level(0f, 0f, Wave(0f, Entry(Unit())))), wire: w => w.hudPrefab = null);
        Frames(20, Dt);

        Assert.True(log.Contains(LogLevel.Error, "[Mission] hudPrefab не задан."));
        // The mission switches itself off after logging the error, so neither the start event nor
        // a spawn follows.
        Assert.False(m.enabled);
        Assert.Empty(Spawned);
        Assert.True(double.IsNaN(_startedAt));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_campaign_levels_nothing_is_paid_or_shown(bool emptyList)
    {
        using var log = Log.Capture();
        // A missing campaign and one with an empty level list must take the same path: an error,
        // and no match added to the totals.
        Run(emptyList ? Campaign() : null!);
        Frames(20, Dt);

        Assert.True(log.Contains(LogLevel.Error, "MissionManager: CampaignConfig отсутствует/пуст."));
        Assert.Null(Panel());
        Assert.False(Store.HasKey("tot_matches"));
    }

    [Fact]
    public void A_group_no_marker_carries_is_reported_once_and_the_wave_waits()
    {
        Point("Enemies", Vector3.Zero);
        using var log = Log.Capture();
        var m = Run(Campaign(Level(0f, 0f, Wave(0f, Entry(Unit(), 1, "Nowhere")))));
        Frames(50, Dt);

        // The wave keeps waiting for five seconds, but the warning that names the group appears a
        // single time. The mission stays active, neither won nor lost.
        Assert.Single(log.Lines, l => l.Level == LogLevel.Warning && l.Text.Contains("\"Nowhere\"", StringComparison.Ordinal));
        Assert.Empty(Spawned);
        Assert.Null(Panel());
        Assert.True(m.missionActive);
    }

    [Fact]
    public void Without_playOnStart_the_interface_exists_but_no_mission_runs()
    {
        Point("Enemies", Vector3.Zero);
        var m = Run(Campaign(Level(0f, 0f, Wave(0f, Entry(Unit())))), wire: w => w.playOnStart = false);
        Frames(20, Dt);

        // The interface is created independently of the mission routine, so a later start would
        // find it in place.
        Assert.NotNull(m.hud);
        Assert.Empty(Spawned);
        Assert.Null(Panel());
    }
}
