using System.Numerics;
using Artillery.Engine.Core;

namespace Artillery.Engine.Physics;

/// <summary>Whether a query reports trigger colliders.</summary>
public enum QueryTriggers
{
    /// <summary>Follow <see cref="Physics.queriesHitTriggers"/>.</summary>
    UseGlobal,
    Ignore,
    Collide,
}

/// <summary>How a force or torque is applied to a body.</summary>
public enum ForceMode
{
    /// <summary>Mass-dependent, spread over the next fixed step.</summary>
    Force,

    /// <summary>Mass-independent, spread over the next fixed step.</summary>
    Acceleration,

    /// <summary>Mass-dependent, at once.</summary>
    Impulse,

    /// <summary>Mass-independent, at once.</summary>
    VelocityChange,
}

/// <summary>What a ray struck.</summary>
public struct RaycastHit
{
    public Vector3 point;

    /// <summary>Outward surface normal at the point (terrain: the height-field normal).</summary>
    public Vector3 normal;

    /// <summary>Distance from the ray origin to the point.</summary>
    public float distance;

    public Collider collider;

    public readonly Transform transform => collider.transform;

    public readonly Rigidbody? rigidbody => collider.attachedRigidbody;
}

/// <summary>
/// Queries against the current world's colliders, and the simulation settings.
/// A ray that starts inside a box, sphere or capsule does not hit that collider; terrain is
/// one-sided and is hit only where the ray goes down through its surface.
/// Queries see transforms and shape settings as they are when called: a write to a collider's transform, to one
/// above it or to its shape queues it, and the next query re-files exactly the queued ones.
/// </summary>
public static class Physics
{
    public static readonly Vector3 DefaultGravity = PhysicsSettings.DefaultGravity;
    public const float DefaultFixedDeltaTime = PhysicsSettings.DefaultFixedDeltaTime;

    private static PhysicsSettings Settings => World.Current.Physics;

    public static Vector3 gravity
    {
        get => Settings.gravity;
        set => Settings.gravity = value;
    }

    /// <summary>Length of one simulation step in game seconds.</summary>
    public static float fixedDeltaTime
    {
        get => Settings.fixedDeltaTime;
        set => Settings.fixedDeltaTime = value;
    }

    /// <summary>What <see cref="QueryTriggers.UseGlobal"/> means.</summary>
    public static bool queriesHitTriggers
    {
        get => Settings.queriesHitTriggers;
        set => Settings.queriesHitTriggers = value;
    }

    private static PhysicsScene Scene => PhysicsScene.Current;

    /// <summary>The nearest hit along the ray; a zero direction hits nothing.</summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.UseGlobal) =>
        Scene.Raycast(origin, direction, maxDistance, layerMask, HitsTriggers(triggers), out hit);

    /// <summary>
    /// Every collider the ray passes into (one hit per collider, its nearest), written into
    /// <paramref name="results"/> after clearing it, in no particular order: sort by distance if it matters.
    /// </summary>
    public static int RaycastAll(Vector3 origin, Vector3 direction, float maxDistance, int layerMask, QueryTriggers triggers,
        List<RaycastHit> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Scene.RaycastAll(origin, direction, maxDistance, layerMask, HitsTriggers(triggers), results);
        return results.Count;
    }

    /// <summary>Allocating form of <see cref="RaycastAll(Vector3, Vector3, float, int, QueryTriggers, List{RaycastHit})"/>; same order rule.</summary>
    public static RaycastHit[] RaycastAll(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity,
        int layerMask = -1, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<RaycastHit>();
        RaycastAll(origin, direction, maxDistance, layerMask, triggers, list);
        return list.ToArray();
    }

    /// <summary>Colliders touching or inside the sphere, written into <paramref name="results"/> after clearing it, in no particular order.</summary>
    public static int OverlapSphere(Vector3 center, float radius, int layerMask, QueryTriggers triggers, List<Collider> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        results.Clear();
        Scene.OverlapSphere(center, radius, layerMask, HitsTriggers(triggers), results);
        return results.Count;
    }

    public static Collider[] OverlapSphere(Vector3 center, float radius, int layerMask = -1, QueryTriggers triggers = QueryTriggers.UseGlobal)
    {
        var list = new List<Collider>();
        OverlapSphere(center, radius, layerMask, triggers, list);
        return list.ToArray();
    }

    private static bool HitsTriggers(QueryTriggers triggers) => triggers switch
    {
        QueryTriggers.Ignore => false,
        QueryTriggers.Collide => true,
        _ => Settings.queriesHitTriggers,
    };
}
