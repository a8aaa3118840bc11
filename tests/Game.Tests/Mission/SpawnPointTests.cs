using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Mission;

public class SpawnPointTests : MissionTest
{
    private static SceneObject Occupy(SpawnPoint sp)
    {
        var unit = new SceneObject("Unit");
        unit.transform.position = sp.Position;
        sp.occupant = unit;
        return unit;
    }

    [Fact]
    public void First_free_point_of_the_group_is_handed_out_and_a_destroyed_unit_frees_its_point_at_once()
    {
        var a = Point("Enemies", new Vector3(0, 0, 0));
        var b = Point("Enemies", new Vector3(10, 0, 0));
        var m = IdleMission();

        Assert.Same(a, m.GetFreeSpawnPoint("Enemies"));
        var ua = Occupy(a);
        m.StartRoutine(m.ReleasePointWhenGone(a, ua, 2.5f, 0.25f));
        Assert.Same(b, m.GetFreeSpawnPoint("Enemies"));
        Occupy(b);
        Assert.Null(m.GetFreeSpawnPoint("Enemies"));

        Behaviour.Destroy(ua);
        Frames(1, Dt);
        // A is free again although its release routine has not yet had its turn.
        Assert.Same(a, m.GetFreeSpawnPoint("Enemies"));
    }

    [Fact]
    public void Registry_is_by_exact_group_id_includes_inactive_markers_and_starts_with_every_point_free()
    {
        var hidden = Point("North", new Vector3(5, 0, 5), active: false);
        var main = Point("Enemies", Vector3.Zero);
        var held = Occupy(main);
        var m = IdleMission();

        Assert.True(main.IsFree);
        Assert.NotNull(held);
        Assert.Same(hidden, m.GetFreeSpawnPoint("North"));
        Assert.Null(m.GetFreeSpawnPoint("north"));
        Assert.Null(m.GetFreeSpawnPoint("East"));
        Assert.Null(m.GetFreeSpawnPoint(null));
        Assert.Equal(["Enemies", "North"], m.groups.Keys.Order());
    }

    [Fact]
    public void Destroyed_points_stay_registered_but_are_skipped()
    {
        var a = Point("Enemies", Vector3.Zero);
        var b = Point("Enemies", Vector3.One);
        var m = IdleMission();

        Behaviour.Destroy(a.sceneObject);
        Frames(1, Dt);

        Assert.Equal(2, m.groups["Enemies"].Count);
        Assert.Same(b, m.GetFreeSpawnPoint("Enemies"));
    }

    // The unit moves to (x, y, 0) at once. Frames are 0.1 s; the frame before the release starts
    // is firstDt long, and the routine counts that frame's step before its first wait.
    [Theory]
    // Unit leaves 5 m at once: the point is still held until 0.25 s of game time are counted.
    [InlineData(5f, 0f, 0.1f, 0.2f, 0.3f)]
    // Started after a 0.2 s frame: 0.2 + 0.1 counted after one frame, so it goes a frame earlier.
    [InlineData(5f, 0f, 0.2f, 0.1f, 0.2f)]
    // Unit stays on the point: held for as long as it stays within 2.5 m.
    [InlineData(0f, 0f, 0.1f, 30f, float.PositiveInfinity)]
    // 2.4 m away is still too close.
    [InlineData(2.4f, 0f, 0.1f, 30f, float.PositiveInfinity)]
    // The distance is the straight line, height included: 5 m straight up, and 2.5 m with 1.5 m of it on the ground.
    [InlineData(0f, 5f, 0.1f, 0.2f, 0.3f)]
    [InlineData(1.5f, 2f, 0.1f, 0.2f, 0.3f)]
    public void Release_needs_both_the_minimum_time_and_the_minimum_distance(float x, float y, float firstDt, float heldAt, float freeBy)
    {
        var sp = Point("Enemies", Vector3.Zero);
        var m = IdleMission();
        var unit = Occupy(sp);
        Frames(1, firstDt);
        m.StartRoutine(m.ReleasePointWhenGone(sp, unit, 2.5f, 0.25f));
        unit.transform.position = new Vector3(x, y, 0);

        var start = Time.timeAsDouble;
        while (Time.timeAsDouble - start < heldAt - 1e-4)
            Frames(1, Dt);
        Assert.False(sp.IsFree);

        if (float.IsFinite(freeBy))
        {
            while (Time.timeAsDouble - start < freeBy - 1e-4)
                Frames(1, Dt);
            Assert.True(sp.IsFree);
        }
    }

    [Fact]
    public void A_late_release_leaves_the_next_units_hold_alone()
    {
        var sp = Point("Enemies", Vector3.Zero);
        var m = IdleMission();
        var first = Occupy(sp);
        m.StartRoutine(m.ReleasePointWhenGone(sp, first, 2.5f, 0.25f));
        Frames(1, Dt);

        // The first unit dies and the next one takes the point before the first routine looks again.
        Behaviour.Destroy(first);
        Frames(1, Dt);
        var second = Occupy(sp);
        Frames(3, Dt);

        Assert.Same(second, sp.occupant);
        Assert.False(sp.IsFree);
    }

    [Fact]
    public void Spawn_group_gives_its_id_to_every_direct_child_marker_only()
    {
        var root = new SceneObject("North group");
        var g = root.AddComponent<SpawnGroup>();
        g.groupId = "North";
        var bare = new SceneObject("Bare", root.transform);
        var other = new SceneObject("Other", root.transform);
        other.AddComponent<SpawnPoint>().groupId = "East";
        var deep = new SceneObject("Deep", bare.transform);
        deep.AddComponent<SpawnPoint>().groupId = "East";

        g.SetupChildren();

        Assert.Equal("North", bare.GetComponent<SpawnPoint>()!.groupId);
        Assert.Equal("North", other.GetComponent<SpawnPoint>()!.groupId);
        Assert.Equal("East", deep.GetComponent<SpawnPoint>()!.groupId);
    }

    [Fact]
    public void Spawn_group_sets_up_its_markers_when_the_scene_is_built()
    {
        Scenes.Register("Markers", () =>
        {
            var root = new SceneObject("East group");
            new SceneObject("A", root.transform);
            new SceneObject("B", root.transform);
            root.AddComponent<SpawnGroup>().groupId = "East";
        });
        Scenes.LoadNow("Markers");
        var points = Find.All<SpawnPoint>();
        Assert.Equal(2, points.Count);
        Assert.All(points, p => Assert.Equal("East", p.groupId));
    }
}
