using System.Numerics;
using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;
using Artillery.Engine.Physics;

namespace Artillery.Game;

/// <summary>
/// What both path followers do the same way: find their path, step indices, read points,
/// stick to the ground and ease their height. Each follower passes its own settings.
/// </summary>
public static class PathOps
{
    public const string MainPathTag = "MainPath";

    // Follower debug lines: raised off the ground so they stay visible.
    public static readonly Vector3 DebugLift = new(0f, 0.2f, 0f);
    public static readonly Color DebugCyan = new(0f, 1f, 1f, 1f);
    public static readonly Color DebugYellow = new(1f, 235f / 255f, 4f / 255f, 1f);

    // Main thread only; reused so ground probes allocate nothing.
    private static readonly List<RaycastHit> Hits = new();

    /// <summary>
    /// The path of the object tagged "MainPath" (none when that object has no path: no further
    /// search), else the first active path of the scene, else none.
    /// </summary>
    public static WayPath? TryAutoAssignPath()
    {
        var tagged = Find.WithTag(MainPathTag);
        if (tagged is not null)
            return tagged.GetComponent<WayPath>();
        return Find.First<WayPath>();
    }

    /// <summary>Whether a path is still usable: it exists and has at least two points.</summary>
    public static bool Drivable(WayPath? path) => EngineObject.Alive(path) && path!.Count >= 2;

    public static int NextIndex(int i, int count, bool loops)
    {
        if (count <= 0)
            return 0;
        return loops ? WayPath.Mod(i + 1, count) : Math.Min(i + 1, count - 1);
    }

    public static int PrevIndex(int i, int count, bool loops)
    {
        if (count <= 0)
            return 0;
        return loops ? WayPath.Mod(i + count - 1, count) : Math.Max(i - 1, 0);
    }

    /// <summary>
    /// World position of point <paramref name="index"/>. A missing or destroyed entry reads as the
    /// nearest existing point before it in the list (else after it), so it acts as a zero-length
    /// segment the followers pass at once; <paramref name="fallback"/> when no point exists at all.
    /// </summary>
    public static Vector3 Point(WayPath path, int index, Vector3 fallback)
    {
        if (!path.TryGetFramePositions(out var positions))
            return fallback;
        var n = positions.Length;
        return positions[path.loop ? WayPath.Mod(index, n) : Math.Clamp(index, 0, n - 1)];
    }

    /// <summary>
    /// Ground under <paramref name="worldPos"/>: a ray straight down from |height| above it, 2 × height
    /// long, triggers ignored; the hit plus <paramref name="heightOffset"/>, or the given x and z at
    /// <paramref name="currentY"/> when nothing is hit. The follower's own colliders are not ground.
    /// </summary>
    public static Vector3 SnapToGround(Vector3 worldPos, float currentY, LayerMask groundMask, float groundRaycastHeight,
        float heightOffset, Transform? self)
    {
        var origin = worldPos + new Vector3(0f, MathF.Abs(groundRaycastHeight), 0f);
        if (GroundRay(origin, 2f * groundRaycastHeight, groundMask, self, out var hit))
            return hit.point + new Vector3(0f, heightOffset, 0f);
        return new Vector3(worldPos.X, currentY, worldPos.Z);
    }

    /// <summary>One frame's share of the way to the ground height; the fraction applies per frame.</summary>
    public static float EaseHeight(float y, float groundY, float groundLerp) => y + (groundY - y) * Scalar.Clamp01(groundLerp);

    /// <summary>
    /// The nearest hit of a downward ray that is not on <paramref name="self"/> or below it in the
    /// hierarchy (a unit's own hull is no ground). Triggers are ignored; a length of 0 or less hits nothing.
    /// </summary>
    public static bool GroundRay(Vector3 origin, float length, LayerMask mask, Transform? self, out RaycastHit hit)
    {
        hit = default;
        if (!(length > 0f))
            return false;
        if (self is null)
            return Physics.Raycast(origin, -Vector3.UnitY, out hit, length, mask, QueryTriggers.Ignore);
        if (Physics.RaycastAll(origin, -Vector3.UnitY, length, mask, QueryTriggers.Ignore, Hits) == 0)
            return false;
        var found = false;
        foreach (var h in Hits)
        {
            if ((!found || h.distance < hit.distance) && !h.collider.transform.IsChildOf(self))
            {
                hit = h;
                found = true;
            }
        }
        Hits.Clear();
        return found;
    }

}
