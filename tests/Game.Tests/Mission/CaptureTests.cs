/*
 * Checks how enemies standing inside the base circle gather capture points, and what happens when
 * the points reach the maximum. Most tests take an idle mission from Base15 and call TickCapture
 * by hand with 0.1 s steps, so the results depend on tick counts and not on the mission's own
 * routine. The last two tests let a real mission run and watch the same events from outside. The
 * progress list and defeat counter are filled by the listeners that Base15 attaches; xUnit builds
 * a new instance per test case, so they start empty.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Mission;

public class CaptureTests : MissionTest
{
    private readonly List<float> _progress = new();
    private int _defeats;

    /// <summary>A mission with a base of radius 15 at the origin and the given enemies registered, not yet ticking.</summary>
    private MissionManager Base15(params Vector3[] enemies)
    {
        // The idle mission has already run its first frame here, so the listeners below see only
        // what the test's own ticks report.
        var m = IdleMission(Base());
        m.onBaseCaptureProgress.AddListener(_progress.Add);
        m.onMissionDefeatedByCapture.AddListener(() => _defeats++);
        foreach (var p in enemies)
            m.live.Add(Enemy(p));
        return m;
    }

    /// <summary>
    /// The enemy is a bare object with hit points, put straight into the live list by Base15
    /// instead of being spawned by a wave.
    /// </summary>
    private static Damageable Enemy(Vector3 p)
    {
        var o = new SceneObject("Enemy");
        o.transform.position = p;
        return o.AddComponent<Damageable>();
    }

    /// <summary>
    /// Returns the 1-based number of the tick that captured the base, or -1 if the limit is reached
    /// first, which no expected count can match.
    /// </summary>
    private static int TicksUntilCaptured(MissionManager m, int max = 1000)
    {
        for (var i = 1; i <= max; i++)
        {
            m.TickCapture(0.1f);
            if (m.abortedByCapture)
                return i;
        }
        return -1;
    }

    [Theory]
    [InlineData(1, 100, 10f, 100f)]
    [InlineData(2, 50, 10f, 50f)]
    // Three enemies at 34 points each make 102, clamped to 100: captured though none has 100.
    [InlineData(3, 34, 10f, 34f)]
    // 150 points in one tick: each enemy's own points stop at the maximum too.
    [InlineData(1, 1, 1500f, 100f)]
    [InlineData(2, 1, 1500f, 100f)]
    public void Capture_completes_when_the_enemies_points_together_reach_the_maximum(int enemies, int ticks, float rate, float eachAtEnd)
    {
        var m = Base15(Enumerable.Repeat(Vector3.Zero, enemies).ToArray());
        m.pointsPerEnemyPerSec = rate;

        Assert.Equal(ticks, TicksUntilCaptured(m));
        Assert.Equal(100f, m.capPoints);
        Assert.Equal(1f, _progress[^1]);
        // One tick of 0.1 s against a maximum of 100 gives the factor 0.001. Two enemies at rate
        // 10 report 0.02 first; one at rate 1500 would give 1.5 and is cut to 1.
        Assert.Equal(MathF.Min(1f, rate * 0.001f * enemies), _progress[0], 5);
        Assert.Equal(1, _defeats);
        Assert.False(m.missionActive);
        Assert.All(m.capByUnit.Values, v => Assert.Equal(eachAtEnd, v, 3));
    }

    /// <summary>
    /// The diagonal rows bracket the radius: 10.6 on both axes gives 224.72 squared, just under
    /// 225, while 10.7 gives 228.98. The heights of 3 and 500 must not matter.
    /// </summary>
    [Theory]
    [InlineData(15f, 0f, 0f, true)]    // on the rim
    [InlineData(0f, 500f, 0f, true)]   // high above the centre
    [InlineData(10.6f, 3f, 10.6f, true)]
    [InlineData(15.01f, 0f, 0f, false)]
    [InlineData(10.7f, 0f, 10.7f, false)]
    public void Inside_means_within_the_radius_on_the_ground_plane(float x, float y, float z, bool inside)
    {
        var m = Base15(new Vector3(x, y, z));
        m.TickCapture(0.1f);
        Assert.Equal(inside ? 1 : 0, m.insideNow.Count);
    }

    [Fact]
    public void Leaving_the_circle_drops_all_points_and_re_entering_starts_from_zero()
    {
        var m = Base15(Vector3.Zero);
        var e = m.live[0];
        for (var i = 0; i < 60; i++)
            m.TickCapture(0.1f);
        // Sixty ticks at one point each; the comparison is rounded because the float steps
        // accumulate error.
        Assert.Equal(60f, m.capByUnit[e], 3);

        e.transform.position = new Vector3(40, 0, 0);
        m.TickCapture(0.1f);
        // After leaving, the enemy's entry is still read by key and holds zero. A death, tested
        // further down, removes the entry instead.
        Assert.Equal(0f, m.capByUnit[e]);
        Assert.Equal(0f, m.capPoints);

        e.transform.position = Vector3.Zero;
        m.TickCapture(0.1f);
        Assert.Equal(1f, m.capByUnit[e], 5);
    }

    [Fact]
    public void Dead_and_destroyed_enemies_gather_nothing()
    {
        // Two ways of being out: the first enemy keeps its object but has no hit points, the
        // second loses its object. The frame lets the destruction take effect before the tick.
        var m = Base15(Vector3.Zero, Vector3.Zero);
        m.live[0].currentHP = 0f;
        Behaviour.Destroy(m.live[1].sceneObject);
        Frames(1, Dt);

        m.TickCapture(0.1f);
        Assert.Empty(m.insideNow);
        Assert.Equal(0f, m.capPoints);
    }

    [Theory]
    [InlineData(false, 15f)]
    [InlineData(true, 0f)]
    public void Without_a_base_or_with_no_radius_nothing_changes_or_is_reported(bool withBase, float radius)
    {
        var m = Base15(Vector3.Zero);
        if (!withBase)
            m.baseCenter = null;
        m.baseRadius = radius;
        // One enemy at the default rate captures in 100 ticks, so 200 would be ample if points
        // were gathered at all.
        for (var i = 0; i < 200; i++)
            m.TickCapture(0.1f);

        Assert.Empty(_progress);
        Assert.Empty(m.capByUnit);
        Assert.False(m.abortedByCapture);
    }

    [Theory]
    [InlineData(true, 30f, 15f)]
    [InlineData(false, 30f, 7f)]
    public void Base_radius_comes_from_the_renderer_under_the_centre(bool withMesh, float diameter, float expected)
    {
        var center = Base();
        var r = center.sceneObject.AddComponent<MeshRenderer>();
        // With a 30 by 30 plane the radius is half the side, 15. A renderer without a mesh gives
        // no size, so the configured 7 stays.
        if (withMesh)
            r.mesh = Mesh.Plane(diameter, diameter);
        var m = Mission(null, center, w =>
        {
            w.radiusFromRenderer = true;
            w.baseRadius = 7f;
            w.playOnStart = false;
        });
        Frames(1, Dt);
        Assert.Equal(expected, m.baseRadius, 4);
    }

    [Theory]
    // Default 10 ticks per second: an enemy inside captures in 10 s.
    [InlineData(10f, 100, 10.0)]
    // Below 1 counts as 1: one tick per second of 10 points.
    [InlineData(0.5f, 10, 10.0)]
    public void The_capture_routine_ticks_at_its_nominal_rate(float hz, int ticks, double seconds)
    {
        Point("Enemies", Vector3.Zero);
        var center = Base();
        var started = double.NaN;
        var fell = double.NaN;
        var m = Mission(Campaign(Level(0f, 0f, Wave(0f, Entry(Unit())))), center, w => w.progressSendHz = hz);
        var progress = new List<float>();
        m.onBaseCaptureProgress.AddListener(progress.Add);
        m.onMissionStarted.AddListener(() => started = Time.timeAsDouble);
        m.onMissionDefeatedByCapture.AddListener(() => fell = Time.timeAsDouble);
        // The finer step makes a 0.1 s tick period span six frames; with the default step a single
        // frame would be as long as the whole period.
        RunUntil(() => !double.IsNaN(fell), 30f, dt: 1f / 60f);

        // The reset sends one 0, the first tick (before the unit exists) another.
        Assert.Equal(ticks + 2, progress.Count);
        Assert.InRange(fell - started, seconds - 0.05, seconds + 0.05);
        Frames(1, 1f / 60f);
        Assert.False(Panel()!.Win);
    }

    [Fact]
    public void An_enemy_killed_inside_loses_its_points_in_the_same_frame()
    {
        // Two units share a single point, so only one is on the field while the other waits.
        Point("Enemies", Vector3.Zero);
        var m = Mission(Campaign(Level(0f, 0f, Wave(0f, Entry(Unit()), Entry(Unit())))), Base());
        var progress = new List<float>();
        m.onBaseCaptureProgress.AddListener(progress.Add);
        RunUntil(() => Spawned.Count == 1, 5f);
        // Three seconds inside give roughly 30 points; the check asks for 20 to leave slack for
        // tick timing.
        Frames(30, Dt);
        var before = m.capPoints;
        Assert.True(before > 20f);

        Kill(Spawned[0].Unit);

        // No frame is stepped after the kill, so the points, the progress event and the map must
        // be updated within the damage call itself.
        Assert.Equal(0f, m.capPoints);
        Assert.Equal(0f, progress[^1]);
        Assert.Empty(m.capByUnit);
    }
}
