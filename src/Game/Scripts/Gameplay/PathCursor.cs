using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Game;

/// <summary>Where a walk along a path ended.</summary>
/// <param name="Point">The end point (the height is that of the last point reached).</param>
/// <param name="HeadingFor">The index the walk was heading for.</param>
/// <param name="LastReached">The index of the last point it reached.</param>
/// <param name="Stalled">It stopped on a run of points that lie on one spot.</param>
public readonly record struct PathStop(Vector3 Point, int HeadingFor, int LastReached, bool Stalled);

/// <summary>
/// A follower's way over its path's points, the same for every follower: stepping indices (looping
/// or stopping at the last point), reading points and walking a distance along the path on the ground
/// plane. Cheap to make; make a new one when the path or its loop setting may have changed.
/// </summary>
public readonly struct PathCursor
{
    private readonly WayPath _path;
    private readonly Transform _self;

    /// <param name="path">The path walked; it must exist.</param>
    /// <param name="loops">Whether the last point leads back to the first.</param>
    /// <param name="self">The follower: where it stands is the point read when the path has none.</param>
    public PathCursor(WayPath path, bool loops, Transform self)
    {
        _path = path;
        _self = self;
        Loops = loops;
    }

    public bool Loops { get; }

    public int Count => _path.Count;

    /// <summary>Segments to walk: one per point on a loop, one fewer on an open path.</summary>
    public int SegmentCount => Loops ? Count : Count - 1;

    public int Next(int i) => PathOps.NextIndex(i, Count, Loops);

    public int Prev(int i) => PathOps.PrevIndex(i, Count, Loops);

    /// <summary>The last point of an open path (or beyond it): there is no further to go.</summary>
    public bool AtEnd(int i) => !Loops && i >= Count - 1;

    /// <summary>World position of point <paramref name="i"/>, as <see cref="PathOps.Point"/> reads it.</summary>
    public Vector3 Point(int i) => PathOps.Point(_path, i, _self.position);

    /// <summary>
    /// Walks <paramref name="meters"/> along the path from point <paramref name="index"/>. Points that lie on
    /// the spot the walk stands on are passed at once; a path that is one spot ends the walk there.
    /// </summary>
    public PathStop Walk(int index, float meters)
    {
        var i = Math.Clamp(index, 0, Count - 1);
        var stand = Point(i);
        var r = meters;
        while (r > 0.0001f)
        {
            var j = Next(i);
            var skips = 0;
            while (Planar.DistanceXZ(stand, Point(j)) < 0.0001f)
            {
                if (AtEnd(j) || ++skips >= Count)
                    return new PathStop(stand, j, i, Stalled: true);
                j = Next(j);
            }
            var pj = Point(j);
            var d = Planar.DistanceXZ(stand, pj);
            if (r < d)
            {
                var f = r / d;
                return new PathStop(new Vector3(stand.X + (pj.X - stand.X) * f, stand.Y, stand.Z + (pj.Z - stand.Z) * f), j, i, false);
            }
            if (AtEnd(j))
                return new PathStop(pj, j, j, false);
            r -= d;
            i = j;
            stand = pj;
        }
        return new PathStop(stand, i, i, false);
    }
}
