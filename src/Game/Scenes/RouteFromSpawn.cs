using Artillery.Engine.Core;
using Artillery.Engine.Mathematics;

namespace Artillery.Game;

/// <summary>
/// Scene data on the enemy templates: a unit created on a spawn point drives the road that begins
/// nearest to it. It runs before the path followers' creation hooks, which fall back to the main road.
/// </summary>
[RunOrder(-50)]
public sealed class RouteFromSpawn : Behaviour
{
    protected override void OnCreate()
    {
        var best = default(WayPath);
        var bestDist = float.MaxValue;
        var here = transform.position;
        foreach (var path in Find.All<WayPath>())
        {
            if (path.Count == 0 || path.GetPoint(0) is not { } first)
                continue;
            var d = Planar.DistanceXZ(here, first.position);
            if (d < bestDist)
            {
                bestDist = d;
                best = path;
            }
        }
        if (best is null)
            return;
        if (sceneObject.GetComponent<TankScriptFollower>() is { } tank)
        {
            tank.path = best;
            tank.loop = best.loop;
        }
        if (sceneObject.GetComponent<CarKinematicFollower>() is { } car)
        {
            car.path = best;
            car.loop = best.loop;
        }
    }
}
