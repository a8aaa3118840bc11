/*
 * Checks how a path hands out its waypoints and how units use them. The path tests build small
 * paths with helpers inherited from BattleTest and compare both WayPath's own lookups and the
 * PathOps functions that step along a path or read a point from it. Further tests spawn a tank and
 * a car follower to see which path they end up with and what they draw for debugging. The second
 * class covers height alone: finding the ground below a point and easing towards it.
 */
using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Rendering;

namespace Artillery.Game.Tests.Battle;

public class WayPathTests : BattleTest
{
    /// <summary>
    /// The corners in walking order. Expected values below are indexes into this array, so
    /// reordering it changes what the tests mean.
    /// </summary>
    private static readonly Vector3[] Square =
    [
        new(0f, 0f, 0f), new(10f, 0f, 0f), new(10f, 0f, 10f), new(0f, 0f, 10f),
    ];

    /// <summary>
    /// With four points, a loop takes the remainder: 9 gives 1, and -9 gives 3 because -9 + 12 = 3.
    /// An open path stops at its ends, 0 and 3.
    /// </summary>
    [Theory]
    [InlineData(true, -1, 3)]
    [InlineData(true, 4, 0)]
    [InlineData(true, 9, 1)]
    [InlineData(true, -9, 3)]
    [InlineData(false, -1, 0)]
    [InlineData(false, 9, 3)]
    [InlineData(false, 2, 2)]
    public void GetPoint_wraps_a_loop_and_clamps_an_open_path(bool loop, int index, int expected)
    {
        var path = MakePath(loop, Square);
        Assert.Same(path.transform.GetChild(expected), path.GetPoint(index));
    }

    [Fact]
    public void A_path_without_points_has_none_to_give()
    {
        var path = MakePath(true);
        Assert.Equal(0, path.Count);
        Assert.Null(path.GetPoint(0));
        // A null list has to behave like an empty one, even for a negative index.
        path.waypoints = null;
        Assert.Equal(0, path.Count);
        Assert.Null(path.GetPoint(-1));
    }

    /// <summary>
    /// The % operator in C# keeps the sign of the left operand, so -1 % 4 is -1 and needs shifting
    /// up to 3. A multiple such as -8 must still give 0, not 4, and a modulus of zero gives 0
    /// instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(7, 4, 3)]
    [InlineData(-1, 4, 3)]
    [InlineData(-8, 4, 0)]
    [InlineData(3, 0, 0)]
    public void Mod_is_the_non_negative_remainder(int x, int m, int expected) => Assert.Equal(expected, WayPath.Mod(x, m));

    [Fact]
    public void Direct_children_are_points_inactive_ones_too_grandchildren_not()
    {
        var root = new SceneObject("Path");
        var a = new SceneObject("A", root.transform);
        var b = new SceneObject("B", root.transform);
        b.SetActive(false);
        _ = new SceneObject("A.child", a.transform);
        var c = new SceneObject("C", root.transform);
        // Added after the children exist, because the list is filled at this point and does not
        // follow later changes.
        var path = root.AddComponent<WayPath>();

        Assert.Equal([a.transform, b.transform, c.transform], path.waypoints!);

        // A child added later is no point until the list is rebuilt.
        var d = new SceneObject("D", root.transform);
        Assert.Equal(3, path.Count);
        path.CollectChildren();
        // Index 3 reaches D only if the list now holds four points; wrapping or clamping a list of
        // three would return another child.
        Assert.Same(d.transform, path.GetPoint(3));
    }

    [Fact]
    public void Without_auto_collect_the_authored_list_stands()
    {
        var t = new Template("Path", root =>
        {
            _ = new SceneObject("child", root.transform);
            var p = root.AddComponent<WayPath>();
            p.autoCollectChildren = false;
            // Left empty although a child exists, so a count of 0 shows that nothing was
            // collected, and the 1 after ResetToDefaults shows that the child then was.
            p.waypoints = [];
        });
        var path = t.Create().GetComponent<WayPath>()!;
        Assert.Equal(0, path.Count);
        path.ResetToDefaults();
        Assert.Equal(1, path.Count);
    }

    /// <summary>
    /// From the last of four points, index 3, a loop goes on to 0 while an open path stays at 3.
    /// </summary>
    [Theory]
    [InlineData(2, 4, true, 3)]
    [InlineData(3, 4, true, 0)]
    [InlineData(3, 4, false, 3)]
    [InlineData(1, 4, false, 2)]
    public void NextIndex_wraps_only_when_looping(int i, int count, bool loops, int expected) =>
        Assert.Equal(expected, PathOps.NextIndex(i, count, loops));

    /// <summary>
    /// The mirror case: from index 0 a loop goes back to 3 and an open path stays at 0.
    /// </summary>
    [Theory]
    [InlineData(0, 4, true, 3)]
    [InlineData(2, 4, true, 1)]
    [InlineData(0, 4, false, 0)]
    [InlineData(3, 4, false, 2)]
    public void PrevIndex_wraps_only_when_looping(int i, int count, bool loops, int expected) =>
        Assert.Equal(expected, PathOps.PrevIndex(i, count, loops));

    [Fact]
    public void A_destroyed_point_reads_as_the_point_before_it()
    {
        var path = MakePath(false, Square);
        Behaviour.Destroy(path.transform.GetChild(2).sceneObject);
        // Taken after the higher index, so that removing one child cannot shift the index of the
        // other.
        Behaviour.Destroy(path.transform.GetChild(0).sceneObject);
        Frames();

        // Only points 1 and 3 remain. Index 2 falls back to 1; index 0 has nothing before it and
        // reads 1 as well; index 3 keeps its place. The 99s are the caller's fallback, which must
        // not appear while any point is left.
        Assert.Equal(Square[1], PathOps.Point(path, 2, new Vector3(99f)));
        Assert.Equal(Square[1], PathOps.Point(path, 0, new Vector3(99f)));
        Assert.Equal(Square[3], PathOps.Point(path, 3, new Vector3(99f)));
    }

    /// <summary>
    /// Public because the public theory method below takes it as a parameter.
    /// </summary>
    public enum Scene
    {
        TaggedWithPath,
        TaggedWithoutPath,
        UntaggedOnly,
        Nothing,
    }

    [Theory]
    [InlineData(Scene.TaggedWithPath)]
    [InlineData(Scene.TaggedWithoutPath)]
    [InlineData(Scene.UntaggedOnly)]
    [InlineData(Scene.Nothing)]
    public void Followers_without_a_path_take_the_main_path_else_any(Scene scene)
    {
        WayPath? expected = null;
        if (scene != Scene.Nothing)
        {
            // Made before the tagged path, so a follower that simply took the first path found
            // would fail the TaggedWithPath case.
            var other = MakePath(false, Square);
            expected = other;
            if (scene == Scene.TaggedWithPath)
                expected = MakePath(false, "MainPath", Square);
            if (scene == Scene.TaggedWithoutPath)
            {
                _ = new SceneObject("Marker") { tag = "MainPath" };
                // An object with the tag but no path ends the search: the followers get null even
                // though an untagged path exists.
                expected = null;
            }
        }

        var tank = Spawn<TankScriptFollower>(Vector3.Zero);
        var car = Spawn<CarKinematicFollower>(Vector3.Zero);

        Assert.Same(expected, tank.path);
        Assert.Same(expected, car.path);
    }

    [Fact]
    public void The_debug_overlay_shows_the_path_and_where_each_follower_aims()
    {
        var path = MakePath(true, Square);
        Spawn<TankScriptFollower>(new Vector3(5f, 0f, -3f), wire: t =>
        {
            t.path = path;
            t.debugDraw = true;
        });
        Spawn<CarKinematicFollower>(new Vector3(5f, 0f, -6f), wire: c =>
        {
            c.path = path;
            c.debugDraw = true;
        });
        var lines = World.Current.Service<DebugDrawState>();

        Frames();
        // Setting debugDraw on the followers is not enough; nothing is drawn until the overlay
        // itself is visible.
        Assert.Equal(0, lines.Lines.Length);

        DebugDraw.OverlayVisible = true;
        Frames();
        var drawn = lines.Lines.ToArray();
        // Four points of three strokes and four sides; two lines per follower, raised 0.2 m.
        Assert.Equal(16, drawn.Count(l => l.Color == path.gizmoColor));
        Assert.Equal(2, drawn.Count(l => l.Color == PathOps.DebugCyan));
        Assert.Equal(2, drawn.Count(l => l.Color == PathOps.DebugYellow));
        // The waypoints lie at height 0, so the raised end of each aiming line is at exactly 0.2.
        Assert.All(drawn.Where(l => l.Color == PathOps.DebugCyan), l => Assert.Equal(0.2f, l.To.Y, 4));
    }

    [Fact]
    public void An_authored_path_is_kept()
    {
        // Present so that the fallback would have something to choose if it wrongly replaced the
        // path already set.
        var main = MakePath(false, "MainPath", Square);
        var mine = MakePath(false, Square);
        var tank = Spawn<TankScriptFollower>(Vector3.Zero, wire: t => t.path = mine);
        Assert.Same(mine, tank.path);
        Assert.NotSame(main, tank.path);
    }
}

/// <summary>
/// SnapToGround takes the position, the current height to keep when nothing is hit, a layer mask,
/// the ray's height, an offset above the ground and the root of the unit to ignore.
/// </summary>
public class GroundSnapTests : BattleTest
{
    [Fact]
    public void Ground_hit_gives_its_height_plus_the_offset()
    {
        Ground(2f);
        // A mask of -1 has every bit set, so no layer is excluded. The result is 2 + 0.12, and the
        // current height of 7 plays no part.
        var p = PathOps.SnapToGround(new Vector3(3f, 1f, 4f), 7f, -1, 4f, 0.12f, null);
        AssertNear(new Vector3(3f, 2.12f, 4f), p);
    }

    [Theory]
    [InlineData(-20f, 4f)]   // ground far below the reach of the ray
    [InlineData(10f, 4f)]    // ground above the ray's start
    [InlineData(0f, -4f)]    // a negative height casts a ray of negative length
    public void No_ground_keeps_the_current_height_and_takes_x_and_z(float groundTop, float rayHeight)
    {
        Ground(groundTop);
        var p = PathOps.SnapToGround(new Vector3(3f, 1f, 4f), 7f, -1, rayHeight, 0.12f, null);
        // The height stays 7, not 7.12: the offset belongs to a ground hit only.
        Assert.Equal(new Vector3(3f, 7f, 4f), p);
    }

    [Fact]
    public void Masked_out_ground_triggers_and_the_unit_itself_are_no_ground()
    {
        Ground(0f, layer: 8);
        var trigger = Ground(1f);
        trigger.isTrigger = true;
        var unit = new SceneObject("Unit");
        unit.transform.position = new Vector3(0f, 0f, 0f);
        var hull = new SceneObject("Hull", unit.transform).AddComponent<Artillery.Engine.Physics.BoxCollider>();
        hull.center = new Vector3(0f, 1f, 0f);
        // With its centre at height 1 and a height of 2, the hull spans 0 to 2 and covers both the
        // trigger at 1 and the ground at 0.
        hull.size = new Vector3(3f, 2f, 3f);

        var onGround = PathOps.SnapToGround(Vector3.Zero, 5f, -1, 4f, 0f, unit.transform);
        Assert.Equal(0f, onGround.Y, 4);

        // Only layer 0 is searched, which leaves out the ground on layer 8, so the current height
        // of 5 comes back.
        var masked = PathOps.SnapToGround(Vector3.Zero, 5f, 1 << 0, 4f, 0f, unit.transform);
        Assert.Equal(5f, masked.Y);

        // Without knowing whose hull it is, the hull's roof is the first thing below.
        var roof = PathOps.SnapToGround(Vector3.Zero, 5f, -1, 4f, 0f, null);
        Assert.Equal(2f, roof.Y, 4);
    }

    /// <summary>
    /// Easing from 0 to 1 makes the result equal to the fraction used, so 2 shows as 1 and -1 as 0.
    /// No frame time enters the calculation.
    /// </summary>
    [Theory]
    [InlineData(0.35f, 0.35f)]
    [InlineData(1f, 1f)]
    [InlineData(2f, 1f)]
    [InlineData(-1f, 0f)]
    public void Height_eases_by_a_clamped_fraction_per_frame(float lerp, float expected) =>
        Assert.Equal(expected, PathOps.EaseHeight(0f, 1f, lerp), 6);
}
