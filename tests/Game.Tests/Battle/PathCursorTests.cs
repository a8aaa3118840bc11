using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Game.Tests.Battle;

public class PathCursorTests : BattleTest
{
    private static readonly Vector3 A = new(0f, 1f, 0f);
    private static readonly Vector3 B = new(10f, 2f, 0f);
    private static readonly Vector3 C = new(10f, 3f, 10f);
    private static readonly Vector3 D = new(0f, 4f, 10f);

    private static PathCursor Cursor(bool loop, params Vector3[] points) =>
        new(MakePath(loop, points), loop, new SceneObject("Follower").transform);

    public static TheoryData<bool, Vector3[], int, float, Vector3, int, int, bool> Walks => new()
    {
        // loop, points, from, metres → point, heading for, last reached, stalled
        { false, [A, B, C], 0, 0f, A, 0, 0, false },
        { false, [A, B, C], 0, 4f, new(4f, 1f, 0f), 1, 0, false },          // height of the point left behind
        { false, [A, B, C], 0, 10f, B, 1, 1, false },                      // exactly on a point: reached it
        { false, [A, B, C], 0, 500f, C, 2, 2, false },                     // past the open end: on the last point
        { true, [A, B, C, D], 2, 24f, new(4f, 1f, 0f), 1, 0, false },      // round the loop through its closing segment
        { false, [A, B, B, C], 0, 15f, new(10f, 2f, 5f), 3, 1, false },    // a repeated point is passed at once
        { false, [A, B, B], 0, 50f, B, 2, 1, true },                       // the path ends on a repeated point
        { true, [A, A, A], 1, 5f, A, 1, 1, true },                         // a loop of one spot ends the walk
        { false, [A, B, C], -3, 4f, new(4f, 1f, 0f), 1, 0, false },        // the start index is clamped
    };

    [Theory]
    [MemberData(nameof(Walks))]
    public void Walk_along_the_path(bool loop, Vector3[] points, int from, float meters, Vector3 point, int headingFor, int lastReached, bool stalled)
    {
        var stop = Cursor(loop, points).Walk(from, meters);
        AssertNear(point, stop.Point);
        Assert.Equal((headingFor, lastReached, stalled), (stop.HeadingFor, stop.LastReached, stop.Stalled));
    }

    [Theory]
    [InlineData(false, 1, false)]
    [InlineData(false, 2, true)]
    [InlineData(false, 5, true)]
    [InlineData(true, 2, false)]
    public void The_end_is_the_last_point_of_an_open_path(bool loop, int index, bool atEnd)
    {
        Assert.Equal(atEnd, Cursor(loop, A, B, C).AtEnd(index));
    }
}
